namespace Trevanto.Model;

/// <summary>
/// The content of a game snapshot in the order it is written: current player index, players,
/// guest records in stack order, table records in stack order, bar count, bar mode count, pending guest.
/// </summary>
public class GameContent
{
    public int currentPlayerIndex;
    public List<TrPlayer> players = new();
    public PackedCharacterData[] guests = Array.Empty<PackedCharacterData>();
    public PackedTableData[] tables = Array.Empty<PackedTableData>();
    public int barCount;
    public int barModeCount;
    public int pendingGuestID;

    /// <summary>The content of the running game.</summary>
    public static GameContent Capture(int currentPlayerIndex, List<TrPlayer> players, CardRegistry cards, BarModel bar, Board board)
    {
        cards.createGameStatePersistency(out PackedCharacterData[] guests, out PackedTableData[] tables);
        return new GameContent
        {
            currentPlayerIndex = currentPlayerIndex,
            players = players,
            guests = guests,
            tables = tables,
            barCount = bar.barCount,
            barModeCount = bar.barModeCount,
            pendingGuestID = board.pendingGuestID,
        };
    }

    /// <summary>
    /// Rebuilds the stacks, the table places, the bar counters and the pending guest from the content.
    /// False (with the stacks left empty) when the card records are not valid.
    /// </summary>
    public bool restoreTable(CardRegistry cards, BarModel bar, Board board)
    {
        if (!cards.restoreGameStatePersistency(guests, tables))
            return false;
        board.restoreTablePlaces();
        bar.barCount = Math.Clamp(barCount, 0, BarModel.kMaxBarSeats);
        bar.barModeCount = Math.Max(0, barModeCount);
        board.pendingGuestID = cards.getCharacterForID(pendingGuestID) is null ? 0 : pendingGuestID;
        return true;
    }
}
