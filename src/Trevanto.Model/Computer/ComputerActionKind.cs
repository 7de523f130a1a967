namespace Trevanto.Model.Computer;

/// <summary>The next step of a computer player's turn.</summary>
public enum ComputerActionKind
{
    /// <summary>Not a computer player's turn, or the game is over.</summary>
    None = 0,

    /// <summary>Tap the full table at <c>seatPos</c> so that the waiting table card is put there.</summary>
    TapFullTable = 1,

    /// <summary>Tap the guest stack to draw a guest.</summary>
    DrawGuest = 2,

    /// <summary>Use the help; its proposal is then played (<see cref="ComputerMoveChoice.helpFollowUp"/>).</summary>
    UseHelp = 3,

    /// <summary>Carry guest <c>cardID</c> to the chair at <c>seatPos</c>.</summary>
    PlayGuest = 4,

    /// <summary>Carry guest <c>cardID</c> to the bar.</summary>
    SendGuestToBar = 5,

    /// <summary>Nothing more to play in this move.</summary>
    MoveDone = 6,
}
