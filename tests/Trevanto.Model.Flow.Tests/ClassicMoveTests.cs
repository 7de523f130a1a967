/*
 * Checks what one move does to the board, the hand, the score and the event list of a classic
 * game. Each test builds its own FlowFixture, puts up tables and, where needed, seated guests,
 * deals a fixed hand, calls start and then plays through f.game. The array h keeps the dealt
 * characters by slot, so their card IDs can still be named after the hand has changed. Every move
 * answers with a FlowResult, whose refusalKey and signalError tell how a refusal is presented.
 * GameInvariants.check returns null for a consistent game, which is why several tests end with it.
 */
using static Trevanto.Model.Flow.Tests.FlowFixture;

namespace Trevanto.Model.Flow.Tests;

/// <summary>One move of a classic game: seating, waiting, joker exchange, bar, limits and refusals.</summary>
public class ClassicMoveTests
{
    private const CountryType kIt = CountryType.Italy;
    private const CountryType kEs = CountryType.Spain;
    private const CountryType kJk = CountryType.Joker;

    /// <summary>
    /// The first guest at an empty table is accepted but scores 0 and is noted in pendingGuestID.
    /// The second guest clears that field and scores for the pair, so the whole gain arrives with
    /// the second result.
    /// </summary>
    [Fact]
    public void LoneGuestWaitsWithoutScoreAndItsPartnerScoresTheTable()
    {
        var f = new FlowFixture(players: 2);
        f.stand(0, kIt);
        Character[] h = f.hand(0, M(kIt), F(kIt), M(kEs), F(kEs), M(kEs));
        f.start();

        FlowResult first = f.game.playGuest(h[0].cardID, f.chair(0, 0));
        Assert.True(first.accepted);
        Assert.True(first.completedMove);
        Assert.Equal(0, first.points);
        Assert.Equal(h[0].cardID, f.board.pendingGuestID);
        Assert.Contains(f.events, e => e.kind == GameEventKind.GuestWaiting && e.cardID == h[0].cardID);

        // While a guest waits for a partner, the bar and the guest stack are both refused with the
        // same key, so the waiting guest cannot be left alone that way.
        Assert.Equal("noValidSecondGuest", f.game.sendGuestToBar(h[2].cardID).refusalKey);
        Assert.Equal("noValidSecondGuest", f.game.tapGuestStack().refusalKey);

        FlowResult second = f.game.playGuest(h[1].cardID, f.chair(0, 1));
        Assert.True(second.accepted);
        Assert.Equal(0, f.board.pendingGuestID);
        Assert.Equal(2 * 2 * 2, second.points); // two Italians at an Italian table: 2n, × 2 players
        Assert.Equal(8, f.current.score);
        Assert.Equal(8, f.game.recordedPointsOf(0));
        Assert.Equal(2, f.current.playedCardsInMove);
        // The waiting guest's seating is recorded as a move of its own, although it brought no
        // points.
        Assert.Equal(2, f.current.moves.Count);
    }

    /// <summary>
    /// A null key stands for a refusal without a text. It occurs with the error signal for a guest
    /// of the wrong country and without it after a joker exchange, so key and signal have to be
    /// checked separately.
    /// </summary>
    public static TheoryData<string, string?, bool> Limits => new()
    {
        // scenario, refusal key, signals error
        { "secondCardOpensTable", "newTableNotPossible", false },
        { "secondCardReplacesJoker", "jokerInSecondMove", false },
        { "afterBar", "finishedMove", true },
        { "afterTwoCards", "finishedMove", true },
        { "afterJokerExchange", null, false },
        { "barAfterOneCard", "playedAlreadyOneCard", true },
        { "tableIsFull", "drawTableCard", true },
        { "countryDoesNotFit", null, true },
    };

    /// <summary>
    /// All scenarios share one position: table 0 is Italian with two guests and two free chairs,
    /// table 6 is Italian and empty, and table 3 is Spanish with a joker and a woman. Each case
    /// first asserts that its permitted steps are accepted and leaves the refused step in r for the
    /// common checks at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public void MoveLimitsRefuseWithTheirText(string scenario, string? key, bool signal)
    {
        var f = new FlowFixture(players: 2);
        f.stand(0, kIt);
        f.stand(6, kIt);
        f.stand(3, kEs);
        f.seat(kIt, GenderType.Male, 0, 0);
        f.seat(kIt, GenderType.Female, 0, 1);
        Character joker = f.seat(kJk, GenderType.Male, 3, 0);
        f.seat(kEs, GenderType.Female, 3, 1);
        Character[] h = f.hand(0, M(kIt), F(kIt), M(kEs), M(kIt), F(kEs));
        f.start();
        FlowResult r;
        switch (scenario)
        {
            // The first guest joins two seated Italians, so nobody is waiting. The second guest
            // would fit table 6 by country and is refused because that table is still empty.
            case "secondCardOpensTable":
                Assert.True(f.game.playGuest(h[0].cardID, f.chair(0, 2)).accepted);
                r = f.game.playGuest(h[1].cardID, f.chair(6, 0));
                break;
            // The same Spanish man on the same chair is accepted as a first card in the
            // afterJokerExchange case. Here the card already played is what forbids the exchange.
            case "secondCardReplacesJoker":
                Assert.True(f.game.playGuest(h[0].cardID, f.chair(0, 2)).accepted);
                r = f.game.playGuest(h[2].cardID, f.chair(3, 0));
                break;
            case "afterBar":
                Assert.True(f.game.sendGuestToBar(h[4].cardID).accepted);
                r = f.game.playGuest(h[0].cardID, f.chair(0, 2));
                break;
            case "afterTwoCards":
                Assert.True(f.game.playGuest(h[0].cardID, f.chair(0, 2)).accepted);
                Assert.True(f.game.playGuest(h[1].cardID, f.chair(0, 3)).accepted);
                r = f.game.sendGuestToBar(h[2].cardID);
                break;
            // The exchange puts the joker into slot 2, which the Spanish man has just left. It
            // also ends the playing of guests, so an Italian who would fit table 0 is refused,
            // without text or signal.
            case "afterJokerExchange":
                Assert.True(f.game.playGuest(h[2].cardID, f.chair(3, 0)).accepted);
                Assert.Equal(joker.cardID, f.current.hand[2]);
                r = f.game.playGuest(h[0].cardID, f.chair(0, 2));
                break;
            case "barAfterOneCard":
                Assert.True(f.game.playGuest(h[0].cardID, f.chair(0, 2)).accepted);
                r = f.game.sendGuestToBar(h[4].cardID);
                break;
            case "tableIsFull":
                Assert.True(f.game.playGuest(h[0].cardID, f.chair(0, 2)).accepted);
                Assert.True(f.game.playGuest(h[1].cardID, f.chair(0, 3)).accepted);
                Assert.Equal(1, f.board.getFullTablesCount());
                Assert.Equal("drawTableCard", f.game.tapGuestStack().refusalKey);
                // With two cards played, the bar refuses with finishedMove even though the table
                // is full, as afterTwoCards shows with the same plays. Setting the count back to 0
                // lets the full table appear as the reason.
                f.current.playedCardsInMove = 0;
                r = f.game.sendGuestToBar(h[2].cardID);
                break;
            // The countryDoesNotFit scenario ends up here. A Spanish man is offered to an Italian
            // table, and masking the evaluation with CountryFits leaves NoFit.
            default:
                r = f.game.playGuest(h[2].cardID, f.chair(0, 2));
                Assert.Equal(SeatEval.NoFit, r.evalRecord.eval & SeatEval.CountryFits);
                break;
        }
        Assert.False(r.accepted);
        Assert.Equal(key, r.refusalKey);
        Assert.Equal(signal, r.signalError);
        Assert.Null(GameInvariants.check(f.game));
    }

    /// <summary>
    /// The joker fills slot 2 as soon as the Spanish man leaves it, so the hand still has five
    /// cards. That is why newMove reports the end of the turn although completedMove is false and
    /// nothing was drawn.
    /// </summary>
    [Fact]
    public void JokerExchangeEndsTheTurnWithTheJokerInThePlayedGuestsSlotAndNoPoints()
    {
        var f = new FlowFixture(players: 2);
        f.stand(3, kEs);
        Character joker = f.seat(kJk, GenderType.Male, 3, 0);
        f.seat(kEs, GenderType.Female, 3, 1);
        Character[] h = f.hand(0, F(kEs), F(kIt), M(kEs), M(kIt), F(kEs));
        f.fillHands();
        f.start();

        FlowResult r = f.game.playGuest(h[2].cardID, f.chair(3, 0));
        Assert.True(r.accepted);
        Assert.False(r.completedMove);
        Assert.Equal(0, f.current.score);
        Assert.Equal(joker.cardID, f.current.hand[2]);
        Assert.True(f.current.status.HasFlag(PlayerStatus.Joker));
        Assert.Equal(1, f.current.exchangedJokers);
        Assert.Equal(MoveCycle.TurnOver, f.game.newMove(r.completedMove));
        Assert.Null(GameInvariants.check(f.game));
    }

    [Fact]
    public void TwoTablesFilledByOneGuestScoreTimesPlayersTimesFullTables()
    {
        var f = new FlowFixture(players: 2);
        f.stand(0, kIt);
        f.stand(1, kIt);
        // Places 0 and 1 share two chairs: place 0 chair 2 (= place 1 chair 3) gets a man, place 0 chair 1
        // (= place 1 chair 0) stays free for the guest who fills both tables.
        f.seat(kIt, GenderType.Male, 0, 0);
        f.seat(kIt, GenderType.Female, 0, 3);
        f.seat(kIt, GenderType.Male, 0, 2);
        f.seat(kIt, GenderType.Male, 1, 1);
        f.seat(kIt, GenderType.Female, 1, 2);
        Character[] h = f.hand(0, F(kIt), M(kEs), M(kEs), M(kEs), M(kEs));
        f.start();

        FlowResult r = f.game.playGuest(h[0].cardID, f.chair(0, 1));
        Assert.True(r.accepted);
        // Filling a table leaves the move open, because the full tables still have to be replaced.
        Assert.False(r.completedMove);
        Assert.Equal(2, f.board.getFullTablesCount());
        int tables = f.board.tablesAtChair(Board.chairOfPlaceSeat(0, 1)).count;
        Assert.Equal(2, tables);
        // Four Italians at an Italian table give 2n = 8, for each of the two tables. The sum of 16
        // is multiplied by 2 players and by the 2 tables filled at once, which makes 64.
        Assert.Equal((8 + 8) * 2 * 2, r.points);
        Assert.Equal(2, f.current.tables);
        Assert.NotNull(f.game.nextTableCard);
    }

    [Fact]
    public void HelpHalvesTheNextSeatedGuestsPointsAndIsSpentOnce()
    {
        var f = new FlowFixture(players: 2);
        f.stand(0, kIt);
        f.seat(kIt, GenderType.Male, 0, 0);
        Character[] h = f.hand(0, F(kIt), M(kEs), M(kEs), M(kEs), M(kEs));
        f.start();

        FlowResult help = f.game.useHelp();
        Assert.True(help.accepted);
        Assert.Equal(h[0].cardID, help.help.cardID);
        Assert.Equal(2, f.current.helpCount);
        // A second request before any guest is seated costs no further help, so the count stays at
        // 2.
        f.game.useHelp();
        Assert.Equal(2, f.current.helpCount);

        FlowResult r = f.game.playGuest(help.help.cardID, help.help.seatPosIndex);
        // The pair is worth 2n = 4, times 2 players is 8, and the help halves it to 4.
        Assert.Equal(4 * 2 / 2, r.points);
        Assert.False(f.current.helpUsed);
        Assert.Contains(f.events, e => e.kind == GameEventKind.ScoreChanged && e.helpHalved);
    }

    /// <summary>
    /// The number of guests already at the bar is the zero-based seat of the next one. With 2
    /// guests there, seat 2 gives 3 × 2 = 6, or 3 after help. With 6 guests, seat 6 gives -4 × 2 =
    /// -8, and the help doubles a loss to -16 instead of halving it.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 3 * 2)] // seat 2 is worth 3, × 2 players
    [InlineData(true, 0, 3 * 2 / 2)] // gain halved after help
    [InlineData(true, 4, -4 * 2 * 2)] // seat 6 is worth -4: × 2 players, doubled after help
    public void BarPointsFollowTheSeatThePlayersAndTheHelp(bool help, int extraBar, int expected)
    {
        var f = new FlowFixture(players: 2);
        f.stand(0, kIt);
        Character[] h = f.hand(0, M(kEs), F(kEs), M(kEs), F(kEs), M(kEs));
        // The count is written directly, and the loop marks as many guests Small, so that the
        // counter and the cards describe the same bar.
        f.game.bar.barCount = 2 + extraBar;
        for (int i = 0; i < f.game.bar.barCount; i++)
            f.guest(CountryType.Cuba, i % 2 == 0 ? GenderType.Male : GenderType.Female).setFlag(CardState.Small, true);
        f.start();
        if (help)
            Assert.True(f.game.useHelp().accepted);
        FlowResult r = f.game.sendGuestToBar(h[0].cardID);
        Assert.True(r.completedMove);
        Assert.Equal(expected, r.points);
        Assert.Equal(expected, f.current.score);
        Assert.Null(GameInvariants.check(f.game));
    }

    [Fact]
    public void FullTableIsReplacedFromTheTableStackAndRecordedAsATableMove()
    {
        var f = new FlowFixture(players: 2);
        Table full = f.stand(0, kIt);
        f.seat(kIt, GenderType.Male, 0, 0);
        f.seat(kIt, GenderType.Female, 0, 1);
        f.seat(kIt, GenderType.Male, 0, 2);
        Character[] h = f.hand(0, F(kIt), M(kEs), M(kEs), M(kEs), M(kEs));
        f.start();

        Assert.True(f.game.playGuest(h[0].cardID, f.chair(0, 3)).accepted);
        // The replacement is already drawn when the table fills, but it waits in nextTableCard
        // until the full table is tapped. The invariants have to hold in this state in between,
        // too.
        Table? waiting = f.game.nextTableCard;
        Assert.NotNull(waiting);
        Assert.Contains(f.events, e => e.kind == GameEventKind.TablesFull && e.count == 1);
        Assert.Null(GameInvariants.check(f.game));

        FlowResult placed = f.game.tapFullTable(Board.placePosIndex(0));
        Assert.True(placed.completedMove);
        Assert.Same(waiting, f.board.tableAtPlace(0));
        Assert.Equal(CardState.Inactive, full.place);
        // The table card is recorded like a guest's move, as the last entry, with its own card ID
        // and the place index as its target.
        MoveData last = f.current.moves[^1];
        Assert.True(last.isTableCard);
        Assert.Equal(waiting!.cardID, last.cardID);
        Assert.Equal(Board.placePosIndex(0), last.dropPosIdx);
        Assert.Null(f.game.nextTableCard);
        Assert.Null(GameInvariants.check(f.game));
    }

    [Fact]
    public void RearrangingTheHandSwapsTwoSlots()
    {
        var f = new FlowFixture(players: 2);
        f.stand(0, kIt);
        Character[] h = f.hand(0, F(kIt), M(kEs), M(kIt), M(kEs), M(kEs));
        f.start();
        Assert.True(f.game.dropGuest(h[0].cardID, BoardTopology.handSlotPosIndex(2)).accepted);
        Assert.Equal(h[2].cardID, f.current.hand[0]);
        Assert.Equal(h[0].cardID, f.current.hand[2]);
        // The swap did not touch h[1], so it still lies in slot 1. Dropping a card on its own slot
        // is refused.
        Assert.False(f.game.dropGuest(h[1].cardID, BoardTopology.handSlotPosIndex(1)).accepted);
    }

    [Fact]
    public void ALiftedGuestCanBePlayedOrPutBackToItsSlot()
    {
        var f = new FlowFixture(players: 2);
        f.stand(0, kIt);
        f.seat(kIt, GenderType.Male, 0, 0);
        Character[] h = f.hand(0, M(kEs), F(kIt), F(kEs), M(kEs), M(kEs));
        f.start();

        // liftFromHand returns the slot the card came from, here 0.
        Assert.Equal(0, f.cards.liftFromHand(f.current, h[0]));
        FlowResult refused = f.game.playGuest(h[0].cardID, f.chair(0, 1));
        Assert.False(refused.accepted);
        // The refused play leaves the guest lifted, so it can still be put back and returns to its
        // old slot.
        Assert.True(f.cards.putCardBackToHand(f.current, h[0]));
        Assert.Equal(h[0].cardID, f.current.hand[0]);

        Assert.Equal(1, f.cards.liftFromHand(f.current, h[1]));
        Assert.True(f.game.playGuest(h[1].cardID, f.chair(0, 1)).accepted);
        Assert.Equal(0, f.current.hand[1]);
        Assert.Null(GameInvariants.check(f.game));

        Assert.Equal(2, f.cards.liftFromHand(f.current, h[2]));
        // Slot 1 holds 0 since h[1] was seated, so this drop moves the guest into an empty slot
        // instead of swapping two cards.
        Assert.True(f.game.dropGuest(h[2].cardID, BoardTopology.handSlotPosIndex(1)).accepted);
        Assert.Equal(h[2].cardID, f.current.hand[1]);
    }
}
