namespace Trevanto.Formats.Online;

/// <summary>Status of a participant of a match; the values are stored in the database.</summary>
public enum TBPlayerStatus
{
    NotInvitedYet = 0,
    Invited = 1,
    Joined = 2,
    Declined = 3,
    Left = 4,
    Finished = 5,
    Unresponsive = 6,
    Unknown = 7,
}
