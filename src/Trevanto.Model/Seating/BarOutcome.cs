namespace Trevanto.Model;

/// <summary>What a guest sent to the bar did: refused, or seated at bar seat <see cref="seat"/> for <see cref="points"/>.</summary>
public readonly record struct BarOutcome
{
    public bool accepted { get; init; }

    /// <summary>"noValidSecondGuest" or "playedAlreadyOneCard"; null when only the bar is full, or on success.</summary>
    public string? refusalKey { get; init; }

    public int seat { get; init; }

    public int seatPosIndex { get; init; }

    /// <summary>Points added (negative for a penalty).</summary>
    public int points { get; init; }

    /// <summary>Help was used: a penalty was doubled, a gain halved.</summary>
    public bool helpApplied { get; init; }

    /// <summary>This guest took the last seat; the game ends.</summary>
    public bool barFull { get; init; }
}
