
namespace Trevanto.Model.Flow;

/// <summary>One change of a game, in the order it happened; which fields matter depends on <see cref="kind"/>.</summary>
public readonly record struct GameEvent
{
    public GameEventKind kind { get; init; }

    public int playerIndex { get; init; }

    public int fromPlayerIndex { get; init; }

    public int cardID { get; init; }

    public int tableID { get; init; }

    public int oldTableID { get; init; }

    public int place { get; init; }

    public int slot { get; init; }

    public int fromSlot { get; init; }

    /// <summary>Position index of the chair (a seating), the table place (a table placed) or the help's chair.</summary>
    public int posIndex { get; init; }

    public int points { get; init; }

    public int oldScore { get; init; }

    public int newScore { get; init; }

    public int count { get; init; }

    public bool helpHalved { get; init; }

    public FullTablesResult? fullTables { get; init; }

    /// <summary>A scoring seating: each table next to the chair with its score then (the stars shown there).</summary>
    public IReadOnlyList<TableStar>? stars { get; init; }

    /// <summary>A seating that filled more than one table: the places of the full tables.</summary>
    public IReadOnlyList<int>? fullPlaces { get; init; }

    /// <summary>A rearranged hand: the guest that went the other way, to slot <c>fromSlot</c> (0: none).</summary>
    public int swappedCardID { get; init; }

    public GameOverReason reason { get; init; }

    public override string ToString() => $"{kind} player {playerIndex} card {cardID} table {tableID} slot {slot} points {points}";
}

/// <summary>A table's score at the table place <paramref name="place"/> as a seating left it.</summary>
public readonly record struct TableStar(int place, int score);
