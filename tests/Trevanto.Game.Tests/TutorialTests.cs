/*
 * Plays the tutorial through taps and keys in a headless scene and checks how its steps advance.
 * Most tests open the tutorial with one human player, wait until the current step has settled,
 * send input, and then look at the step number, the notes and the alert. The control and the alert
 * are reached through static references, so a fixture must be open before they are read. The
 * screenshot tests walk through the same script and save pictures of chosen steps.
 */
using System.Numerics;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Model;

namespace Trevanto.Game.Tests;

public sealed class TutorialTests
{
    private static SceneFixture open(int width = 1280, int height = 960) =>
        new([new SeatSetup(PlayerType.Human)], scene: TutorialControl.kSceneName, width: width, height: height);

    /// <summary>
    /// Read anew at each use, so it follows the scene of the fixture now open; the cast throws if
    /// another kind of game control is running.
    /// </summary>
    private static TutorialControl control => (TutorialControl)GameControl.Instance!;

    // An empty spot of the board: no card, chair, note or button.
    private static readonly Vector2 _boardSpot = new(0f, -0.8f);

    /// <summary>
    /// A step has settled when no change, deal or animation is running and no note is large. Input
    /// sent earlier could be ignored or only shrink a note.
    /// </summary>
    private static void waitStep(SceneFixture f, float max = 30f) =>
        Assert.True(f.host.runUntil(() => control is { isChangingStep: false, gameStarted: true, isDealing: false, isAnimating: false }
            && StickyNote.NumberOfLargeNotes(f.world) == 0, max), "step did not settle at " + control.stepNum);

    /// <summary>
    /// Turns line breaks and runs of spaces into single spaces, so wrapping doesn't matter when
    /// texts are compared: "a\nb  c" becomes "a b c".
    /// </summary>
    private static string flat(string text) => string.Join(' ', text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void FirstStepShowsTheEnlargedNoteWhileDealing()
    {
        using var f = open();
        f.host.runFor(1.5f);
        Assert.Equal(1, control.stepNum);
        Assert.True(control.note0!.isEnlarged);
        Assert.True(control.note0.alpha > 0.9f);
        // No tap is sent here, so the wait succeeds only if the large note shrinks by itself.
        waitStep(f);
        Assert.False(control.note0.isEnlarged);
    }

    [Fact]
    public void PlayedThroughByTapsWithAResizeInTheMiddle()
    {
        using var f = open();
        waitStep(f);
        var seen = new List<int>();
        int resizedAt = -1;
        int score0 = -1;
        // The script ends by raising an alert; the limit of 60 taps stops the loop if that never
        // happens.
        for (int tap = 0; tap < 60 && ModalAlert.Current is null; tap++)
        {
            int before = control.stepNum;
            f.tap(_boardSpot);
            f.host.step(2);
            // Taps during the step change are ignored.
            if (control.isChangingStep)
            {
                // This second tap falls into the change started by the first. The step number must
                // still grow by only one, which is checked below.
                f.tap(_boardSpot);
                f.host.step(2);
            }
            waitStep(f);
            // The tap that brings up the final alert leaves here, before the check that the step
            // has gone up by one.
            if (ModalAlert.Current is not null)
                break;
            Assert.Equal(before + 1, control.stepNum);
            seen.Add(control.stepNum);
            // Resizes once, in step 13, when the score is already above 0. The fingerprint taken
            // before must match the one after, so the new layout may not change the game, and the
            // current step and its notes must still be visible.
            if (control.stepNum == 13 && resizedAt < 0)
            {
                resizedAt = control.stepNum;
                score0 = f.current.score;
                var board = Model.Flow.GameFingerprint.Of(f.flow);
                f.world.setScreenSize(1600, 900);
                f.host.step(3);
                waitStep(f);
                Assert.Equal(resizedAt, control.stepNum);
                Assert.Equal(board, Model.Flow.GameFingerprint.Of(f.flow));
                Assert.True(control.currentStep!.activeSelf);
                Assert.All(TutorialControl.notesOf(control.currentStep), n => Assert.True(n.alpha > 0.9f));
            }
        }
        Assert.True(resizedAt > 0, "no resize happened; steps " + string.Join(",", seen) + " alert " + ModalAlert.Current?.alertText?.text);
        // The tutorial must have reached the last step of its script, and not merely shown some
        // alert on the way.
        Assert.Equal(TutorialScene.kScript.Count, control.stepNum);
        // The script played an ordinary game: guests seated, a table replaced, a guest at the bar.
        Assert.True(f.current.score > score0 && score0 > 0, $"score {f.current.score} at the resize {score0}");
        Assert.Equal(1, f.flow.bar.barCount);
        Assert.Equal(1, f.flow.registry.tableStack.Count(t => t.cardID > 12 && t.isStanding));
        Assert.Equal(flat(Language.Text("tutorialDone")), flat(ModalAlert.Current!.alertText!.text));
        f.answer(true);
        f.host.runFor(1f);
        Assert.Equal(1, f.settings.getInt(TutorialControl.kAskedForTutorialKey));
        // Comparing the whole list also fails if the achievement is reported twice or another one
        // is completed.
        Assert.Equal([TutorialControl.kAchievement], f.gm.pendingReports.list.Where(r => r.kind == PendingReportKind.Completed).Select(r => r.id));
        Assert.Equal(1, f.left);
        Assert.Null(f.savedState);
    }

    [Fact]
    public void TapsOnNotesEnlargeThemAndDoNotAdvance()
    {
        using var f = open();
        waitStep(f);
        f.tap(_boardSpot);
        waitStep(f);
        Assert.Equal(2, control.stepNum);
        var note = TutorialControl.notesOf(control.currentStep).First();
        // The tap goes to the note's own position, so the note takes it and the step stays at 2.
        f.tap(new Vector2(note.transform.position.X, note.transform.position.Y));
        f.host.runFor(0.5f);
        Assert.True(note.isEnlarged);
        Assert.Equal(1, StickyNote.NumberOfLargeNotes(f.world));
        Assert.Equal(2, control.stepNum);
        // A tap elsewhere while a note is large only shrinks it.
        f.tap(_boardSpot);
        f.host.runFor(0.5f);
        Assert.False(note.isEnlarged);
        Assert.Equal(0, StickyNote.NumberOfLargeNotes(f.world));
        Assert.Equal(2, control.stepNum);
        // With no large note left, the same spot that only shrank the note before now advances the
        // tutorial.
        f.tap(_boardSpot);
        waitStep(f);
        Assert.Equal(3, control.stepNum);
    }

    [Fact]
    public void LeavingAsksAndSavesNothing()
    {
        using var f = open();
        waitStep(f);
        control.askCancelGame();
        f.host.step(2);
        Assert.Equal(flat(Language.Text("tutorialQuit")), flat(ModalAlert.Current!.alertText!.text));
        // Answering no keeps the player in the tutorial, and the question can be asked again.
        f.answer(false);
        f.host.runFor(1f);
        Assert.Equal(0, f.left);
        control.askCancelGame();
        f.host.step(2);
        f.answer(true);
        f.host.runFor(1f);
        Assert.Equal(1, f.left);
        // Leaving early doesn't set the key that finishing sets to 1.
        Assert.False(f.settings.hasKey(TutorialControl.kAskedForTutorialKey));
        Assert.Null(f.savedState);
    }

    [Fact]
    public void EnterAndSpaceAdvanceTheTutorialAndEscapeAsksToLeaveIt()
    {
        using var f = new SceneFixture([new SeatSetup(PlayerType.Human)], scene: TutorialControl.kSceneName);
        var c = (TutorialControl)GameControl.Instance!;
        // Unlike waitStep, this doesn't ask for the large notes to be gone, because the test
        // closes a remaining one with Enter itself.
        bool idle() => !c.isChangingStep && !c.isAnimating && !c.isDealing && c.gameStarted;
        Assert.True(f.host.runUntil(idle, 30f));
        int at = c.stepNum;
        // While a note is large, Enter only shrinks it, so this press must not be counted as an
        // advance.
        if (StickyNote.NumberOfLargeNotes(f.world) > 0)
        {
            f.host.press(Engine.Input.Key.Enter);
            f.host.runFor(0.5f);
            Assert.Equal(0, StickyNote.NumberOfLargeNotes(f.world));
        }
        f.host.press(Engine.Input.Key.Enter);
        Assert.True(f.host.runUntil(() => c.stepNum == at + 1 && idle(), 30f), "Enter did not advance");
        f.host.press(Engine.Input.Key.Space);
        Assert.True(f.host.runUntil(() => c.stepNum == at + 2 && idle(), 30f), "Space did not advance");
        f.host.pressBack();
        Assert.Equal(flat(Language.Text("tutorialQuit")), flat(ModalAlert.Current!.alertText!.text));
        f.answer(false);
        Assert.True(f.host.runUntil(() => ModalAlert.Current is null, 5f));
        // Refusing to leave must not lose the place: the tutorial is still two steps past where it
        // began.
        Assert.Equal(at + 2, c.stepNum);
        f.host.pressBack();
        f.answer(true);
        Assert.True(f.host.runUntil(() => f.left == 1, 5f));
    }
}

/// <summary>Tutorial steps rendered to PNG files for a person to look at.</summary>
public sealed class TutorialScreenshotTests
{
    [Theory]
    [InlineData(1280, 960)]
    [InlineData(1280, 720)]
    public void StepsRenderWithoutErrors(int width, int height)
    {
        using var f = new SceneFixture([new SeatSetup(PlayerType.Human)], scene: TutorialControl.kSceneName, width: width, height: height);
        Engine.MonoGame.Hosting.OffscreenRenderer.Shared.attach(f.world);
        var c = (TutorialControl)GameControl.Instance!;
        // 1.5 s in, the cards are still being dealt and the first note is large, which is what the
        // first picture shows.
        f.host.runFor(1.5f);
        Directory.CreateDirectory(ScreenshotTests.Folder);
        Engine.MonoGame.Hosting.OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, $"tutorial-{width}x{height}-deal.png"), width, height);
        int[] shots = [1, 6, 7, 15, 20, 21];
        // The loop sends two taps fewer than the script has steps, so from step 1 it ends before
        // the final alert.
        for (int i = 1; i < TutorialScene.kScript.Count - 1; i++)
        {
            Assert.True(f.host.runUntil(() => !c.isChangingStep && !c.isAnimating && !c.isDealing && c.gameStarted, 30f));
            // File names count from zero: step 7 is saved as step06.
            if (shots.Contains(c.stepNum))
                Engine.MonoGame.Hosting.OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, $"tutorial-{width}x{height}-step{c.stepNum - 1:00}.png"), width, height);
            f.tap(new System.Numerics.Vector2(0f, -0.8f));
            f.host.step(2);
        }
    }
}
