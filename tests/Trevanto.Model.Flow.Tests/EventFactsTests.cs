/*
 * Checks the facts that events and refused results carry for display. Each test lays out a
 * position with FlowFixture, starts the game, makes one or two human steps and reads either the
 * recorded events or the returned FlowResult. The facts have to be captured during the step,
 * because a full table is cleared afterwards and could no longer be asked for its score.
 */
using static Trevanto.Model.Flow.Tests.FlowFixture;

namespace Trevanto.Model.Flow.Tests;

/// <summary>What a step reports carries what the views show of it, as the board was at that moment.</summary>
public class EventFactsTests
{
    private const CountryType kIt = CountryType.Italy;
    private const CountryType kEs = CountryType.Spain;

    [Fact]
    public void AScoringSeatingCarriesTheStarsOfItsTablesAndAWaitingGuestNone()
    {
        var f = new FlowFixture(players: 2);
        Table it = f.stand(0, kIt);
        Character[] h = f.hand(0, M(kIt), F(kIt), M(kEs), F(kEs), M(kEs));
        f.start();

        Assert.True(f.game.playGuest(h[0].cardID, f.chair(0, 0)).accepted);
        Assert.True(f.game.playGuest(h[1].cardID, f.chair(0, 1)).accepted);

        var seated = f.events.Where(e => e.kind == GameEventKind.GuestSeated).ToList();
        Assert.Equal(2, seated.Count);
        Assert.Null(seated[0].stars);   // the lone guest waits without a score
        // Nothing changes at the table after the second seating, so its score computed now equals
        // the one recorded in the event.
        Assert.Equal([new TableStar(0, it.evaluateScore())], seated[1].stars!);
        Assert.True(it.evaluateScore() > 0);
        Assert.Null(seated[1].fullPlaces);
    }

    /// <summary>
    /// Table 1 gets only two guests of its own, because one of the three at table 0 also sits at
    /// it. The Italian on chair 1 of table 0 is the missing fourth for both.
    /// </summary>
    [Fact]
    public void ASeatingThatFillsTwoTablesCarriesTheirPlacesAndStarsBeforeTheyAreCleared()
    {
        var f = new FlowFixture(players: 2);
        f.stand(0, kIt);
        f.stand(1, kIt);
        f.seat(kIt, GenderType.Male, 0, 2);
        f.seat(kIt, GenderType.Female, 0, 0);
        f.seat(kIt, GenderType.Male, 0, 3);
        f.seat(kIt, GenderType.Female, 1, 1);
        f.seat(kIt, GenderType.Male, 1, 2);
        Character[] h = f.hand(0, F(kIt), M(kEs), M(kEs), M(kEs), M(kEs));
        f.start();

        Assert.True(f.game.playGuest(h[0].cardID, f.chair(0, 1)).accepted);

        var e = Assert.Single(f.events, x => x.kind == GameEventKind.GuestSeated);
        Assert.Equal(2, e.count);
        // Sorting first keeps the test independent of the order in which the two tables are
        // reported.
        Assert.Equal([0, 1], e.fullPlaces!.Order());
        Assert.Equal([0, 1], e.stars!.Select(s => s.place).Order());
        Assert.All(e.stars!, s => Assert.True(s.score > 0));
        Assert.Contains(f.events, x => x.kind == GameEventKind.TablesFull && x.count == 2);   // cleared after the seating was reported
    }

    [Fact]
    public void ARefusedDropOnAChairCarriesTheTablesNextToItAndOneElsewhereNone()
    {
        var f = new FlowFixture(players: 2);
        Table it = f.stand(0, kIt);
        Character[] h = f.hand(0, M(kEs), F(kEs), M(kEs), F(kEs), M(kEs));
        f.start();

        FlowResult onChair = f.game.playGuest(h[0].cardID, f.chair(0, 0));
        Assert.False(onChair.accepted);
        Assert.True(onChair.onChair);
        Assert.Equal([it], onChair.refusalTables!);

        // Position -1 is no chair, so there are no neighbouring tables to name and the list is
        // null, not empty.
        FlowResult onFloor = f.game.apply(Move.Drop(h[0].cardID, -1));
        Assert.False(onFloor.accepted);
        Assert.False(onFloor.onChair);
        Assert.Null(onFloor.refusalTables);
    }

    [Fact]
    public void ARearrangedHandNamesTheGuestThatWentTheOtherWay()
    {
        var f = new FlowFixture(players: 2);
        f.stand(0, kIt);
        Character[] h = f.hand(0, M(kIt), F(kIt), M(kEs), F(kEs), M(kEs));
        f.start();

        Assert.True(f.game.moveGuestInHand(0, 3).accepted);

        var e = Assert.Single(f.events, x => x.kind == GameEventKind.HandRearranged);
        // The moved guest goes from slot 0 to 3 and the one found there goes to 0, so a single
        // event describes both movements.
        Assert.Equal((h[0].cardID, 3, h[3].cardID, 0), (e.cardID, e.slot, e.swappedCardID, e.fromSlot));
    }
}
