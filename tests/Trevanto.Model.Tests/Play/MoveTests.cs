/*
 * Drives guest seating, the bar and table clearing through the board and compares the returned
 * outcome with the player's score, hand and counters. Each test sets up its own fixture: tables
 * are stood at places, guests seated straight onto chairs, and further guests handed to a player.
 * The board's calls then change fixture and player together, so later assertions in a test depend
 * on the earlier calls. The number of cards played in the move is set by the tests themselves,
 * because the rules for a second card read it from the player.
 */
using System.Numerics;
using static Trevanto.Model.CountryType;
using static Trevanto.Model.GenderType;

namespace Trevanto.Model.Tests.Play;

public class MoveTests
{
    /// <summary>Lifts the guest out of its hand slot, as a touch does.</summary>
    private static void Lift(TrPlayer p, Character g)
    {
        // The slot has to be looked up before it is zeroed, since the id is what finds it. A guest
        // that is not in the hand gives -1, and the next line then throws.
        g.handSourceIndex = Array.IndexOf(p.hand, g.cardID);
        p.hand[g.handSourceIndex] = 0;
        g.state |= CardState.Lifted;
    }

    /// <summary>
    /// A guest alone at a table scores nothing and is kept as the pending guest. The second guest
    /// completes the pair: table score 4 times 2 players gives 8 points, credited in one go.
    /// </summary>
    [Fact]
    public void LoneGuestWaitsUntilASecondGuestJoinsItsTable()
    {
        var f = new ModelFixture();
        f.stand(0, Italy);
        f.stand(6, Spain);
        Character joker = f.seat(Joker, Male, 6, 0);
        f.seat(Spain, Female, 6, 2);
        Character man = f.guest(Italy, Male), woman = f.guest(Italy, Female), third = f.guest(Cuba, Male);
        TrPlayer p = ModelFixture.Player(man, woman, third);

        SeatOutcome first = f.board.seatGuest(p, man, f.chair(0, 0), [man, woman, third], players: 2);
        Assert.True(first.seated && first.guestWaits && first.completedMove);
        Assert.Equal((man.cardID, 0, 0), (f.board.pendingGuestID, first.points, p.score));
        Assert.Equal(f.chair(0, 0), first.chairPosIndex);
        Assert.Equal(0, p.hand[0]);
        // The caller counts the card. From here on the board judges the player's next card as the
        // second one of the move.
        p.playedCardsInMove = 1;

        // While a guest is pending, a visit to the bar and a joker exchange at another table are
        // both refused with the same key. The joker still on its chair shows that the refused
        // exchange changed nothing there.
        Assert.Equal("noValidSecondGuest", f.board.sendGuestToBar(p, third, f.bar, 2).refusalKey);
        Assert.Equal("noValidSecondGuest", f.board.seatGuest(p, f.guest(Spain, Male), f.chair(6, 0), [woman, third], 2).refusalKey);
        Assert.Equal(joker.cardID, f.board.tableAtPlace(6)!.guestSeats[0]);

        SeatOutcome second = f.board.seatGuest(p, woman, f.chair(0, 1), [woman, third], players: 2);
        Assert.True(second.seated && !second.guestWaits);
        Assert.Same(man, second.joinedPendingGuest);
        Assert.Equal(0, f.board.pendingGuestID);
        Assert.Equal((4, 8, 8), (second.tableScore, second.points, p.score));
        // Both seatings are recorded as moves and both count as cards played to tables, although
        // only the second one brought points.
        Assert.Equal(2, p.moves.Count);
        Assert.Equal(2, p.consecutiveCardsPlayedToTables);
    }

    [Fact]
    public void SecondCardMayNotOpenNewTables()
    {
        var f = new ModelFixture();
        f.stand(0, Italy);
        f.stand(6, Spain);
        f.seat(Italy, Male, 0, 0);
        f.seat(Italy, Female, 0, 2);
        Character spaniard = f.guest(Spain, Female);
        TrPlayer p = ModelFixture.Player(spaniard, f.guest(Spain, Male));
        p.playedCardsInMove = 1;
        // Place 0 already has two guests, while the table at place 6 is empty. As one card has
        // been played, seating there would open a new table. This refusal carries a key and leaves
        // signalError false, unlike a refusal for the wrong guest mix.
        SeatOutcome r = f.board.seatGuest(p, spaniard, f.chair(6, 1), f.cards.getListOfHandSupply(p), 1);
        Assert.Equal(("newTableNotPossible", false, false), (r.refusalKey, r.signalError, r.seated));
        Assert.False(new ClassicGameRules().checkAdditionalSeatingRulesFor(f.board, p, default, f.chair(6, 1)));
        Assert.True(new ClassicGameRules().checkAdditionalSeatingRulesFor(f.board, p, default, f.chair(0, 1)));
        // The chair is the one accepted just above. Only the record's joker flag differs, and that
        // alone turns the answer to false for a second card.
        Assert.False(new ClassicGameRules().checkAdditionalSeatingRulesFor(f.board, p, new SeatEvalRecord { replacingJoker = true }, f.chair(0, 1)));
    }

    [Fact]
    public void JokerExchangeSendsTheJokerToTheGuestsSlot()
    {
        var f = new ModelFixture();
        Table t = f.stand(0, Italy);
        Character joker = f.seat(Joker, Male, 0, 0);
        f.seat(Italy, Female, 0, 2);
        Character man = f.guest(Italy, Male), other = f.guest(Cuba, Female);
        TrPlayer p = ModelFixture.Player(other, man);
        p.helpUsed = true;

        // An exchange is refused as the second card, so the count is set to 1 for this attempt and
        // back to 0 before the exchange that has to succeed.
        p.playedCardsInMove = 1;
        Assert.Equal("jokerInSecondMove", f.board.seatGuest(p, man, f.chair(0, 0), [other, man], 1).refusalKey);
        p.playedCardsInMove = 0;

        // The guest was dealt to slot 1. Lifting empties that slot and keeps its number in
        // handSourceIndex, and the joker must arrive in exactly that slot.
        Lift(p, man);
        SeatOutcome r = f.board.seatGuest(p, man, f.chair(0, 0), f.cards.getListOfHandSupply(p), players: 2);
        Assert.True(r.seated);
        Assert.Same(joker, r.replacedJoker);
        Assert.Equal((1, joker.cardID, 0, 0), (r.jokerHandSlot, p.hand[1], r.points, p.score));
        Assert.Equal(man.cardID, t.guestSeats[0]);
        // The exchange has to undo both directions of the seating: the table now names the new
        // guest, and the joker's four table references are back to 0.
        Assert.All(joker.tables, id => Assert.Equal(0, id));
        Assert.True(p.status.HasFlag(PlayerStatus.Joker));
        // An exchange earns no points, yet it uses up the help flag and leaves the run of cards
        // played to tables at 0.
        Assert.Equal((1, false, 0), (p.exchangedJokers, p.helpUsed, p.consecutiveCardsPlayedToTables));
        Assert.False(r.completedMove);
        Assert.False(man.hasState(CardState.Lifted));
    }

    [Fact]
    public void OneGuestFillingTwoTablesMultipliesByPlayersAndFullTables()
    {
        var f = new ModelFixture();
        Table a = f.stand(0, Italy);
        Table b = f.stand(1, Italy);
        // Chair 1 of place 0 is chair 0 of place 1; chair 2 of place 0 is chair 3 of place 1.
        f.seat(Italy, Male, 0, 0); f.seat(Italy, Female, 0, 2); f.seat(Italy, Male, 0, 3);
        // Only sides 1 and 2 are filled here, because sides 0 and 3 of this table are chairs
        // shared with place 0. The chair left open is therefore the last one missing at both
        // tables.
        f.seat(Italy, Male, 1, 1); f.seat(Italy, Male, 1, 2);
        Character last = f.guest(Italy, Female);
        TrPlayer p = ModelFixture.Player(last);
        SeatOutcome r = f.board.seatGuest(p, last, f.chair(0, 1), [last], players: 2);
        // The two tables score 16 together. Times 2 players and times 2 full tables, that makes 64
        // points.
        Assert.Equal((16, 64, 2, 2), (r.tableScore, r.points, r.fullTablesCount, p.tables));
        Assert.False(r.completedMove);
        Assert.Equal([a, b], f.board.getListOfFullTables().OrderBy(t => t.placeIndex));

        FullTablesResult cleared = f.board.checkAndRemoveFullTables();
        // Two tables with four chairs each make 8 seats, but two chairs are shared, so 6 different
        // guests leave.
        Assert.Equal(6, cleared.guests.Count);
        Assert.All(cleared.guests, g => Assert.True(g.willBeRemoved && g.place == CardState.Inactive));
        // Clearing marks the guests inactive but leaves them listed at their tables. They come off
        // the chairs when the table is replaced.
        Assert.True(b.hostsGuest(last));

        // The point lies 0.3 beside place 1 and still resolves to that place, so the full table
        // standing there is the one chosen.
        Assert.Same(b, f.board.chooseFullTable(f.positions.nearestPlacePosIndex(f.positions.tablePlacePosition(1) + new Vector2(0.3f, 0))));
        Table next = f.cards.drawTableCard()!;
        // The return value is the number of full tables still to be replaced: 1 after the first
        // call, 0 after the second.
        Assert.Equal(1, f.board.replaceTable(b, next));
        Assert.Same(next, f.board.tableAtPlace(1));
        Assert.Equal(CardState.Inactive, b.place);
        Assert.False(a.hostsGuest(last));
        // Replacing the neighbour took the shared guest away from this table too, yet it still
        // reports itself full. That keeps it in the list of full tables until its own replacement.
        Assert.True(a.isFull);
        Assert.Equal([a], f.board.getListOfFullTables());
        Assert.Equal(0, f.board.replaceTable(a, f.cards.drawTableCard()!));
        Assert.Equal(0, f.board.getFullTablesCount());
        Assert.Null(f.board.chooseFullTable(Board.placePosIndex(0)));
        Assert.All(f.cards.guestStack, g => Assert.False(g.isSeated));
    }

    [Fact]
    public void GermanTablesAreCountedWhenCleared()
    {
        var f = new ModelFixture();
        f.stand(0, Germany);
        f.seat(Joker, Male, 0, 0); f.seat(Germany, Female, 0, 1); f.seat(Germany, Male, 0, 2); f.seat(Joker, Female, 0, 3);
        f.stand(6, Italy);
        f.seat(Joker, Male, 6, 0); f.seat(Italy, Female, 6, 1); f.seat(Italy, Male, 6, 2); f.seat(Italy, Female, 6, 3);
        // The tables are filled directly, without a scoring move, so clearing has to find the full
        // ones itself. Places 0 and 6 share no chair, which gives 8 guests. Jokers sit at both
        // tables, but only the table of the German country counts as German.
        FullTablesResult r = f.board.checkAndRemoveFullTables();
        Assert.Equal((2, 8, 1), (r.tables.Count, r.guests.Count, r.germanTables));
    }

    [Theory]
    [InlineData(6, false, 2, null, -8)]
    [InlineData(6, true, 2, null, -16)]
    [InlineData(2, true, 2, null, 3)]
    [InlineData(2, false, 1, null, 3)]
    [InlineData(0, false, 1, 5, 5)]
    [InlineData(2, false, 1, 0, 0)]
    public void BarPointsWithPlayersHelpAndStopwatch(int barCount, bool help, int players, int? multiplier, int points)
    {
        // The rows show that help doubles a loss, -8 becoming -16, but leaves a gain of 3 as it
        // is. A time multiplier of 0 turns those 3 points into 0.
        var f = new ModelFixture();
        Character g = f.guest(Cuba, Male);
        TrPlayer p = ModelFixture.Player(g);
        p.helpUsed = help;
        f.bar.barCount = barCount;
        BarOutcome r = f.board.sendGuestToBar(p, g, f.bar, players, multiplier);
        Assert.True(r.accepted);
        // The outcome reports whether help was applied, while the player's own flag is cleared by
        // the move in either case.
        Assert.Equal((points, points, help, false), (r.points, p.score, r.helpApplied, p.helpUsed));
        Assert.Equal((barCount + 1, 1, 0), (f.bar.barCount, p.bar, p.hand[0]));
        Assert.True(p.status.HasFlag(PlayerStatus.Bar));
        Assert.Equal(0, p.moves.Single().dropPosIdx);
        Assert.Equal(CardState.OnBoard | CardState.Small, g.state);
        // The seat follows from the count before the guest arrived: with 6 guests at the bar, the
        // new one takes the seventh bar seat.
        Assert.Equal(IndexedPositions.kFirstBarIndex + barCount, g.posIndex);
    }

    [Fact]
    public void TheTwentyFirstBarGuestFillsTheBar()
    {
        var f = new ModelFixture();
        // Setting the count directly spares seating twenty guests. The next guest is accepted and
        // the same outcome reports the bar as full.
        f.bar.barCount = 20;
        TrPlayer p = ModelFixture.Player();
        Assert.True(f.board.sendGuestToBar(p, f.guest(Cuba, Male), f.bar, 1).barFull);
        p.prepareForNextMove();
        // A full bar refuses by returning an outcome with default values, so accepted is false and
        // no key is given. Once a card has been played in the move, the refusal carries a key even
        // though the bar is still full.
        Assert.Equal(new BarOutcome(), f.board.sendGuestToBar(p, f.guest(Cuba, Female), f.bar, 1));
        p.playedCardsInMove = 1;
        Assert.Equal("playedAlreadyOneCard", f.board.sendGuestToBar(p, f.guest(Cuba, Female), f.bar, 1).refusalKey);
    }

    [Theory]
    [InlineData(false, null, 12)]
    [InlineData(true, null, 6)]
    [InlineData(false, 50, 600)]
    [InlineData(true, 50, 300)]
    [InlineData(false, 52, 624)]
    [InlineData(false, 0, 0)]
    [InlineData(false, 49, 588)]
    public void SeatedGuestPointsWithHelpAndStopwatch(bool help, int? multiplier, int points)
    {
        // A third guest makes a table score of 6, and 2 players make it 12. Help halves that to 6.
        // A multiplier of 50 gives 12 * 50 = 600, or 300 with help, and a multiplier of 0 wipes
        // out the points.
        var f = new ModelFixture();
        f.stand(0, Italy);
        f.seat(Italy, Male, 0, 0);
        f.seat(Italy, Female, 0, 2);
        Character g = f.guest(Italy, Male);
        TrPlayer p = ModelFixture.Player(g);
        p.helpUsed = help;
        // Starting at 2 keeps the three results apart: 2 when untouched, 3 when counted, 0 when
        // restarted. Using help brings it to 0 even without a stopwatch.
        p.cardsBelow10sec = 2;
        SeatOutcome r = f.board.seatGuest(p, g, f.chair(0, 1), [g], players: 2, timeMultiplier: multiplier);
        Assert.Equal((6, points, help), (r.tableScore, r.points, r.helpHalved));
        Assert.False(p.helpUsed);
        // Without a stopwatch the counter is left alone; with one it counts multipliers above 49 and restarts otherwise.
        Assert.Equal(help ? 0 : multiplier is null ? 2 : multiplier > 49 ? 3 : 0, p.cardsBelow10sec);
        Assert.Equal(help, Assert.Single(p.moves).helpUsed);
    }

    [Fact]
    public void RefusedSeatingKeepsTheBoard()
    {
        var f = new ModelFixture();
        f.stand(0, Italy);
        f.seat(Italy, Male, 0, 0);
        Character g = f.guest(Italy, Male);
        TrPlayer p = ModelFixture.Player(g);
        // The snapshot is taken before the attempt, so that any trace the refused seating left in
        // it would show up in the comparison.
        string before = f.snapshot();
        SeatOutcome r = f.board.seatGuest(p, g, f.chair(0, 1), [g], 1);
        Assert.False(r.seated);
        Assert.Null(r.refusalKey);
        Assert.True(r.signalError);
        // A second man next to a lone man breaks the gender rule. Such a refusal is told by
        // signalError and the evaluation record, with no refusal key.
        Assert.Equal(GenderType.Male, r.evalRecord.violatingGender);
        Assert.Equal(before, f.snapshot());
        Assert.Equal(g.cardID, p.hand[0]);
        // An occupied chair is reported by a flag of its own. The guest is still in the hand, so
        // the same player and guest serve for this second attempt.
        Assert.True(f.board.seatGuest(p, g, f.chair(0, 0), [g], 1).chairTaken);
    }
}
