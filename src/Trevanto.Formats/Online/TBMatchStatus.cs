namespace Trevanto.Formats.Online;

/// <summary>Status of a match; the values are stored in the database. <see cref="Updating"/> is never stored.</summary>
public enum TBMatchStatus
{
    Unknown = 0,
    AutoMatching = 1,
    Active = 2,
    Cancelled = 3,
    Expired = 4,
    Deleted = 5,
    Ended = 6,
    Updating = 7,
}
