namespace Trevanto.Model.Computer;

/// <summary>One step chosen for a computer player; the chair or table place by position index (0 for none).</summary>
public readonly record struct ComputerAction(ComputerActionKind kind, int cardID, int seatPosIndex)
{
    /// <summary>After the help: the hand carries the proposed guest from its slot (else it drops the lifted guest where the help points).</summary>
    public bool carryFromHand { get; init; }

    public static ComputerAction None => new(ComputerActionKind.None, 0, BoardTopology.kZeroIndex);

    /// <summary>The same step as the move every player makes.</summary>
    public Flow.Move toMove() => kind switch
    {
        ComputerActionKind.TapFullTable => Flow.Move.TapTable(seatPosIndex),
        ComputerActionKind.DrawGuest => Flow.Move.TapStack,
        ComputerActionKind.UseHelp => Flow.Move.Help,
        ComputerActionKind.PlayGuest => Flow.Move.Drop(cardID, seatPosIndex),
        ComputerActionKind.SendGuestToBar => Flow.Move.ToBar(cardID),
        ComputerActionKind.MoveDone => Flow.Move.Finish,
        _ => new Flow.Move(Flow.MoveKind.FinishMove, 0, -1),
    };

    public override string ToString() => $"{kind} {cardID} @{seatPosIndex}";
}
