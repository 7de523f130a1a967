/*
 * Drives the side screens without a display and checks what they show, store and open. A test
 * builds a ScreenFixture, taps or calls the screen's own methods, lets simulated time pass with
 * step or runFor, and then reads the scene, the settings or the recorded links. Scene changes and
 * animations need that time, so an assertion placed before it would see the old state. Language,
 * the hooks and the navigation actions are static and reach beyond a single object. The last class
 * checks the line breaking of texts by itself, without a world.
 */
using System.Numerics;
using SkiaSharp;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Engine.Rendering;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Game.Screens;

namespace Trevanto.Game.Tests;

/// <summary>
/// Covers how the language is picked at start, stored, forgotten again and looked up. The selection
/// is an index into the flag menu, in which 0 means "follow the device" and 1 to 9 are fixed
/// languages.
/// </summary>
public class LanguageChoiceTests
{
    /// <summary>
    /// A stored value that names no language leaves the index at 0 and lets the device locale
    /// decide, written with a dash or an underscore: "xx" with pt_BR gives "pt". A locale without a
    /// table of its own, such as sv-SE, ends at "en". A known code wins over the device: "de" on a
    /// fr-CA device gives index 2.
    /// </summary>
    [Theory]
    [InlineData(null, "fr-CA", 0, "fr")]
    [InlineData("Auto", "fr-CA", 0, "fr")]
    [InlineData("xx", "pt_BR", 0, "pt")]
    [InlineData("", "ja", 0, "ja")]
    [InlineData("auto", "sv-SE", 0, "en")]
    [InlineData("de", "fr-CA", 2, "de")]
    [InlineData("zh", "en-GB", 9, "zh")]
    public void TheStoredChoiceOrTheDeviceLanguageIsTakenAtStart(string? stored, string locale, int selected, string current)
    {
        using var f = new ScreenFixture(systemLocale: locale, prepare: s =>
        {
            // Null stands for a first start: the key is not written at all, which differs from a
            // stored but useless value.
            if (stored is not null)
                s.setString(LanguageSelection.kPreferredLanguageKey, stored);
        });
        Assert.Equal(selected, f.gm.selectedLanguage);
        Assert.Equal(current, Language.currentLanguage);
    }

    [Fact]
    public void AForcedLanguageSurvivesARestartAndAutoForgetsIt()
    {
        // The name is unique per run, so settings left by another run cannot decide the result.
        var folder = Path.Combine(Path.GetTempPath(), "trevanto-lang-" + Guid.NewGuid().ToString("N"));
        int told = 0;
        // Three fixtures in turn share one data folder and so play the part of three starts of the
        // game. Each is disposed before the next opens, so only what was written to the folder
        // carries over.
        using (var f = new ScreenFixture(systemLocale: "de-AT", dataFolder: folder))
        {
            LanguageSelection.userDataChanged = () => told++;
            Assert.True(LanguageSelection.Choose(f.gm, "ru"));
            Assert.Equal("ru", f.settings.getString(LanguageSelection.kPreferredLanguageKey));
            Assert.Equal(1, told);
        }
        using (var f = new ScreenFixture(systemLocale: "de-AT", dataFolder: folder))
        {
            Assert.Equal(7, f.gm.selectedLanguage);
            Assert.Equal("ru", Language.currentLanguage);
            Assert.True(LanguageSelection.Choose(f.gm, "auto"));
            // Going back to "auto" removes the key instead of storing the word, and the language
            // falls back to the device's at once: de-AT gives "de".
            Assert.False(f.settings.hasKey(LanguageSelection.kPreferredLanguageKey));
            Assert.Equal("de", Language.currentLanguage);
        }
        using (var f = new ScreenFixture(systemLocale: "de-AT", dataFolder: folder))
            Assert.Equal(0, f.gm.selectedLanguage);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void ChoosingTheLanguageAlreadyChosenChangesNothing()
    {
        using var f = new ScreenFixture(SettingsScene.kName, systemLocale: "it-IT");
        int told = 0, changes = 0;
        LanguageSelection.userDataChanged = () => told++;
        // The handler is kept in a variable because the finally block must remove this same
        // delegate; the event is static and would otherwise go on calling it in later tests.
        Action counter = () => changes++;
        Language.languageChanged += counter;
        try
        {
            Assert.False(LanguageSelection.Choose(f.gm, "auto"));
            var menu = SettingsScene.Current!.flags!;
            f.tap(menu.currentFlag);
            f.host.runFor(0.6f);
            Assert.True(menu.isOpen);
            // With the menu open, a tap on the current flag only closes it. Neither the change
            // event nor the user data callback may fire, and no key may be stored, or a mere look
            // into the menu would turn "auto" into a forced choice.
            f.tap(menu.currentFlag);
            f.host.runFor(0.6f);
            Assert.False(menu.isOpen);
            Assert.Equal(SettingsScene.kName, f.scene);
            Assert.Equal((0, 0), (told, changes));
            Assert.False(f.settings.hasKey(LanguageSelection.kPreferredLanguageKey));
        }
        finally
        {
            Language.languageChanged -= counter;
        }
    }

    [Fact]
    public void ADamagedTableOrAMissingKeyShowsTheKeyAndLogsIt()
    {
        var lang = Path.Combine(Path.GetTempPath(), "trevanto-badlang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(lang);
        // Two kinds of damage: the English table breaks off in the middle and is no valid JSON,
        // while the German one parses but holds a number where a text belongs. With both unusable,
        // the look-up of "back" ends at the key itself.
        File.WriteAllText(Path.Combine(lang, "en.json"), "{\"back\": \"Back\", \"ok\": ");
        File.WriteAllText(Path.Combine(lang, "de.json"), "{\"back\": 3}");
        try
        {
            using var f = new ScreenFixture();
            Language.Configure(lang);
            Language.SwitchLanguage("de");
            var mesh = new Engine.Core.GameObject(f.world, "T").addComponent<TextMesh>();
            LocalizedText.Attach(mesh, "back");
            Assert.Equal("back", mesh.text);
            Assert.Contains(f.world.logger.entries, e => e.message.StartsWith("Can't find localization for key back", StringComparison.Ordinal));
            f.expectError("Can't read language table");
            Assert.Equal(2, f.errors.Count);
            // Points the static Language back at the world's own tables before the folder is
            // deleted. German is still the current language, hence the German word.
            Language.Configure(f.world.assets.lang);
            Assert.Equal("Zurück", Language.Get("back"));
        }
        finally
        {
            Directory.Delete(lang, true);
        }
    }
}

public class SettingsScreenTests
{
    /// <summary>
    /// Spreads nine places evenly from the menu's own position down to bottomReference: k = 3 lies
    /// a third of the way along, k = 9 at the full distance. The opening animation must end at
    /// these points, and the test also taps them.
    /// </summary>
    private static Vector3 flagTarget(SwitchLanguage menu, int k) =>
        new(menu.transform.position.X, menu.transform.position.Y + menu.bottomReference / 9f * k, 0);

    [Fact]
    public void TheFlagMenuOpensBelowTheFlagAndAnotherFlagRedrawsEveryTextAtOnce()
    {
        using var f = new ScreenFixture(SettingsScene.kName, systemLocale: "en-US");
        var menu = SettingsScene.Current!.flags!;
        Assert.Equal(["auto"], menu.flagObjects.Where(o => o.activeSelf).Select(o => o.name));
        f.tap(menu.currentFlag);
        f.host.runFor(0.5f);
        Assert.True(menu.isOpen);
        Assert.All(menu.flagObjects, o => Assert.True(o.activeSelf));
        Assert.Equal(0.75f, menu.dimmer!.alpha, 3);
        // "auto" is current; the others stand at k = 1..9 in menu order, "de" is the second.
        for (int k = 1; k <= 9; k++)
            Assert.True(Vector2.Distance(new Vector2(menu.flagObjects[k].transform.position.X, menu.flagObjects[k].transform.position.Y),
                new Vector2(flagTarget(menu, k).X, flagTarget(menu, k).Y)) < 0.01f, "flag " + k);
        Assert.Equal(-2f, menu.currentFlag.transform.localPosition.Z);

        // The texts are collected before the tap and the same objects are read after it, so the
        // comparison holds only if the switch redraws them in place and does not reload the scene.
        var localized = f.world.findObjectsOfType<LocalizedText>().Where(l => l.gameObject.activeInHierarchy).ToList();
        var texts = localized.Select(l => l.target!).ToList();
        var before = texts.Select(t => t.text).ToList();
        f.host.tap(flagTarget(menu, 2));
        // A single step is enough on purpose: the texts must follow the choice at once, not after
        // the closing animation, which gets its time further down.
        f.host.step();
        Assert.Equal("de", Language.currentLanguage);
        Assert.Equal("Einstellungen", f.world.find("Title")!.getComponent<TextMesh>()!.text);
        // Every text shows the new language's text already; all but the flags' own names changed.
        Assert.All(localized, l => Assert.Equal(l.compose?.Invoke() ?? Language.Text(l.localizationKey), l.target!.text));
        var changed = texts.Where((t, i) => t.text != before[i]).Count();
        // The nine unchanged texts are the languages' own names. The count also relies on the
        // other visible texts differing between English and German, so a new label that reads the
        // same in both would break it.
        Assert.Equal(texts.Count - 9, changed);
        f.host.runFor(0.6f);
        Assert.False(menu.isOpen);
        Assert.Equal(["de"], menu.flagObjects.Where(o => o.activeSelf).Select(o => o.name));
        Assert.False(menu.dimmer.gameObject.activeSelf);
        Assert.Equal(2, f.gm.selectedLanguage);
        Assert.Equal("de", f.settings.getString(LanguageSelection.kPreferredLanguageKey));
        Assert.Equal(SettingsScene.kName, f.scene);
    }

    [Fact]
    public void ATapBesideTheOpenFlagsClosesWithoutAChange()
    {
        using var f = new ScreenFixture(SettingsScene.kName);
        var menu = SettingsScene.Current!.flags!;
        f.tap(menu.currentFlag);
        f.host.runFor(0.5f);
        f.tap(new Vector3(-10f, -8f, 0));
        f.host.runFor(0.6f);
        Assert.False(menu.isOpen);
        Assert.Equal(0, f.gm.selectedLanguage);
        Assert.Single(menu.flagObjects, o => o.activeSelf);
    }

    /// <summary>
    /// The left stop gives the highest speed value and the right stop the lowest. A drag to -5 or
    /// 30 runs past a stop and is held there. At 4, halfway along a track 8 units long, the value
    /// is 0.4 + 1.39 / 2 = 1.095.
    /// </summary>
    [Theory]
    [InlineData(-5f, 1.79f)]
    [InlineData(4f, 1.095f)]
    [InlineData(30f, 0.4f)]
    public void TheGripIsDraggedBetweenItsStopsAndBackStoresTheSpeed(float toLocalX, float speed)
    {
        using var f = new ScreenFixture(SettingsScene.kName);
        var s = SettingsScene.Current!;
        var grip = s.grip!;
        var parent = grip.transform.parent!.position;
        // The position falls linearly as the speed rises. The starting value, 0.6 above the low
        // bound in a spread of 1.39, puts the grip 8 - 0.6 * 8 / 1.39, about 4.547, to the right
        // of the left stop.
        Assert.Equal(s.leftStop + 8f - 0.6f * 8f / 1.39f, grip.transform.localPosition.X, 3);
        var from = grip.transform.position;
        f.host.pointerDown(from);
        // The pointer also drifts upwards while it drags, by 1 and then 2 units; the grip must
        // keep following its X alone.
        f.host.pointerMove(new Vector3(parent.X + toLocalX / 2f, from.Y + 1f, 0));
        f.host.pointerMove(new Vector3(parent.X + toLocalX, from.Y + 2f, 0));
        f.host.pointerUp(new Vector3(parent.X + toLocalX, from.Y + 2f, 0));
        f.host.step(2);
        Assert.InRange(grip.transform.localPosition.X, s.leftStop, s.rightStop);
        // At the stops the speed must equal the bounds exactly, without a tolerance, so that
        // rounding cannot push it out of range. In between, three decimals are enough.
        if (speed is 1.79f)
            Assert.Equal(GameManager.kMoveSpeedLowBound + GameManager.kMoveSpeedSpread, s.sliderSpeed);
        else if (speed is 0.4f)
            Assert.Equal(GameManager.kMoveSpeedLowBound, s.sliderSpeed);
        else
            Assert.Equal(speed, s.sliderSpeed, 3);
        var dragged = grip.transform.localPosition.X;
        // moveGripTo derives the speed from the position and placeGrip the position from the
        // speed. Running both at either end shows that they are inverse to each other.
        foreach (var (x, stop) in new[] { (s.leftStop, GameManager.kMoveSpeedLowBound + GameManager.kMoveSpeedSpread), (s.rightStop, GameManager.kMoveSpeedLowBound) })
        {
            s.moveGripTo(x);
            Assert.Equal(stop, s.sliderSpeed);
            s.placeGrip(stop);
            Assert.Equal(x, grip.transform.localPosition.X, 4);
        }
        // The loop above left the grip at the right stop. It goes back to the dragged place first,
        // so that leaving the screen stores the speed of this case.
        s.moveGripTo(dragged);
        s.onBackToLobby();
        f.host.step(2);
        Assert.Equal(ScreenNavigation.kMain, f.scene);
        Assert.Equal(s.sliderSpeed, f.gm.moveSpeed);
        Assert.Equal(s.sliderSpeed, f.settings.getFloat("MoveSpeed", 0f));
    }

    [Fact]
    public void ATouchBesideTheGripDoesNotMoveIt()
    {
        using var f = new ScreenFixture(SettingsScene.kName);
        var grip = SettingsScene.Current!.grip!;
        float x = grip.transform.localPosition.X;
        // The press lands 1.5 units above the grip and so takes no hold of it. The moves that
        // follow must then be ignored, although they travel 3 units along the track.
        var p = grip.transform.position + new Vector3(0, 1.5f, 0);
        f.host.pointerDown(p);
        f.host.pointerMove(p + new Vector3(3f, 0, 0));
        f.host.pointerUp(p + new Vector3(3f, 0, 0));
        f.host.step(2);
        Assert.Equal(x, grip.transform.localPosition.X);
    }

    [Fact]
    public void TheSwitchesInvertTheirSettingsAndShowThem()
    {
        using var f = new ScreenFixture(SettingsScene.kName);
        foreach (var (name, get, key) in new (string, Func<bool>, string)[]
        {
            ("Music", () => f.gm.soundMusic, "Music"), ("SoundFX", () => f.gm.soundFX, "SoundFX"), ("Voices", () => f.gm.soundVoices, "Voices"),
        })
        {
            var sw = f.world.find(name)!;
            // The icon is the first child of the switch and is changed in place, so this one
            // reference can be read again after both taps.
            var sprite = sw.transform.getChild(0).gameObject.getComponent<SpriteRenderer>()!;
            Assert.Equal("speakerOn", sprite.spriteName);
            f.tap(sw);
            f.host.runFor(0.5f);
            Assert.False(get());
            Assert.Equal(0, f.settings.getInt(key));
            Assert.Equal("speakerOff", sprite.spriteName);
            f.tap(sw);
            f.host.runFor(0.5f);
            Assert.True(get());
            Assert.Equal("speakerOn", sprite.spriteName);
        }
    }

    [Fact]
    public void ResetCallsTheHintsAndAvatarsAndShowsEveryRulesScreenAgain()
    {
        using var f = new ScreenFixture(SettingsScene.kName);
        int hints = 0, avatars = 0;
        SettingsScene.resetHintsHook = () => hints++;
        SettingsScene.clearAvatarCacheHook = () => avatars++;
        foreach (var m in RulesScene.ModeScenes)
            f.settings.setInt(RulesScene.SuppressKey(m), 1);
        Assert.All(RulesScene.ModeScenes, m => Assert.False(RulesScene.ShouldShowRules(f.settings, m)));
        f.world.find("ResetHints")!.getComponent<Display.JumpButton>()!.simulateClick();
        f.host.step(2);
        Assert.Equal((1, 1), (hints, avatars));
        // The default of 1 makes the check strict: a key that was merely deleted would read as 1
        // and fail, so the reset has to store a real 0.
        Assert.All(RulesScene.ModeScenes, m => Assert.Equal(0, f.settings.getInt(RulesScene.SuppressKey(m), 1)));
        // The dialog wraps its text, so the line breaks are turned back into spaces before it is
        // compared with the table.
        Assert.Equal(Language.Text("optionsResetDone"), ModalAlert.Current!.alertText!.text.Replace('\n', ' '));
        f.closeAlert();
        Assert.Equal(RulesScene.kName, RulesScene.Enter(f.world, "TimeGame"));
    }
}

public class RulesScreenTests
{
    /// <summary>
    /// The mode is also the name of the scene that follows, but the text key need not match it:
    /// OnlineSelection shows rulesOnlineGame.
    /// </summary>
    [Theory]
    [InlineData("ClassicGame", "rulesClassicGame", "avatarClassic")]
    [InlineData("TimeGame", "rulesTimeGame", "avatarTimegame")]
    [InlineData("SolitairyGame", "rulesSolitairyGame", "avatarSolitaire")]
    [InlineData("OnlineSelection", "rulesOnlineGame", "cake")]
    public void TheRulesOfTheNextModeAreShownAndTheTickedBoxSkipsThemNextTime(string mode, string key, string deko)
    {
        using var f = new ScreenFixture();
        // Enter returns the name of the scene it picks right away; the scene itself is only there
        // after the steps.
        Assert.Equal(RulesScene.kName, RulesScene.Enter(f.world, mode));
        f.host.step(2);
        var rules = f.world.findObjectOfType<RulesScene>()!;
        Assert.Equal(mode, rules.nextScene);
        Assert.Equal(Language.Text(key), rules.rulesText!.text);
        Assert.Equal(deko, rules.deko!.spriteName);
        Assert.Equal("checkboxOff", rules.checkbox!.spriteName);
        f.tap(rules.checkbox.transform.parent!.gameObject);
        Assert.Equal("checkboxOn", rules.checkbox.spriteName);
        rules.onContinue();
        f.host.step(2);
        Assert.Equal(mode, f.scene);
        Assert.Equal(1, f.settings.getInt(RulesScene.SuppressKey(mode)));
        // The stored 1 now makes Enter skip the rules and go straight to the mode.
        Assert.Equal(mode, RulesScene.Enter(f.world, mode));
        f.host.step(2);
        Assert.Equal(mode, f.scene);
    }

    [Fact]
    public void AnUntickedBoxShowsTheRulesAgain()
    {
        using var f = new ScreenFixture();
        RulesScene.Enter(f.world, "ClassicGame");
        f.host.step(2);
        var rules = f.world.findObjectOfType<RulesScene>()!;
        rules.switchAction();
        rules.switchAction();
        rules.onContinue();
        f.host.step(2);
        // Two switches leave the box unticked, and continuing must still write that down: the
        // default of 5 would show through if the key were missing.
        Assert.Equal(0, f.settings.getInt(RulesScene.SuppressKey("ClassicGame"), 5));
        Assert.Equal(RulesScene.kName, RulesScene.Enter(f.world, "ClassicGame"));
    }

    [Fact]
    public void TabWalksTheButtonsAndEnterPressesTheFocusedOneOrElseContinues()
    {
        using var f = new ScreenFixture();
        OffscreenRenderer.Shared.attach(f.world);
        RulesScene.Enter(f.world, "TimeGame");
        f.host.step(2);
        var rules = f.world.findObjectOfType<RulesScene>()!;
        var focus = Shell.KeyboardFocus.Instance!;
        f.host.press(Engine.Input.Key.Tab);
        Assert.Equal("DontShow", focus.focused?.gameObject.name);
        f.host.press(Engine.Input.Key.Tab);
        Assert.Equal("Continue", focus.focused?.gameObject.name);
        // The ring has one more stop after "Continue": the third press moves to it, and only the
        // fourth returns to "DontShow".
        f.host.press(Engine.Input.Key.Tab);
        f.host.press(Engine.Input.Key.Tab);
        Assert.Equal("DontShow", focus.focused?.gameObject.name);
        var shot = Path.Combine(ScreenshotTests.Folder, "rules-focus.png");
        OffscreenRenderer.Shared.renderToPng(f.world, shot, 1280, 960);
        // The frame's top bar is drawn warm gold.
        using (var png = SKBitmap.Decode(shot))
        {
            // Child 0 of the focus object is the top bar of its frame. Its world position is
            // turned into a pixel of the picture, which works only while the picture has the size
            // of the host's screen.
            var top = f.host.worldToScreen(focus.transform.getChild(0).position);
            var p = png.GetPixel((int)top.X, (int)top.Y);
            Assert.True(p.Red > 200 && p.Green > 150 && p.Blue < 120, $"frame pixel {p}");
        }
        // Enter belongs to the focused button here, so it ticks the box and does not leave the
        // screen.
        f.host.press(Engine.Input.Key.Enter);
        Assert.Equal("checkboxOn", rules.checkbox!.spriteName);
        Assert.Equal(RulesScene.kName, f.scene);

        // Without a focused button Enter goes on into the mode.
        focus.focus(null);
        f.host.press(Engine.Input.Key.Enter);
        f.host.step(2);
        Assert.Equal("TimeGame", f.scene);
        Assert.Equal(1, f.settings.getInt(RulesScene.SuppressKey("TimeGame")));
    }
}

public class CreditsScreenTests
{
    /// <summary>
    /// Builds a look-up in place of the language tables. The seven letters of "credits" are cut off
    /// and the rest is the line's index, so "credits0" gives lines[0]; an index past the end gives
    /// null, which is how the reader learns that the list is over.
    /// </summary>
    private static Func<string, string?> table(params string[] lines) => key =>
        key.StartsWith("credits", StringComparison.Ordinal) && int.TryParse(key[7..], out int n) && n < lines.Length ? lines[n] : null;

    /// <summary>
    /// The version loses its last dash and what follows: "1-2-3" becomes "1-2". A dash at the very
    /// start is left alone, so "-dev" stays whole instead of vanishing. A line without a
    /// placeholder, or with a broken one such as "Broken {", is shown as it stands and must not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("3.6.9 (125)", "!Version {0}", "Version 3.6.9 (125)")]
    [InlineData("2.0.1-beta (7)", "!Version {0}", "Version 2.0.1")]
    [InlineData("1-2-3", "!v{0}", "v1-2")]
    [InlineData("-dev", "!v{0}", "v-dev")]
    [InlineData("2.0-rc", "!Made with care", "Made with care")]
    [InlineData("2.0-rc", "!Broken {", "Broken {")]
    public void TheSmallLineTakesTheVersionCutBeforeItsLastDash(string version, string line, string shown)
    {
        var lines = CreditsScene.ReadLines(table(line), version);
        Assert.Equal([new CreditsScene.CreditLine(CreditsScene.LineKind.Small, shown)], lines);
    }

    [Fact]
    public void TheFirstCharacterPicksTheKindAndTheListEndsAtTheFirstGap()
    {
        // The marks are "$" for a headline, "#" for a section and "-" for an empty line, and they
        // are stripped from the text; a line without a mark is normal. "@" ends the list, so the
        // line after it is never shown.
        var lines = CreditsScene.ReadLines(table("$Title", "#Section", "-", "Plain line", "@", "after the end"), "1.0");
        Assert.Equal(
        [
            new(CreditsScene.LineKind.Headline, "Title"), new(CreditsScene.LineKind.Section, "Section"),
            new(CreditsScene.LineKind.Empty, ""), new(CreditsScene.LineKind.Normal, "Plain line"),
        ], lines);
        Assert.Single(CreditsScene.ReadLines(table("x", "", "y"), "1.0"));
        Assert.Empty(CreditsScene.ReadLines(table(), "1.0"));
    }

    [Fact]
    public void LinesAreStackedWithTheirSpacesAndAnEmptyListIsNineLong()
    {
        using var f = new ScreenFixture(CreditsScene.kName);
        var c = f.world.findObjectOfType<CreditsScene>()!;
        // An empty list still has its lead of 5 and its tail of 4, which makes 9.
        Assert.Equal(9f, c.fill([]));
        Assert.Empty(c.lines);
        float length = c.fill([new(CreditsScene.LineKind.Normal, "a"), new(CreditsScene.LineKind.Section, "b"), new(CreditsScene.LineKind.Empty, "")]);
        // The heights are measured, not written down, so the test does not depend on the font. If
        // the three scaled heights were 1 each, the lines would start at -5, -7.1 and -8.4, and
        // the length would be 14.4.
        var h = c.lines.Select(l => l.layout.localBounds.height * 1.05f).ToList();
        Assert.Equal(-5f, c.lines[0].transform.localPosition.Y, 4);
        Assert.Equal(-5f - h[0] - 1.1f, c.lines[1].transform.localPosition.Y, 4);
        Assert.Equal(-5f - h[0] - 1.1f - h[1] - 0.3f, c.lines[2].transform.localPosition.Y, 4);
        Assert.Equal(5f + h[0] + 1.1f + h[1] + 0.3f + h[2] + 1f + 4f, length, 4);
    }

    [Fact]
    public void TheCreditsScrollToTheEndInSixteenSecondsUnlessATouchStopsThem()
    {
        using (var f = new ScreenFixture(CreditsScene.kName))
        {
            var c = f.world.findObjectOfType<CreditsScene>()!;
            Assert.True(c.lines.Count >= 20, "lines from the table");
            Assert.True(c.maxOffset > 0f);
            f.host.runFor(8f);
            // At half of the sixteen seconds the scroll must be at least halfway but not yet done.
            // The range leaves room for a movement that starts fast and slows down; the further
            // 8.2 seconds then take it just past the end.
            Assert.InRange(c.offset, 0.5f * c.maxOffset, 0.99f * c.maxOffset);
            f.host.runFor(8.2f);
            Assert.Equal(c.maxOffset, c.offset, 3);
            Assert.False(c.isAutoScrolling);
        }
        using (var f = new ScreenFixture(CreditsScene.kName))
        {
            var c = f.world.findObjectOfType<CreditsScene>()!;
            f.host.runFor(3f);
            // A touch ends the automatic scrolling for good. From then on the offset follows the
            // finger one to one, 2 units up adding 2, and five seconds after the release it must
            // still be the same.
            f.host.pointerDown(new Vector3(0, 0, 0));
            f.host.step(2);
            Assert.False(c.isAutoScrolling);
            float at = c.offset;
            f.host.pointerMove(new Vector3(0, 2f, 0));
            f.host.step(2);
            Assert.Equal(at + 2f, c.offset, 3);
            f.host.pointerUp(new Vector3(0, 2f, 0));
            f.host.runFor(5f);
            Assert.Equal(at + 2f, c.offset, 3);
            c.onBack();
            f.host.step(2);
            Assert.Equal(MoreScene.kName, f.scene);
        }
    }
}

public class MoreScreenTests
{
    [Fact]
    public void EveryLinkOpensTheProjectsOwnAddressFromTheTables()
    {
        using var f = new ScreenFixture(MoreScene.kName);
        var more = f.world.findObjectOfType<MoreScene>()!;
        Assert.Equal(Language.Text("rateTrevanto"), more.rateButton!.labelText!.text); // no store on the desktop
        // The order matters: the addresses opened are compared by position below, six web pages
        // first and the support mail as the seventh.
        foreach (var name in new[] { "Rate", "StrategyGuide", "NewsAndFAQ", "Follow", "FanPage", "RealGame", "SupportMail" })
        {
            f.world.find(name)!.getComponent<Display.JumpButton>()!.simulateClick();
            f.host.step();
        }
        Assert.Equal(7, f.links.opened.Count);
        Assert.Equal(
        [
            Language.Text("storePageURL"), Language.Text("strategyGuideURLAndroid"), Language.Text("newsAndFAQURLAndroid"),
            Language.Text("followUsURL"), Language.Text("fanPageURL"), Language.Text("cardGameURL"),
        ], f.links.opened.Take(6));
        Assert.All(f.links.opened.Take(6), a => Assert.StartsWith("https://trevanto.example.org/", a, StringComparison.Ordinal));
        var mail = f.links.opened[6];
        // Version and system differ between machines, so only the fixed pieces of the mail link
        // are compared: its start, the separator between the two values and its end. They are
        // percent-encoded, with %20 for a space and %0A for a line feed.
        Assert.StartsWith("mailto:support@trevanto.example.org?subject=Trevanto%20support%20request&body=Version%20", mail, StringComparison.Ordinal);
        Assert.Contains("%2C%20OS%3A%20", mail, StringComparison.Ordinal);
        Assert.EndsWith("%0A%0A", mail, StringComparison.Ordinal);
        Assert.Contains(f.world.logger.entries, e => e.message == "Launching support mail via " + mail);
        Assert.Null(ModalAlert.Current);
        f.world.find("Credits")!.getComponent<Display.JumpButton>()!.simulateClick();
        f.host.step(2);
        Assert.Equal(CreditsScene.kName, f.scene);
    }

    [Fact]
    public void ALinkThatCannotBeOpenedSaysSoInADialog()
    {
        using var f = new ScreenFixture(MoreScene.kName);
        f.links.refuse = true;
        f.world.findObjectOfType<MoreScene>()!.strategyGuide();
        f.host.step(2);
        Assert.Contains(Language.Text("strategyGuideURLAndroid"), ModalAlert.Current!.alertText!.text, StringComparison.Ordinal);
        f.closeAlert();
        f.world.findObjectOfType<MoreScene>()!.emailSupport();
        f.host.step(2);
        Assert.Contains("support@trevanto.example.org", ModalAlert.Current!.alertText!.text, StringComparison.Ordinal);
        // The dialog names the bare mail address, without the subject and body of the link, so
        // that a player can copy it by hand.
        Assert.DoesNotContain("subject", ModalAlert.Current!.alertText!.text, StringComparison.Ordinal);
        f.closeAlert();
        // The opener accepts links again, so the two refusals below come from Links.Open itself.
        // The empty list shows that neither string was handed on, and that refused links are not
        // recorded either.
        f.links.refuse = false;
        Assert.False(Links.Open("not an address"));
        Assert.False(Links.Open("file:///etc/passwd"));
        Assert.Empty(f.links.opened);
        f.closeAlert();
    }

    [Fact]
    public void BackLeavesThroughTheOverridableAction()
    {
        using var f = new ScreenFixture(MoreScene.kName);
        var went = new List<string>();
        // Both actions are replaced by recorders, so going back is noted but not carried out. That
        // is why the test moves between the screens with f.load.
        ScreenNavigation.back = _ => went.Add("back");
        ScreenNavigation.loadScene = (_, s, fade) => went.Add(s + "@" + fade.ToString(System.Globalization.CultureInfo.InvariantCulture));
        f.host.pressBack();
        f.host.step(2);
        f.load(CreditsScene.kName);
        f.world.findObjectOfType<CreditsScene>()!.onBack();
        f.load(SettingsScene.kName);
        f.host.pressBack();
        f.host.step(2);
        Assert.Equal(["back", "More@0.5", "back"], went);
    }
}

public class WrapTests
{
    /// <summary>
    /// The expected lines fit a count in which a Latin letter takes one place and an ideograph or
    /// kana two: "Trevantoチー" is 8 + 4 = 12. A word that is too long stays whole, and line breaks
    /// already in the text are kept. "ヒントと" stops at 8 of 10 places because the next line would
    /// otherwise begin with the long-vowel mark "ー", so the "ル" before it moves down as well.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 9, "one two\nthree\nfour")]
    [InlineData("averyveryverylongword x", 5, "averyveryverylongword\nx")]
    [InlineData("ヒントとルールがまた表示されます。", 10, "ヒントと\nルールがま\nた表示され\nます。")]
    [InlineData("提示和规则会重新显示，玩家头像", 8, "提示和规\n则会重新\n显示，玩\n家头像")]
    [InlineData("Trevantoチームのゲーム", 12, "Trevantoチー\nムのゲーム")]
    [InlineData("a\nb c", 1, "a\nb\nc")]
    public void WrapBreaksAtSpacesAndBetweenIdeographs(string text, int max, string wrapped) =>
        Assert.Equal(wrapped, App.SceneKit.Wrap(text, max));
}
