namespace Trevanto.Model;

/// <summary>
/// The help's choice: every guest of the supply against every chair, scored with the guest seated
/// tentatively; a joker exchange scores 4. No candidate proposes the bar (card 0).
/// </summary>
public sealed class HelpFinder
{
    private readonly Board _board;

    public HelpFinder(Board board) => _board = board;

    /// <summary>Spends a help unless one is already used in this move.</summary>
    public static void UseHelp(TrPlayer player)
    {
        if (!player.helpUsed)
            player.helpCount--;
        player.helpUsed = true;
    }

    /// <summary>
    /// Candidates (when a list is given) come out sorted by score, highest first, equal scores in scan
    /// order (guest, then chair in board order); the first is proposed.
    /// </summary>
    public HelpResult chooseHelp(TrPlayer? player, IReadOnlyList<Character> supply, List<HelpData>? candidates = null)
    {
        candidates?.Clear();
        Board board = _board;
        Character? pending = board.pendingGuest;
        int count = 0;
        HelpData best = default;
        for (int g = 0; g < supply.Count; g++)
        {
            Character guest = supply[g];
            for (int c = 0; c < BoardGeometry.kChairs; c++)
            {
                NeighbourTables tables = board.tablesAtChair(c);
                SeatEvalRecord r = board.checkPlacing(guest, tables, pending, supply);
                int posIndex = BoardTopology.chairPosIndex(c);
                if (!r.fits || !board.rules.checkAdditionalSeatingRulesFor(board, player, r, posIndex))
                    continue;
                int score;
                if (r.replacingJoker)
                {
                    score = 4;
                }
                else
                {
                    board.placeGuestTentatively(guest, tables);
                    score = TablePlaces.Score(tables);
                    board.clearSeatTentatively(tables);
                }
                var candidate = new HelpData(guest, posIndex, score);
                if (count == 0 || score > best.score)
                    best = candidate;
                count++;
                candidates?.Add(candidate);
            }
        }
        if (candidates is not null)
            sortByScore(candidates);
        return count == 0
            ? new HelpResult(0, BoardTopology.kZeroIndex, 0, 0)
            : new HelpResult(best.character.cardID, best.seatPosIndex, best.score, count);
    }

    /// <summary>The help: spends it, chooses, and records the proposal on the board.</summary>
    public HelpResult proposeHelp(TrPlayer player, IReadOnlyList<Character> supply, List<HelpData>? candidates = null)
    {
        UseHelp(player);
        HelpResult result = chooseHelp(player, supply, candidates);
        _board.lastHelpCardID = result.cardID;
        _board.lastHelpSuggestedSeat = result.seatPosIndex;
        return result;
    }

    // Stable insertion sort, highest score first.
    private static void sortByScore(List<HelpData> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            HelpData item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].score < item.score)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
