/*
 * Checks the verdicts of Board.checkPlacing on putting a guest on a chair, and the scoring and
 * seat bookkeeping beside it. Tests set up tables with stand and seat, then compare the SeatEval
 * flags and the fields that name a violation. The arguments after the chair are a pending guest
 * and the list of hand guests; both may be null, and the list decides whether a lone guest or a
 * joker exchange is allowed. Later tests cover evaluateScore, scoreTables, placeGuest and the
 * neighbour lists that these work on.
 */
using static Trevanto.Model.CountryType;
using static Trevanto.Model.GenderType;

namespace Trevanto.Model.Tests.Seating;

public class SeatingRuleTests
{
    /// <summary>
    /// A plain fit is exactly these two flags; the tests compare the whole value, so an extra flag
    /// counts as a failure.
    /// </summary>
    private const SeatEval kValid = SeatEval.CountryFits | SeatEval.TotalNumberFits;

    [Theory]
    [InlineData(Italy, Male, 7, Male)]
    [InlineData(Italy, Female, 3, GenderType.None)]
    [InlineData(Joker, Male, 7, Male)]
    [InlineData(Germany, Female, 2, GenderType.None)]
    public void GenderBalanceAtATableWithOneMan(CountryType country, GenderType gender, int eval, GenderType violating)
    {
        // One man is seated, so a second man breaks the balance while a woman restores it. A joker
        // takes part with its own gender, hence 7 for the joker man, and the German woman gets 2
        // because only her country is wrong. The violation fields are filled just for the 7 rows.
        var f = new ModelFixture();
        Table t = f.stand(0, Italy);
        f.seat(Italy, Male, 0, 0);
        SeatEvalRecord r = f.board.checkPlacing(f.guest(country, gender), f.chair(0, 1), null, null);
        Assert.Equal((SeatEval)eval, r.eval);
        Assert.Equal(violating, r.violatingGender);
        Assert.Equal(violating == GenderType.None ? CountryType.None : Italy, r.violatingCountry);
        Assert.Same(violating == GenderType.None ? null : t, r.violatedTable);
        Assert.False(r.replacingJoker);
    }

    [Fact]
    public void ThreeGuestsOfOneGenderWithOneOfTheOtherAreBalancedEnough()
    {
        var f = new ModelFixture();
        f.stand(0, Italy);
        f.seat(Italy, Male, 0, 0);
        f.seat(Italy, Female, 0, 1);
        Assert.Equal(kValid, f.board.checkPlacing(f.guest(Italy, Male), f.chair(0, 2), null, null).eval);
        // With two men and a woman seated, a third man still fitted in the first check as 2 to 1;
        // here a further man would make it 3 to 1 and is refused, while a woman makes 2 to 2.
        f.seat(Italy, Male, 0, 2);
        SeatEvalRecord r = f.board.checkPlacing(f.guest(Italy, Male), f.chair(0, 3), null, null);
        Assert.Equal(kValid | SeatEval.ConstellationViolated, r.eval);
        Assert.Equal(kValid, f.board.checkPlacing(f.guest(Italy, Female), f.chair(0, 3), null, null).eval);
    }

    // Chair 2 of place 0 touches places 0 (Italy), 1 (Spain, one woman seated) and 11 (France).
    [Theory]
    [InlineData(France, Male, 3)]
    [InlineData(Italy, Male, 3)]
    [InlineData(Germany, Male, 2)]
    [InlineData(Spain, Female, 7)]
    [InlineData(Joker, Female, 7)]
    public void InnerChairTouchingThreeTables(CountryType country, GenderType gender, int eval)
    {
        // One matching country among the three tables is enough, so the Frenchman and the Italian
        // pass and the German does not. The seated Spanish woman is what the gender check meets: a
        // man makes her table 1 to 1, but a second woman gives 7, even as a joker.
        var f = new ModelFixture();
        f.stand(0, Italy);
        f.stand(1, Spain);
        f.stand(11, France);
        f.seat(Spain, Female, 1, 1);
        Assert.Equal(3, f.board.tablesNextToSeat(f.chair(0, 2)).count);
        Assert.Equal((SeatEval)eval, f.board.checkPlacing(f.guest(country, gender), f.chair(0, 2), null, null).eval);
    }

    [Theory]
    [InlineData(Italy, Female, 3)]
    [InlineData(Joker, Female, 3)]
    [InlineData(Italy, Male, 20)]
    [InlineData(Germany, Female, 20)]
    public void LoneGuestAtEmptyTablesNeedsAPartnerInTheHand(CountryType partnerCountry, GenderType partnerGender, int eval)
    {
        // A guest alone at an empty table is accepted only if another hand card could join him, so
        // the partner has to be of the other gender and either match the table's country or be a
        // joker. An Italian man fails on gender, a German woman on country. The list also holds
        // the guest himself, who does not count as his own partner.
        var f = new ModelFixture();
        f.stand(0, Italy);
        Character first = f.guest(Italy, Male);
        Character partner = f.guest(partnerCountry, partnerGender);
        string before = f.snapshot();
        SeatEvalRecord r = f.board.checkPlacing(first, f.chair(0, 0), null, [first, partner]);
        Assert.Equal((SeatEval)eval, r.eval);
        Assert.Equal(GenderType.None, r.violatingGender);
        Assert.Null(r.violatedTable);
        // Looking for a partner must leave no trace of the first guest on the chair.
        Assert.Equal(before, f.snapshot());
    }

    [Fact]
    public void LoneGuestWithoutAHandListHasNoPartner()
    {
        var f = new ModelFixture();
        f.stand(0, Italy);
        // A null list gives the same 20 as a hand without a suitable partner, so callers that want
        // the partner search have to pass the hand.
        Assert.Equal((SeatEval)20, f.board.checkPlacing(f.guest(Italy, Male), f.chair(0, 0), null, null).eval);
    }

    [Fact]
    public void WhileAGuestIsPendingOnlyItsTablesMayBeJoined()
    {
        var f = new ModelFixture();
        f.stand(0, Italy);
        f.stand(6, Spain);
        Character pending = f.seat(Italy, Male, 0, 0);
        Character spaniard = f.guest(Spain, Female);
        Character italian = f.guest(Italy, Female);
        // The Spanish woman matches the table at place 6, yet she is turned away because the
        // pending man sits at place 0.
        SeatEvalRecord far = f.board.checkPlacing(spaniard, f.chair(6, 0), pending, [spaniard, italian]);
        Assert.Equal((SeatEval)36, far.eval);
        Assert.Equal(GenderType.None, far.violatingGender);
        Assert.Equal(kValid, f.board.checkPlacing(italian, f.chair(0, 2), pending, [spaniard, italian]).eval);
        // A man next to the pending man: the gender violation keeps its fields under 36.
        SeatEvalRecord man = f.board.checkPlacing(f.guest(Italy, Male), f.chair(0, 2), pending, [spaniard]);
        Assert.Equal(kValid | SeatEval.ConstellationViolated, man.eval);
        Assert.Equal(Male, man.violatingGender);
    }

    [Theory]
    [InlineData(Italy, Male, true, 3)]
    [InlineData(Italy, Female, true, 64)]
    [InlineData(Germany, Male, true, 64)]
    [InlineData(Italy, Male, false, 8)]
    [InlineData(Joker, Male, true, 8)]
    public void JokerExchange(CountryType country, GenderType gender, bool withList, int eval)
    {
        // A joker man and an Italian woman share the table, so whoever replaces the joker has to
        // be an Italian man: another woman would leave two women, and a German does not match the
        // table. Both give 64 with replacingJoker set. Without a hand list, or with a joker
        // offered for the joker, no exchange is tried and the result is 8.
        var f = new ModelFixture();
        Table t = f.stand(0, Italy);
        Character joker = f.seat(Joker, Male, 0, 0);
        f.seat(Italy, Female, 0, 2);
        Character g = f.guest(country, gender);
        string before = f.snapshot();
        SeatEvalRecord r = f.board.checkPlacing(g, f.chair(0, 0), null, withList ? [g] : null);
        Assert.Equal((SeatEval)eval, r.eval);
        Assert.Equal(eval != 8, r.replacingJoker);
        Assert.Equal(before, f.snapshot());
        // Even an accepted exchange is only evaluated here: the joker keeps the chair, and its own
        // table entry still points back to the table.
        Assert.Equal(joker.cardID, t.guestSeats[0]);
        Assert.Equal(t.cardID, joker.tables[2]);
    }

    [Fact]
    public void ChairWithoutTablesAndTakenChair()
    {
        var f = new ModelFixture();
        f.stand(0, Italy);
        f.seat(Italy, Male, 0, 0);
        // The chair belongs to a place with no table on it, which gives the same answer as the
        // offscreen index; a chair held by a guest who is no joker reports SeatUsed instead.
        Assert.Equal(SeatEval.NoFit, f.board.checkPlacing(f.guest(Italy, Female), f.chair(5, 2), null, null).eval);
        Assert.Equal(SeatEval.NoFit, f.board.checkPlacing(f.guest(Italy, Female), BoardTopology.kOffscreenIndex, null, null).eval);
        Assert.Equal(SeatEval.SeatUsed, f.board.checkPlacing(f.guest(Italy, Female), f.chair(0, 0), null, null).eval);
    }

    /// <summary>
    /// A table scores its number of guests, doubled when each guest matches its country or is a
    /// joker, and 0 with a single guest. Three Italians and a joker give 4 * 2 = 8; swapping one
    /// Italian for a Spaniard drops that to 4, and a Spaniard with a German still gives 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { Joker, Italy, Italy, Italy }, 8)]
    [InlineData(new[] { Joker, Italy, Italy, Spain }, 4)]
    [InlineData(new[] { Italy }, 0)]
    [InlineData(new[] { Joker }, 0)]
    [InlineData(new[] { Joker, Joker }, 4)]
    [InlineData(new[] { Spain, Germany }, 2)]
    [InlineData(new[] { Italy, Italy, Germany }, 3)]
    public void TableScore(CountryType[] guests, int score)
    {
        var f = new ModelFixture();
        Table t = f.stand(0, Italy);
        for (int i = 0; i < guests.Length; i++)
            f.seat(guests[i], i % 2 == 0 ? Male : Female, 0, i);
        Assert.Equal(score, t.evaluateScore());
    }

    [Fact]
    public void ScoreTablesSumsTheTablesNextToAChair()
    {
        var f = new ModelFixture();
        f.stand(0, Italy);
        f.stand(1, Spain);
        f.seat(Italy, Male, 0, 0);
        f.seat(Spain, Female, 1, 1);
        // Chair 1 of place 0 is shared with place 1: a woman there makes Italy 2 guests (mixed) and Spain 2 (all Spanish).
        Character g = f.seat(Spain, Male, 0, 1);
        Assert.Equal(2 + 4, f.board.scoreTables(f.board.tablesNextToSeat(f.chair(0, 1))));
        // The guest on the shared chair adds to the score of both tables but is counted once here:
        // Italian man, Spanish woman and g make 3, where adding up the two tables would give 4.
        Assert.Equal(3, f.board.getGuestCountAtTables(f.board.tablesNextToSeat(f.chair(0, 1))));
        Assert.Equal(3, f.board.getGuestCountAtTables(f.board.getListOfTablesNextToSeat(f.chair(0, 1))));
        Assert.True(g.isSeated);
    }

    [Fact]
    public void PlaceGuestWritesBothSidesAndClearingUndoesThem()
    {
        var f = new ModelFixture();
        Table a = f.stand(0, Italy);
        Table b = f.stand(1, Spain);
        Character g = f.guest(Italy, Male);
        f.board.placeGuest(g, f.board.tablesNextToSeat(f.chair(0, 1)));
        Assert.Equal(g.cardID, a.guestSeats[1]);
        Assert.Equal(g.cardID, b.guestSeats[0]);
        // The link is stored on both sides under different indexes: seat 0 of a table pairs with
        // entry 2 of the guest, seat 1 with entry 3. Code that changes one side has to change the
        // other.
        Assert.Equal([0, 0, b.cardID, a.cardID], g.tables);
        f.board.placeGuest(null, f.board.tablesNextToSeat(f.chair(0, 1)));
        Assert.Equal(0, a.guestSeats[1] + b.guestSeats[0]);
        Assert.False(g.isSeated);
        Assert.Empty(f.log.errors);

        f.board.placeGuest(g, f.board.tablesNextToSeat(f.chair(0, 1)));
        // Seating the same guest again without first clearing the chair with null, as was done
        // above, finds the old entries and logs an error.
        f.board.placeGuest(g, f.board.tablesNextToSeat(f.chair(0, 1)));
        Assert.Contains(f.log.errors, e => e.StartsWith("Guest seat entry for table not empty for guest", StringComparison.Ordinal));
    }

    [Fact]
    public void TablesNextToAChairComeInStackOrder()
    {
        var f = new ModelFixture();
        Table a = f.stand(0, Italy);
        Table b = f.stand(1, Spain);
        Table c = f.stand(11, France);
        NeighbourTables n = f.board.tablesNextToSeat(f.chair(0, 2));
        // The expected order is computed from stackIndex, not from the place numbers 0, 1 and 11,
        // because the neighbours follow the table stack.
        var order = new[] { a, b, c }.OrderBy(t => t.stackIndex).ToArray();
        Assert.Equal(order, Enumerable.Range(0, n.count).Select(n.table));
    }
}
