/*
 * Plays whole games with seeded random choices and checks the bookkeeping of guests, tables, hands
 * and chairs after the steps of each game. A Game bundles the fixture, the players and a separate
 * random source for the choices, and adds up the points that outcomes report. Play runs the turns,
 * ReplaceFullTables swaps cleared tables for new ones, and Check recounts the cards from their own
 * state. The strict form of Check holds only between complete steps; while full tables are being
 * cleared, a looser form applies.
 */
namespace Trevanto.Model.Tests.Play;

/// <summary>Random legal classic play from seeded deals; after every step every card is accounted for.</summary>
public class RandomPlayTests
{
    private sealed class Game
    {
        public Game(ulong seed)
        {
            f = new ModelFixture(seed, emptyBoard: false, rules: new ClassicGameRules());
            // The choices draw from their own source, so the way a game is played does not use up
            // numbers of the fixture's source. Seed 1, for example, gives 7932 here.
            choice = new SeededRandomSource(seed * 7919 + 13);
            // Between 1 and 4 players take part: seed 4 gives one player, seed 1 two and seed 3
            // four. Over the 40 seeds each group size comes up ten times.
            players = Enumerable.Range(0, 1 + (int)(seed % 4)).Select(_ => new TrPlayer()).ToList();
            f.cards.dealGuestCards(players, 0, f.board);
        }

        public ModelFixture f { get; }

        public SeededRandomSource choice { get; }

        public List<TrPlayer> players { get; }

        /// <summary>
        /// Summed from the returned outcomes and compared with the players' scores at the end, so
        /// points reported but not credited, or the reverse, are noticed.
        /// </summary>
        public int pointsAwarded { get; set; }

        public int moves { get; set; }
    }

    [Fact]
    public void RandomLegalPlayKeepsEveryCardAccountedFor()
    {
        int finished = 0;
        // Fixed seeds make a failure repeatable: the seed alone determines the group size and both
        // random sources.
        for (ulong seed = 1; seed <= 40; seed++)
        {
            var g = new Game(seed);
            if (Play(g))
                finished++;
            Assert.Empty(g.f.log.errors);
            Assert.Equal(g.pointsAwarded, g.players.Sum(p => p.score));
            Assert.True(g.moves > 5, $"seed {seed}: {g.moves} moves");
        }
        Assert.Equal(40, finished);
    }

    // Plays until the game ends; true when it ended by one of the end conditions.
    private static bool Play(Game g)
    {
        Board board = g.f.board;
        CardRegistry cards = g.f.cards;
        var candidates = new List<HelpData>();
        // The limit stops a game that would not come to an end. Running into it returns false, and
        // the count of 40 finished games then fails.
        for (int turn = 0; turn < 1000; turn++)
        {
            TrPlayer p = g.players[turn % g.players.Count];
            // The hand is shown before the move and parked again after drawing, so just the
            // current player's hand is open during a turn.
            cards.showHand(p);
            p.prepareForNextMove();
            while (true)
            {
                List<Character> supply = cards.getListOfHandSupply(p);
                if (supply.Count == 0)
                    break;
                // The same list serves each call, so the test for an empty list relies on
                // chooseHelp replacing what it held before.
                board.chooseHelp(p, supply, candidates);
                if (candidates.Count == 0)
                {
                    // A guest may be left waiting only if a partner for it is in the hand. With no
                    // candidate left, nobody can be pending.
                    Assert.Equal(0, board.pendingGuestID);
                    // The bar is open only to the first card of a move. After a seated card,
                    // having no further candidate simply ends the move.
                    if (p.playedCardsInMove > 0)
                        break;
                    BarOutcome bar = board.sendGuestToBar(p, supply[g.choice.next(supply.Count)], g.f.bar, g.players.Count);
                    Assert.True(bar.accepted);
                    g.pointsAwarded += bar.points;
                    g.moves++;
                    Check(g);
                    if (bar.barFull)
                        return true;
                    break;
                }
                HelpData c = candidates[g.choice.next(candidates.Count)];
                SeatOutcome seat = board.seatGuest(p, c.character, c.seatPosIndex, supply, g.players.Count);
                // Each suggestion must be accepted by seatGuest, which ties the search for
                // candidates to the rules that judge the real move.
                Assert.True(seat.seated, $"{c.character} at {c.seatPosIndex}: {seat.evalRecord} {seat.refusalKey}");
                // Counted after seatGuest, because the rules read the number of cards played
                // before the current one.
                p.playedCardsInMove++;
                g.pointsAwarded += seat.points;
                g.moves++;
                Check(g);
                // Full tables are replaced before another card is chosen. If there are too few
                // table cards left for that, the game is over.
                if (seat.fullTablesCount > 0 && !ReplaceFullTables(g))
                    return true;
                // A joker exchange ends the move at once, and so does the second card.
                if (seat.replacedJoker is not null || p.playedCardsInMove == 2)
                    break;
                // The player may stop after one card, decided by a coin toss, but not while a
                // guest waits for its partner.
                if (!seat.guestWaits && g.choice.next(2) == 0)
                    break;
            }
            Assert.Equal(0, board.pendingGuestID);
            // The hand is refilled slot by slot, and the loop also ends when the guest supply runs
            // out. The drawing counter is lowered here, once per accepted tap.
            while (CardRegistry.FirstEmptyHandSlot(p) >= 0 && cards.guestSupplyCount > 0)
            {
                StackTapResult tap = cards.guestStackTapped(p, board, g.f.bar, true);
                Assert.True(tap.accepted);
                p.drawingCards--;
                Check(g);
            }
            cards.parkHand(p);
            // With the supply gone and all hands empty nobody can move any more, which is the
            // other regular end besides a full bar or missing table cards.
            if (cards.guestSupplyCount == 0 && g.players.All(q => q.hand.All(id => id == 0)))
                return true;
        }
        return false;
    }

    private static bool ReplaceFullTables(Game g)
    {
        Board board = g.f.board;
        FullTablesResult cleared = board.checkAndRemoveFullTables();
        Check(g, clearing: true);
        // Compared before any table is replaced: with two full tables and one card left, neither
        // is exchanged and the caller ends the game.
        if (g.f.cards.tableSupplyCount < cleared.tables.Count)
            return false;
        // A random place is asked for, whether or not a full table stands there. The loop relies
        // on getting some full table while one remains; stopping too early would leave inactive
        // guests seated, which the strict check afterwards rejects.
        while (board.chooseFullTable(Board.placePosIndex(g.choice.next(12))) is Table full)
        {
            board.replaceTable(full, g.f.cards.drawTableCard()!);
            Check(g, clearing: true);
        }
        Check(g);
        return true;
    }

    /// <summary>
    /// With clearing set, two rules are relaxed: inactive guests may still be seated, and fewer
    /// than 12 tables may be standing.
    /// </summary>
    private static void Check(Game g, bool clearing = false)
    {
        CardRegistry cards = g.f.cards;
        Board board = g.f.board;
        ReadOnlySpan<int> matrix = BoardGeometry.SeatTableMatrix;
        var inHands = g.players.SelectMany(p => p.hand).Where(id => id != 0).ToList();
        Assert.Equal(inHands.Count, inHands.Distinct().Count());
        Assert.Equal(100, cards.guestStack.Select(x => x.cardID).Distinct().Count());
        Assert.Equal(24, cards.tableStack.Select(x => x.cardID).Distinct().Count());

        // Each guest falls into one group, and the groups must add up to 100. Guests in a hand are
        // not tallied in the switch, as the number of hand ids already stands for them.
        int inStack = 0, seated = 0, atBar = 0, inactive = 0;
        foreach (Character guest in cards.guestStack)
        {
            bool inHand = inHands.Contains(guest.cardID);
            switch (guest.place)
            {
                case CardState.InStack:
                    Assert.False(inHand || guest.isSeated);
                    inStack++;
                    break;
                case CardState.Inactive:
                    Assert.False(inHand);
                    // Guests leaving with a full table keep their ids until it is replaced.
                    Assert.True(clearing || !guest.isSeated);
                    inactive++;
                    break;
                // The order of these cases matters. Guests in a hand, at the bar and at a table
                // share the state OnBoard, so the hand is sorted out first, then the Small flag
                // marks the bar, and whoever is left must be seated.
                case CardState.OnBoard when inHand:
                    Assert.False(guest.isSeated || guest.hasState(CardState.Small));
                    break;
                case CardState.OnBoard when guest.hasState(CardState.Small):
                    Assert.False(guest.isSeated);
                    atBar++;
                    break;
                case CardState.OnBoard:
                    Assert.True(guest.isSeated, $"{guest} is on the board but nowhere");
                    seated++;
                    break;
                default:
                    Assert.Fail($"{guest} has no place: {guest.state}");
                    break;
            }
            // Every side points back to a table holding the guest on the chair of that side, all one chair.
            int chair = -1;
            for (int side = 0; side < 4; side++)
            {
                if (guest.tables[side] == 0)
                    continue;
                Table t = cards.getTableForID(guest.tables[side])!;
                Assert.True(t.isStanding);
                // The matrix translates the guest's side into the table's chair. The check of the
                // tables further down uses it the other way round, from chair to side, so both
                // links must agree under the same mapping.
                Assert.Equal(guest.cardID, t.guestSeats[matrix[side]]);
                int c = Board.chairOfPlaceSeat(t.placeIndex, matrix[side]);
                // The first side found sets the chair, and the others must give the same number. A
                // guest between two tables thus occupies one chair, not two.
                Assert.True(chair < 0 || chair == c);
                chair = c;
            }
        }
        Assert.Equal(100, inStack + inHands.Count + seated + atBar + inactive);
        Assert.Equal(g.f.bar.barCount, atBar);

        int standing = 0;
        foreach (Table t in cards.tableStack)
        {
            if (!t.isStanding)
            {
                Assert.All(t.guestSeats, id => Assert.Equal(0, id));
                Assert.True(t.place != CardState.OnBoard);
                continue;
            }
            standing++;
            Assert.Same(t, board.tableAtPlace(t.placeIndex));
            for (int s = 0; s < 4; s++)
            {
                int id = t.guestSeats[s];
                if (id != 0)
                    Assert.Equal(t.cardID, cards.getCharacterForID(id)!.tables[matrix[s]]);
            }
        }
        // The 24 tables are standing, in the supply or inactive. Outside clearing 12 of them
        // stand, which leaves 12 for the other two groups.
        Assert.Equal(24, standing + cards.tableSupplyCount + cards.tableStack.Count(t => t.place == CardState.Inactive));
        Assert.True(standing == 12 || clearing);

        // Both sides of a shared chair hold the same guest.
        for (int c = 0; c < BoardGeometry.kChairs; c++)
        {
            NeighbourTables n = board.tablesAtChair(c);
            // Starts at 1 to compare each further table with the first, so a chair that touches a
            // single table needs no comparison.
            for (int i = 1; i < n.count; i++)
                Assert.Equal(n.table(0).guestSeats[n.seat(0)], n.table(i).guestSeats[n.seat(i)]);
        }
    }
}
