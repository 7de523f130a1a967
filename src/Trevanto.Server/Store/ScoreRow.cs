namespace Trevanto.Server.Store;

/// <summary>A leaderboard entry; <paramref name="rank"/> is 1 + the number of better scores.</summary>
public sealed record ScoreRow(string playerId, long score, long rank, long updated);
