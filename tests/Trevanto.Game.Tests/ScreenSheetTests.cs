/*
 * Walks the side screens of the game in a given language and turns them into a contact sheet that
 * a person can look over. The test starts a world with that language stored as the preference,
 * drives it through settings, rules, credits and the link screen, and takes a picture at chosen
 * moments. A shot first checks that the visible texts fit, then renders a PNG and adds its path to
 * a list. WriteSheet reads those pictures back and tiles them in list order, so the order of the
 * walk is also the layout of the sheet.
 */
using SkiaSharp;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Game.Localization;
using Trevanto.Game.Screens;

namespace Trevanto.Game.Tests;

/// <summary>Every side screen in every language, one contact sheet per language (bin/.../screenshots/screens-{code}.png).</summary>
public class ScreenSheetTests
{
    /// <summary>
    /// A tile is half a shot in both directions (1280x960 to 640x480), so the pictures shrink
    /// without distortion. Keep the two ratios equal when changing either size.
    /// </summary>
    private const int kWidth = 1280, kHeight = 960, kTileWidth = 640, kTileHeight = 480, kColumns = 3;

    public static TheoryData<string> Codes() => new(Language.Codes);

    [Theory]
    [MemberData(nameof(Codes))]
    public void EveryScreenRendersInTheLanguage(string code)
    {
        var dir = Path.Combine(ScreenshotTests.Folder, "screens-" + code);
        Directory.CreateDirectory(dir);
        var shots = new List<string>();
        // The preference is written before the game starts, because the language is picked at
        // start; the assertion below proves that it was taken up.
        using var f = new ScreenFixture(prepare: s => s.setString("preferredLanguage", code), width: kWidth, height: kHeight);
        OffscreenRenderer.Shared.attach(f.world);
        Assert.Equal(code, Language.currentLanguage);

        void shot(string name)
        {
            // The check runs before rendering, so a text that does not fit ends the test without a
            // picture of that screen.
            assertTextsFit(f, name);
            var path = Path.Combine(dir, name + ".png");
            OffscreenRenderer.Shared.renderToPng(f.world, path, kWidth, kHeight);
            shots.Add(path);
        }

        f.load(SettingsScene.kName);
        f.host.runFor(0.5f);
        shot("settings");
        var menu = SettingsScene.Current!.flags!;
        f.tap(menu.currentFlag);
        f.host.runFor(0.6f);
        shot("settings-flags");
        menu.onDimmer();
        f.host.runFor(0.6f);
        foreach (var mode in RulesScene.ModeScenes)
        {
            RulesScene.Enter(f.world, mode);
            f.host.runFor(0.5f);
            shot("rules-" + mode);
        }
        f.load(CreditsScene.kName);
        f.host.runFor(0.2f);
        shot("credits-start");
        f.host.runFor(6f);
        shot("credits-middle");
        f.load(MoreScene.kName);
        f.host.runFor(0.5f);
        shot("more");
        // With links refused, the support mail ends in a dialog, which is what the next shot
        // shows. The dialog has to be closed before the walk goes on to the settings.
        f.links.refuse = true;
        f.world.findObjectOfType<MoreScene>()!.emailSupport();
        f.host.runFor(1.2f);
        shot("more-link-refused");
        f.closeAlert();
        f.load(SettingsScene.kName);
        SettingsScene.Current!.resetHints();
        f.host.runFor(1.2f);
        shot("settings-reset");
        f.closeAlert();

        var sheet = Path.Combine(ScreenshotTests.Folder, "screens-" + code + ".png");
        WriteSheet(sheet, shots);
        Assert.True(File.Exists(sheet));
    }

    /// <summary>Every text shown lies on the screen and inside its box, and a button's label inside its button (measured with the real fonts).</summary>
    private static void assertTextsFit(ScreenFixture f, string shot)
    {
        var boxes = TextBoxes.Problems(f.world);
        Assert.True(boxes.Count == 0, shot + ":\n" + string.Join("\n", boxes));
        var screen = f.world.mainCamera.screenExtents;
        // Lines of a scrolled list are clipped to it and may stand outside.
        foreach (var t in f.world.findObjectsOfType<Engine.Rendering.TextMesh>()
            .Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0 && Engine.Rendering.ClipRegion.Of(t.gameObject) is null))
        {
            var b = t.bounds;
            Assert.True(b.xMin >= screen.xMin && b.xMax <= screen.xMax && b.yMin >= screen.yMin && b.yMax <= screen.yMax,
                $"{shot}: \"{t.text}\" leaves the screen");
            // Only a text named "Label" is held to this, and only if its direct parent carries
            // both a collider and a JumpButton; the collider's bounds are then the edge of the
            // button.
            if (t.gameObject.transform.parent?.gameObject.getComponent<Engine.Physics.BoxCollider>() is { } box
                && t.gameObject.transform.parent.gameObject.getComponent<Display.JumpButton>() is not null && t.gameObject.name == "Label")
            {
                var r = box.bounds;
                Assert.True(b.xMin >= r.xMin && b.xMax <= r.xMax && b.yMin >= r.yMin && b.yMax <= r.yMax, $"{shot}: \"{t.text}\" overflows its button");
            }
        }
    }

    /// <summary>The shots scaled down side by side, with their names under them.</summary>
    private static void WriteSheet(string path, IReadOnlyList<string> shots)
    {
        const int kLabel = 28;
        // Rounds up, so a partly filled last row still gets its space: 9 shots give 11 / 3 = 3
        // rows, 10 shots give 12 / 3 = 4.
        int rows = (shots.Count + kColumns - 1) / kColumns;
        using var surface = SKSurface.Create(new SKImageInfo(kColumns * kTileWidth, rows * (kTileHeight + kLabel)));
        var c = surface.Canvas;
        c.Clear(new SKColor(0x30, 0x24, 0x1c));
        using var font = new SKFont(SKTypeface.Default, 20);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (int i = 0; i < shots.Count; i++)
        {
            using var img = SKImage.FromEncodedData(shots[i]);
            // Integer arithmetic fills the rows from left to right. Shot 4 lands in column 1 of
            // row 1, at x = 640 and y = 480 + 28 = 508.
            float x = i % kColumns * kTileWidth, y = i / kColumns * (kTileHeight + kLabel);
            c.DrawImage(img, new SKRect(x, y, x + kTileWidth, y + kTileHeight), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            // The y given here is the text's baseline, 21 pixels into the 28 pixel strip under the
            // tile, which leaves 7 for descenders.
            c.DrawText(Path.GetFileNameWithoutExtension(shots[i]), x + 8, y + kTileHeight + 21, SKTextAlign.Left, font, paint);
        }
        using var data = surface.Snapshot().Encode(SKEncodedImageFormat.Png, 90);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }
}
