namespace Trevanto.Model.Records;

/// <summary>How a replayed record ended: the final scores, or why the record does not stand.</summary>
public sealed record ReplayResult(string? error, IReadOnlyList<int> scores, GameResults? owner, IReadOnlyList<string> achievements)
{
    public bool ok => error is null;

    public static ReplayResult Failed(string why) => new(why, [], null, []);
}
