namespace Trevanto.Model;

/// <summary>
/// What a guest drop on a chair did: refused (with the text key or the failed evaluation), or seated at
/// the exact chair centre, possibly waiting for a partner or exchanging a joker, with the points scored.
/// </summary>
public readonly record struct SeatOutcome
{
    /// <summary>The guest sat down.</summary>
    public bool seated { get; init; }

    /// <summary>Text key of a refusal ("noValidSecondGuest", "jokerInSecondMove", "newTableNotPossible"); null otherwise.</summary>
    public string? refusalKey { get; init; }

    /// <summary>A refusal that also signals an error (sound); the joker and new-table refusals do not.</summary>
    public bool signalError { get; init; }

    /// <summary>The chair holds a guest who is not a joker: the drop is no seating (it may rearrange the hand).</summary>
    public bool chairTaken { get; init; }

    /// <summary>The seating test; its sentence explains a refusal when <see cref="refusalKey"/> is null.</summary>
    public SeatEvalRecord evalRecord { get; init; }

    

    public int chairPosIndex { get; init; }

    public NeighbourTables tables { get; init; }

    /// <summary>The guest sits alone at empty tables and is now the pending guest.</summary>
    public bool guestWaits { get; init; }

    /// <summary>The pending guest whose partner this guest is (it stops waiting).</summary>
    public Character? joinedPendingGuest { get; init; }

    /// <summary>The joker taken from the chair; it went to <see cref="jokerHandSlot"/>.</summary>
    public Character? replacedJoker { get; init; }

    public int jokerHandSlot { get; init; }

    /// <summary>Sum of the scores of the tables next to the chair (before multipliers).</summary>
    public int tableScore { get; init; }

    /// <summary>Points added to the player.</summary>
    public int points { get; init; }

    /// <summary>Help was used in the move and halved the points.</summary>
    public bool helpHalved { get; init; }

    /// <summary>Full tables on the board after the guest sat down.</summary>
    public int fullTablesCount { get; init; }

    /// <summary>Completion flag of the drop: seated, no joker exchange and no table full.</summary>
    public bool completedMove => seated && replacedJoker is null && fullTablesCount == 0;
}
