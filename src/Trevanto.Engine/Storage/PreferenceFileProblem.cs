namespace Trevanto.Engine.Storage;

/// <summary>What was wrong with a preference file when its store opened.</summary>
public enum PreferenceFileProblem
{
    None,

    /// <summary>It could not be read or decoded; moved aside.</summary>
    Damaged,

    /// <summary>It was larger than the store reads; moved aside unread.</summary>
    TooLarge,
}
