namespace Trevanto.Server.Store;

/// <summary>A recorded push message; <paramref name="seq"/> counts per receiver.</summary>
public sealed record PushMessage(long seq, string receiver, string payload, long created);
