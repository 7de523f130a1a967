/*
 * Walks the shell as a player would, from the main menu through mode, guest and player selection
 * into a running game, with Escape tried on the way. Each test builds its own ShellFixture,
 * triggers a button or key, waits for the expected scene and then reads state from the screen, the
 * game manager or the game flow. Screens are rebuilt on a scene change, so the tests fetch them
 * again after a wait. A game scene being shown does not mean that play has begun, which is why
 * tests that read the players also wait for gameStarted.
 */
using Trevanto.Engine.Input;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Flow;
using Trevanto.Game.Shell;
using Trevanto.Model;

namespace Trevanto.Game.Tests;

/// <summary>The roads between the screens, walked with the real scenes, and back at each step.</summary>
public sealed class ShellRoadTests
{
    /// <summary>
    /// With a duration of 0.5 the scene changes at the half, 0.25 seconds in: at 0.2 the main menu
    /// is still current, at 0.3 the leaderboards are shown but still fading in, and at 0.6 the
    /// transition is over.
    /// </summary>
    [Fact]
    public void TransitionDropsASecondRequestAndFadesHalfOutHalfIn()
    {
        using var f = new ShellFixture();
        var tm = f.transitions;
        var si = new SceneInfo { nextScene = "X", guestIndex = 2, resizing = true };
        tm.loadScene(ShellScenes.kLeaderboards, 0.5f, si);
        tm.loadScene(ShellScenes.kGameSelection);
        // The info of the first request is still the same object, so the second request changed
        // neither the target nor its data.
        Assert.Same(si, tm.sceneInfo);
        f.host.runFor(0.2f);
        Assert.Equal(ShellScenes.kMain, f.world.scenes.currentScene);
        f.host.runFor(0.1f);
        Assert.Equal(ShellScenes.kLeaderboards, f.world.scenes.currentScene);
        Assert.True(tm.isTransitioning);
        f.host.runFor(0.3f);
        Assert.False(tm.isTransitioning);
        // One more second shows that the second request was dropped and not queued to run after
        // the first.
        f.host.runFor(1f);
        Assert.Equal(ShellScenes.kLeaderboards, f.world.scenes.currentScene);

        // Minus one marks a number that was not set, which keeps it apart from a real zero such as
        // guest index 0.
        var fresh = new SceneInfo();
        Assert.Equal((-1, -1, -1, -1, -1), (fresh.undoCount, fresh.helpCount, fresh.guestIndex, fresh.numberOfOtherRelevantMatches, fresh.numberOfRunningMatches));
        // The copy takes the scene and the guest index but starts with resizing false, although
        // the source has it true.
        var copy = new SceneInfo(si);
        Assert.Equal(("X", 2, false), (copy.nextScene, copy.guestIndex, copy.resizing));
    }

    /// <summary>
    /// The fixture resets the run, so this menu plays its entrance, and the play button stays
    /// disabled until a key ends it.
    /// </summary>
    [Fact]
    public void MainMenuEntranceOncePerRunEndsOnAKeyAndEscapeAsksBeforeQuitting()
    {
        using var f = new ShellFixture();
        var main = f.screen<MainScene>();
        Assert.True(main.entranceRunning);
        Assert.False(main.playButton!.isEnabled);
        f.press(Key.Space);
        Assert.False(main.entranceRunning);
        Assert.True(main.playButton.isEnabled);
        // Every screen the menu leads to exists, so every button answers.
        Assert.True(f.button("Tutorial").isEnabled);
        Assert.True(f.button("Settings").isEnabled);
        Assert.True(f.button("More").isEnabled);
        Assert.True(f.button("Leaderboards").isEnabled);
        Assert.Equal("Riviera", Audio.AudioManager.Instance!.lastRequestedBackgroundTrack);

        // Refusing must leave the quit counter at 0 and accepting must raise it to 1; the counter
        // is fed by the manager's onQuit, so no process ends.
        f.press(Key.Escape);
        f.answer(false);
        Assert.Equal(0, f.quits);
        f.press(Key.Escape);
        f.answer(true);
        Assert.Equal(1, f.quits);

        // Shown again in the same run: buttons in place at once.
        f.click(f.button("Leaderboards"));
        f.waitFor(ShellScenes.kLeaderboards);
        f.press(Key.Escape);
        f.waitFor(ShellScenes.kMain);
        // Nothing resets the run between the two visits, so the entrance must not play again.
        Assert.False(f.screen<MainScene>().entranceRunning);
        Assert.True(f.screen<MainScene>().playButton!.isEnabled);
    }

    /// <summary>
    /// The two daily buttons must set the manager's dailyDeal and the plain one must leave it
    /// false, before any guest is chosen.
    /// </summary>
    [Theory]
    [InlineData("TimeDaily", true)]
    [InlineData("Time", false)]
    [InlineData("SolitaireDaily", true)]
    public void TheDealOfTheDayStartsFromTheModeChoice(string button, bool daily)
    {
        using var f = new ShellFixture();
        // The first Enter is used up by the entrance; only the second reaches the play button.
        f.press(Key.Enter); // ends the entrance
        f.press(Key.Enter); // play
        f.waitFor(ShellScenes.kGameSelection);
        f.click(f.button(button));
        f.waitFor(ShellScenes.kPlayerSelection);
        Assert.Equal(daily, f.gm.dailyDeal);
    }

    [Fact]
    public void AMenuLeftAloneRestsAndWakesAtTheNextInput()
    {
        using var f = new ShellFixture();
        f.press(Key.Enter); // ends the entrance
        var main = f.screen<MainScene>();
        // The extra 12 seconds give guests who are still on stage time to leave, since the stage
        // must be empty as well as the menu resting.
        f.host.runFor(MainScene.kRestAfterSeconds + 12f);
        Assert.True(main.resting);
        Assert.Empty(main.charactersOnStage);
        f.press(Key.Tab);
        Assert.False(main.resting);
        // Waking takes effect with the key press, but the next guest may take a while to appear,
        // hence a wait instead of a direct check.
        Assert.True(f.host.runUntil(() => main.charactersOnStage.Count > 0, 12f), "a guest walks again");
    }

    [Theory]
    [InlineData("Settings", "Settings")]
    [InlineData("More", "More")]
    [InlineData("Leaderboards", "Leaderboards")]
    [InlineData("Tutorial", "Tutorial")]
    public void EveryMenuButtonLeadsToItsScreenAndEscapeComesBack(string button, string scene)
    {
        using var f = new ShellFixture();
        f.press(Key.Enter); // ends the entrance
        f.click(f.button(button));
        f.waitFor(scene);
        if (scene == "Tutorial")
            return; // the tutorial asks before it is left (its own tests)
        f.press(Key.Escape);
        f.waitFor(ShellScenes.kMain);
    }

    /// <summary>
    /// Follows one classic game from empty seats to the first deal and checks that what was chosen
    /// on the screens is what the players in the flow carry.
    /// </summary>
    [Fact]
    public void ClassicRoadSeatsAHumanAndAComputerWithBackAtEachStep()
    {
        using var f = new ShellFixture();
        f.press(Key.Enter); // ends the entrance
        f.press(Key.Enter); // the default button: play
        f.waitFor(ShellScenes.kGameSelection);
        f.press(Key.Escape);
        f.waitFor(ShellScenes.kMain);
        f.click(f.screen<MainScene>().playButton!);
        f.waitFor(ShellScenes.kGameSelection);
        f.click(f.button("Classic"));
        f.waitFor(ShellScenes.kGuestSelection);
        var seats = f.screen<GuestSelectionScene>();
        // No seat is taken yet, so there is nothing to continue with.
        Assert.False(seats.continueButton.isEnabled);
        f.press(Key.Escape);
        f.waitFor(ShellScenes.kGameSelection);
        f.click(f.button("Classic"));
        f.waitFor(ShellScenes.kGuestSelection);

        // Seat 1: a human, chosen in the player selection (back keeps the seat empty).
        seats = f.screen<GuestSelectionScene>();
        f.click(seats.guestSelectors[0].humanSwitch);
        f.waitFor(ShellScenes.kPlayerSelection);
        f.press(Key.Escape);
        f.waitFor(ShellScenes.kGuestSelection);
        seats = f.screen<GuestSelectionScene>();
        Assert.False(seats.guestSelectors[0].isTaken);
        f.click(seats.guestSelectors[0].humanSwitch);
        f.waitFor(ShellScenes.kPlayerSelection);
        var ps = f.screen<PlayerSelectionScene>();
        f.press(Key.Right);
        // Lets the turn to the next figure finish, so that the selected character read below is
        // the one Enter will confirm.
        f.host.runFor(1f);
        var chosen = ps.characterSelector.getSelectedCharacter()!;
        f.type("Zoë");
        f.press(Key.Enter);
        f.waitFor(ShellScenes.kGuestSelection);
        seats = f.screen<GuestSelectionScene>();
        var g0 = seats.guestSelectors[0].guest!;
        // The name comes from the typed text, while country and gender come from the figure in
        // front.
        Assert.Equal(("Zoë", chosen.country, chosen.gender, PlayerType.Human), (g0.name, g0.country, g0.gender, g0.type));

        // Seat 2: a computer; the skill cycles; no nationality twice.
        f.click(seats.guestSelectors[1].computerSwitch);
        f.host.runFor(0.6f);
        var g1 = seats.guestSelectors[1].guest!;
        // A new computer guest starts at Medium, and one click on the skill switch moves it to
        // High.
        Assert.Equal(PlayerSkill.Medium, g1.skillLevel);
        Assert.NotEqual(g0.country, g1.country);
        f.click(seats.guestSelectors[1].skillSwitch);
        Assert.Equal(PlayerSkill.High, g1.skillLevel);
        // One human and one computer are enough to continue. With this seating the player side
        // switch of seat 1 stays hidden.
        Assert.True(seats.continueButton.isEnabled);
        Assert.False(seats.guestSelectors[0].playerSideSwitch.gameObject.activeSelf);

        f.click(seats.continueButton);
        f.waitForGame(ClassicControl.kSceneName);
        Assert.True(f.host.runUntil(() => GameControl.Instance?.flow is { gameStarted: true }, 20f));
        var players = GameControl.Instance!.flow!.players;
        Assert.Equal(2, players.Count);
        // Finds the players by type, not by position, so the test does not depend on the order of
        // play; Single also fails if a type appears twice.
        var zoe = players.Single(p => p.guest!.type == PlayerType.Human).guest!;
        Assert.Equal(("Zoë", g0.country), (zoe.name, zoe.country));
        Assert.Equal(PlayerSkill.High, players.Single(p => p.guest!.type == PlayerType.Robot).guest!.skillLevel);
    }

    public static IEnumerable<object[]> OnePlayerModes => [["Time", TimegameControl.kSceneName], ["Solitaire", SolitairyControl.kSceneName]];

    /// <summary>
    /// Both one-player modes take the same road: back out of the player selection once, then choose
    /// a guest and start without typing a name.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnePlayerModes))]
    public void OnePlayerRoadPicksTheGuestAndNameAndBackReturnsToTheModes(string button, string scene)
    {
        using var f = new ShellFixture();
        f.screen<MainScene>().finishEntrance();
        f.screen<MainScene>().startPressed();
        f.waitFor(ShellScenes.kGameSelection);
        f.click(f.button(button));
        f.waitFor(ShellScenes.kPlayerSelection);
        f.press(Key.Escape);
        f.waitFor(ShellScenes.kGameSelection);
        f.click(f.button(button));
        f.waitFor(ShellScenes.kPlayerSelection);
        var ps = f.screen<PlayerSelectionScene>();
        var before = ps.characterSelector.getSelectedCharacter()!;
        f.click(ps.genderButton);
        var chosen = ps.characterSelector.getSelectedCharacter()!;
        // The gender button swaps the figure's gender and leaves the country alone.
        Assert.Equal((before.country, before.gender == GenderType.Male ? GenderType.Female : GenderType.Male), (chosen.country, chosen.gender));
        // Nothing is typed, so the proposed name must become the guest's name. It is read before
        // the click, while the screen still exists.
        string proposal = ps.proposedName;
        f.click(ps.startButton);
        f.waitForGame(scene);
        Assert.True(f.host.runUntil(() => GameControl.Instance?.flow is { gameStarted: true }, 20f));
        var g = GameControl.Instance!.flow!.currentPlayer.guest!;
        Assert.Equal((chosen.country, chosen.gender, proposal), (g.country, g.gender, g.name));
        // The choice is also remembered by the manager, which is what the next player selection
        // can start from.
        Assert.Equal(chosen.country, f.gm.lastSelectedSingleGuest.country);
    }

    /// <summary>
    /// Accepting resumes the stored game at its move count; refusing goes on to the seats and
    /// deletes the stored game.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASavedGameOfTheModeIsOfferedForContinuing(bool yes)
    {
        using var f = new ShellFixture();
        // Seats set directly on the manager let the test load the game scene without passing the
        // selection screens.
        f.gm.nextSeats = [new(PlayerType.Human), new(PlayerType.Human)];
        f.transitions.loadScene(ClassicControl.kSceneName);
        f.waitForGame(ClassicControl.kSceneName);
        // Saves only once a human may move cards, so the stored state is one that play can resume
        // from.
        Assert.True(f.host.runUntil(() => GameControl.Instance is { canManipulateCards: true }, 30f));
        GameControl.Instance!.persistState();
        // Pushes out the pending save first, so that the load on the next line finds it.
        f.gm.savedGameService.flush();
        var saved = f.gm.savedGameService.load(ClassicControl.kSceneName)!.globalMoveCount;
        GameControl.Instance.cancelGame();
        f.waitFor(ShellScenes.kMain);
        f.screen<MainScene>().startGames();
        f.waitFor(ShellScenes.kGameSelection);
        f.click(f.button("Classic"));
        f.answer(yes);
        if (yes)
        {
            f.waitForGame(ClassicControl.kSceneName);
            Assert.True(f.host.runUntil(() => GameControl.Instance?.flow is { gameStarted: true }, 20f));
            Assert.Null(ModalAlert.Current); // not asked a second time
            Assert.Equal(saved, GameControl.Instance!.flow!.globalMoveCount);
        }
        else
        {
            f.waitFor(ShellScenes.kGuestSelection);
            Assert.False(f.gm.savedGameService.hasSavedGame(ClassicControl.kSceneName));
        }
    }
}
