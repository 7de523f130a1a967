namespace Trevanto.Game.App;

/// <summary>What a waiting report asks of the game service.</summary>
public enum PendingReportKind
{
    /// <summary>Unlock the achievement <see cref="PendingReport.id"/>.</summary>
    Completed = 0,

    /// <summary>One step of the incremental achievement <see cref="PendingReport.id"/>.</summary>
    Progress = 1,

    /// <summary>Count a finished game in the player's game numbers (<see cref="PendingReport.won"/>), then the steps that follow.</summary>
    CountGame = 2,

    /// <summary>The game record <see cref="PendingReport.id"/> of the local record store, claiming <see cref="PendingReport.score"/>.</summary>
    Record = 3,
}

/// <summary>One report made while it could not be sent yet, kept in the settings store (XML).</summary>
public sealed class PendingReport
{
    public PendingReportKind kind;
    public string id = "";
    public long score;
    public bool won;

    public override string ToString() => kind switch
    {
        PendingReportKind.CountGame => "count game (" + (won ? "won" : "not won") + ")",
        PendingReportKind.Record => "record " + id + " with " + score + " points",
        _ => kind + " " + id,
    };
}
