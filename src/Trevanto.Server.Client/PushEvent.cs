namespace Trevanto.Server.Client;

/// <summary>One Server-Sent Event: "message" (data = {"matchId","matchData","receiver"}), "ready", "expired" or "shutdown".</summary>
public sealed record PushEvent(string? id, string type, string data);
