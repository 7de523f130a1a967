using Trevanto.Model.Flow;

namespace Trevanto.Model.Records;

/// <summary>What one recorded step did.</summary>
public enum RecordStepKind : byte
{
    Drop = 0,
    TapTable = 1,
    TapStack = 2,
    Help = 3,
    Finish = 4,

    /// <summary>The current human's undo.</summary>
    Undo = 5,
}

/// <summary>One accepted step of a game by position index; in the time game a drop's stopwatch multiplier (0 to 60).</summary>
public readonly record struct RecordStep(RecordStepKind kind, int cardID = 0, int posIndex = 0, int multiplier = 0)
{
    public static RecordStep Of(in Move move, int multiplier) => move.kind switch
    {
        MoveKind.DropGuest => new RecordStep(RecordStepKind.Drop, move.cardID, move.posIndex, multiplier),
        MoveKind.TapFullTable => new RecordStep(RecordStepKind.TapTable, 0, move.posIndex),
        MoveKind.TapGuestStack => new RecordStep(RecordStepKind.TapStack),
        MoveKind.UseHelp => new RecordStep(RecordStepKind.Help),
        _ => new RecordStep(RecordStepKind.Finish),
    };

    /// <summary>The move this step replays (not for <see cref="RecordStepKind.Undo"/>).</summary>
    public Move toMove() => kind switch
    {
        RecordStepKind.Drop => Move.Drop(cardID, posIndex),
        RecordStepKind.TapTable => Move.TapTable(posIndex),
        RecordStepKind.TapStack => Move.TapStack,
        RecordStepKind.Help => Move.Help,
        _ => Move.Finish,
    };

    /// <summary>Whether the step is the same move as <paramref name="other"/> (the multiplier aside).</summary>
    public bool sameMove(in RecordStep other) => kind == other.kind && cardID == other.cardID && posIndex == other.posIndex;

    public override string ToString() => kind + " " + cardID + " @" + posIndex + (multiplier != 0 ? " x" + multiplier : "");
}
