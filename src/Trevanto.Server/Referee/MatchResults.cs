using Trevanto.Server.Store;
using Trevanto.Shared.Matches;

namespace Trevanto.Server.Referee;

/// <summary>
/// What a verified end brings its players, posted by the server itself: the winners' scores on the online board, and
/// the online achievements the match shows (a game played, a game won, a stranger met, a party of four friends), and
/// every participant's new rating (the rating the server holds plus <see cref="Rating.Uplift"/>).
/// </summary>
public sealed class MatchResults(IServerStore store, TimeProvider time, ILogger<MatchResults> log)
{
    public const string kOnlineBoard = "leaderboard_online_game";
    public const string kRatingBoard = "leaderboard_online_game_index";
    public const string kBlindDate = "achievement_blind_date";
    public const string kCoffeeParty = "achievement_coffee_party";
    public const string kWarmedUp = "achievement_warmed_up";
    public const string kCoffeeAddict = "achievement_coffee_addict";
    public const string kGlobetrotter = "achievement_globetrotter";

    /// <summary>Boards and achievements only a verified match posts; clients may not post them.</summary>
    public static readonly IReadOnlySet<string> serverOnly = new HashSet<string>(StringComparer.Ordinal) { kOnlineBoard, kRatingBoard, kBlindDate, kCoffeeParty, kGlobetrotter };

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

    /// <summary>
    /// Posts the results of verified ends (after their commit); a failure is logged, the write stands. The posts touch
    /// different boards and players, so they go out together: the store's writer commits them at once instead of one
    /// after the other while the end's writer waits.
    /// </summary>
    public async Task postAsync(IReadOnlyList<MatchReferee.FinishedMatch> ends, CancellationToken ct)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        await Task.WhenAll(ends.Select(end => postEndAsync(end, now, ct)));
    }

    private async Task postEndAsync(MatchReferee.FinishedMatch end, long now, CancellationToken ct)
    {
        // The participants' accounts, read once for the ratings and the rest.
        Account?[] accounts;
        try
        {
            accounts = await Task.WhenAll(end.seats.Select(seat => store.getAccountByUidAsync(seat.uid, ct)));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Results of match {match} not posted: {error}", end.matchId, e.Message);
            return;
        }
        await Task.WhenAll(end.seats.Select((seat, k) => postEarnedAsync(end, seat.uid, accounts[k], now, ct)).Prepend(postRatingsAsync(end, accounts, now, ct)));
    }

    private async Task postEarnedAsync(MatchReferee.FinishedMatch end, string uid, Account? account, long now, CancellationToken ct)
    {
        try
        {
            if (account is null)
                return;
            var posts = new List<Task>();
            foreach (var (kind, id, amount) in Earned(end, uid))
            {
                if (kind == "score")
                    posts.Add(store.submitScoreAsync(id, account.playerId, amount, now, ct));
                else if (Games.GameCatalog.Achievements.TryGetValue(id, out int total))
                    posts.Add(store.incrementAchievementAsync(account.playerId, id, (int)amount, total, now, ct));
            }
            await Task.WhenAll(posts);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Results of match {match} not posted for a participant: {error}", end.matchId, e.Message);
        }
    }

    /// <summary>
    /// The participants' ratings as this server holds them (their scores on <see cref="kRatingBoard"/>, 1 when absent),
    /// each raised by its uplift, all read before any is posted. The board keeps the best score; a rating only grows.
    /// </summary>
    public static List<long> NewRatings(IReadOnlyList<(string uid, int score, int place)> seats, IReadOnlyList<long> held)
    {
        int[] order = [.. Enumerable.Range(0, seats.Count).OrderByDescending(k => seats[k].score)];
        long[] scores = [.. order.Select(k => (long)seats[k].score)];
        var ranks = new long[order.Length];
        for (int i = 0; i < order.Length; i++)
            ranks[i] = i == 0 ? 1 : scores[i] == scores[i - 1] ? ranks[i - 1] : ranks[i - 1] + 1;
        long[] ratings = [.. order.Select(k => held[k])];
        var result = new long[seats.Count];
        for (int i = 0; i < order.Length; i++)
            result[order[i]] = held[order[i]] + Rating.Uplift(scores, ranks, ratings, i);
        return [.. result];
    }

    private async Task postRatingsAsync(MatchReferee.FinishedMatch end, Account?[] accounts, long now, CancellationToken ct)
    {
        try
        {
            var read = await Task.WhenAll(accounts.Select(async account =>
            {
                long rating = account is null ? 1 : (await store.playerScoreAsync(kRatingBoard, account.playerId, ct)).row?.score ?? 1;
                return (playerId: account?.playerId, rating: Math.Max(1, rating));
            }));
            var next = NewRatings(end.seats, [.. read.Select(r => r.rating)]);
            var posts = new List<Task>();
            for (int k = 0; k < read.Length; k++)
            {
                if (read[k].playerId is { } playerId)
                    posts.Add(store.submitScoreAsync(kRatingBoard, playerId, next[k], now, ct));
            }
            await Task.WhenAll(posts);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Ratings of match {match} not posted: {error}", end.matchId, e.Message);
        }
    }
}
