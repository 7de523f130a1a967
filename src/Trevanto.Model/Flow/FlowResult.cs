namespace Trevanto.Model.Flow;

/// <summary>
/// The answer of one action of play: accepted or refused (with the text key, or the failed seating
/// test whose sentence explains it), and the completion flag to hand to <see cref="GameFlow.newMove"/>.
/// </summary>
public readonly record struct FlowResult
{
    public bool accepted { get; init; }

    /// <summary>Text key of a refusal ("drawTableCard", "finishedMove", "noValidSecondGuest", ...); null when none is shown.</summary>
    public string? refusalKey { get; init; }

    /// <summary>The refusal signals an error (sound).</summary>
    public bool signalError { get; init; }

    /// <summary>The seating test of a guest drop; its sentence explains a refusal without a key.</summary>
    public SeatEvalRecord evalRecord { get; init; }

    /// <summary>A refused drop on a chair: the tables next to it, which the seating test's sentence names.</summary>
    public IReadOnlyList<Table>? refusalTables { get; init; }

    /// <summary>Whether the refused drop was aimed at a chair.</summary>
    public bool onChair { get; init; }

    /// <summary>Completion flag: a guest sat down with no table full, a guest went to the bar, or the last full table was replaced.</summary>
    public bool completedMove { get; init; }

    public int points { get; init; }

    /// <summary>The help's proposal (for <see cref="GameFlow.useHelp"/>).</summary>
    public HelpResult help { get; init; }

    /// <summary>The action ended the game.</summary>
    public bool gameOver { get; init; }

    public static FlowResult Refused(string? key, bool signalError = false) =>
        new() { accepted = false, refusalKey = key, signalError = signalError };

    public override string ToString() =>
        accepted ? $"accepted (completed {completedMove}, points {points})" : $"refused {refusalKey ?? evalRecord.ToString()}";
}
