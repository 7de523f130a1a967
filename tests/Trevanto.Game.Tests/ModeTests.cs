/*
 * Runs whole or partial games in the classic, solitaire and time scenes and compares them with the
 * model or with a second scene. The central check is the fingerprint: a game of one seed must end
 * alike on screen and in GameSimulation, whatever the window size, speed or resizes on the way.
 * Other tests save a time game, open a second fixture on the same data folder and read the
 * stopwatch there. GameControl and Stopwatch are reached through static instances that follow the
 * running scene, so they are read again after a scene change.
 */
using System.Numerics;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Tests;

/// <summary>The control family in its scenes: the same game on screen as without views, in every mode, at any size and speed.</summary>
public sealed class ModeTests
{
    private static readonly SeatSetup _high = new(PlayerType.Robot, PlayerSkill.High);
    private static readonly SeatSetup _low = new(PlayerType.Robot, PlayerSkill.Low);

    /// <summary>
    /// Plays the same game without a scene. The order of the skills is the order of the seats, so
    /// it must match the seats given to the fixture.
    /// </summary>
    private static string simulated(GameMode mode, ulong seed, params PlayerSkill[] skills)
    {
        var players = skills.Select((s, i) => new TrPlayer(new TrGuest(PlayerType.Robot, s, CountryType.None, GenderType.Male, "Seat " + i))).ToList();
        return GameFingerprint.Of(GameSimulation.PlayOne(players, seed, mode: mode));
    }

    private static string playToEnd(SceneFixture f, float maxSeconds = 4000f)
    {
        // While a scene is being replaced there may be no control or flow; the comparison with
        // true counts that as not yet over.
        Assert.True(f.host.runUntil(() => GameControl.Instance?.flow?.isGameOver == true, maxSeconds), "the game did not end");
        return GameFingerprint.Of(f.flow);
    }

    [Theory]
    [InlineData(GameMode.Classic, 11UL, 1280, 960, 1f)]
    [InlineData(GameMode.Classic, 12UL, 800, 600, 0.4f)]
    [InlineData(GameMode.Solitaire, 13UL, 1280, 720, 1.79f)]
    public void AGameOnScreenEndsExactlyAsTheSameGameWithoutViews(GameMode mode, ulong seed, int width, int height, float speed)
    {
        // The classic mode gets two computer seats, the solitaire one.
        var seats = mode == GameMode.Classic ? new[] { _high, _low } : new[] { _high };
        using var f = new SceneFixture(seats, seed, width: width, height: height, moveSpeed: speed, mode: mode);
        string screen = playToEnd(f);
        var skills = seats.Select(s => s.skill).ToArray();
        Assert.Equal(simulated(mode, seed, skills), screen);
    }

    [Fact]
    public void TwoTimeGamesOfOneSeedOnTheGameClockEndAlike()
    {
        // Each run has its own fixture, disposed before the next begins, so the second game cannot
        // profit from state of the first.
        string run()
        {
            using var f = new SceneFixture([_high], 21, mode: GameMode.Time);
            string end = playToEnd(f);
            return end;
        }
        Assert.Equal(run(), run());
    }

    [Fact]
    public void AResizeWhileComputersPlayRebuildsTheSceneAtOnceAndTheGameGoesOnUnchanged()
    {
        using var f = new SceneFixture([_high, _low], 31);
        f.host.runFor(40f);
        Assert.False(f.flow.isGameOver);
        var before = GameControl.Instance;
        var flow = f.flow;
        f.host.resize(1024, 600);
        f.host.runFor(0.3f);
        // The control belongs to the scene and is a new one after the resize, while the flow, the
        // game itself, is carried over as the same object.
        Assert.NotSame(before, GameControl.Instance);
        Assert.Same(flow, f.flow);
        // The new scene is laid out for the new size: the hand row sits inside the narrower view.
        float left = -f.world.mainCamera.viewWidth / 2f;
        // The camera's left edge is minus half the view width: a width of 10 gives -5, and the
        // first slot must then lie between -5 and -2.
        Assert.InRange(f.cards.handSlots[0].X, left, left + 3f);
        f.host.resize(1280, 960);
        f.host.runFor(5f);
        f.host.resize(900, 900);
        // After three resizes the end must still equal that of a simulation that knows no window.
        string screen = playToEnd(f);
        Assert.Equal(simulated(GameMode.Classic, 31, PlayerSkill.High, PlayerSkill.Low), screen);
    }

    [Fact]
    public void AClickOrAKeyDuringTheOpeningDealFinishesItAtOnce()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)]);
        f.host.runFor(1f);
        Assert.True(f.anyControl.isDealing);
        f.tap(new Vector2(0, 0));
        // Three steps are far shorter than the rest of the deal, so dealing can have ended only
        // through the tap.
        f.host.step(3);
        Assert.False(f.anyControl.isDealing);
        Assert.True(f.host.runUntil(() => f.anyControl.canManipulateCards, 2f));
        f.assertConsistent();

        // The same check with the back key, in a solitaire: during the deal it finishes the
        // dealing.
        using var g = new SceneFixture([new(PlayerType.Human)], mode: GameMode.Solitaire);
        g.host.runFor(1f);
        g.host.pressBack();
        g.host.step(3);
        Assert.False(g.anyControl.isDealing);
    }

    [Fact]
    public void OnePlayerScenesHaveOneHandBoardAndOnlyTheTimeGameAStopwatch()
    {
        using (var s = new SceneFixture([new(PlayerType.Human)], mode: GameMode.Solitaire))
        {
            s.waitForHuman();
            Assert.IsType<SolitairyControl>(s.anyControl);
            // One seat means one hand board; the stopwatch must be missing here and present in the
            // time game below.
            Assert.Single(s.anyControl.playerHandBoard);
            Assert.Null(Stopwatch.Instance);
        }
        using var t = new SceneFixture([new(PlayerType.Human)], mode: GameMode.Time);
        t.waitForHuman();
        Assert.IsType<TimegameControl>(t.anyControl);
        Assert.NotNull(Stopwatch.Instance);
    }

    /// <summary>
    /// The second value is the expected reading in whole percent, so a rest of 0.3 is compared as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(0.3f, 0f)]
    public void ATimeGameContinuesWithTheStopwatchAsItWasLeft(float left, float continued)
    {
        string folder;
        using (var f = new SceneFixture([new(PlayerType.Human)], 41, mode: GameMode.Time))
        {
            f.waitForHuman();
            playOneCard(f);
            var sw = Stopwatch.Instance!;
            // Sets the rest by hand and pauses, so the value cannot run on before it is stored.
            sw.restartTimer(left, false);
            sw.pause(true);
            f.anyControl.persistState();
            // Saving goes on in the background; flush makes sure the data is written before the
            // second fixture opens the folder.
            Assert.True(f.gm.savedGameService.flush());
            folder = f.folder;
            using var g = new SceneFixture([new(PlayerType.Human)], 41, dataFolder: folder, mode: GameMode.Time);
            Assert.True(g.host.runUntil(() => g.anyControl.gameStarted, 5f));
            g.host.step();
            // Precision 0 rounds both sides to whole numbers, which leaves room for the little
            // time the one step may take off.
            Assert.Equal(continued, Stopwatch.Instance!.getTimerPercentage(), 0);
        }
    }

    [Fact]
    public void AfterACrashTheTimeGameContinuesWithItsOwnStopwatchNotAnEarlierSessions()
    {
        using var f = new SceneFixture([new(PlayerType.Human)], 45, mode: GameMode.Time);
        // What an earlier session left in the settings.
        f.settings.setFloat("TimeGameTimerValue", 12f);
        f.settings.save();
        f.waitForHuman();
        playOneCard(f);
        f.host.runFor(3f);
        // The move's save wrote the stopwatch beside the game in the background, not in the settings.
        Assert.True(f.gm.savedGameService.flush());
        // The reading is stored as text with a point for decimals, so it is parsed with the
        // invariant culture whatever the machine's language is.
        float saved = float.Parse(f.gm.savedGames.getString("TimeGameTimerValue")!, System.Globalization.CultureInfo.InvariantCulture);
        // A value above 90 cannot be the 12 put into the settings at the start.
        Assert.True(saved > 90f, "stored " + saved);
        // The process dies here: nothing is left or paused.
        using var g = new SceneFixture([new(PlayerType.Human)], 45, dataFolder: f.folder, mode: GameMode.Time);
        // Both fixtures stay open here: the second one reads what has been written so far, without
        // the first having been left.
        Assert.True(g.host.runUntil(() => g.anyControl.gameStarted, 5f));
        g.host.step();
        Assert.Equal(saved, Stopwatch.Instance!.getTimerPercentage(), 0);
    }

    [Fact]
    public void ADamagedStoredStopwatchReadsAsZeroAndASavedGameOpensOnlyInItsMode()
    {
        using var f = new SceneFixture([new(PlayerType.Human)], 43, mode: GameMode.Time);
        f.waitForHuman();
        playOneCard(f);
        f.anyControl.persistState();
        // Overwrites the value after the state was saved and before the flush, so the damaged text
        // is what reaches the folder.
        f.gm.savedGames.setString("TimeGameTimerValue", "not a number");
        Assert.True(f.gm.savedGameService.flush());
        using (var g = new SceneFixture([new(PlayerType.Human)], 43, dataFolder: f.folder, mode: GameMode.Time))
        {
            Assert.True(g.host.runUntil(() => g.anyControl.gameStarted, 5f));
            g.host.step();
            // The damage costs only the stopwatch: it reads 0, and the moves of the saved game are
            // still there.
            Assert.Equal(0f, Stopwatch.Instance!.getTimerPercentage(), 1);
            Assert.NotEmpty(g.current.moves); // continued, not dealt anew
        }
        // The solitaire does not pick up the time game's save.
        using var s = new SceneFixture([new(PlayerType.Human)], 43, dataFolder: f.folder, mode: GameMode.Solitaire);
        // A fresh game may still be dealing, a continued one would have started; either state is
        // enough to look at the moves.
        Assert.True(s.host.runUntil(() => s.anyControl.isDealing || s.anyControl.gameStarted, 5f));
        Assert.Empty(s.current.moves);
    }

    [Fact]
    public void UndoInTheTimeGameRestartsTheStopwatchAtAFullMinute()
    {
        using var f = new SceneFixture([new(PlayerType.Human)], 47, mode: GameMode.Time);
        f.waitForHuman();
        // Grants one undo, which is used up below: the count goes from 1 to 0.
        f.current.undoCount = 1;
        playOneCard(f);
        f.host.runFor(5f);
        // The reading must have dropped first, or the 100 after the undo would prove nothing.
        Assert.True(Stopwatch.Instance!.getTimerPercentage() < 95f);
        Assert.True(f.anyControl.undoPossible(f.current));
        f.anyControl.undoMove();
        f.host.step();
        Assert.Equal(100f, Stopwatch.Instance.getTimerPercentage(), 0);
        Assert.Equal(0, f.current.undoCount);
        f.assertConsistent();
    }

    [Fact]
    public void AComputerSolitaireEndsInTheResultDialogAndLeavesNoSavedGame()
    {
        using var f = new SceneFixture([_high], 51, mode: GameMode.Solitaire);
        playToEnd(f);
        // The dialog comes some time after the game is over, so it is waited for and not expected
        // at once.
        Assert.True(f.host.runUntil(() => ModalAlert.Current is not null, 10f));
        Assert.Contains(f.flow.currentPlayer.score.ToString(System.Globalization.CultureInfo.InvariantCulture), ModalAlert.Current!.alertText!.text);
        f.answer(true);
        // The fixture counts the end only after the dialog has been answered.
        Assert.True(f.host.runUntil(() => f.finished == 1, 3f));
        Assert.Null(f.savedState);
        Assert.Empty(f.gm.solitairyScores); // a computer's score is not a high score
    }

    [Fact]
    public void AFullHandThatNobodyCanSeatTurnsBarModeOnAndABarCardTurnsItOff()
    {
        using var f = new SceneFixture([new(PlayerType.Human)], 61, mode: GameMode.Time);
        f.waitForHuman();
        var p = new TrPlayer(new TrGuest(PlayerType.Human, PlayerSkill.High, CountryType.Italy, GenderType.Female, "P0"));
        // Builds a game by hand, beside the scene's own one, because a dealt hand would seldom be
        // blocked. Its cards must be in place before startPrepared shows it.
        var g = new TimeGame(p, new SeededRandomSource(3), new StopwatchTimer(), EngineModelLog.Instance);
        g.registry.setupStacks();
        // The board gets a single table, an Italian one, and the hand five guests from Spain and
        // France, so no guest can be seated.
        var italian = g.registry.tableStack.First(t => t.country == CountryType.Italy);
        g.board.putTableAtPlace(italian, 0);
        var hand = g.registry.guestStack.Where(x => x.country is CountryType.Spain or CountryType.France).Take(5).ToArray();
        // Both sides of a hand card are set: its own state and the player's slot that holds it.
        for (int i = 0; i < hand.Length; i++)
        {
            hand[i].setPlace(CardState.OnBoard);
            CardRegistry.PutIntoHandSlot(p, i, hand[i]);
        }
        g.registry.showHand(p);
        f.anyControl.startPrepared(g);
        f.host.runFor(1f);
        var bar = Bar.BarManager.Instance!;
        // The model and the view keep a bar mode of their own, so both are checked here and after
        // the move.
        Assert.True(g.bar.barMode);
        Assert.True(bar.barMode);
        Assert.Equal("Barmodus", Audio.AudioManager.Instance!.currentBackgroundTrack);
        Assert.True(bar.isBlinking);
        Assert.True(Stopwatch.Instance!.isSpinning);

        // The one move left is to the bar. It frees a slot, so the hand is no longer full and bar
        // mode ends.
        f.drag(f.slotOf(hand[0]), bar.barPositionAtIndex(0));
        f.host.runFor(2.5f);
        Assert.True(hand[0].hasState(CardState.Small));
        Assert.False(g.bar.barMode);
        Assert.False(bar.barMode);
        Assert.Equal("Coffee", Audio.AudioManager.Instance.currentBackgroundTrack);
        Assert.False(Stopwatch.Instance.isSpinning);

        // Undone, the game is back in bar mode: the hand spins again instead of a fresh minute running.
        p.undoCount = 1;
        // The undo count is raised after the move; with one undo granted the bar card can be taken
        // back.
        Assert.True(f.anyControl.undoPossible(p));
        f.anyControl.undoMove();
        f.host.runFor(0.5f);
        Assert.True(g.bar.barMode);
        Assert.True(Stopwatch.Instance.isSpinning);
    }

    /// <summary>Plays one guest of the hand: to a chair where it joins others, else to the bar.</summary>
    private static void playOneCard(SceneFixture f)
    {
        // Seated guests show in the moves and bar guests in the bar count, so the sum rises
        // whichever way the card goes.
        int before = f.current.moves.Count + f.flow.bar.barCount;
        if (f.validSeat() is { } m)
            f.drag(f.slotOf(m.guest), m.chair);
        else
            f.drag(f.slotOf(f.flow.handSupply()[0]), Bar.BarManager.Instance!.barPositionAtIndex(f.flow.bar.barCount));
        f.host.runFor(2.5f);
        Assert.True(f.current.moves.Count + f.flow.bar.barCount > before, "a card was played");
    }
}
