using Trevanto.Model.Flow;

namespace Trevanto.Shared.Matches;

/// <summary>
/// What a checked write of a match state shows: refused (with the reason), or accepted with who holds the turn now
/// and, at the end, the final scores by seat.
/// </summary>
public sealed record TurnVerdict
{
    /// <summary>Why the state was refused; null when it follows from the stored one.</summary>
    public string? refusal { get; init; }

    /// <summary>A turn was played (the table moved on); false for writes that leave the table as it was.</summary>
    public bool turnPlayed { get; init; }

    /// <summary>The participant whose turn it now is ("" for a free seat); null at the end.</summary>
    public string? nextParticipant { get; init; }

    public bool gameOver { get; init; }

    /// <summary>The participant ids of the seats ("" for a free seat), in seat order.</summary>
    public IReadOnlyList<string> seats { get; init; } = [];

    /// <summary>The scores of the seats, in seat order.</summary>
    public IReadOnlyList<int> scores { get; init; } = [];

    /// <summary>The move count the played turn started at.</summary>
    public int turnMove { get; init; }

    /// <summary>The steps of the played turn as the rules took them, by position index (empty without a turn).</summary>
    public IReadOnlyList<Move> steps { get; init; } = [];

    public static TurnVerdict Refused(string reason) => new() { refusal = reason };

    /// <summary>The placement of a seat: 1 + the seats with a higher score (equal scores share a place).</summary>
    public int placeOf(int seat) => 1 + scores.Count(s => s > scores[seat]);
}
