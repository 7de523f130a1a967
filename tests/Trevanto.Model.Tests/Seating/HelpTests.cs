/*
 * Checks how the board picks a move to suggest to a player. Tests seat guests through
 * ModelFixture, build a hand with ModelFixture.Player, then pass the hand supply to chooseHelp,
 * which can fill a list of scored candidates, or to proposeHelp, which also records the suggestion
 * on the board and the use of help on the player. Three tests start from the scene made by Board;
 * it builds a fresh fixture on each call, so a test may change rules or player state without
 * affecting another.
 */
using static Trevanto.Model.CountryType;
using static Trevanto.Model.GenderType;

namespace Trevanto.Model.Tests.Seating;

public class HelpTests
{
    /// <summary>
    /// The German fits neither the Italian nor the Spanish table, so he must add no candidate; that
    /// is why six candidates are expected from three cards, three for each of the returned
    /// characters.
    /// </summary>
    private static (ModelFixture f, TrPlayer p, Character italian, Character spaniard) Board()
    {
        var f = new ModelFixture();
        f.stand(0, Italy);
        f.seat(Italy, Male, 0, 0);
        f.stand(6, Spain);
        f.seat(Joker, Male, 6, 0);
        f.seat(Spain, Female, 6, 2);
        Character italian = f.guest(Italy, Female), spaniard = f.guest(Spain, Male), german = f.guest(Germany, Male);
        return (f, ModelFixture.Player(italian, german, spaniard), italian, spaniard);
    }

    [Fact]
    public void CandidatesAreScoredWithTentativeSeatingAndSortedHighestFirst()
    {
        (ModelFixture f, TrPlayer p, Character italian, Character spaniard) = Board();
        string before = f.snapshot();
        var candidates = new List<HelpData>();
        HelpResult r = f.board.chooseHelp(p, f.cards.getListOfHandSupply(p), candidates);
        // Scores come from trial seatings on the real board, so an equal snapshot shows that each
        // trial was undone.
        Assert.Equal(before, f.snapshot());

        // Italian woman at chairs 1-3 of the Italian table (4 each); Spaniard at chairs 1, 3 of the Spanish
        // table (joker, woman, man: 6) and on the joker's chair (exchange: 4).
        Assert.Equal([6, 6, 4, 4, 4, 4], candidates.Select(c => c.score));
        Assert.Equal([spaniard, spaniard], candidates.Take(2).Select(c => c.character));
        Assert.Contains(candidates, c => c.character == spaniard && c.seatPosIndex == f.chair(6, 0) && c.score == 4);
        Assert.Equal(candidates.Where(c => c.character == italian).Select(c => c.seatPosIndex), [f.chair(0, 1), f.chair(0, 2), f.chair(0, 3)]);
        // Chairs 1 and 3 of the Spanish table tie at 6; the result takes chair 1, the first of the
        // two.
        Assert.Equal(new HelpResult(spaniard.cardID, f.chair(6, 1), 6, 6), r);
        Assert.Empty(f.log.errors);
    }

    [Fact]
    public void ClassicSecondCardRulesFilterTheHelp()
    {
        (ModelFixture f, TrPlayer p, _, Character spaniard) = Board();
        f.board.rules = new ClassicGameRules();
        // With one card already played in the move, the classic rules drop the joker exchange, so
        // the six candidates of this scene shrink to five.
        p.playedCardsInMove = 1;
        var candidates = new List<HelpData>();
        f.board.chooseHelp(p, f.cards.getListOfHandSupply(p), candidates);
        Assert.DoesNotContain(candidates, c => c.seatPosIndex == f.chair(6, 0));
        Assert.Equal(5, candidates.Count);
    }

    [Fact]
    public void NoCandidateProposesTheBar()
    {
        var f = new ModelFixture();
        f.stand(0, Italy);
        TrPlayer p = ModelFixture.Player(f.guest(Germany, Male), f.guest(Cuba, Female));
        HelpResult r = f.board.proposeHelp(p, f.cards.getListOfHandSupply(p));
        Assert.True(r.proposesBar);
        // With no guest to suggest, the board's record of the last help holds 0 for both card and
        // seat.
        Assert.Equal((0, 0), (f.board.lastHelpCardID, f.board.lastHelpSuggestedSeat));
        Assert.False(f.board.guestsCanBePlayed(f.cards.getListOfHandSupply(p), p));
    }

    [Fact]
    public void HelpIsSpentOncePerMove()
    {
        (ModelFixture f, TrPlayer p, _, Character spaniard) = Board();
        HelpResult r = f.board.proposeHelp(p, f.cards.getListOfHandSupply(p));
        Assert.Equal((2, true), (p.helpCount, p.helpUsed));
        Assert.Equal((spaniard.cardID, f.chair(6, 1)), (f.board.lastHelpCardID, f.board.lastHelpSuggestedSeat));
        f.board.proposeHelp(p, f.cards.getListOfHandSupply(p));
        // The first proposal left helpCount at 2 and set helpUsed; asking again in the same move
        // must not charge the player a second time.
        Assert.Equal(2, p.helpCount);
        Assert.True(f.board.guestsCanBePlayed(f.cards.getListOfHandSupply(p), p));
        Assert.Equal(r, f.board.chooseHelp(p, f.cards.getListOfHandSupply(p)));
    }

    [Fact]
    public void WithAPendingGuestOnlyItsTablesAreProposed()
    {
        var f = new ModelFixture();
        f.stand(0, Italy);
        f.stand(6, Italy);
        Character pending = f.seat(Italy, Male, 0, 0);
        f.board.pendingGuestID = pending.cardID;
        // Place 6 gets the same country and the same lone man as place 0, so the pending guest is
        // what rules its chairs out.
        f.seat(Italy, Male, 6, 0);
        TrPlayer p = ModelFixture.Player(f.guest(Italy, Female));
        var candidates = new List<HelpData>();
        f.board.chooseHelp(p, f.cards.getListOfHandSupply(p), candidates);
        Assert.Equal([f.chair(0, 1), f.chair(0, 2), f.chair(0, 3)], candidates.Select(c => c.seatPosIndex));
    }
}
