/*
 * Checks the busy indicator, on-screen keyboard, rating request, link opener, multi button and
 * guest cards one by one, then draws several together into pictures. Each test builds its own
 * ComponentFixture, and disposing it at the end compares the logged errors with those the test
 * announced. Two clocks are in play: host.step and host.runFor advance frames and so animations
 * and queued input, while f.time is the wall clock that only the rating request is tested against.
 * Tests usually create a component, run one frame so that it starts, act on it through taps or
 * world.input, then run long enough for the animation before asserting.
 */
using System.Numerics;
using Trevanto.Engine.Input;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Cards;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;

namespace Trevanto.Game.Tests;

/// <summary>
/// The indicator counts starts against stops and shows while the count is above zero. Starts and
/// stops are queued and take effect in a later frame, so the tests run frames between a call and
/// its check.
/// </summary>
public class BusyIndicatorTests
{
    [Fact]
    public void NestedStartsShowUntilTheLastStop()
    {
        using var f = new ComponentFixture();
        var b = BusyIndicator.Create(f.world, null, new Vector3(0, 0, -6));
        f.host.step();
        Assert.False(b.isShowing);
        Assert.Same(b, BusyIndicator.Instance);
        for (int i = 0; i < 3; i++)
            b.startIndicator();
        Assert.False(b.isShowing); // queued for the next frame
        f.host.runFor(1f);
        Assert.True(b.isShowing);
        Assert.Equal(1f, b.indicatorSprite!.alpha, 3);
        float angle = b.indicatorSprite.transform.localEulerAngles.Z;
        f.host.runFor(0.5f);
        Assert.NotEqual(angle, b.indicatorSprite.transform.localEulerAngles.Z); // spinning
        // Three starts less two stops leave a count of 1, so the indicator has to stay visible
        // after a full second. Only the third stop brings it to 0.
        b.stopIndicator();
        b.stopIndicator();
        f.host.runFor(1f);
        Assert.True(b.isShowing);
        Assert.Equal(1, b.counter);
        b.stopIndicator();
        f.host.runFor(0.5f);
        Assert.False(b.isShowing);
        Assert.Equal(0, b.counter);
        b.stopIndicator(); // one stop too many changes nothing
        f.host.step(2);
        Assert.Equal(0, b.counter);
    }

    [Fact]
    public void StartsFromOtherThreadsCountAndForceStopHidesAtOnce()
    {
        using var f = new ComponentFixture();
        var b = BusyIndicator.Create(f.world, null, new Vector3(0, 0, -6));
        f.host.step();
        // The calls come from pool threads, so this covers the queue being filled concurrently.
        // The eight starts are counted together in the single step that follows; a lost one would
        // leave the counter below 8.
        Parallel.For(0, 8, _ => b.startIndicator());
        f.host.step();
        Assert.Equal(8, b.counter);
        Assert.True(b.isShowing);
        // Unlike stopIndicator this needs no frame: the count drops from 8 to 0 and the indicator
        // is hidden before the next step.
        b.forceStop();
        Assert.False(b.isShowing);
        Assert.Equal(0, b.counter);
        // A stop queued before a new start: the new start shows it again.
        b.startIndicator();
        // The first start must be counted before the next pair is queued. The count then goes 1,
        // 0, 1 within one frame, and a fade-out begun by the stop must not win over the later
        // start.
        f.host.step();
        b.stopIndicator();
        b.startIndicator();
        f.host.runFor(0.6f);
        Assert.True(b.isShowing);
        Assert.Equal(1f, b.indicatorSprite!.alpha, 3);
    }
}

/// <summary>
/// The keyboard's keys are addressed by their index in keyboardChars, so the tests look a letter up
/// there and tap the key at the same index. Taps and physical typing end up in the same input
/// string.
/// </summary>
public class KeyboardTests
{
    /// <summary>
    /// A string holds one character per key, in key order: digits at 0 to 9, the first letter row
    /// from 10, the second from 20, the third from 30. A dash stands for a key the language leaves
    /// unused, and its index is the one listed as hidden: 29 in most layouts, 36 in French, where M
    /// fills 29. Portuguese puts Ç at 29 and hides nothing.
    /// </summary>
    [Theory]
    [InlineData("en", "1234567890QWERTYUIOPASDFGHJKL-ZXCVBNM", new[] { 29 })]
    [InlineData("de", "1234567890QWERTZUIOPASDFGHJKL-YXCVBNM", new[] { 29 })]
    [InlineData("fr", "1234567890AZERTYUIOPQSDFGHJKLMWXCVBN-", new[] { 36 })]
    [InlineData("es", "1234567890QWERTYUIOPASDFGHJKL-ZXCVBNM", new[] { 29 })]
    [InlineData("it", "1234567890QWERTYUIOPASDFGHJKL-ZXCVBNM", new[] { 29 })]
    [InlineData("pt", "1234567890QWERTYUIOPASDFGHJKLÇZXCVBNM", new int[0])]
    [InlineData("ja", "1234567890QWERTYUIOPASDFGHJKL-ZXCVBNM", new[] { 29 })]
    public void LayoutOfTheLanguageLabelsAndHidesKeys(string language, string layout, int[] hidden)
    {
        using var f = new ComponentFixture(language: language);
        var kb = Keyboard.Create(f.world, null, new Vector3(0, -6, -3));
        f.host.step();
        Assert.Equal(layout, kb.keyboardChars);
        Assert.Equal(37, layout.Length);
        var hiddenNow = Enumerable.Range(0, 37).Where(i => kb.keys[i]!.gameObject.activeSelf == false).ToArray();
        Assert.Equal(hidden, hiddenNow);
        // Layouts are written in capitals but the keys show small letters. Index 10 is the first
        // key of the top letter row, so English gives "q" and French "a".
        Assert.Equal(char.ToLowerInvariant(layout[10]).ToString(), kb.keys[10]!.labelText!.text);
    }

    [Fact]
    public void MouseTypesDeletesAndFinishes()
    {
        using var f = new ComponentFixture();
        var kb = Keyboard.Create(f.world, null, new Vector3(0, -6, -3));
        var changes = new List<string>();
        string? done = null;
        kb.inputDelegate = changes.Add;
        kb.doneDelegate = s => done = s;
        f.host.step();
        Assert.False(kb.gameObject.activeSelf);
        // The position is the middle of the keyboard, so adding half its height gives the top
        // edge. That edge must lie at or below the bottom of the view, with 0.01 allowed for
        // rounding.
        Assert.True(kb.transform.position.Y + kb.colliderHeight / 2 <= -f.world.mainCamera.viewHeight / 2 + 0.01f, "closed keyboard is on screen");

        kb.open(animated: true);
        // Long enough for the opening slide, which has to end at the height given to Create, here
        // -6.
        f.host.runFor(0.4f);
        Assert.Equal(-6f, kb.transform.position.Y, 3);
        foreach (var c in "HI")
            f.tap(kb.keys[kb.keyboardChars.IndexOf(c)]!);
        f.tap(kb.keys[1]!);
        Assert.Equal("hi2", kb.input);
        f.tap(kb.backKey!);
        // The delegate receives the whole text after each change, not the single character, and a
        // deletion is reported like a typed key.
        Assert.Equal(["h", "hi", "hi2", "hi"], changes);
        f.tap(kb.doneKey!);
        Assert.Equal("hi", done);

        // A lock blocks deleting as well as typing, so the text stays "hi" through both taps.
        kb.lockInput(true);
        f.tap(kb.keys[0]!);
        f.tap(kb.backKey!);
        Assert.Equal("hi", kb.input);

        kb.close(animated: true);
        f.host.runFor(0.4f);
        Assert.False(kb.gameObject.activeSelf);
        // Opening again starts from scratch: the text "hi" and the lock left from before are both
        // gone. Without animation this holds at once, with no frame in between.
        kb.open(animated: false);
        Assert.Equal("", kb.input);
        Assert.False(kb.isLocked);
    }

    [Fact]
    public void PhysicalKeysTypeIntoTheSameInput()
    {
        using var f = new ComponentFixture();
        var kb = Keyboard.Create(f.world, null, new Vector3(0, -6, -3));
        string? done = null;
        kb.doneDelegate = s => done = s;
        f.host.step();
        // The step lets the closed keyboard see this text and drop it. If it were kept, it would
        // turn up in front of "Zoë" below.
        f.world.input.typeText("ignored while closed");
        f.host.step();
        kb.open(animated: false);
        // Physical typing keeps its case and accepts characters without a key of their own, such
        // as ë and the space. The tapped X further down adds a small "x".
        f.world.input.typeText("Zoë ");
        f.host.step();
        Assert.True(kb.keys[kb.keyboardChars.IndexOf('Z')]!.isOn, "the typed key shows pressed");
        f.tap(kb.keys[kb.keyboardChars.IndexOf('X')]!);
        // Tab and bell are control characters and are filtered out, while 李 is kept although no
        // layout has it.
        f.world.input.typeText("李\t\u0007");
        f.host.step();
        Assert.Equal("Zoë x李", kb.input);

        press(f, Key.Backspace);
        Assert.Equal("Zoë x", kb.input);
        press(f, Key.Enter);
        Assert.Equal("Zoë x", done);

        // Held backspace repeats after a moment.
        f.world.input.setKey(Key.Backspace, true);
        f.host.step();
        Assert.Equal("Zoë ", kb.input);
        // The first deletion comes with the key press. After another 0.3 seconds nothing more has
        // gone, but by 0.8 seconds the repeats have removed the remaining four characters of "Zoë
        // ".
        f.host.runFor(0.3f);
        Assert.Equal("Zoë ", kb.input);
        f.host.runFor(0.5f);
        f.world.input.setKey(Key.Backspace, false);
        f.host.step();
        Assert.Equal("", kb.input);
        press(f, Key.Backspace); // nothing left to delete
        Assert.Equal("", kb.input);

        // An alert in front keeps the keys for itself.
        App.ClassicScene.RegisterTemplates(f.world);
        // The keyboard is still open with an empty input. Were the keys to reach it, "x" would
        // appear in the input and Enter would hand over a new text in place of the old "Zoë x".
        ModalAlert.Tell("?", null);
        f.world.input.typeText("x");
        press(f, Key.Enter);
        Assert.Equal("", kb.input);
        Assert.Equal("Zoë x", done);
    }

    /// <summary>
    /// The limit counts text elements, not UTF-16 units. The thumb with its skin tone takes four
    /// units but counts once, so "ab" plus the thumb fills a limit of 3 and "cd" is cut. A limit of
    /// 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(3, "ab👍🏽cd", "ab👍🏽")]
    [InlineData(4, "Ψυχή", "Ψυχή")]
    [InlineData(2, "é\u0301x", "é\u0301x")] // a letter and its accent count as one
    [InlineData(0, "no limit at all, however long the name may be", "no limit at all, however long the name may be")]
    public void InputIsCutAtTheLimitInWholeCharacters(int max, string typed, string expected)
    {
        using var f = new ComponentFixture();
        var kb = Keyboard.Create(f.world, null, new Vector3(0, -6, -3));
        kb.maxLength = max;
        f.host.step();
        kb.open(animated: false);
        f.world.input.typeText(typed);
        f.host.step();
        Assert.Equal(expected, kb.input);
        // Backspace has to remove a whole text element too: "ab👍🏽" becomes "ab", never half an
        // emoji. StringInfo works out the expected rest by the same measure.
        press(f, Key.Backspace);
        var info = new System.Globalization.StringInfo(expected);
        Assert.Equal(info.SubstringByTextElements(0, info.LengthInTextElements - 1), kb.input);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for one frame. Without the release the key would
    /// count as held and begin to repeat.
    /// </summary>
    private static void press(ComponentFixture f, Key key)
    {
        f.world.input.setKey(key, true);
        f.host.step();
        f.world.input.setKey(key, false);
        f.host.step();
    }
}

/// <summary>
/// The request keeps its state in two stored settings, a count of calls and a timestamp in ticks,
/// so the tests read and damage these directly. A count of -1 means that the player is not asked
/// again.
/// </summary>
public class RatingAlertTests
{
    private static readonly TimeSpan _day = TimeSpan.FromDays(1);

    /// <summary>Counts games until the request shows: four quiet calls, then days pass.</summary>
    private static RatingAlert ask(ComponentFixture f)
    {
        for (int i = 0; i < 4; i++)
            Assert.False(RatingAlert.CanAskForRating(f.world, f.settings));
        // The wait must be longer than three days, not equal to it, hence the extra second. It
        // runs from the timestamp stored by the fourth call.
        f.time.advance(3 * _day + TimeSpan.FromSeconds(1));
        Assert.True(RatingAlert.CanAskForRating(f.world, f.settings));
        // Gives the box time to finish opening, as its buttons ignore taps until then.
        f.host.runFor(1.2f);
        return RatingAlert.Current!;
    }

    [Fact]
    public void CountsFourGamesThenWaitsThreeDays()
    {
        using var f = new ComponentFixture();
        var s = f.settings;
        var start = f.time.now;
        // The count rises from 1 to 4, and the timestamp is first written by the fourth call,
        // which starts the three-day wait.
        for (int call = 1; call <= 4; call++)
        {
            Assert.False(RatingAlert.CanAskForRating(f.world, s));
            Assert.Equal(call, s.getInt(RatingAlert.kRatingCount));
            Assert.Equal(call == 4, s.hasKey(RatingAlert.kRatingTimestamp));
        }
        Assert.Equal(start.Ticks, s.getLong(RatingAlert.kRatingTimestamp));
        f.time.advance(3 * _day);
        Assert.False(RatingAlert.CanAskForRating(f.world, s)); // exactly three days is not more
        Assert.Null(RatingAlert.Current);
        f.time.advance(TimeSpan.FromMinutes(1));
        Assert.True(RatingAlert.CanAskForRating(f.world, s));
        Assert.NotNull(RatingAlert.Current);
    }

    [Theory]
    [InlineData("now")]
    [InlineData("cancel")]
    public void RateNowAndNoThanksEndTheRequestsForGood(string choice)
    {
        using var f = new ComponentFixture();
        var alert = ask(f);
        f.tap(choice == "now" ? alert.button1! : alert.button2!);
        f.host.runFor(0.7f);
        Assert.False(alert.isOpen);
        Assert.Null(RatingAlert.Current);
        // Both answers store -1, and only "now" opens the project page. After that neither thirty
        // days nor five further calls bring the request back.
        Assert.Equal(-1, f.settings.getInt(RatingAlert.kRatingCount));
        Assert.Equal(choice == "now" ? [Language.Text("projectPageURL")] : [], f.links.opened);
        Assert.StartsWith("https://", Language.Text("projectPageURL"));
        f.time.advance(30 * _day);
        for (int i = 0; i < 5; i++)
            Assert.False(RatingAlert.CanAskForRating(f.world, f.settings));
        Assert.Null(ModalAlert.Current);
    }

    [Fact]
    public void LaterAsksAgainAfterThreeMoreDaysAndEscapeMeansLater()
    {
        using var f = new ComponentFixture();
        var alert = ask(f);
        // Moves the clock an hour past the showing of the box, so that the stored ticks can only
        // match the moment of the answer.
        var answered = f.time.now + TimeSpan.FromHours(1);
        f.time.now = answered;
        f.tap(alert.button3!);
        f.host.runFor(0.7f);
        Assert.Null(RatingAlert.Current);
        Assert.Equal(answered.Ticks, f.settings.getLong(RatingAlert.kRatingTimestamp));
        // Two days are too short and two more make four, past the limit. The count is still at
        // four, so no new run of quiet games is needed.
        f.time.advance(2 * _day);
        Assert.False(RatingAlert.CanAskForRating(f.world, f.settings));
        f.time.advance(2 * _day);
        Assert.True(RatingAlert.CanAskForRating(f.world, f.settings));
        f.host.runFor(1.2f);
        // Back must act like the third button: it closes the box, stores the present time and
        // opens no link.
        f.host.pressBack();
        f.host.runFor(0.7f);
        Assert.Null(RatingAlert.Current);
        Assert.Equal(f.time.now.Ticks, f.settings.getLong(RatingAlert.kRatingTimestamp));
        Assert.Empty(f.links.opened);
    }

    [Fact]
    public void ButtonsWaitForTheBoxAndTimeGoesOn()
    {
        using var f = new ComponentFixture();
        for (int i = 0; i < 4; i++)
            RatingAlert.CanAskForRating(f.world, f.settings);
        f.time.advance(4 * _day);
        Assert.True(RatingAlert.CanAskForRating(f.world, f.settings));
        Assert.False(RatingAlert.CanAskForRating(f.world, f.settings)); // one at a time
        var alert = RatingAlert.Current!;
        f.host.runFor(0.5f);
        // The box has been opening for half a second, so this tap must be ignored. The same tap
        // about 0.8 seconds later, with the box fully open, closes it.
        f.tap(alert.button2!);
        f.host.runFor(0.3f);
        Assert.True(alert.isOpen);
        // The request does not pause the game, so the time scale stays at 1 while the box is open.
        Assert.Equal(1f, f.world.clock.timeScale);
        f.host.runFor(0.5f);
        f.tap(alert.button2!);
        f.host.runFor(0.7f);
        Assert.False(alert.isOpen);
    }

    [Fact]
    public void AFailedOpeningSaysSoAndShowsTheAddress()
    {
        using var f = new ComponentFixture();
        // The recording opener still notes the target but reports failure, which leads to a plain
        // alert carrying the address.
        f.links.succeeds = false;
        var alert = ask(f);
        f.tap(alert.button1!);
        f.host.runFor(0.8f);
        var tell = ModalAlert.Current;
        Assert.NotNull(tell);
        Assert.Contains("trevanto.example.org", tell.alertText!.text, StringComparison.Ordinal);
        // The player did choose to rate, so the requests end even though the link could not be
        // opened.
        Assert.Equal(-1, f.settings.getInt(RatingAlert.kRatingCount));
        f.host.runFor(1.2f);
        tell.onSingleButton();
        f.host.runFor(0.7f);
        Assert.Null(ModalAlert.Current);
    }

    [Theory]
    [InlineData("count")]
    [InlineData("future")]
    [InlineData("timestamp")]
    public void DamagedValuesStartOverWithAWarning(string damage)
    {
        using var f = new ComponentFixture();
        for (int i = 0; i < 4; i++)
            RatingAlert.CanAskForRating(f.world, f.settings);
        // The four calls above have stored a count of 4 and a valid timestamp. Each case spoils
        // one of them: a count that is no number, a time 400 days ahead, or a time that is no
        // number.
        switch (damage)
        {
            case "count":
                f.settings.setString(RatingAlert.kRatingCount, "many");
                break;
            case "future":
                f.settings.setLong(RatingAlert.kRatingTimestamp, (f.time.now + 400 * _day).Ticks);
                break;
            default:
                f.settings.setString(RatingAlert.kRatingTimestamp, "yesterday");
                break;
        }
        Assert.False(RatingAlert.CanAskForRating(f.world, f.settings));
        Assert.Single(f.warnings, w => w.Contains("rating", StringComparison.OrdinalIgnoreCase));
        // A spoiled count restarts and the present call is already counted, giving 1. A spoiled or
        // future timestamp is replaced by the present time, so the three days begin again.
        if (damage == "count")
            Assert.Equal(1, f.settings.getInt(RatingAlert.kRatingCount));
        else
            Assert.Equal(f.time.now.Ticks, f.settings.getLong(RatingAlert.kRatingTimestamp));
    }
}

public class LinkOpenerTests
{
    [Fact]
    public void NothingToOpenFailsWithALogLine()
    {
        using var f = new ComponentFixture();
        f.expectError("Nothing to open");
        bool? result = null;
        // Uses the real opener, not the fixture's recording one. A blank target must still call
        // back with false; a callback that never came would leave null, which fails the assertion
        // as well.
        new App.SystemLinkOpener().open(" ", ok => result = ok);
        Assert.False(result);
    }
}

public class MultiButtonTests
{
    [Fact]
    public void StartsAsTheMatchListTurnsToChatAndSendsItsCommand()
    {
        using var f = new ComponentFixture();
        var b = MultiButton.Create(f.world, null, new Vector3(3, 0, -1));
        var sent = new List<string>();
        bool messages = false;
        b.command = sent.Add;
        // The button asks through this delegate, so flipping the local variable later changes what
        // it is told.
        b.hasMessages = () => messages;
        f.host.step();
        Assert.Equal(MultiButton.ButtonType.MatchList, b.type);
        Assert.Equal("playGamesButton", b.buttonImage!.spriteName);
        Assert.False(b.badge!.gameObject.activeSelf);
        f.tap(b);
        Assert.Equal([MultiButton.kBackToMatchSelection], sent);

        messages = true;
        b.setType(MultiButton.ButtonType.Chat, withBadge: true);
        f.host.runFor(0.2f);
        // The face is swapped midway through the turn, when the button is edge-on. At 0.2 seconds
        // the old face is still there, at 0.3 the new one is, and by 0.6 the angle is back to 0.
        Assert.Equal("playGamesButton", b.buttonImage.spriteName); // still turning
        Assert.InRange(b.transform.localEulerAngles.Y, 30f, 90f);
        f.host.runFor(0.1f);
        Assert.Equal("messageButtonMsg", b.buttonImage.spriteName);
        Assert.Equal("messageButtonMsgSel", b.buttonImageSel!.spriteName);
        f.host.runFor(0.3f);
        Assert.Equal(0f, b.transform.localEulerAngles.Y, 2);
        Assert.True(b.badge.gameObject.activeSelf);
        Assert.Equal(1f, b.badge.alpha, 3);
        f.tap(b);
        Assert.Equal(MultiButton.kShowChatMessages, sent[^1]);

        messages = false;
        // Asks hasMessages again without a turn, so the face loses its message mark at once.
        b.showFaces();
        Assert.Equal("messageButton", b.buttonImage.spriteName);
        // The type stays Chat and only the badge changes, which fades out before its object is
        // switched off.
        b.setType(MultiButton.ButtonType.Chat, withBadge: false);
        f.host.runFor(0.4f);
        Assert.False(b.badge.gameObject.activeSelf);

        b.enableButton(false);
        // A disabled button swallows the tap, so the sent list stays at two commands, and its
        // image is drawn at half opacity.
        f.tap(b);
        Assert.Equal(2, sent.Count);
        Assert.Equal(0.5f, b.buttonImage.alpha, 3);
    }

    [Fact]
    public void AChangeFromNoneSwapsAtOnce()
    {
        using var f = new ComponentFixture();
        var b = MultiButton.Create(f.world, null, Vector3.Zero);
        // No frame has run, so the button has no face to turn away from and takes the new one
        // directly.
        b.setType(MultiButton.ButtonType.Chat, false);
        Assert.Equal("messageButton", b.buttonImage!.spriteName);
        f.host.step();
        Assert.Equal(MultiButton.ButtonType.Chat, b.type); // the start keeps a type set before it
        Assert.Equal(0f, b.transform.localEulerAngles.Y);
        Assert.Equal(("playGamesButton", "playGamesButtonSel"), MultiButton.FaceFor(MultiButton.ButtonType.None, true));
    }
}

public class GuestLookTests
{
    [Fact]
    public void EveryGuestOfTheDeckHasItsLargeCardAndPortrait()
    {
        using var f = new ComponentFixture();
        var looks = new List<GuestLook>();
        // Id 0 is left out and the upper bound is exclusive. The looks are kept in a list so that
        // their cards stay taken from the pool until the count of 100 below.
        for (int id = 1; id < Character.NumberOfGuestCards; id++)
        {
            var guest = Character.CreateCharacterForUnshuffledIndex(id);
            var look = new GuestLook(f.world, guest);
            var big = look.bigCardSprite!.getComponent<BigCard>()!;
            Assert.Equal(guest.gender == GenderType.Male ? "BigCard-M" : "BigCard-F", big.gameObject.name);
            Assert.Equal(GuestLook.BigCardFaceName(guest.country, guest.gender), big.face!.spriteName);
            Assert.True(f.world.sprites.exists(big.face.spriteName!), big.face.spriteName);
            var portrait = look.sprite!.getComponent<LargeCharacter>()!.portrait!;
            Assert.Equal(guest.characterSpriteName, portrait.spriteName);
            Assert.Same(look.sprite, look.sprite); // made once
            looks.Add(look);
        }
        Assert.Equal(100, f.world.pools.tryGet(GuestLook.kBigCardPool)!.countActive);
        // Releasing hands the large cards back to the pool, so its active count must fall from 100
        // to 0.
        foreach (var l in looks)
            l.releaseGameobjects();
        Assert.Equal(0, f.world.pools.tryGet(GuestLook.kBigCardPool)!.countActive);
        Assert.False(looks[0].hasBigCard || looks[0].hasPortrait);
    }

    [Fact]
    public void AGuestWithoutCountryShowsTheSilhouetteAndAMissingFaceIsLogged()
    {
        using var f = new ComponentFixture();
        var look = new GuestLook(f.world, CountryType.None, GenderType.None);
        Assert.Equal("Char-None", look.sprite!.getComponent<LargeCharacter>()!.portrait!.spriteName);
        Assert.Empty(f.errors); // the silhouette is no error; the missing faces below are
        var big = look.bigCardSprite!.getComponent<BigCard>()!;
        // Only a male guest gets the male card, so a guest without gender falls to "BigCard-F".
        Assert.Equal("BigCard-F", big.gameObject.name);
        // The error has already been logged by now. Expectations are settled when the fixture is
        // disposed, so they may follow the error they announce.
        f.expectError("Can't load sprite BigGuest-None");
        var portrait = GuestLookPortrait(f);
        portrait.show("Char-Xyz-M");
        Assert.Equal("Char-None", portrait.portrait!.spriteName);
        f.expectError("Can't load sprite collection Char-Xyz-M");
    }

    private static LargeCharacter GuestLookPortrait(ComponentFixture f) =>
        new GuestLook(f.world, CountryType.Italy, GenderType.Female).sprite!.getComponent<LargeCharacter>()!;
}

/// <summary>The components on one screen, rendered for a person to look at.</summary>
public class ComponentScreenshotTests
{
    [Theory]
    [InlineData(1280, 960, "en")]
    [InlineData(1920, 1080, "de")]
    [InlineData(1280, 720, "ru")]
    public void GalleryRenders(int width, int height, string language)
    {
        using var f = new ComponentFixture(width, height, language);
        Engine.MonoGame.Hosting.OffscreenRenderer.Shared.attach(f.world);
        var w = f.world;
        var cam = w.mainCamera;
        var bg = App.SceneKit.Sprite(w, "Background", "backgroundMain", null, Vector3.Zero, SortingLayers.kBackground);
        // The larger of the two ratios makes the picture cover the view in both directions, and 2
        // percent are added against gaps at the edge. A 20 by 10 picture in a 16 by 12 view gives
        // 0.8 and 1.2, so 1.2 is used, then 1.224.
        float k = MathF.Max(cam.viewWidth / bg.sprite!.size.X, cam.viewHeight / bg.sprite.size.Y);
        bg.transform.localScale = new Vector3(k * 1.02f, k * 1.02f, 1);

        // Positions are measured from the view's edges, with -left as the right one, so the groups
        // keep to their sides at each screen shape. Cards are placed inwards from the left and
        // portraits inwards from the right.
        float left = -cam.viewWidth / 2f;
        var looks = new[]
        {
            new GuestLook(w, CountryType.Italy, GenderType.Female), new GuestLook(w, CountryType.Joker, GenderType.Male),
            new GuestLook(w, CountryType.Cuba, GenderType.Male),
        };
        for (int i = 0; i < looks.Length; i++)
        {
            var big = looks[i].bigCardSprite!;
            big.transform.position = new Vector3(left + 2.4f + i * 3.6f, 5.6f, -0.5f);
            var portrait = looks[i].sprite!;
            portrait.transform.position = new Vector3(-left - 2.2f - i * 3.2f, 5.9f, -0.5f);
            portrait.transform.localScale = new Vector3(0.9f, 0.9f, 1);
        }

        var field = App.SceneKit.Sliced(w, "Field", "inputField", null, new Vector3(0, 1.2f, -1), new Vector2(9f, 1.3f), SortingLayers.kSprites, 5);
        var text = App.SceneKit.Text(w, "Typed", field.transform, new Vector3(-4.2f, 0, -0.01f), 52, App.SceneKit.kCoffee, TextAnchor.MiddleLeft, SortingLayers.kSprites, 6);
        var kb = Keyboard.Create(w, null, new Vector3(0, -cam.viewHeight / 2f + 3.1f, -3));
        kb.inputDelegate = s => text.text = s;
        var busy = BusyIndicator.Create(w, null, new Vector3(-left - 1.5f, 1.2f, -6), 0.8f);
        var multi = MultiButton.Create(w, null, new Vector3(left + 1.6f, 1.2f, -1));
        multi.hasMessages = () => true;
        f.host.step();
        kb.open(animated: true);
        busy.startIndicator();
        multi.setType(MultiButton.ButtonType.Chat, true);
        f.host.runFor(0.6f);
        // Typed text and taps are mixed on purpose: "Zoë & " from the physical keys, then a tapped
        // l and i. The check comes after the picture is written, so a failure still leaves
        // something to look at.
        w.input.typeText("Zoë & ");
        f.host.step();
        f.tap(kb.keys[kb.keyboardChars.IndexOf('L')]!);
        f.tap(kb.keys[kb.keyboardChars.IndexOf('I')]!);
        f.host.runFor(0.5f);
        var shots = ScreenshotTests.Folder;
        Engine.MonoGame.Hosting.OffscreenRenderer.Shared.renderToPng(w, Path.Combine(shots, $"components-{width}x{height}-{language}.png"), width, height);
        Assert.Equal("Zoë & li", kb.input);

        // Brings up the rating box over the same screen: four counted calls, then four days, which
        // is more than the three required.
        for (int i = 0; i < 4; i++)
            RatingAlert.CanAskForRating(w, f.settings);
        f.time.advance(TimeSpan.FromDays(4));
        Assert.True(RatingAlert.CanAskForRating(w, f.settings));
        f.host.runFor(1.5f);
        Engine.MonoGame.Hosting.OffscreenRenderer.Shared.renderToPng(w, Path.Combine(shots, $"rating-{width}x{height}-{language}.png"), width, height);
    }
}
