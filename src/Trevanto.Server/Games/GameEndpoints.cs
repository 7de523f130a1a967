/*
 * Serves player profiles, leaderboards and achievements to signed-in players. Every route
 * authenticates first, then checks ids against GameCatalog, and works through the store, with the
 * acting player taken from the token and never from the request. Direct writes are limited: boards
 * in RecordEndpoints.VerifiedBoards and ids in MatchResults.serverOnly are refused here because
 * their results arrive by other routes. Unlocking and incrementing share step, and the two
 * leaderboard listings share entry, so their answers have the same shape.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Trevanto.Server.Api;
using Trevanto.Server.Auth;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Games;

/// <summary>The game service: player profiles, leaderboards (best score kept, pages of 25) and achievements.</summary>
public static class GameEndpoints
{
    /// <summary>
    /// Both the default and the upper limit of "count" in top.
    /// </summary>
    public const int kPageSize = 25;

    internal sealed record ScoreRequest(long? score);

    internal sealed record StepsRequest(int? steps);

    public static void Map(WebApplication app)
    {
        app.MapGet("/games/me", async (HttpContext c, TokenService t, IServerStore s) =>
            profile(await s.getAccountAsync(t.authenticate(c).playerId, c.RequestAborted), true));
        app.MapPut("/games/me", updateProfile);
        app.MapGet("/games/players/{playerId}", async (string playerId, HttpContext c, TokenService t, IServerStore s) =>
        {
            // Called only for its refusal of callers who are not signed in; any signed-in player
            // may view another.
            t.authenticate(c);
            return profile(await s.getAccountAsync(playerId, c.RequestAborted), false);
        });
        app.MapPost("/games/leaderboards/{board}/scores", submit);
        app.MapGet("/games/leaderboards/{board}/scores", top);
        app.MapGet("/games/leaderboards/{board}/scores/me", mine);
        app.MapGet("/games/leaderboards/{board}/scores/of", of);
        app.MapGet("/games/achievements", achievements);
        // Passes no step count, since step replaces it by the achievement's full total when unlock
        // is true.
        app.MapPost("/games/achievements/{id}/unlock", (string id, HttpContext c, TokenService t, IServerStore s, TimeProvider time) =>
            step(id, null, c, t, s, time, unlock: true));
        app.MapPost("/games/achievements/{id}/increment", async (string id, HttpContext c, TokenService t, IServerStore s, TimeProvider time) =>
        {
            // Without a positive Content-Length no body is read and the call counts as one step. A
            // JSON body that leaves out "steps" also means one.
            var request = c.Request.ContentLength is > 0 ? await RequestBody.ReadAsync<StepsRequest>(c, 4096) : new StepsRequest(1);
            return await step(id, request.steps ?? 1, c, t, s, time, unlock: false);
        });
    }

    /// <summary>
    /// The uid is shown only to its owner; for others the answer carries just the public player id,
    /// name and picture.
    /// </summary>
    private static IResult profile(Account? account, bool own)
    {
        if (account is null)
            throw new TreeRequestException(404, "no such player");
        return own
            ? Results.Json(new { account.playerId, account.uid, account.displayName, account.pictureUrl })
            : Results.Json(new { account.playerId, account.displayName, account.pictureUrl });
    }

    private static async Task<IResult> updateProfile(HttpContext c, TokenService t, IServerStore s)
    {
        var caller = t.authenticate(c);
        var request = await RequestBody.ReadAsync<AuthEndpoints.ProfileRequest>(c, 16 * 1024);
        // Both checks run while the arguments are evaluated, so a bad value stops the call before
        // anything is written. The update replaces both fields: leaving out pictureUrl clears the
        // picture, while leaving out displayName is refused.
        await s.updateProfileAsync(caller.playerId, AuthEndpoints.CheckName(request.displayName), AuthEndpoints.CheckPicture(request.pictureUrl), c.RequestAborted);
        return profile(await s.getAccountAsync(caller.playerId, c.RequestAborted), true);
    }

    /// <summary>
    /// Returns the id unchanged or ends the request with 404. Handlers have a parameter of the same
    /// name that hides this method, hence the qualified calls to GameEndpoints.board.
    /// </summary>
    private static string board(string id) =>
        GameCatalog.Leaderboards.Contains(id) ? id : throw new TreeRequestException(404, $"unknown leaderboard {TreeValueParser.Clip(id)}");

    private static async Task<IResult> submit(string board, HttpContext c, TokenService t, IServerStore s, TimeProvider time)
    {
        var caller = t.authenticate(c);
        var id = GameEndpoints.board(board);
        if (RecordEndpoints.VerifiedBoards.Contains(id))
            throw TreeRequestException.Forbidden($"scores of {id} come only with their game record (POST /games/records)");
        if (Referee.MatchResults.serverOnly.Contains(id))
            throw TreeRequestException.Forbidden($"{id} takes scores only from finished online matches; the server posts them when it verifies the end");
        var request = await RequestBody.ReadAsync<ScoreRequest>(c, 4096);
        // A missing score and a negative one are refused alike; 0 is a valid score.
        if (request.score is not { } score || score < 0)
            throw TreeRequestException.BadRequest("score must be a whole number of at least 0");
        var (best, improved) = await s.submitScoreAsync(id, caller.playerId, score, time.GetUtcNow().ToUnixTimeSeconds(), c.RequestAborted);
        return Results.Json(new { best, improved });
    }

    private static async Task<IResult> top(string board, HttpContext c, TokenService t, IServerStore s)
    {
        t.authenticate(c);
        var id = GameEndpoints.board(board);
        var q = c.Request.Query;
        // Only an absent parameter takes the default. One that is present but empty, negative, not
        // a number or beyond int is refused, and count=26 is refused rather than cut to 25.
        int start = q.TryGetValue("start", out var st) ? (int.TryParse(st.ToString(), out int a) && a >= 0 ? a : throw TreeRequestException.BadRequest("start must be 0 or more")) : 0;
        int count = q.TryGetValue("count", out var ct) ? (int.TryParse(ct.ToString(), out int b) && b is >= 1 and <= kPageSize ? b : throw TreeRequestException.BadRequest($"count must be 1 to {kPageSize}")) : kPageSize;
        var (rows, total) = await s.topScoresAsync(id, start, count, c.RequestAborted);
        var entries = new List<object>(rows.Count);
        // One account read per row, which the page size bounds at 25.
        foreach (var row in rows)
            entries.Add(entry(row, await s.getAccountAsync(row.playerId, c.RequestAborted)));
        return Results.Json(new { board = id, total, start, entries });
    }

    /// <summary>
    /// A row whose account is missing still appears, with empty name and picture, so ranks on a
    /// page show no gap.
    /// </summary>
    private static object entry(ScoreRow row, Account? account) =>
        new { row.rank, row.playerId, displayName = account?.displayName ?? "", pictureUrl = account?.pictureUrl ?? "", row.score };

    /// <summary>
    /// Compared with the list as sent, before duplicates are removed: 101 copies of one id are too
    /// many.
    /// </summary>
    public const int kMaxPlayersAsked = 100;

    /// <summary>The rows of the users named by id in "players" (comma-separated; users one has played with), by rank.</summary>
    private static async Task<IResult> of(string board, HttpContext c, TokenService t, IServerStore s)
    {
        t.authenticate(c);
        var id = GameEndpoints.board(board);
        var players = c.Request.Query["players"];
        // Repeated parameters would be joined with commas by ToString and pass as one list, so
        // they are refused first.
        if (players.Count > 1)
            throw TreeRequestException.BadRequest("players must be given once, as one comma-separated list");
        string list = players.ToString();
        // Splitting "" would give one empty id, which the check below refuses; the explicit case
        // makes an empty list a valid question with no rows.
        string[] uids = list.Length == 0 ? [] : list.Split(',');
        if (uids.Length > kMaxPlayersAsked)
            throw TreeRequestException.BadRequest($"at most {kMaxPlayersAsked} players");
        foreach (string uid in uids)
        {
            if (!Secrets.IsUserId(uid))
                throw TreeRequestException.BadRequest($"players: '{TreeValueParser.Clip(uid)}' is no user id ({Secrets.kUserIdLength} characters a-z, A-Z, 0-9, '-' or '_')");
        }
        // Ids are case-sensitive base64url text, so duplicates are found by ordinal comparison.
        var rows = await s.scoresOfAsync(id, uids.Distinct(StringComparer.Ordinal).ToList(), c.RequestAborted);
        var entries = rows.Select(r => entry(r.row, r.account)).ToList();
        // Same shape as top, but total counts the rows returned here, not those on the board.
        return Results.Json(new { board = id, total = entries.Count, start = 0, entries });
    }

    private static async Task<IResult> mine(string board, HttpContext c, TokenService t, IServerStore s)
    {
        var caller = t.authenticate(c);
        var (row, total) = await s.playerScoreAsync(GameEndpoints.board(board), caller.playerId, c.RequestAborted);
        if (row is null)
            throw new TreeRequestException(404, "no score on this leaderboard yet");
        return Results.Json(new { row.rank, row.score, total, row.playerId });
    }

    private static async Task<IResult> achievements(HttpContext c, TokenService t, IServerStore s)
    {
        var caller = t.authenticate(c);
        // Relies on the store giving at most one row per achievement, as ToDictionary throws on a
        // repeated key.
        var rows = (await s.achievementsAsync(caller.playerId, c.RequestAborted)).ToDictionary(r => r.achievement, StringComparer.Ordinal);
        // The catalogue drives the list, so achievements without progress appear with 0 steps, and
        // stored rows for ids no longer in it are left out.
        return Results.Json(GameCatalog.Achievements.Select(a =>
        {
            rows.TryGetValue(a.Key, out var row);
            return new { id = a.Key, totalSteps = a.Value, steps = row?.steps ?? 0, unlocked = row?.unlocked ?? false };
        }).ToList());
    }

    private static async Task<IResult> step(string id, int? steps, HttpContext c, TokenService t, IServerStore s, TimeProvider time, bool unlock)
    {
        var caller = t.authenticate(c);
        if (!GameCatalog.Achievements.TryGetValue(id, out int total))
            throw new TreeRequestException(404, $"unknown achievement {TreeValueParser.Clip(id)}");
        if (Referee.MatchResults.serverOnly.Contains(id))
            throw TreeRequestException.Forbidden($"{id} is granted only by finished online matches; the server grants it when it verifies the end");
        // With a total of 10, unlock adds 10 at once, while an increment may add 1 to 10 and 11 is
        // refused.
        int add = unlock ? total : steps ?? 1;
        if (add < 1 || add > total)
            throw TreeRequestException.BadRequest($"steps must be 1 to {total}");
        var row = await s.incrementAchievementAsync(caller.playerId, id, add, total, time.GetUtcNow().ToUnixTimeSeconds(), c.RequestAborted);
        return Results.Json(new { id, totalSteps = total, row.steps, row.unlocked });
    }
}
