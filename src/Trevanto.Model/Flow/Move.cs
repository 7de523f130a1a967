namespace Trevanto.Model.Flow;

/// <summary>What one step of play does.</summary>
public enum MoveKind
{
    /// <summary>A guest of the hand dropped at a position index: a chair, a hand slot (rearrange) or the bar.</summary>
    DropGuest = 0,

    /// <summary>The waiting table card put at the full table of a table place.</summary>
    TapFullTable = 1,

    /// <summary>A tap on the guest stack: draw a guest (with the stack empty: finish the move).</summary>
    TapGuestStack = 2,

    UseHelp = 3,

    /// <summary>The move declared finished without further cards.</summary>
    FinishMove = 4,
}

/// <summary>
/// One step of play by board position index: whoever makes it (a touch, the computer, a script, a remote
/// player), it enters the game through <see cref="GameFlow.apply"/>.
/// </summary>
public readonly record struct Move(MoveKind kind, int cardID = 0, int posIndex = -1)
{
    public static Move Drop(int cardID, int posIndex) => new(MoveKind.DropGuest, cardID, posIndex);

    public static Move ToBar(int cardID) => new(MoveKind.DropGuest, cardID, BoardTopology.kFirstBarIndex);

    public static Move TapTable(int placePosIndex) => new(MoveKind.TapFullTable, 0, placePosIndex);

    public static Move TapStack => new(MoveKind.TapGuestStack);

    public static Move Help => new(MoveKind.UseHelp);

    public static Move Finish => new(MoveKind.FinishMove);

    public override string ToString() => $"{kind} {cardID} @{posIndex}";
}
