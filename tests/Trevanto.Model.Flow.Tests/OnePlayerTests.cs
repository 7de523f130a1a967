using Trevanto.Model.Computer;
using static Trevanto.Model.Flow.Tests.FlowFixture;

namespace Trevanto.Model.Flow.Tests;

public class OnePlayerTests
{
    private const CountryType kIt = CountryType.Italy;
    private const CountryType kEs = CountryType.Spain;
    private const CountryType kDe = CountryType.Germany;
    private const CountryType kFr = CountryType.France;

    /// <summary>An Italian table at place 0 with a man on chair 0; only Italian women fit there.</summary>
    private static SoloFixture ItalianTable(bool time)
    {
        // With time set the fixture builds a TimeGame on a simulated stopwatch, otherwise a
        // SolitaireGame. The game is returned unstarted, so a test can still seat guests and fill
        // the hand before start.
        var f = new SoloFixture(time);
        f.stand(0, kIt);
        f.seat(kIt, GenderType.Male, 0, 0);
        return f;
    }

    /// <summary>
    /// Five guests fill the hand, and none is Italian or a Joker, so none fits beside the Italian
    /// man. The redraw test takes the first four and lets the stack supply the fifth.
    /// </summary>
    private static readonly (CountryType, GenderType)[] _unplayable = [M(kEs), F(kEs), M(kDe), F(kDe), M(kFr)];

    // ---- Ends ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTwentyFirstGuestAtTheBarLosesTheGame(bool time)
    {
        SoloFixture f = ItalianTable(time);
        Character[] h = f.hand(0, M(kEs), F(kIt));
        f.start();
        // Twenty guests are counted without moving any cards, so the next bar card is the
        // twenty-first.
        f.game.bar.barCount = 20;
        FlowResult r = f.game.apply(Move.ToBar(h[0].cardID));
        Assert.True(r.accepted && r.gameOver);
        Assert.Equal(GameOverReason.BarFull, f.game.gameOverReason);
        Assert.False(f.game.gameWon);
        Assert.Equal(MoveCycle.GameOver, f.game.newMove(true));
        // The Italian woman would fit chair 1, so the refusal comes from the game being over and
        // not from the seating rules.
        Assert.False(f.game.apply(Move.Drop(h[1].cardID, f.chair(0, 1))).accepted);
        Assert.Single(f.events, e => e.kind == GameEventKind.GameOver && e.reason == GameOverReason.BarFull);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFullTableWithoutATableCardWinsTheGame(bool time)
    {
        SoloFixture f = ItalianTable(time);
        // With the man on chair 0, these two leave chair 3 as the last free one, so a single drop
        // fills the table.
        f.seat(kIt, GenderType.Female, 0, 1);
        f.seat(kIt, GenderType.Male, 0, 2);
        Character[] h = f.hand(0, F(kIt), M(kEs));
        // The standing table has already left the stack and stays; the remaining table cards
        // become inactive, so nothing can replace the full table.
        f.emptyTableStack();
        f.start();
        FlowResult r = f.game.apply(Move.Drop(h[0].cardID, f.chair(0, 3)));
        // Here apply itself reports the end, whereas running out of guests shows up only in
        // newMove.
        Assert.True(r.accepted && r.gameOver);
        Assert.Equal(GameOverReason.NoTableCard, f.game.gameOverReason);
        Assert.True(f.game.gameWon);
        Assert.True(f.current.score > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLastGuestOfStackAndHandWinsTheGame(bool time)
    {
        SoloFixture f = ItalianTable(time);
        Character[] h = f.hand(0, F(kIt));
        // The hand must be dealt first, because guests are picked from those still in the stack
        // and none remain after this.
        f.emptyGuestStack();
        f.start();
        FlowResult r = f.game.apply(Move.Drop(h[0].cardID, f.chair(0, 1)));
        // The drop completes the move without ending the game; the empty hand and stack are
        // noticed when newMove looks for a next move.
        Assert.True(r.accepted && r.completedMove && !r.gameOver);
        Assert.Equal(MoveCycle.GameOver, f.game.newMove(true));
        Assert.Equal(GameOverReason.CardsExhausted, f.game.gameOverReason);
        Assert.True(f.game.gameWon);
    }

    // ---- The stopwatch ----

    // 60 s at the start of a move, minus one action's seconds: the multiplier of the drop.
    [Theory]
    [InlineData(8f, 4 * 52, 4)]
    [InlineData(0f, 4 * 60, 4)]
    [InlineData(11f, 4 * 49, 0)]
    [InlineData(60f, 0, 0)]
    public void ASeatedGuestScoresTheTablePointsTimesTheSecondsLeft(float secondsUsed, int points, int cardsBelow10sec)
    {
        SoloFixture f = ItalianTable(time: true);
        Character[] h = f.hand(0, F(kIt), M(kEs));
        f.start();
        // Starting from 3 shows both outcomes: a drop after 8 seconds raises the count to 4, while
        // one after 11 seconds resets it to 0.
        f.current.cardsBelow10sec = 3;
        // One tick takes this many seconds off the minute, so it must be set before the tick. With
        // 8 used, 52 remain and the drop scores 4 * 52 = 208; with 60 used the drop is still
        // accepted but scores 0.
        f.timer!.secondsPerAction = secondsUsed;
        f.timer.tick();
        FlowResult r = f.game.apply(Move.Drop(h[0].cardID, f.chair(0, 1)));
        Assert.True(r.accepted);
        // Two Italians of both genders: table score 4, one player.
        Assert.Equal((points, points, cardsBelow10sec), (r.points, f.current.score, f.current.cardsBelow10sec));
        Assert.Equal(points, f.game.recordedPointsOf(0));
    }

    [Fact]
    public void TheSolitaireHasNoStopwatch()
    {
        SoloFixture f = ItalianTable(time: false);
        Character[] h = f.hand(0, F(kIt), M(kEs));
        f.start();
        f.current.cardsBelow10sec = 3;
        // The same drop earns the bare table score of 4, and the count of quick cards stays
        // untouched at 3.
        Assert.Equal(4, f.game.apply(Move.Drop(h[0].cardID, f.chair(0, 1))).points);
        Assert.Equal(3, f.current.cardsBelow10sec);
    }

    [Fact]
    public void ABarCardOutsideBarModeScoresThePlainBarPoints()
    {
        SoloFixture f = ItalianTable(time: true);
        Character[] h = f.hand(0, M(kEs), F(kIt));
        f.start();
        Assert.False(f.game.bar.barMode);
        // Two guests already at the bar make index 2 the one that scores: the count before the new
        // card arrives. The seconds left do not multiply it outside bar mode.
        f.game.bar.barCount = 2;
        f.timer!.tick();
        FlowResult r = f.game.apply(Move.ToBar(h[0].cardID));
        Assert.Equal((true, BarModel.BarPointsAtIndex(2)), (r.accepted, r.points));
    }

    [Fact]
    public void AnUndoRestartsTheStopwatchAtTheFullMinute()
    {
        SoloFixture f = ItalianTable(time: true);
        Character[] h = f.hand(0, F(kIt), M(kEs), M(kDe));
        f.start();
        // One undo is granted by hand; undoMove spends it, which the final check for 0 confirms.
        f.current.undoCount = 1;
        Assert.True(f.game.apply(Move.Drop(h[0].cardID, f.chair(0, 1))).completedMove);
        f.game.newMove(true);
        // The clock has to run below 60 first, or the check after the undo would pass without any
        // restart.
        f.timer!.tick();
        f.timer.tick();
        Assert.True(f.timer.secondsLeft < 60f);
        Assert.True(f.game.undoMove());
        Assert.Equal(60f, f.timer.secondsLeft);
        Assert.Equal(0, f.current.undoCount);
    }

    // ---- The full unplayable hand ----

    [Fact]
    public void AFullUnplayableHandInTheSolitaireLeavesOnlyTheBar()
    {
        SoloFixture f = ItalianTable(time: false);
        Character[] h = f.hand(0, _unplayable);
        f.start();
        Assert.True(f.game.handFullAndUnplayable());
        Assert.Contains("MOVE TO BAR ONLY!", f.log.lines);
        // The solitaire counts the forced bar move in barModeCount but raises no BarModeChanged
        // event, as the last check shows.
        Assert.Equal(1, f.game.bar.barModeCount);
        Assert.False(f.game.anyGuestCanBeSeated());

        // Giving up one of five guests leaves the hand no longer full, so the next newMove neither
        // logs the message again nor raises the count.
        FlowResult r = f.game.apply(Move.ToBar(h[4].cardID));
        Assert.Equal((true, true, BarModel.BarPointsAtIndex(0)), (r.accepted, r.completedMove, r.points));
        f.game.newMove(true);
        Assert.Single(f.log.lines, l => l == "MOVE TO BAR ONLY!");
        Assert.Equal(1, f.game.bar.barModeCount);
        Assert.DoesNotContain(f.events, e => e.kind == GameEventKind.BarModeChanged);
    }

    [Fact]
    public void AFullUnplayableHandInTheTimeGameSpinsTheStopwatchUntilTheBarCard()
    {
        SoloFixture f = ItalianTable(time: true);
        Character[] h = f.hand(0, _unplayable);
        f.start();
        Assert.True(f.game.bar.barMode);
        Assert.Equal(1, f.game.bar.barModeCount);
        Assert.Single(f.events, e => e.kind == GameEventKind.BarModeChanged && e.count == 1);
        // Bar mode stops the clock: the bar card scores with the full minute.
        f.timer!.tick();
        FlowResult r = f.game.apply(Move.ToBar(h[4].cardID));
        Assert.Equal((true, BarModel.BarPointsAtIndex(0) * 60), (r.accepted, r.points));

        // Closing the move ends bar mode, announced by an event with count 0, and the clock starts
        // again from 60 and runs with the next tick.
        f.game.newMove(true);
        Assert.False(f.game.bar.barMode);
        Assert.Single(f.events, e => e.kind == GameEventKind.BarModeChanged && e.count == 0);
        Assert.Equal(60f, f.timer.secondsLeft);
        f.timer.tick();
        Assert.True(f.timer.secondsLeft < 60f);
    }

    // After bar mode the stack redraws a guest that would make the hand full and unplayable again, once
    // freely, the second time in a row only on a coin toss.
    [Theory]
    [InlineData(0, -1, false)]
    [InlineData(1, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(2, -1, true)]
    public void TheRedrawRuleAvoidsBarModeTwiceInARow(int barModeCount, int coin, bool redrawn)
    {
        SoloFixture f = ItalianTable(time: false);
        f.hand(0, _unplayable[..4]);
        // The stack holds two guests, one that fits nowhere on top of an Italian woman.
        var stack = f.cards.guestStack.ToList();
        int u = stack.FindIndex(g => g.place == CardState.InStack && g.country is not (kIt or CountryType.Joker));
        Character unplayable = stack[u];
        // The search begins after the unplayable guest, so the partner lies deeper in the list and
        // is not the card drawn first.
        Character partner = stack[stack.FindIndex(u + 1, g => g.place == CardState.InStack && g.country == kIt && g.gender == GenderType.Female)];
        f.emptyGuestStack(unplayable, partner);
        f.start();
        // The script is filled after start, so draws made while starting cannot use it up. The
        // coin goes in before the swap index because the queue answers in order; a coin of -1
        // marks the cases where no toss is expected, counts 0 and 2.
        f.game.bar.barModeCount = barModeCount;
        if (coin >= 0)
            f.random.then(coin);
        // The redrawn guest swaps places with the partner.
        f.random.then(f.cards.guestStack.ToList().IndexOf(partner));

        Assert.True(f.game.apply(Move.TapStack).accepted);
        Assert.Equal(redrawn ? partner.cardID : unplayable.cardID, f.current.hand[4]);
        Assert.Equal(redrawn, f.log.lines.Contains("** Re-drawing last card to prevent successive bar mode **"));
        Assert.Equal(coin == 0, f.log.lines.Contains("** Allowing bar mode a second time **"));
        // A kept fifth guest leaves five that fit nowhere; a redrawn one is the Italian woman, who
        // can sit beside the man.
        Assert.Equal(!redrawn, f.game.handFullAndUnplayable());
        Assert.Null(GameInvariants.check(f.game));
    }

    // ---- Moves ----

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void FinishingTheMoveWhileALoneGuestWaitsIsRefused(bool time, bool stackEmpty)
    {
        var f = new SoloFixture(time);
        // The table stays empty, so the first guest dropped there sits alone and is pending until
        // a second joins.
        f.stand(0, kIt);
        Character[] h = f.hand(0, M(kIt), F(kIt), M(kEs));
        if (stackEmpty)
            f.emptyGuestStack();
        f.start();
        FlowResult lone = f.game.apply(Move.Drop(h[0].cardID, f.chair(0, 0)));
        Assert.True(lone.accepted && lone.completedMove);
        Assert.Equal(MoveCycle.Continue, f.game.newMove(true));
        // The fingerprint includes the pending guest, the hands and the bar count, so comparing it
        // shows that the three refused moves changed none of them.
        string before = f.fingerprint();
        Assert.Equal("noValidSecondGuest", f.game.apply(Move.Finish).refusalKey);
        Assert.Equal("noValidSecondGuest", f.game.apply(Move.TapStack).refusalKey);
        Assert.Equal("noValidSecondGuest", f.game.apply(Move.ToBar(h[2].cardID)).refusalKey);
        Assert.Equal(before, f.fingerprint());

        Assert.True(f.game.apply(Move.Drop(h[1].cardID, f.chair(0, 1))).accepted);
        Assert.Equal(0, f.board.pendingGuestID);
        Assert.Equal(MoveCycle.Continue, f.game.newMove(true));
        Assert.Null(GameInvariants.check(f.game));
    }

    [Fact]
    public void EveryCompletedMoveIsTheUndoStep()
    {
        var f = new SoloFixture(type: PlayerType.Robot, seed: 11);
        f.current.undoCount = 3;
        f.game.setupGame();
        Assert.False(f.game.canUndo);
        var afterMove = new List<string> { f.fingerprint() };
        while (afterMove.Count < 4)
        {
            Move a = f.choice.checkForComputerMove() ?? Move.Finish;
            FlowResult r = f.game.apply(a);
            Assert.True(r.accepted, a + " refused: " + r);
            f.game.newMove(r.completedMove);
            if (r.completedMove)
                afterMove.Add(f.fingerprint());
        }
        int helps = f.current.helpCount;
        Assert.True(f.game.undoPossible(f.current));
        Assert.True(f.game.undoMove());
        Assert.Equal(afterMove[^2], f.fingerprint());
        Assert.Equal((2, helps), (f.current.undoCount, f.current.helpCount));
        Assert.Single(f.events, e => e.kind == GameEventKind.Restored);
        Assert.Null(GameInvariants.check(f.game));
        // Undone once, the move is played again before the next undo.
        Assert.False(f.game.canUndo);
    }

    [Fact]
    public void AMoveValueEntersByItsPositionIndexAndAnyOtherIndexIsRefused()
    {
        var f = new FlowFixture(players: 2);
        f.stand(0, kIt);
        f.seat(kIt, GenderType.Male, 0, 0);
        Character[] h = f.hand(0, F(kIt), M(kEs), F(kEs), M(kEs), M(kEs));
        Character other = f.hand(1, M(kIt))[0];
        f.start();
        string before = f.fingerprint();
        int[] chairs = [f.chair(0, 1), f.chair(0, 2), f.chair(0, 3)];
        // The range runs two steps past both ends of the valid indexes, so out-of-range values
        // must be refused as well as wrong ones.
        for (int idx = -2; idx < BoardTopology.count + 2; idx++)
        {
            // A guest of the other hand never enters; no index but the three free chairs of the table seats the Italian woman.
            Assert.False(f.game.apply(Move.Drop(other.cardID, idx)).accepted);
            // Slot 0 is not skipped, since the woman already lies there and dropping her on it
            // must be refused. Other slots and bar seats are legal targets that would change the
            // position, so they are left out.
            bool handSlot = BoardTopology.handSlotForPosIndex(idx) is >= 1;
            bool bar = BoardTopology.barSeatForPosIndex(idx) >= 0;
            if (handSlot || bar || chairs.Contains(idx))
                continue;
            Assert.False(f.game.apply(Move.Drop(h[0].cardID, idx)).accepted, "index " + idx);
            Assert.False(f.game.apply(Move.TapTable(idx)).accepted, "index " + idx);
        }
        Assert.Equal(before, f.fingerprint());
        // A kind outside the enum's named values must come back as a refusal, not as an exception.
        Assert.False(f.game.apply(new Move((MoveKind)99)).accepted);

        Assert.True(f.game.apply(Move.Drop(h[1].cardID, BoardTopology.handSlotPosIndex(4))).accepted);
        Assert.Equal(h[1].cardID, f.current.hand[4]);
        FlowResult seated = f.game.apply(Move.Drop(h[0].cardID, f.chair(0, 3)));
        // The same pair scores 4 in a one-player game; with two players the table score is doubled
        // to 8.
        Assert.Equal((true, 4 * 2), (seated.accepted, seated.points));
        Assert.Equal(f.chair(0, 3), h[0].posIndex);
        Assert.Equal(f.chair(0, 3), f.current.moves[^1].dropPosIdx);
        Assert.True(f.game.apply(Move.Finish).accepted);
        Assert.Null(GameInvariants.check(f.game));
    }
}
