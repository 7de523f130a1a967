namespace Trevanto.Server.Store;

/// <summary>A game-service account: player id, the sign-in user id, the device secret's hash and the public profile.</summary>
public sealed record Account(string playerId, string uid, string secretHash, string displayName, string pictureUrl, long created);
