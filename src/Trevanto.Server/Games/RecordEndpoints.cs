/*
 * Accepts the record of a finished local game, replays it and grants what the replay proves.
 * Submit decodes the Base64 text, runs GameReplay and compares the resulting score with the
 * claimed one; until all that succeeds, nothing is stored. It then keeps the record, submits the
 * board score and grants achievements, in that order and as separate store calls. Board, score and
 * achievements come from the replay, and the client's claim serves only as a cross-check.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Trevanto.Model.Records;
using Trevanto.Server.Api;
using Trevanto.Server.Auth;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Games;

/// <summary>
/// Scores of local games, verified: a game record is replayed on the rules and its score taken only when the replay
/// ends with it; the board score and the achievements the replay shows are granted from it. The last
/// <see cref="kKeptPerPlayer"/> records of each player are kept (for replays), each once.
/// </summary>
public static class RecordEndpoints
{
    public const int kKeptPerPlayer = 100;

    /// <summary>Boards that take local games' scores only from a verified record.</summary>
    public static IReadOnlySet<string> VerifiedBoards { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        AchievementIds.kClassicBoard,
        AchievementIds.kTimeBoard,
        AchievementIds.kSolitaireBoard,
    };

    internal sealed record RecordRequest(string? record, long? score);

    public static void Map(WebApplication app) => app.MapPost("/games/records", submit);

    private static async Task<IResult> submit(HttpContext c, TokenService t, IServerStore s, TimeProvider time, ILoggerFactory logs)
    {
        var caller = t.authenticate(c);
        // Base64 needs 4 characters for 3 bytes, so twice the record limit leaves room for the
        // text and the JSON around it.
        var request = await RequestBody.ReadAsync<RecordRequest>(c, GameRecord.kMaxBytes * 2L);
        if (request.score is not { } claimed || claimed < 0)
            throw TreeRequestException.BadRequest("score must be a whole number of at least 0");
        byte[] bytes;
        try
        {
            // A missing record becomes zero bytes, which leaves the verdict to the decoder.
            bytes = Convert.FromBase64String(request.record ?? "");
        }
        catch (FormatException)
        {
            throw TreeRequestException.BadRequest("record must be Base64 text");
        }
        var record = GameRecord.Decode(bytes, out string? error) ?? throw TreeRequestException.BadRequest("bad record: " + error);
        // The sign test must come first, since a negative seat would fail as an index.
        if (record.ownerSeat < 0 || record.seats[record.ownerSeat].type != Model.PlayerType.Human)
            throw TreeRequestException.BadRequest("the record claims no human seat");
        long start = Stopwatch.GetTimestamp();
        // Refusals after this point use 422: the request was well formed, but its game does not
        // hold up.
        var replay = GameReplay.Run(record);
        var took = Stopwatch.GetElapsedTime(start);
        var log = logs.CreateLogger("Trevanto.Server.Records");
        if (!replay.ok)
        {
            log.LogInformation("Record of {Player} refused after {Ms} ms: {Reason}", caller.playerId, took.TotalMilliseconds, replay.error);
            throw new TreeRequestException(422, "the record does not stand: " + replay.error);
        }
        var owner = replay.owner!;
        if (owner.score != claimed)
            throw new TreeRequestException(422, $"the record ends with {owner.score} points, not {claimed}");

        // The first 16 bytes of the digest give a key of 32 hex characters. It is taken over the
        // decoded bytes, so the same record always lands on the same key.
        string key = Convert.ToHexString(SHA256.HashData(bytes), 0, 16).ToLowerInvariant();
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        // A record already kept only sets fresh to false; the score and achievements below are
        // still sent to the store. A client may therefore repeat a request that broke off between
        // these steps.
        bool fresh = await keep(s, caller.playerId, key, bytes, now, c.RequestAborted);
        // Stays null in the answer when the replayed game belongs to no board.
        long? best = null;
        if (owner.board is { } board)
            best = (await s.submitScoreAsync(board, caller.playerId, owner.score, now, c.RequestAborted)).best;
        foreach (string id in replay.achievements.Distinct(StringComparer.Ordinal))
        {
            // Passing the total as the step count grants the whole achievement at once. Ids the
            // catalogue does not know are skipped without failing the request.
            if (GameCatalog.Achievements.TryGetValue(id, out int total))
                await s.incrementAchievementAsync(caller.playerId, id, total, total, now, c.RequestAborted);
        }
        log.LogInformation("Record of {Player} verified in {Ms} ms: {Steps} steps, {Score} points", caller.playerId, took.TotalMilliseconds, record.stepCount, owner.score);
        return Results.Json(new { verified = true, fresh, score = owner.score, board = owner.board, best, achievements = replay.achievements });
    }

    /// <summary>Stores the record once under its digest; beyond the bound the oldest go. False when it was there already.</summary>
    private static Task<bool> keep(IServerStore s, string playerId, string key, byte[] bytes, long now, CancellationToken ct)
    {
        string root = "records/" + playerId;
        string path = root + "/" + key;
        return s.writeAsync(["r/" + playerId], async tx =>
        {
            // Checked first, so a repeated record neither changes its time nor pushes out an older
            // one.
            if (await tx.existsAsync(path + "/t"))
                return false;
            var writes = new List<TreeWrite>
            {
                new(path, path.Split('/'), [new TreeLeaf(path + "/t", JsonTokens.Int(now)), new TreeLeaf(path + "/r", JsonTokens.String(Convert.ToBase64String(bytes)))]),
            };
            // Read before the new record is applied, so the count excludes it. With 100 kept, 100
            // - 100 + 1 = 1 goes; with 103, 4 go, and the total ends at 100 either way.
            if (await tx.readAsync(root) is { } all && all.keys.Count() >= kKeptPerPlayer)
            {
                // An unreadable time counts as 0 and so goes first; equal times are ordered by key
                // to keep the choice repeatable.
                var oldest = all.keys
                    .Select(k => (k, at: long.TryParse(all.child(k)?.child("t")?.token, out long v) ? v : 0))
                    .OrderBy(x => x.at).ThenBy(x => x.k, StringComparer.Ordinal)
                    .Take(all.keys.Count() - kKeptPerPlayer + 1);
                // A write with no leaves removes the old record.
                foreach (var (k, _) in oldest)
                    writes.Add(new TreeWrite(root + "/" + k, (root + "/" + k).Split('/'), []));
            }
            // The new record and the removals are handed over in one call.
            await tx.applyAsync(writes);
            return true;
        }, ct);
    }
}
