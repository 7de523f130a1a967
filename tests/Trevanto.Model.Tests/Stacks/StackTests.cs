/*
 * Checks the guest and table stacks: shuffling, dealing, drawing, returning cards and saving their
 * state. Random order comes from seeded sources, so results repeat for a given seed. Tests of
 * playable hands and of tapping the guest stack plug in GatedRules to control when a placement is
 * allowed, and TapFixture prepares a hand with one free slot for the taps. The saving tests pack
 * one fixture, restore into another with a different seed and compare snapshots, so nothing can
 * match by sharing the same shuffle.
 */
using System.Numerics;

namespace Trevanto.Model.Tests.Stacks;

public class StackTests
{
    /// <summary>Refuses every placement until it has been asked <see cref="allowAfter"/> times.</summary>
    private sealed class GatedRules(int allowAfter, bool redraw = true) : BaseGameRules
    {
        public int calls { get; private set; }

        public override bool shouldRedrawCardsToAvoidSuccessiveBar => redraw;

        public override bool checkAdditionalSeatingRulesFor(Board board, TrPlayer? player, in SeatEvalRecord evalRecord, int seatPosIndex) =>
            ++calls > allowAfter;
    }

    private static List<int> Ids(IEnumerable<Card> cards) => cards.Select(c => c.cardID).ToList();

    [Fact]
    public void NewStacksHoldEveryCardOnceInASeededOrder()
    {
        var a = new ModelFixture(seed: 5);
        var b = new ModelFixture(seed: 5);
        var c = new ModelFixture(seed: 6);
        // Sorting first turns this into a check that IDs 1 to 100 each occur once; the unsorted
        // comparisons below are the ones that test the order.
        Assert.Equal(Enumerable.Range(1, 100), Ids(a.cards.guestStack).Order());
        Assert.Equal(Enumerable.Range(1, 24), Ids(a.cards.tableStack).Order());
        Assert.Equal((100, 24), (a.cards.guestSupplyCount, a.cards.tableSupplyCount));
        Assert.Equal(Ids(a.cards.guestStack), Ids(b.cards.guestStack));
        Assert.Equal(Ids(a.cards.tableStack), Ids(b.cards.tableStack));
        Assert.NotEqual(Ids(a.cards.guestStack), Ids(c.cards.guestStack));
        Assert.All(a.cards.guestStack, g => Assert.Equal(Character.CharacterDataAt(g.cardID), new CharacterData(g.country, g.gender)));
        Assert.Equal(Enumerable.Range(0, 100), a.cards.guestStack.Select(g => g.stackIndex));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ShuffleOfNoneOrOneItemLeavesTheList(int count)
    {
        var list = Enumerable.Range(7, count).ToList();
        Shuffler.Shuffle(list, new SeededRandomSource(1));
        Assert.Equal(Enumerable.Range(7, count), list);
    }

    [Fact]
    public void RandomSourceIsUniformEnoughAndBounded()
    {
        var r = new SeededRandomSource(42);
        var counts = new int[6];
        for (int i = 0; i < 60000; i++)
            counts[r.next(6)]++;
        // 60000 draws over 6 values average 10000 each, so the band allows 5 percent either way.
        // The fixed seed keeps the outcome the same on each run.
        Assert.All(counts, n => Assert.InRange(n, 9500, 10500));
        // Bounds of zero or less return 0 and do not throw, so a caller may pass the size of an
        // empty list.
        Assert.Equal(0, r.next(0));
        Assert.Equal(0, r.next(1));
        Assert.Equal(0, r.next(-3));
    }

    [Fact]
    public void DealingATwoPlayerGameLeaves90GuestsAnd12Tables()
    {
        var f = new ModelFixture();
        TrPlayer[] players = [new TrPlayer(), new TrPlayer()];
        Assert.Equal(12, f.board.dealTableCards());
        f.cards.dealGuestCards(players, 0, f.board);
        // Two hands of five take 10 of the 100 guests, and twelve places take half of the 24
        // tables.
        Assert.Equal((90, 12), (f.cards.guestSupplyCount, f.cards.tableSupplyCount));
        Assert.All(players, p => Assert.DoesNotContain(0, p.hand));
        // The first hand is laid out at positions 1 to 5, slot plus one, while the second stays at
        // 27, where a freshly drawn card lies. IndexOf finds the slot because no ID occurs twice.
        Assert.All(players[0].hand, id => Assert.Equal(1 + Array.IndexOf(players[0].hand, id), f.cards.getCharacterForID(id)!.posIndex));
        Assert.All(players[1].hand, id => Assert.Equal(27, f.cards.getCharacterForID(id)!.posIndex));
        Assert.Equal(2, f.log.lines.Count(l => l.StartsWith("Assigning cards to player ", StringComparison.Ordinal)));
    }

    [Fact]
    public void FirstPlayersOpeningHandCanAlwaysBePlayed()
    {
        // Thirty different deals under the default rules, since a single seed could give a
        // playable hand by luck.
        for (ulong seed = 1; seed <= 30; seed++)
        {
            var f = new ModelFixture(seed, emptyBoard: false);
            var p = new TrPlayer();
            f.cards.determineGuestCardsForPlayer(p, true, f.board);
            Assert.True(f.board.guestsCanBePlayed(f.cards.getListOfHandSupply(p), p));
        }
    }

    [Fact]
    public void UnplayableOpeningHandGoesBackAndIsDrawnAgain()
    {
        var rules = new GatedRules(allowAfter: 40);
        var f = new ModelFixture(rules: rules, emptyBoard: false);
        var p = new TrPlayer();
        Assert.True(f.cards.determineGuestCardsForPlayer(p, true, f.board));
        Assert.True(rules.calls > 40);
        // Refused hands have to go back completely: 95 in the stack and 5 on the board leave no
        // card lost between draws. The list itself keeps drawn cards too, so the count goes by
        // place.
        Assert.Equal(95, f.cards.guestSupplyCount);
        Assert.Equal(5, f.cards.guestStack.Count(g => g.place == CardState.OnBoard));

        var never = new ModelFixture(rules: new GatedRules(int.MaxValue), emptyBoard: false);
        // These rules never accept a hand, so the search has to end by itself. It keeps the last
        // five cards, logs that, and still returns true, which means the return value does not
        // promise a playable hand.
        Assert.True(never.cards.determineGuestCardsForPlayer(p, true, never.board));
        Assert.Equal(95, never.cards.guestSupplyCount);
        Assert.Contains("No playable opening hand found, keeping the last draw", never.log.lines);
    }

    /// <summary>
    /// Deals five cards, then returns the one in slot 3, because a tap is refused when the hand is
    /// full. Without other rules no guest can be seated, so barModeCount and the redraw limits
    /// alone decide how often a tap draws again.
    /// </summary>
    private static (ModelFixture f, TrPlayer p) TapFixture(ulong seed, int barModeCount, IGameRules? rules = null)
    {
        var f = new ModelFixture(seed, emptyBoard: false, rules: rules ?? new GatedRules(int.MaxValue));
        f.bar.barModeCount = barModeCount;
        var p = new TrPlayer();
        f.cards.determineGuestCardsForPlayer(p, false, f.board);
        // Returning the card does not touch the player's hand, so the slot is cleared separately;
        // otherwise the ID would stay in the hand while the card could be drawn again.
        f.cards.putCharacterBackToStack(f.cards.getCharacterForID(p.hand[3])!);
        p.hand[3] = 0;
        return (f, p);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 20)]
    [InlineData(5, 20)]
    public void StackTapRedrawsOnlyAfterRepeatedBarMode(int barModeCount, int redraws)
    {
        (ModelFixture f, TrPlayer p) = TapFixture(3, barModeCount);
        int before = f.cards.guestSupplyCount;
        StackTapResult r = f.cards.guestStackTapped(p, f.board, f.bar, gameStarted: true);
        Assert.True(r.accepted);
        // With barModeCount 0 the first card is kept. From 2 on an unplayable card is replaced
        // each time, and 20 redraws is the ceiling, so 5 gives no more than 2 does.
        Assert.Equal(redraws, r.redraws);
        Assert.Equal(3, r.slot);
        Assert.Equal(r.guest!.cardID, p.hand[3]);
        // Each rejected card returns to the stack, so it shrinks by one even after 20 redraws.
        Assert.Equal(before - 1, f.cards.guestSupplyCount);
        Assert.Equal(redraws, f.log.lines.Count(l => l == "** Re-drawing last card to prevent successive bar mode **"));
        Assert.Equal((PlayerStatus.Drawn, 1, 0), (p.status, p.drawingCards, p.consecutiveCardsPlayedToTables));
    }

    [Fact]
    public void StackTapAfterOneBarModeKeepsAboutHalfTheUnplayableDraws()
    {
        int keptAtOnce = 0;
        for (ulong seed = 1; seed <= 200; seed++)
        {
            (ModelFixture f, TrPlayer p) = TapFixture(seed, 1);
            if (f.cards.guestStackTapped(p, f.board, f.bar, true).redraws == 0)
                keptAtOnce++;
        }
        // With barModeCount 1 chance decides whether an unplayable first card stays. Half of 200
        // is 100, and the margin of 30 is about four standard deviations of a fair coin (about 7),
        // wide enough not to depend on the choice of seeds.
        Assert.InRange(keptAtOnce, 70, 130);
    }

    [Fact]
    public void StackTapRedrawGuardLimits()
    {
        (ModelFixture f, TrPlayer p) = TapFixture(4, 3, new GatedRules(int.MaxValue, redraw: false));
        // The same bar history that leads to 20 redraws above leads to none when the rules switch
        // redrawing off.
        Assert.Equal(0, f.cards.guestStackTapped(p, f.board, f.bar, true).redraws);

        // With few guests left the guard draws at most stack - 1 times.
        (ModelFixture g, TrPlayer q) = TapFixture(4, 3);
        // Cards are made Inactive so that they stay out of the supply. Four guests remain, so the
        // limit is 4 - 1 = 3 and applies before the usual 20.
        while (g.cards.guestSupplyCount > 4)
            g.cards.drawGuestCard()!.setPlace(CardState.Inactive);
        Assert.Equal(3, g.cards.guestStackTapped(q, g.board, g.bar, true).redraws);
    }

    [Fact]
    public void StackTapRefusals()
    {
        (ModelFixture f, TrPlayer p) = TapFixture(2, 0);
        // Before the game starts the tap is ignored with an empty result; the later refusals all
        // signal an error, and those for a pending guest or a full table also carry a message key.
        Assert.Equal(new StackTapResult(), f.cards.guestStackTapped(p, f.board, f.bar, gameStarted: false));

        f.board.pendingGuestID = p.hand[0];
        Assert.Equal(new StackTapResult { refusalKey = "noValidSecondGuest", signalError = true }, f.cards.guestStackTapped(p, f.board, f.bar, true));
        // Each blocking state is undone before the next is set, so that every refusal has one
        // cause.
        f.board.pendingGuestID = 0;

        Table t = f.board.tableAtPlace(0)!;
        t.isFull = true;
        Assert.Equal(new StackTapResult { refusalKey = "drawTableCard", signalError = true }, f.cards.guestStackTapped(p, f.board, f.bar, true));
        t.isFull = false;

        Assert.True(f.cards.guestStackTapped(p, f.board, f.bar, true).accepted);
        int inStack = f.cards.guestSupplyCount;
        // The accepted tap filled slot 3, so the hand is full. This refusal has no message key and
        // must not use up a card.
        Assert.Equal(new StackTapResult { signalError = true }, f.cards.guestStackTapped(p, f.board, f.bar, true));
        Assert.Equal(inStack, f.cards.guestSupplyCount);

        // Four in the hand and the lifted fifth count as a full supply.
        Character lifted = f.cards.getCharacterForID(p.hand[4])!;
        lifted.state |= CardState.Lifted;
        p.hand[4] = 0;
        Assert.Equal(5, f.cards.getListOfHandSupply(p).Count);
        // The lifted guest is no longer in a slot and is added at the end of the supply. Looking
        // for an empty slot alone would let the player draw a sixth card here.
        Assert.Same(lifted, f.cards.getListOfHandSupply(p)[^1]);
        Assert.False(f.cards.guestStackTapped(p, f.board, f.bar, true).accepted);
    }

    [Fact]
    public void StackTapOnAnEmptyStackIsRefused()
    {
        (ModelFixture f, TrPlayer p) = TapFixture(2, 0);
        while (f.cards.drawGuestCard() is Character g)
            g.setPlace(CardState.Inactive);
        Assert.Null(f.cards.drawGuestCard());
        // Slot 3 is still free, so the empty stack causes the refusal; the result equals the one
        // for a full hand.
        Assert.Equal(new StackTapResult { signalError = true }, f.cards.guestStackTapped(p, f.board, f.bar, true));
    }

    [Fact]
    public void PutBackTradesPlacesAndDrawingTablesFromAnEmptyStackLogs()
    {
        var f = new ModelFixture();
        Character g = f.cards.drawGuestCard()!;
        Assert.Equal((CardState.OnBoard, 27), (g.place, g.posIndex));
        int pos = g.stackIndex;
        f.cards.putCharacterBackToStack(g);
        Assert.Equal(CardState.InStack, g.place);
        // The card does not return to its old position, so the next draw cannot be foreseen. Its
        // stackIndex has to follow the move, which the lookup below checks.
        Assert.NotEqual(pos, g.stackIndex);
        Assert.Same(g, f.cards.guestStack[g.stackIndex]);
        Assert.Equal(100, f.cards.guestSupplyCount);

        while (f.cards.tableSupplyCount > 0)
            f.cards.drawTableCard();
        Assert.Null(f.cards.drawTableCard());
        Assert.Equal(["Drawing table card from empty stack"], f.log.errors);
    }

    [Fact]
    public void QueriesByStateAndCharacter()
    {
        var f = new ModelFixture();
        Character first = f.cards.guestStack[0];
        // The search gives a position in guestStack, and the first card cannot be beaten by a
        // later one with the same country and gender.
        Assert.Equal(0, f.cards.indexForCharacter(first.country, first.gender));
        first.setPlace(CardState.OnBoard);
        first.state |= CardState.Lifted;
        Assert.Same(first, f.cards.getLiftedGuest());
        Assert.Equal([first], f.cards.getListOfGuestsWithState(CardState.OnBoard | CardState.Lifted));
        Assert.Equal(99, f.cards.getListOfGuestsWithState(CardState.InStack).Count);
        Assert.Equal(-1, f.cards.indexForCharacter(CountryType.None, GenderType.Male));
        Assert.Null(f.cards.getCharacterForID(0));
        // Table IDs run from 1 to 24, so 25 is the first unknown one; 0 stands for no card, as in
        // an empty hand slot. Both give null, not an exception.
        Assert.Null(f.cards.getTableForID(25));
        Assert.Equal(-1, f.cards.getHandIndexForGuest(new TrPlayer(), null));
        Assert.Equal(["Asking for hand index of null guest!"], f.log.errors);
    }

    [Fact]
    public void TutorialDeckIsUnshuffledWithScriptedDraws()
    {
        var f = new ModelFixture(tutorial: true);
        Assert.Equal(Enumerable.Range(1, 24), Ids(f.cards.tableStack));
        f.board.dealTableCards();
        Assert.Equal(Enumerable.Range(0, 12).Select(i => CountryType.Africa + i), Enumerable.Range(0, 12).Select(p => f.board.tableAtPlace(p)!.country));
        // ToList runs the draws once; reading the lazy query twice would draw further cards.
        // Fifteen are taken, one more than the script holds, to reach the first draw after it.
        var draws = Enumerable.Range(0, 15).Select(_ => f.cards.drawGuestCard()!).ToList();
        (CountryType, GenderType)[] script =
        [
            (CountryType.India, GenderType.Male), (CountryType.Joker, GenderType.Male), (CountryType.India, GenderType.Female),
            (CountryType.Africa, GenderType.Female), (CountryType.France, GenderType.Female), (CountryType.Russia, GenderType.Male),
            (CountryType.Cuba, GenderType.Female), (CountryType.Russia, GenderType.Male), (CountryType.Joker, GenderType.Female),
            (CountryType.Italy, GenderType.Female), (CountryType.Russia, GenderType.Female), (CountryType.India, GenderType.Female),
            (CountryType.USA, GenderType.Male), (CountryType.Russia, GenderType.Female),
        ];
        Assert.Equal(script, draws.Take(14).Select(g => (g.country, g.gender)));
        Assert.Same(f.cards.guestStack.First(g => g.place == CardState.OnBoard && !draws.Take(14).Contains(g)), draws[14]);
    }

    [Fact]
    public void RestoringReproducesTheStacksAndTheNextDraw()
    {
        var f = new ModelFixture(seed: 9, emptyBoard: false);
        var p = new TrPlayer();
        f.cards.determineGuestCardsForPlayer(p, true, f.board);
        f.seat(f.cards.getCharacterForID(p.hand[0])!, 4, 1);
        f.cards.createGameStatePersistency(out PackedCharacterData[] guests, out PackedTableData[] tables);
        Assert.Equal((100, 24), (guests.Length, tables.Length));

        var copy = new ModelFixture(seed: 123);
        Assert.True(copy.cards.restoreGameStatePersistency(guests, tables));
        // Restoring the cards does not fill the board's places, so this has to follow it;
        // tableAtPlace is relied on below.
        copy.board.restoreTablePlaces();
        Assert.Equal(f.snapshot(), copy.snapshot());
        Assert.Equal(Ids(f.cards.guestStack), Ids(copy.cards.guestStack));
        Assert.Equal(Enumerable.Range(0, 12).Select(i => f.board.tableAtPlace(i)!.cardID), Enumerable.Range(0, 12).Select(i => copy.board.tableAtPlace(i)!.cardID));
        // The fixtures have different seeds, so an equal draw shows that the next card follows
        // from the restored state. Packing both again afterwards shows that the draw changed both
        // in the same way.
        Assert.Equal(f.cards.drawGuestCard()!.cardID, copy.cards.drawGuestCard()!.cardID);
        copy.cards.createGameStatePersistency(out PackedCharacterData[] guests2, out _);
        f.cards.createGameStatePersistency(out PackedCharacterData[] guests1, out _);
        Assert.Equal(guests1, guests2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    [InlineData(-1)]
    public void RestoringRejectsUnknownOrRepeatedCards(int badID)
    {
        var f = new ModelFixture();
        f.cards.createGameStatePersistency(out PackedCharacterData[] guests, out PackedTableData[] tables);
        // 0 and 101 lie just outside the valid IDs 1 to 100. The -1 row is a signal to copy the
        // neighbour's ID, which makes one card appear twice and another go missing.
        guests[5].card.cardID = badID < 0 ? guests[6].card.cardID : (byte)badID;
        Assert.False(f.cards.restoreGameStatePersistency(guests, tables));
        // A rejected restore does not bring the former cards back: both stacks end up empty, so
        // the caller needs a new deck or a valid state before going on.
        Assert.Empty(f.cards.guestStack);
        Assert.Empty(f.cards.tableStack);
        Assert.NotEmpty(f.log.errors);
    }

    [Fact]
    public void GameContentCapturesAndRestoresTheTable()
    {
        var f = new ModelFixture(seed: 4, emptyBoard: false);
        var players = new List<TrPlayer> { new(), new() };
        f.cards.dealGuestCards(players, 1, f.board);
        Character waiting = f.seat(f.cards.getCharacterForID(players[1].hand[2])!, 7, 3);
        // Seating works on the card and the table, not on the hand, so the slot is cleared here to
        // keep the guest from being in two places when the state is captured.
        players[1].hand[2] = 0;
        f.board.pendingGuestID = waiting.cardID;
        f.bar.barCount = 4;
        f.bar.barModeCount = 2;
        GameContent content = GameContent.Capture(1, players, f.cards, f.bar, f.board);

        var copy = new ModelFixture(seed: 99);
        // Unlike the restore of the cards alone, this also fills the board's places, so
        // tableAtPlace works below without a further call. The counters and the pending guest come
        // back with it.
        Assert.True(content.restoreTable(copy.cards, copy.bar, copy.board));
        Assert.Equal(f.snapshot(), copy.snapshot());
        Assert.Equal((4, 2, waiting.cardID), (copy.bar.barCount, copy.bar.barModeCount, copy.board.pendingGuestID));
        Assert.Equal(waiting.cardID, copy.board.tableAtPlace(7)!.guestSeats[3]);
    }
}
