namespace Trevanto.Model.Records;

/// <summary>
/// A stretch of a game played on one random source: the first deals the game from its seed; each later one
/// continues the last committed position of the one before (a saved game continued) on a new seed.
/// </summary>
public sealed class RecordSegment
{
    public RecordSegment(ulong seed)
    {
        this.seed = seed;
    }

    public ulong seed { get; }

    public List<RecordStep> steps { get; } = new();
}
