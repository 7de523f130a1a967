/*
 * Brings games to their end, saves and continues them, and checks what is left when a scene is
 * unloaded. The short tests set up a position directly in the model, refresh the display where
 * needed and then make one deciding move by drag. The long ones let computer seats, or scripted
 * touches, play on and check after steps or turns that model and table still agree. assertEnded
 * holds the checks shared by the tests that end on a single move. The saving test runs three
 * scenes in turn over one data folder, which is all that connects them.
 */
using Trevanto.Engine.Core;
using Trevanto.Game.App;
using Trevanto.Game.Bar;
using Trevanto.Game.Board;
using Trevanto.Game.Cards;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Model;
using Trevanto.Model.Flow;
using static Trevanto.Game.Tests.Arranged;

namespace Trevanto.Game.Tests;

/// <summary>The end conditions, the saved game and continuing it.</summary>
public class EndAndSaveTests
{
    /// <summary>
    /// Makes a new setup at each use, so two seats written as [H, H] do not share one object.
    /// </summary>
    private static SeatSetup H => new(PlayerType.Human);

    /// <summary>
    /// Expects a game that is already over, waits up to five seconds for the ranking and then
    /// answers it. The saved state must be gone before the answer, so that an ended game cannot be
    /// continued, and the finish must be reported exactly once after it.
    /// </summary>
    private static void assertEnded(SceneFixture f, GameOverReason reason)
    {
        Assert.Equal(reason, f.game.gameOverReason);
        Assert.True(f.host.runUntil(() => ModalAlert.Current is not null, 5f), "ranking shown");
        Assert.StartsWith("Final ranking", ModalAlert.Current!.alertText!.text);
        Assert.Null(f.savedState);
        Assert.Contains("*** ClassicGame: Game Over ***", f.world.logger.entries.Select(e => e.message));
        Assert.NotEmpty(f.gm.classicGameScores);
        f.answer(true);
        f.host.runFor(1f);
        Assert.Equal(1, f.finished);
    }

    [Fact]
    public void TheTwentyFirstBarGuestEndsTheGameOneAndAHalfSecondsLater()
    {
        using var f = new SceneFixture([H, H]);
        var a = new Arranged(f);
        a.stand(0, kIt);
        // The count and the guests' places describe the same thing and are set together; with only
        // one of them changed, assertConsistent would have a contradictory position to judge.
        a.game.bar.barCount = BarModel.kMaxBarSeats - 1;
        for (int i = 0; i < a.game.bar.barCount; i++)
        {
            // The search starts afresh each time round; setPlace has taken the previous guest out
            // of the stack, so the next one is found.
            var g = a.game.registry.guestStack.First(x => x.place == CardState.InStack);
            g.setPlace(CardState.OnBoard);
            g.setFlag(CardState.Small, true);
            g.posIndex = IndexedPositions.kFirstBarIndex + i;
        }
        var h = a.hand(0, M(kEs), F(kEs), M(kIt), F(kIt), M(kFr));
        a.fillHands();
        a.start();
        // Checks the hand-made position before the move, so that a mistake in the setup is not
        // blamed on the game.
        f.assertConsistent();
        // Positions count from 0, so index 20 is the twenty-first place, the only one left.
        f.drag(f.slotOf(h[0]), BarManager.Instance!.barPositionAtIndex(20));
        f.host.runFor(1.2f);
        Assert.True(f.game.isGameOver);
        // At 1.2 s the game is over in the model but the ranking is still held back, which leaves
        // the player time to see the last move.
        Assert.Null(ModalAlert.Current);
        Assert.Equal(-16 * 2, f.current.score);
        assertEnded(f, GameOverReason.BarFull);
    }

    [Fact]
    public void AFullTableWithoutATableCardEndsTheGame()
    {
        using var f = new SceneFixture([H, H]);
        var (a, h) = Standard(f);
        // Taking the remaining tables out of the stack leaves nothing to draw when the drag below
        // fills a table.
        foreach (var t in a.game.registry.tableStack.Where(t => t.place == CardState.InStack))
            t.setPlace(CardState.Inactive);
        // The model was changed behind the display's back, so the shown counts have to be
        // refreshed by hand.
        f.cards.showStackCounts();
        f.drag(f.slotOf(h[1]), a.chair(0, 3));
        f.host.runFor(1.5f);
        Assert.True(f.game.isGameOver);
        Assert.Null(a.game.nextTableCard);
        assertEnded(f, GameOverReason.NoTableCard);
    }

    [Fact]
    public void EmptyStackPassesTheTurnOnceTheMoveIsDoneAndTheGameEndsWhenAHandRunsOut()
    {
        // Computer seats play it out: with the guest stack empty a move that is done passes the turn,
        // so the game always finishes; it ends when the stack and the current hand are both empty.
        using var f = new SceneFixture([new(PlayerType.Robot, PlayerSkill.High), new(PlayerType.Robot, PlayerSkill.Low)], moveSpeed: 0.4f);
        // The stack may only be cut once dealing is over, because the hands are dealt from it.
        Assert.True(f.host.runUntil(() => GameControl.Instance is ClassicControl { isDealing: false, gameStarted: true }, 20f));
        // Leaves four guests in the stack, so the game soon reaches the phase where moves are made
        // without drawing.
        foreach (var g in f.game.registry.guestStack.Where(g => g.place == CardState.InStack).Skip(4))
            g.setPlace(CardState.Inactive);
        int steps = 0;
        var failures = new List<string>();
        // Runs inside the game's own step. A failed check is therefore caught and noted here, not
        // thrown into the game code; the wait below stops at the first note and the test reports
        // it.
        f.control.stepCompleted += () =>
        {
            steps++;
            try
            {
                f.assertConsistent();
            }
            catch (Exception e) when (failures.Count < 3)
            {
                failures.Add("step " + steps + ": " + e.Message);
            }
        };
        bool finished = f.host.runUntil(() => f.game.isGameOver || failures.Count > 0, 600f);
        // Comes before the check for a finished game, because a failure also ends the wait and its
        // message tells more.
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(finished, "game finished");
        Assert.Equal(GameOverReason.CardsExhausted, f.game.gameOverReason);
        Assert.Equal(0, f.game.registry.guestSupplyCount);
        Assert.Empty(f.game.handSupply());
        // Guards against passing with a handler that was hardly called, which would have checked
        // nothing.
        Assert.True(steps > 5);
        Assert.True(f.host.runUntil(() => ModalAlert.Current is not null, 5f));
        Assert.Null(f.savedState);
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(3UL)]
    public void HumansByTouchAndAComputerPlayAGameToItsEndWithoutAStall(ulong seed)
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human, farSide: true), new(PlayerType.Robot, PlayerSkill.Low)],
            seed: seed, moveSpeed: 0.4f);
        // The limit of 200 turns makes a game that never ends fail at the last assertion and not
        // run forever.
        for (int turn = 0; turn < 200 && !f.control.isGameOver; turn++)
        {
            f.waitIdle(120f);
            // The game can end while waiting for it to come to rest, and then there is no turn
            // left to play.
            if (f.control.isGameOver)
                break;
            int before = f.game.globalMoveCount;
            if (f.current.guest!.type == PlayerType.Human)
                f.playHumanTurn();
            else
                f.host.runUntil(() => f.current.guest!.type == PlayerType.Human || f.control.isGameOver, 120f);
            // A turn has to end the game or raise the global move count, otherwise play has
            // stalled; the message gives the state it stalled in.
            Assert.True(f.control.isGameOver || f.game.globalMoveCount > before,
                $"turn {turn} did not pass: {f.current.status}, {f.current.playedCardsInMove} played, {f.game.handCount(f.current)} in hand, stack {f.game.registry.guestSupplyCount}");
            // Model and table are compared only at rest, since cards in flight belong to a step
            // that is not finished.
            if (!f.control.isGameOver && f.host.runUntil(() => f.control.canManipulateCards, 30f))
                f.assertConsistent();
        }
        Assert.True(f.control.isGameOver);
    }

    [Fact]
    public void ComputerGameRunsToItsEndWithEveryGuestAndTableAccountedForAfterEveryStep()
    {
        using var f = new SceneFixture([new(PlayerType.Robot, PlayerSkill.High), new(PlayerType.Robot, PlayerSkill.Medium),
            new(PlayerType.Robot, PlayerSkill.Low)], seed: 21, moveSpeed: 0.4f);
        int steps = 0;
        // Longer frames mean fewer of them for a whole game, which may take up to 3000 s of game
        // time.
        f.host.frameSeconds = 1f / 30f;
        Assert.True(f.host.runUntil(() => GameControl.Instance is ClassicControl { isDealing: false, gameStarted: true }, 20f));
        var failures = new List<string>();
        f.control.stepCompleted += () =>
        {
            steps++;
            try
            {
                f.assertConsistent();
            }
            catch (Exception e) when (failures.Count < 3)
            {
                failures.Add("step " + steps + ": " + e.Message);
            }
        };
        bool finished = f.host.runUntil(() => f.game.isGameOver || failures.Count > 0, 3000f);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(finished, "game finished");
        Assert.True(steps > 50);
        // Any reason will do, as the course of the game decides which end condition is met first.
        Assert.NotEqual(GameOverReason.None, f.game.gameOverReason);
    }

    [Fact]
    public void ClosingKeepsTheLastCommittedMoveAndContinuingRestoresItExactly()
    {
        // A unique name keeps parallel or earlier runs from supplying a saved game of their own.
        var folder = Path.Combine(Path.GetTempPath(), "trevanto-continue-" + Guid.NewGuid().ToString("N"));
        string committed, nextDrawn;
        try
        {
            using (var f = new SceneFixture([H, new(PlayerType.Human, farSide: true)], dataFolder: folder))
            {
                f.playHumanTurn();
                f.waitForHuman();
                var move = f.validSeat()!.Value;
                f.drag(f.slotOf(move.guest), move.chair);
                f.host.runFor(3f);
                f.replaceTables();
                Assert.NotNull(f.savedState);
                committed = Fingerprint(f.game);
                // The fingerprint is joined by the next five guests in the stack, so a restored
                // game must also go on drawing in the same order.
                nextDrawn = string.Join(",", f.game.registry.guestStack.Where(g => g.place == CardState.InStack).Take(5).Select(g => g.cardID));
                // A second move starts; the save written while it animates holds the position before it.
                var again = f.validSeat()!.Value;
                f.drag(f.slotOf(again.guest), again.chair);
                // Two frames start the move without finishing it, which the next line confirms
                // before the save is forced.
                f.host.step(2);
                Assert.True(f.control.isAnimating);
                f.control.persistState();
                // The process dies here: no further save.
            }
            // The seats given here do not mention the far side, so the second player's upsideDown
            // below can only come from the save.
            using (var g = new SceneFixture([H, H], dataFolder: folder, askToContinue: true))
            {
                Assert.True(g.host.runUntil(() => ModalAlert.Current is not null, 3f));
                // The text may be wrapped to fit the box, so line breaks are turned into spaces
                // before comparing.
                Assert.Equal("Continue the saved game?", ModalAlert.Current!.alertText!.text.Replace("\n", " "));
                g.answer(true);
                g.waitForHuman();
                Assert.Equal(committed, Fingerprint(g.game));
                Assert.True(g.game.players[1].guest!.upsideDown);
                Assert.Equal(nextDrawn, string.Join(",", g.game.registry.guestStack.Where(c => c.place == CardState.InStack).Take(5).Select(c => c.cardID)));
                g.assertConsistent();
            }
            // Continuing did not use up the save, so the question comes again. Declining it must
            // deal a new game, seen by the 90 guests left in the stack.
            using (var h = new SceneFixture([H, H], dataFolder: folder, askToContinue: true))
            {
                Assert.True(h.host.runUntil(() => ModalAlert.Current is not null, 3f));
                h.answer(false);
                h.waitForHuman();
                Assert.Equal(90, h.game.registry.guestSupplyCount);
            }
        }
        finally
        {
            // The scenes are disposed by their using blocks before this runs, so the folder is
            // removed even after a failed assertion.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void NoStaticInstanceSurvivesItsScene()
    {
        using var f = new SceneFixture([H, H]);
        f.waitForHuman();
        f.world.scenes.loadSceneNow(SceneFixture.kEmptyScene);
        // One more frame lets the unloading finish before the references are checked.
        f.host.step();
        Assert.Null(GameControl.Instance);
        Assert.Null(CardManager.Instance);
        Assert.Null(BoardManager.Instance);
        Assert.Null(BarManager.Instance);
        Assert.Null(FunctionMenu.Instance);
        Assert.Null(MessageBox.Instance);
        Assert.Null(PlayerHandInfo.OpenInfo);
        // The log shows that these references were cleared by their owners and did not just happen
        // to be null.
        foreach (var name in new[] { "GameControl", "CardManager", "BoardManager", "BarManager", "ScoreBoard", "MessageBox" })
            Assert.True(f.world.logger.contains($"Clearing static {name} instance ref."), name);
        // The game manager outlives the scene, unlike the references above.
        Assert.NotNull(GameManager.Instance);
        Assert.Equal(1f, f.world.clock.timeScale);
    }
}

/// <summary>
/// Covers the turn of a human once no guest can be drawn: a tap on the empty stack's place ends it.
/// </summary>
public class EmptyStackHumanTests
{
    [Fact]
    public void WithTheStackEmptyATapWhereItStoodFinishesTheMoveAndPassesTheTurn()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)]);
        var (a, h) = Standard(f);
        foreach (var g in a.game.registry.guestStack.Where(g => g.place == CardState.InStack))
            g.setPlace(CardState.Inactive);
        f.cards.showStackCounts();
        Assert.False(f.cards.guestStackCard!.activeSelf);
        Assert.True(f.cards.guestStackEmptyMarker!.activeSelf, "the empty stack's place says where to end the move");
        f.drag(f.slotOf(h[2]), a.chair(6, 2));
        f.host.runFor(2f);
        // After two seconds the turn is still with the first player, so placing a guest alone does
        // not pass it.
        Assert.Equal(0, a.game.currentPlayerIndex);
        f.tap(f.cards.guestStackPosition);
        f.host.runFor(3f);
        Assert.Equal(1, a.game.currentPlayerIndex);
        // The empty stack gives no replacement for the guest just played, so four stay in the
        // hand.
        Assert.Equal(4, a.game.handCount(a.game.players[0]));
        f.waitForHuman();
        f.assertConsistent();
    }
}
