namespace Trevanto.Model;

/// <summary>The full tables of the board being cleared and their guests (each once), for the views to animate.</summary>
public sealed class FullTablesResult
{
    public List<Table> tables { get; } = new();

    public List<Character> guests { get; } = new();

    /// <summary>Full tables whose four guests are all jokers or from Germany.</summary>
    public int germanTables { get; set; }
}
