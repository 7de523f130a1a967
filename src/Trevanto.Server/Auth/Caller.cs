namespace Trevanto.Server.Auth;

/// <summary>The signed-in user of a request: the sign-in user id, the game-service player id and token expiry (Unix seconds).</summary>
public sealed record Caller(string uid, string playerId, long expires);
