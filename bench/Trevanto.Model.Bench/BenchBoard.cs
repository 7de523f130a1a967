/*
 * Builds a repeatable board position for the seating benchmarks by playing seeded random moves.
 * The constructor refills the hand and seats one randomly chosen candidate per step until enough
 * guests sit, then adds a lifted guest and lists the supply. The same seed and target lead to the
 * same choices, so runs compare equal work.
 */
namespace Trevanto.Model.Bench;

/// <summary>A seeded game position: twelve tables, some guests seated, a supply of six guests (five in hand, one lifted).</summary>
public sealed class BenchBoard
{
    /// <summary>
    /// Refuses each seat, so a scan for a playable guest finds no early hit and has to go through
    /// to the end.
    /// </summary>
    private sealed class DenyAll : BaseGameRules
    {
        public override bool checkAdditionalSeatingRulesFor(Board board, TrPlayer? player, in SeatEvalRecord evalRecord, int seatPosIndex) => false;
    }

    public BenchBoard(ulong seed, int targetSeated)
    {
        var random = new SeededRandomSource(seed);
        cards = new CardRegistry(random);
        cards.setupStacks();
        board = new Board(cards);
        board.dealTableCards();
        player = new TrPlayer();

        var candidates = new List<HelpData>();
        var choice = new SeededRandomSource(seed * 31 + 7);
        // Goes on past the target while a guest is pending, and gives up after 2000 steps. A
        // target of 0 with nothing pending skips the loop.
        for (int step = 0; step < 2000 && (board.pendingGuestID != 0 || cards.guestStack.Count(g => g.isSeated) < targetSeated); step++)
        {
            // Stops early so that cards remain for the closing refill and the lifted guest.
            if (cards.guestSupplyCount < 8 && board.pendingGuestID == 0)
                break;
            refill();
            List<Character> supply = cards.getListOfHandSupply(player);
            board.chooseHelp(player, supply, candidates);
            // Keep every table below four guests so that the board stays busy.
            if (board.pendingGuestID == 0)
                candidates.RemoveAll(c => fillsTable(c.seatPosIndex));
            if (candidates.Count == 0)
            {
                // Nobody fits, so the first supply guest leaves the hand; 0 marks the slot empty
                // and the next refill draws another.
                Character g = supply[0];
                player.hand[Array.IndexOf(player.hand, g.cardID)] = 0;
                g.setPlace(CardState.Inactive);
                continue;
            }
            HelpData c = candidates[choice.next(candidates.Count)];
            SeatOutcome seat = board.seatGuest(player, c.character, c.seatPosIndex, supply, 2);
            if (!seat.seated)
                throw new InvalidOperationException("Candidate refused");
            if (seat.replacedJoker is not null)
                seat.replacedJoker.setPlace(CardState.Inactive);
        }
        refill();
        Character lifted = cards.drawGuestCard()!;
        // The flag is added to the existing state, and before the supply is listed, so the lifted
        // guest joins the hand in it.
        lifted.state |= CardState.Lifted;
        supply = cards.getListOfHandSupply(player);
        board.pendingGuestID = 0;
        seatedGuests = cards.guestStack.Count(g => g.isSeated);
        denyAll = new DenyAll();
    }

    public CardRegistry cards { get; }

    public Board board { get; }

    public TrPlayer player { get; }

    public List<Character> supply { get; }

    public int seatedGuests { get; }

    public IGameRules denyAll { get; }

    /// <summary>
    /// True if a table beside the seat already has three guests, as one more would make four.
    /// </summary>
    private bool fillsTable(int seatPosIndex)
    {
        NeighbourTables tables = board.tablesNextToSeat(seatPosIndex);
        for (int i = 0; i < tables.count; i++)
        {
            if (tables.table(i).seatedGuestCount >= 3)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Fills the empty slots, and leaves them empty once no guest card can be drawn.
    /// </summary>
    private void refill()
    {
        for (int i = 0; i < 5; i++)
        {
            if (player.hand[i] == 0 && cards.drawGuestCard() is Character g)
                CardRegistry.PutIntoHandSlot(player, i, g);
        }
    }
}
