/*
 * Walks the classic game through its turn cycle and checks what newMove answers after each step.
 * Most tests script a position with FlowFixture, call start(), apply guest, stack or bar actions
 * and pass their completedMove to newMove, whose MoveCycle says whether the turn continues, is
 * over or the game has ended. A finished turn stays blocked until the next player is switched in
 * and the switch is reported complete. Other tests cover undo, snapshots, redraws and the opening
 * deal, often closing with GameInvariants.check, where null means no broken rule. Step is the
 * shared helper that lets a computer play one move.
 */
using static Trevanto.Model.Flow.Tests.FlowFixture;

namespace Trevanto.Model.Flow.Tests;

/// <summary>The turn cycle: end of turn, passing the turn, the empty guest stack, the end conditions, undo.</summary>
public class ClassicTurnTests
{
    private const CountryType kIt = CountryType.Italy;
    private const CountryType kEs = CountryType.Spain;

    /// <summary>Table 0 Italian with a man and a woman; hand: Italian man and woman, three Spaniards.</summary>
    private static (FlowFixture f, Character[] h) Table0(int players = 2, PlayerType type = PlayerType.Human)
    {
        var f = new FlowFixture(players, type);
        f.stand(0, kIt);
        f.stand(6, kEs);
        f.seat(kIt, GenderType.Male, 0, 0);
        f.seat(kIt, GenderType.Female, 0, 1);
        Character[] h = f.hand(0, M(kIt), F(kIt), M(kEs), F(kEs), M(kEs));
        f.fillHands();
        return (f, h);
    }

    [Fact]
    public void TurnEndsOnlyWhenTheHandIsFullAgainAndPassesToAPreparedNextPlayer()
    {
        (FlowFixture f, Character[] h) = Table0();
        Assert.Equal(MoveCycle.Continue, f.start());
        FlowResult r = f.game.playGuest(h[0].cardID, f.chair(0, 2));
        Assert.Equal(MoveCycle.Continue, f.game.newMove(r.completedMove));
        Assert.True(f.game.tapGuestStack().accepted);
        Assert.Equal(5, f.game.handCount(f.current));
        // The hand went from five to four with the drop and back to five with the draw, so a
        // further card is refused.
        Assert.False(f.game.tapGuestStack().accepted);

        // Kept in a variable because f.current points to the next player once the turn has passed.
        TrPlayer first = f.current;
        Assert.Equal(MoveCycle.TurnOver, f.game.newMove(false));
        // After TurnOver the game takes no further move: asking again gives Blocked, not a second
        // TurnOver that could pass the turn twice.
        Assert.Equal(MoveCycle.Blocked, f.game.newMove(false));
        f.game.switchToNextGameplayer();
        Assert.Equal(1, f.game.currentPlayerIndex);
        Assert.Equal(1, f.game.globalMoveCount);
        Assert.Equal(1, first.moveCount);
        Assert.Equal(PlayerStatus.Cleared, f.current.status);
        Assert.Empty(f.current.moves);
        // The switch alone does not lift the block. The new player is already prepared, but moves
        // are held until switchCompleted() is called.
        Assert.True(f.game.blockNewMove);
        f.game.switchCompleted();
        Assert.False(f.game.blockNewMove);
        Assert.Contains(f.events, e => e.kind == GameEventKind.TurnPassed && e.fromPlayerIndex == 0 && e.playerIndex == 1);
    }

    [Fact]
    public void OneGuestPlayedAndOneDrawnWithFourInHandIsNotFinished()
    {
        (FlowFixture f, Character[] h) = Table0();
        f.start();
        f.game.playGuest(h[0].cardID, f.chair(0, 2));
        f.game.playGuest(h[1].cardID, f.chair(0, 3));
        // The two guests took chairs 2 and 3 beside the pair already seated, so the table is full
        // and has to be tapped away before the stack gives a card.
        f.game.tapFullTable(Board.placePosIndex(0));
        Assert.True(f.game.tapGuestStack().accepted);
        Assert.Equal(4, f.game.handCount(f.current));
        // Five cards less two played plus one drawn makes four, so the turn goes on; the second
        // draw restores five and ends it.
        Assert.Equal(MoveCycle.Continue, f.game.newMove(false));
        Assert.True(f.game.tapGuestStack().accepted);
        Assert.Equal(MoveCycle.TurnOver, f.game.newMove(false));
    }

    /// <summary>
    /// With nothing left to draw a hand cannot be refilled, so the end of the turn depends on the
    /// move alone: it is over after a bar card, two guests, an explicit finish, or one guest with
    /// no possible second.
    /// </summary>
    public static TheoryData<string, MoveCycle> EmptyStack => new()
    {
        { "barCard", MoveCycle.TurnOver },
        { "twoCards", MoveCycle.TurnOver },
        { "oneCardWithASecondPossible", MoveCycle.Continue },
        { "oneCardThenFinished", MoveCycle.TurnOver },
        { "oneCardNoSecondPossible", MoveCycle.TurnOver },
        { "noCardYet", MoveCycle.Continue },
    };

    [Theory]
    [MemberData(nameof(EmptyStack))]
    public void WithAnEmptyGuestStackTheTurnEndsOnceTheMoveIsDone(string scenario, MoveCycle expected)
    {
        (FlowFixture f, Character[] h) = Table0();
        f.emptyGuestStack();
        f.start();
        // Stays at its default for the row without a card, so newMove is told there that no move
        // was completed.
        FlowResult r = default;
        switch (scenario)
        {
            case "barCard":
                r = f.game.sendGuestToBar(h[2].cardID);
                break;
            case "twoCards":
                f.game.playGuest(h[0].cardID, f.chair(0, 2));
                r = f.game.playGuest(h[1].cardID, f.chair(0, 3));
                Assert.True(f.game.tapFullTable(Board.placePosIndex(0)).completedMove);
                // r holds the result of the second drop, but it was the tap on the full table that
                // completed the move, so that fact is carried over by hand.
                r = r with { completedMove = true };
                break;
            case "oneCardWithASecondPossible":
                r = f.game.playGuest(h[0].cardID, f.chair(0, 2));
                break;
            case "oneCardThenFinished":
                f.game.playGuest(h[0].cardID, f.chair(0, 2));
                r = f.game.finishMove();
                break;
            case "oneCardNoSecondPossible":
                // The hand slot and the card's own place both record who holds it, so both are
                // changed to take the woman out of the game.
                f.current.hand[1] = 0; // without the Italian woman no second guest fits
                h[1].setPlace(CardState.Inactive);
                r = f.game.playGuest(h[0].cardID, f.chair(0, 2));
                Assert.False(f.game.anyGuestCanBeSeated());
                break;
            default:
                // With no card played there is no move to finish, so the finish is refused and the
                // turn stays open.
                Assert.False(f.game.finishMove().accepted);
                break;
        }
        Assert.Equal(expected, f.game.newMove(r.completedMove));
        // Holds in every row: an empty stack never gives a card, whether or not the turn is over.
        Assert.False(f.game.tapGuestStack().accepted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FinishingAMoveWhileAGuestWaitsIsRefusedUntilItsPartnerSits(bool stackEmpty)
    {
        var f = new FlowFixture(2);
        f.stand(0, kIt);
        Character[] h = f.hand(0, M(kIt), F(kIt), M(kEs), F(kEs), M(kEs));
        f.fillHands();
        if (stackEmpty)
            f.emptyGuestStack();
        f.start();
        // The man sits down alone at an empty table, so he becomes the pending guest and the move
        // cannot end before a partner joins him.
        f.game.playGuest(h[0].cardID, f.chair(0, 0));
        Assert.Equal(h[0].cardID, f.board.pendingGuestID);
        string before = f.fingerprint();
        FlowResult finish = f.game.apply(Move.Finish);
        Assert.Equal(("noValidSecondGuest", true), (finish.refusalKey, finish.signalError));
        Assert.Equal("noValidSecondGuest", f.game.apply(Move.TapStack).refusalKey);
        // Neither refusal may change the position, so the fingerprint from before the two attempts
        // must still match.
        Assert.Equal(before, f.fingerprint());
        Assert.Equal(MoveCycle.Continue, f.game.newMove(false));

        Assert.True(f.game.apply(Move.Drop(h[1].cardID, f.chair(0, 1))).accepted);
        // Zero means that nobody waits: the woman's arrival at the same table clears the pending
        // guest.
        Assert.Equal(0, f.board.pendingGuestID);
        Assert.Contains(f.events, e => e.kind == GameEventKind.PendingGuestJoined && e.cardID == h[0].cardID);
        // Two cards were played, so three remain and two draws bring the hand back to five. With
        // an empty stack there is nothing to draw and the completed move ends the turn by itself.
        if (!stackEmpty)
        {
            Assert.True(f.game.tapGuestStack().accepted);
            Assert.True(f.game.tapGuestStack().accepted);
        }
        Assert.Equal(MoveCycle.TurnOver, f.game.newMove(true));
        Assert.Null(GameInvariants.check(f.game));
    }

    [Fact]
    public void GameEndsWhenTheStackAndTheCurrentHandAreEmpty()
    {
        // No hand is dealt here, so both stack and hand are empty and start() alone must find the
        // game over, before any move.
        var f = new FlowFixture(2);
        f.stand(0, kIt);
        f.emptyGuestStack();
        f.start();
        Assert.True(f.game.isGameOver);
        Assert.Equal(GameOverReason.CardsExhausted, f.game.gameOverReason);
        Assert.Contains("*** ClassicGame: Game Over ***", f.log.lines);
        Assert.Contains(f.events, e => e.kind == GameEventKind.GameOver && e.reason == GameOverReason.CardsExhausted);
        Assert.False(f.game.tapGuestStack().accepted);
    }

    [Fact]
    public void GameEndsWhenTheLastBarSeatIsTaken()
    {
        (FlowFixture f, Character[] h) = Table0();
        // Leaves one bar seat free. The counter moves no cards by itself, so the loop takes as
        // many guests out of the stack; each pass finds a new one because the last is no longer
        // marked InStack.
        f.game.bar.barCount = BarModel.kMaxBarSeats - 1;
        for (int i = 0; i < f.game.bar.barCount; i++)
        {
            Character g = f.cards.guestStack.First(x => x.place == CardState.InStack);
            g.setPlace(CardState.OnBoard);
            g.setFlag(CardState.Small, true);
        }
        f.start();
        FlowResult r = f.game.sendGuestToBar(h[2].cardID);
        Assert.True(r.gameOver);
        // The move that ends the game is still scored: -16 * 2 = -32 points.
        Assert.Equal(-16 * 2, r.points);
        Assert.Equal(GameOverReason.BarFull, f.game.gameOverReason);
        // The end of the game outranks a completed move: newMove(true) answers GameOver here and
        // not TurnOver.
        Assert.Equal(MoveCycle.GameOver, f.game.newMove(true));
        Assert.Null(GameInvariants.check(f.game));
    }

    [Fact]
    public void GameEndsWhenAFullTableFindsNoTableCard()
    {
        (FlowFixture f, Character[] h) = Table0();
        // A third guest leaves only chair 3 free, so the Italian woman dropped there fills the
        // table.
        f.seat(kIt, GenderType.Male, 0, 2);
        // Takes every remaining table card out of play, so the full table finds no successor.
        foreach (Table t in f.cards.tableStack.Where(t => t.place == CardState.InStack))
            t.setPlace(CardState.Inactive);
        f.start();
        FlowResult r = f.game.playGuest(h[1].cardID, f.chair(0, 3));
        // The drop is accepted and ends the game at once; running out of table cards does not
        // refuse the guest.
        Assert.True(r.accepted);
        Assert.True(r.gameOver);
        Assert.Equal(GameOverReason.NoTableCard, f.game.gameOverReason);
        Assert.Null(f.game.nextTableCard);
    }

    [Fact]
    public void UndoReturnsToTheTurnStartOnceAndKeepsTheHelps()
    {
        (FlowFixture f, Character[] h) = Table0();
        f.start();
        string atStart = f.fingerprint();
        // At the start of a turn nothing has been played, so there is nothing to go back to.
        Assert.False(f.game.canUndo);
        f.game.useHelp();
        FlowResult r = f.game.playGuest(h[0].cardID, f.chair(0, 2));
        f.game.newMove(r.completedMove);
        Assert.True(f.game.canUndo);
        Assert.True(f.game.undoMove());
        Assert.Equal(atStart, f.fingerprint());
        // The single undo is used up, which is why the second attempt below is refused although a
        // card has been played again.
        Assert.Equal(0, f.current.undoCount);
        Assert.Equal(2, f.current.helpCount);
        // The points of the play that was taken back are gone from the record too.
        Assert.Equal(0, f.game.recordedPointsOf(0));

        // The card is read from the hand again after the undo, so the same chair is filled from
        // the restored position.
        r = f.game.playGuest(f.current.hand[0], f.chair(0, 2));
        f.game.newMove(r.completedMove);
        Assert.False(f.game.undoMove());
        Assert.Null(GameInvariants.check(f.game));
    }

    [Fact]
    public void DrawingClearsTheUndoTarget()
    {
        (FlowFixture f, Character[] h) = Table0();
        f.start();
        FlowResult r = f.game.playGuest(h[0].cardID, f.chair(0, 2));
        f.game.newMove(r.completedMove);
        Assert.True(f.game.canUndo);
        f.game.tapGuestStack();
        // Undo is gone with the tap itself, with no newMove in between.
        Assert.False(f.game.canUndo);
    }

    [Fact]
    public void ASnapshotRestoresTheExactPositionAndStackOrder()
    {
        var f = new FlowFixture(3, PlayerType.Robot);
        f.game.setupGame();
        var choice = f.choice;
        // Up to forty computer moves bring the game to a position no script would build; the loop
        // stops early if the game ends.
        for (int i = 0; i < 40 && !f.game.isGameOver; i++)
            Step(f.game, choice);
        GameSnapshot snap = f.game.takeSnapshot();
        string before = f.fingerprint();
        int stackBefore = f.cards.guestSupplyCount;
        // Plays on so that the game has moved away from the snapshot and restore has real
        // differences to reverse.
        for (int i = 0; i < 30 && !f.game.isGameOver; i++)
            Step(f.game, choice);
        Assert.True(f.game.restore(snap));
        Assert.Equal(before, f.fingerprint());
        Assert.Equal(stackBefore, f.cards.guestSupplyCount);
        Assert.Null(GameInvariants.check(f.game));
        Character? next = f.cards.drawGuestCard();
        // Drawing proves the order of the stack, not just its size: the card drawn must be the
        // first guest in the snapshot whose low three state bits say InStack.
        Assert.Equal(snap.content.guests.First(g => (g.card.state & 7) == (byte)CardState.InStack).card.cardID, next?.cardID);

        // Continuing the save in a new game: the same position, the same computer moves from there.
        var g = new FlowFixture(3, PlayerType.Robot);
        Assert.True(g.game.restoreSaved(snap.content, snap.globalMoveCount));
        // The draw just above took a card out of f, so f goes back to the snapshot once more
        // before the two games are compared.
        Assert.True(f.game.restore(snap));
        Assert.Equal(f.fingerprint(), g.fingerprint());
        g.game.startGame(true);
        f.game.startGame(true);
        // Both choices get their own source with the same seed, so a differing answer can only
        // come from a differing game.
        var sameRandomF = new Computer.ComputerMoveChoice(f.game, new SeededRandomSource(9));
        var sameRandomG = new Computer.ComputerMoveChoice(g.game, new SeededRandomSource(9));
        // The moves are only asked for and not performed, so the position stands still while both
        // random sources advance in step.
        for (int i = 0; i < 10; i++)
            Assert.Equal(sameRandomF.checkForComputerMove(), sameRandomG.checkForComputerMove());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 20)]
    public void TheStackTapRedrawsAnUnplayableFifthGuestOnlyInRepeatedBarMode(int barModeCount, int redraws)
    {
        var f = new FlowFixture(2);
        f.stand(0, kIt);
        f.hand(0, M(kEs), F(kEs), M(kEs), F(kEs));
        // The only table is Italian and the hand Spanish. With the Italians and jokers left in the
        // stack taken out, no draw can give a guest that fits, and a redraw never succeeds early.
        foreach (Character g in f.cards.guestStack.Where(g => g.place == CardState.InStack && (g.country == kIt || g.isJoker)))
            g.setPlace(CardState.Inactive);
        f.game.bar.barModeCount = barModeCount;
        f.start();
        int inStack = f.cards.guestSupplyCount;
        Assert.True(f.game.tapGuestStack().accepted);
        // A barModeCount of 2 gives twenty redraws before the card is accepted after all; 0 gives
        // none.
        Assert.Equal(redraws, f.log.lines.Count(l => l == "** Re-drawing last card to prevent successive bar mode **"));
        // Redrawn guests go back to the stack, so even after twenty redraws the supply is just one
        // smaller.
        Assert.Equal(inStack - 1, f.cards.guestSupplyCount);
        Assert.Equal(5, f.game.handCount(f.current));
        Assert.Null(GameInvariants.check(f.game));
    }

    [Fact]
    public void TheFirstPlayersOpeningHandCanAlwaysSeatAGuest()
    {
        for (ulong seed = 1; seed <= 30; seed++)
        {
            var f = new FlowFixture(4, PlayerType.Robot, PlayerSkill.Medium, seed);
            f.game.setupGame();
            Assert.True(f.board.guestsCanBePlayed(f.game.handSupply(), f.current));
            // Four hands of five take 20 of the 100 guests, and the twelve tables laid out take 12
            // of the 24 table cards.
            Assert.Equal(100 - 20, f.cards.guestSupplyCount);
            Assert.Equal(24 - 12, f.cards.tableSupplyCount);
            // The deal raises one event per card, not one per hand: 5 * 4 = 20.
            Assert.Equal(5 * 4, f.events.Count(e => e.kind == GameEventKind.HandDealt));
            Assert.Null(GameInvariants.check(f.game));
        }
    }

    /// <summary>
    /// Lets the computer choose and perform one move, and passes the turn if that move ended it.
    /// Without passTurn the next call would find the game blocked. The chosen move may be null and
    /// goes on to perform as it is.
    /// </summary>
    internal static void Step(ClassicGame game, Computer.ComputerMoveChoice choice)
    {
        Move? a = choice.checkForComputerMove();
        FlowResult r = Computer.ComputerTurn.perform(game, choice, a);
        if (game.newMove(r.completedMove) == MoveCycle.TurnOver)
            game.passTurn();
    }
}
