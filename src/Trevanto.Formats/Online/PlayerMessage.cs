namespace Trevanto.Formats.Online;

/// <summary>One chat message of a match.</summary>
public sealed class PlayerMessage
{
    public string? message;

    /// <summary>The sender's participant id (the sender's player <c>matchID</c>).</summary>
    public string? participantId;

    /// <summary>Unix time in whole seconds (UTC) when the message was created.</summary>
    public long creationTime;

    /// <summary>Running number: 0 for the first message of a match, then the last number + 1.</summary>
    public int messageCount;
}
