/*
 * Measures sticky notes in each language at two screen sizes. For each case a fixture starts on an
 * empty scene, the language is switched, and then the tutorial and the time game are loaded in
 * turn; check compares the bounds of text, paper and screen, and TextBoxes adds its own findings
 * for the time game. Findings collect in one list that is asserted at the end, so a failure names
 * each misfit and not just the first. The wide case also writes pictures of some long notes.
 */
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Game.App;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Tests;

/// <summary>
/// Every sticky note of the tutorial and of the first-time hints, in every language and on a wide and a
/// narrow screen, measured with the real fonts: its text lies inside its paper (width and height), the
/// paper on the screen, and the enlarged note fits the screen with its borders.
/// </summary>
public class TextFitTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var code in Language.Codes)
        {
            data.Add(code, 1280, 720);
            data.Add(code, 1024, 768);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryNoteFitsItsPaperAndTheScreen(string code, int width, int height)
    {
        // The empty scene lets the language be switched before any scene with notes is loaded.
        // With hints on, the time game has its first-time notes too.
        using var f = new SceneFixture([new SeatSetup(PlayerType.Human)], scene: SceneFixture.kEmptyScene, width: width, height: height, hints: true);
        OffscreenRenderer.Shared.attach(f.world);
        Language.SwitchLanguage(code);
        try
        {
            var problems = new List<string>();
            f.world.scenes.loadScene(TutorialControl.kSceneName);
            f.host.step(2);
            check(f, problems);
            // One size is enough for the pictures, which are rendered at 1280 by 720.
            if (width == 1280)
                shootLongNotes(f, code);
            f.world.scenes.loadScene(GameModes.SceneName(GameMode.Time));
            f.host.runFor(3f);
            check(f, problems);
            problems.AddRange(TextBoxes.Problems(f.world).Select(p => "time game: " + p));
            Assert.True(problems.Count == 0, $"{code} at {width}×{height}:\n" + string.Join("\n", problems));
        }
        finally
        {
            // The language is shared static state, so it goes back to the default even when an
            // assertion fails; otherwise later tests would run in this language.
            Language.SwitchLanguage(Language.kDefaultCode);
        }
    }

    /// <summary>The longest notes enlarged, for a look (bin/.../screenshots/notes-{code}/).</summary>
    private static void shootLongNotes(SceneFixture f, string code)
    {
        var dir = Path.Combine(ScreenshotTests.Folder, "notes-" + code);
        Directory.CreateDirectory(dir);
        foreach (var key in new[] { "tut00", "tut01_large", "tut12_large", "tut17_large" })
        {
            // The search includes inactive objects because the notes belong to steps not on show;
            // First throws if a key has no note.
            var note = f.world.findObjectsOfType<StickyNote>(includeInactive: true).First(n => n.gameObject.name == key);
            // The step is the note's grandparent. It must be active for the note to be drawn, and
            // is hidden again afterwards so that the next picture shows its own note.
            var step = note.transform.parent!.parent!.gameObject;
            step.setActive(true);
            note.setAlpha(1f);
            note.enlarge(true);
            f.host.runFor(0.5f);
            OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(dir, key + ".png"), 1280, 720);
            note.enlarge(false);
            f.host.runFor(0.5f);
            step.setActive(false);
        }
    }

    private static void check(SceneFixture f, List<string> problems)
    {
        var screen = f.world.mainCamera.screenExtents;
        var notes = f.world.findObjectsOfType<StickyNote>(includeInactive: true).ToList();
        // Without this, a scene that has no notes would pass with nothing measured.
        Assert.NotEmpty(notes);
        foreach (var note in notes)
        {
            // Notes with the general name are reported under their parent's name, so the message
            // tells which one it is.
            var name = note.gameObject.name == "StickyNote" ? note.transform.parent?.gameObject.name ?? "?" : note.gameObject.name;
            var sheet = note.notesheet!.bounds;
            var text = note.text!.bounds;
            const float kEps = 0.01f;
            // The paper's edge and its tape take some room of the sheet: the text keeps a margin to them.
            if (text.width > sheet.width - 0.4f + kEps)
                problems.Add($"{name}: text {text.width:0.00} wide on paper {sheet.width:0.00}");
            // A sheet 5 high allows text up to 4.31: 0.7 is kept free and 0.01 is tolerance.
            if (text.height > sheet.height - 0.7f + kEps)
                problems.Add($"{name}: text {text.height:0.00} high on paper {sheet.height:0.00}");
            if (text.xMin < sheet.xMin - kEps || text.xMax > sheet.xMax + kEps || text.yMin < sheet.yMin - kEps || text.yMax > sheet.yMax + kEps)
                problems.Add($"{name}: text leaves its paper");
            if (sheet.xMin < screen.xMin - kEps || sheet.xMax > screen.xMax + kEps || sheet.yMin < screen.yMin - kEps || sheet.yMax > screen.yMax + kEps)
                problems.Add($"{name}: paper leaves the screen");
            // The enlarged size is computed, not shown: the note's size times the enlarging factor
            // and the parent's scale. The borders of both sides are added before comparing with
            // the screen.
            var big = note.size * StickyNote.kEnlargedScale * (note.transform.parent?.lossyScale.X ?? 1f);
            if (big.X + StickyNote.kBorderXLeft + StickyNote.kBorderXRight > screen.width + kEps
                || big.Y + StickyNote.kBorderYBottom + StickyNote.kBorderYTop > screen.height + kEps)
                problems.Add($"{name}: enlarged note ({big.X:0.00}×{big.Y:0.00}) larger than the screen");
        }
    }
}
