namespace Trevanto.Formats.Online;

/// <summary>Status of the turn of a match as seen from this device.</summary>
public enum TBMatchTurnStatus
{
    Unknown = 0,
    Complete = 1,
    Invited = 2,
    MyTurn = 3,
    TheirTurn = 4,
}
