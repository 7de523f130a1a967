namespace Trevanto.Server.Store;

public enum RefreshOutcome
{
    /// <summary>Unknown or expired: nothing changed.</summary>
    Unknown,

    /// <summary>The token was live; it is used now and a new one replaces it.</summary>
    Rotated,

    /// <summary>The token had been used before: its family is revoked.</summary>
    Reused,
}
