using Trevanto.Server.Store;

namespace Trevanto.Server.Referee;

/// <summary>
/// What a verified end brings its players, posted by the server itself: the winners' scores on the online board, and
/// the online achievements the match shows (a game played, a game won, a stranger met, a party of four friends).
/// </summary>
public sealed class MatchResults(IServerStore store, TimeProvider time, ILogger<MatchResults> log)
{
    public const string kOnlineBoard = "leaderboard_online_game";
    public const string kBlindDate = "achievement_blind_date";
    public const string kCoffeeParty = "achievement_coffee_party";
    public const string kWarmedUp = "achievement_warmed_up";
    public const string kCoffeeAddict = "achievement_coffee_addict";
    public const string kGlobetrotter = "achievement_globetrotter";

    /// <summary>Boards and achievements only a verified match posts; clients may not post them.</summary>
    public static readonly IReadOnlySet<string> serverOnly = new HashSet<string>(StringComparer.Ordinal) { kOnlineBoard, kBlindDate, kCoffeeParty, kGlobetrotter };

    /// <summary>What one seat of an ended match earns, as (kind, id, amount): "score" or "steps".</summary>
    public static List<(string kind, string id, long amount)> Earned(MatchReferee.FinishedMatch end, string uid)
    {
        var result = new List<(string, string, long)>();
        var (_, score, place) = end.seats.First(s => s.uid == uid);
        if (place == 1)
            result.Add(("score", kOnlineBoard, score));
        int friends = 0, strangers = 0;
        foreach (var (other, _, _) in end.seats)
        {
            if (other == uid)
                continue;
            if (MatchRecord.IsAutomatched(end.record, other))
                strangers++;
            else if (!MatchRecord.IsInitiating(end.record, other))
                friends++;
        }
        if (strangers > 0)
            result.Add(("steps", kBlindDate, 1));
        if (MatchRecord.IsInitiating(end.record, uid) && friends == 3)
            result.Add(("steps", kCoffeeParty, 1));
        result.Add(("steps", kWarmedUp, 1));
        if (place == 1)
        {
            result.Add(("steps", kCoffeeAddict, 1));
            result.Add(("steps", kGlobetrotter, 1));
        }
        return result;
    }

    /// <summary>Posts the results of verified ends (after their commit); a failure is logged, the write stands.</summary>
    public async Task postAsync(IReadOnlyList<MatchReferee.FinishedMatch> ends, CancellationToken ct)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        foreach (var end in ends)
        {
            foreach (var (uid, _, _) in end.seats)
            {
                try
                {
                    if (await store.getAccountByUidAsync(uid, ct) is not { } account)
                        continue;
                    foreach (var (kind, id, amount) in Earned(end, uid))
                    {
                        if (kind == "score")
                            await store.submitScoreAsync(id, account.playerId, amount, now, ct);
                        else if (Games.GameCatalog.Achievements.TryGetValue(id, out int total))
                            await store.incrementAchievementAsync(account.playerId, id, (int)amount, total, now, ct);
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning("Results of match {match} not posted for a participant: {error}", end.matchId, e.Message);
                }
            }
        }
    }
}
