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
}
