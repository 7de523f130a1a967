namespace Trevanto.Server.Client;

/// <summary>The game-service account of this device; the client keeps it in its encrypted store.</summary>
public sealed record DeviceAccount(string playerId, string secret, string displayName);
