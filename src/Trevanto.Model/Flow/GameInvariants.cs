/*
 * Reads a game's cards, board, bar count and scores and returns the first contradiction as text,
 * writing only to local arrays. check goes through the hands first, because the guest pass needs
 * to know which ids are held. Tables, the pending guest and the scores follow. checkSides and
 * checkSeats test the same guest-to-table link from opposite ends, so a link recorded on one side
 * only is still caught.
 */
namespace Trevanto.Model.Flow;

/// <summary>
/// Consistency checks of a running game: every one of the 100 guests and 24 tables is in exactly
/// one place (a guest lifted from the current hand counts as in it), the tables' chairs and the guests' sides agree, and every score equals what was recorded.
/// </summary>
public static class GameInvariants
{
    public const int kGuests = 100;
    public const int kTables = 24;

    /// <summary>The first broken invariant, or null when all hold.</summary>
    public static string? check(GameFlow game)
    {
        CardRegistry cards = game.registry;
        Board board = game.board;
        if (cards.guestStack.Count != kGuests)
            return "guest stack holds " + cards.guestStack.Count + " cards";
        if (cards.tableStack.Count != kTables)
            return "table stack holds " + cards.tableStack.Count + " cards";

        // Indexed by guest id; the value is the player index plus one, so 0 means in no hand and
        // player 0 is stored as 1.
        var handOf = new int[Character.NumberOfGuestCards];
        for (int p = 0; p < game.players.Count; p++)
        {
            foreach (int id in game.players[p].hand)
            {
                // Id 0 marks an empty hand slot.
                if (id == 0)
                    continue;
                // The casts turn a negative id into a huge number (-1 becomes 4294967295), so one
                // comparison rejects both ends before handOf is indexed.
                if ((uint)id >= (uint)handOf.Length || cards.getCharacterForID(id) is null)
                    return "player " + p + " holds unknown guest " + id;
                if (handOf[id] != 0)
                    return "guest " + id + " is in two hand slots";
                handOf[id] = p + 1;
            }
        }

        int atBar = 0;
        var seen = new bool[Character.NumberOfGuestCards];
        foreach (Character g in cards.guestSpan)
        {
            // The range is tested before seen is indexed; the order of these conditions matters.
            if (g.cardID <= 0 || g.cardID >= seen.Length || seen[g.cardID])
                return "guest id " + g.cardID + " twice or out of range";
            seen[g.cardID] = true;
            // A lifted guest may be missing from the hand slots, so the game is asked whether the
            // current player holds it.
            bool inHand = handOf[g.cardID] != 0 || (g.hasState(CardState.Lifted) && game.holdsGuest(game.currentPlayer, g));
            bool seated = g.isSeated;
            bool small = g.hasState(CardState.Small);
            // Counts hand, chair and bar together: a guest seated but still in a hand slot gives
            // 2, which no case below accepts for an unfinished guest.
            int places = (inHand ? 1 : 0) + (seated ? 1 : 0) + (small ? 1 : 0);
            switch (g.place)
            {
                case CardState.InStack:
                    if (places != 0)
                        return "guest " + g.cardID + " is in the stack and elsewhere";
                    break;
                // OnBoard covers held guests too, so exactly one of hand, chair or bar must apply.
                case CardState.OnBoard:
                    if (places != 1)
                        return "guest " + g.cardID + " on the board is in " + places + " places";
                    break;
                case CardState.Inactive:
                    if (inHand || small)
                        return "cleared guest " + g.cardID + " is in a hand or at the bar";
                    // A cleared guest may keep its chair only while at least one of its tables is
                    // full.
                    if (seated && !sitsAtFullTable(cards, g))
                        return "cleared guest " + g.cardID + " still sits at a table that is not full";
                    break;
                default:
                    return "guest " + g.cardID + " has no single place: " + g.state;
            }
            // Only an OnBoard guest gets here with Small set, as the other cases have already
            // returned.
            if (small)
                atBar++;
            string? sides = checkSides(cards, g);
            if (sides is not null)
                return sides;
        }
        if (atBar != game.bar.barCount)
            return "bar count " + game.bar.barCount + " but " + atBar + " guests at the bar";

        int lifted = 0;
        var placeTaken = new bool[BoardGeometry.kTablePlaces];
        foreach (Table t in cards.tableSpan)
        {
            // The waiting table card has no place yet, so it must skip the standing checks, which
            // need a non-negative placeIndex.
            if (t.hasState(CardState.Lifted))
            {
                lifted++;
                if (t.place != CardState.OnBoard || t.placeIndex >= 0)
                    return "waiting table card " + t.cardID + " is not off the board";
                continue;
            }
            if (t.place == CardState.OnBoard)
            {
                // Table and board must point at each other; the sign test comes first so that no
                // negative index reaches the board.
                if (t.placeIndex < 0 || board.tableAtPlace(t.placeIndex) != t)
                    return "table " + t.cardID + " on the board stands at no place";
                if (placeTaken[t.placeIndex])
                    return "two tables at place " + t.placeIndex;
                placeTaken[t.placeIndex] = true;
                string? seats = checkSeats(cards, t);
                if (seats is not null)
                    return seats;
            }
            else if (t.placeIndex >= 0 && board.tableAtPlace(t.placeIndex) == t)
            {
                return "table " + t.cardID + " stands but is " + t.place;
            }
        }
        if (lifted > 1)
            return lifted + " table cards waiting";

        // Id 0 means no guest is pending. An unknown id yields null, which also differs from true
        // and is reported.
        if (board.pendingGuestID != 0 && cards.getCharacterForID(board.pendingGuestID)?.isSeated != true)
            return "pending guest " + board.pendingGuestID + " is not seated";

        for (int p = 0; p < game.players.Count; p++)
        {
            if (game.players[p].score != game.recordedPointsOf(p))
                return "player " + p + " score " + game.players[p].score + " but recorded " + game.recordedPointsOf(p);
        }
        return null;
    }

    // Each side of the guest names a standing table whose matching chair holds the guest.
    private static string? checkSides(CardRegistry cards, Character g)
    {
        // The matrix maps a guest's side to the table's chair. checkSeats uses it the other way
        // round, so it must be its own inverse: if side 0 gave chair 2, chair 2 would have to give
        // side 0.
        ReadOnlySpan<int> matrix = BoardGeometry.SeatTableMatrix;
        for (int side = 0; side < Character.kSides; side++)
        {
            int tid = g.tables[side];
            if (tid == 0)
                continue;
            Table? t = cards.getTableForID(tid);
            if (t is null || !t.isStanding)
                return "guest " + g.cardID + " sits at table " + tid + " that does not stand";
            if (t.guestSeats[matrix[side]] != g.cardID)
                return "guest " + g.cardID + " names table " + tid + " whose chair does not hold it";
        }
        return null;
    }

    /// <summary>
    /// Starts from the chairs, so it finds a guest that a table still seats after the guest has
    /// dropped that table from its sides.
    /// </summary>
    private static string? checkSeats(CardRegistry cards, Table t)
    {
        ReadOnlySpan<int> matrix = BoardGeometry.SeatTableMatrix;
        for (int s = 0; s < Table.kSeats; s++)
        {
            int id = t.guestSeats[s];
            if (id == 0)
                continue;
            Character? g = cards.getCharacterForID(id);
            if (g is null)
                return "table " + t.cardID + " seats unknown guest " + id;
            if (g.tables[matrix[s]] != t.cardID)
                return "table " + t.cardID + " seats guest " + id + " who does not name it";
        }
        return null;
    }

    /// <summary>
    /// One full table among the guest's sides is enough; id 0 and unknown tables count as not full.
    /// </summary>
    private static bool sitsAtFullTable(CardRegistry cards, Character g)
    {
        foreach (int tid in g.tables)
        {
            if (tid != 0 && cards.getTableForID(tid)?.isFull == true)
                return true;
        }
        return false;
    }
}
