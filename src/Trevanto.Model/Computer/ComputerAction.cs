using System.Numerics;

namespace Trevanto.Model.Computer;

/// <summary>One step chosen for a computer player.</summary>
public readonly record struct ComputerAction(ComputerActionKind kind, int cardID, Vector2 seatPos)
{
    /// <summary>After the help: the hand carries the proposed guest from its slot (else it drops the lifted guest where the help points).</summary>
    public bool carryFromHand { get; init; }

    public static ComputerAction None => new(ComputerActionKind.None, 0, Vector2.Zero);

    public override string ToString() => $"{kind} {cardID} {seatPos}";
}
