using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Trevanto.Server.Auth;
using Trevanto.Server.Hosting;
using Trevanto.Server.Rules;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Referee;

/// <summary>
/// The seed a match is dealt from: drawn by the server when the creator of a made match asks for it before the first
/// turn, the same on every later call. Nobody sees a deal before its match exists: the creator writes the match's
/// record first (without data), and the first state written to it must be the deal of this seed. A user holds at most
/// <see cref="ServerOptions.dealsPerUser"/> seeds of matches without a first turn, each for <see cref="kUnmadeDealSeconds"/>,
/// so that nobody can make match after match and look at its deal until one suits them.
/// </summary>
public static class DealEndpoints
{
    /// <summary>How long the seed of a match without a first turn counts for its creator.</summary>
    public const long kUnmadeDealSeconds = 3600;

    /// <summary>The seeds a user was handed for matches without a first turn, by match (the time each was drawn).</summary>
    public static string UserDealsPath(string uid) => "$userDeals/" + uid;

    public static void Map(WebApplication app)
    {
        app.MapPost("/deals/{matchId}", async (string matchId, HttpContext c, TokenService t, IServerStore s, ServerOptions options, TimeProvider time) =>
        {
            var caller = t.authenticate(c);
            if (TreePath.KeyError(matchId) is { } bad)
                throw TreeRequestException.BadRequest("match id: " + bad);
            ulong seed = await s.writeAsync(["m/" + matchId, "u/" + caller.uid], async tx =>
            {
                string match = MatchFacts.MatchPath(matchId);
                var nodes = await tx.readManyAsync([MatchReferee.SeedPath(matchId), match + "/pt/" + caller.uid, match + "/v"]);
                if (nodes[2] is null)
                    throw new TreeRequestException(404, $"match {matchId} does not exist: its creator writes its record (without data) before asking for its deal");
                if (nodes[1] is null)
                    throw TreeRequestException.Forbidden($"not a participant of match {matchId}");
                if (nodes[0]?.token is { } token && ulong.TryParse(JsonTokens.AsString(token), NumberStyles.None, CultureInfo.InvariantCulture, out ulong known))
                    return known;
                if (nodes[1]!.child("ip") is null)
                    throw TreeRequestException.Forbidden($"match {matchId} is dealt by its creator");
                if (await tx.existsAsync(MatchReferee.DataPath(matchId)))
                    throw TreeRequestException.Conflict($"match {matchId} has had its first turn without a deal of the server");
                await holdDeal(tx, caller.uid, matchId, options.dealsPerUser, time.GetUtcNow().ToUnixTimeSeconds());
                ulong drawn = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
                string path = MatchReferee.SeedPath(matchId);
                await tx.applyAsync([new TreeWrite(path, path.Split('/'), [new TreeLeaf(path, JsonTokens.String(drawn.ToString(CultureInfo.InvariantCulture)))])]);
                return drawn;
            }, c.RequestAborted);
            return Results.Json(new { matchId, seed = seed.ToString(CultureInfo.InvariantCulture) });
        });
    }

    /// <summary>
    /// Counts the seed of a match without a first turn for <paramref name="uid"/>: entries of matches played since are
    /// dropped, and so are lapsed ones (with their seeds when their match is gone, never the seed of a match that
    /// exists); beyond <paramref name="limit"/> held ones the call is refused.
    /// </summary>
    private static async Task holdDeal(ITreeTransaction tx, string uid, string matchId, int limit, long now)
    {
        var mine = UserDealsPath(uid);
        var held = (await tx.readAsync(mine))?.children;
        var changes = new List<TreeWrite>();
        var times = new List<long>();
        if (held is not null)
        {
            var ids = held.Keys.ToList();
            var found = await tx.readManyAsync([.. ids.Select(id => MatchFacts.MatchPath(id) + "/v"), .. ids.Select(MatchReferee.DataPath)]);
            for (int i = 0; i < ids.Count; i++)
            {
                long at = JsonTokens.AsInt(held[ids[i]].token) ?? 0;
                bool lapsed = now - at >= kUnmadeDealSeconds;
                bool exists = found[i] is not null, played = found[ids.Count + i] is not null;
                if (!played && !lapsed)
                {
                    times.Add(at);
                    continue;
                }
                changes.Add(put(mine + "/" + ids[i]));
                if (!exists && !played)
                    changes.Add(put(MatchReferee.SeedPath(ids[i])));
            }
        }
        if (limit > 0 && times.Count >= limit)
        {
            throw TreeRequestException.TooMany($"at most {limit} deals of matches without a first turn; play one or wait",
                TimeSpan.FromSeconds(times.Min() + kUnmadeDealSeconds - now));
        }
        changes.Add(put(mine + "/" + matchId, new TreeLeaf(mine + "/" + matchId, JsonTokens.Int(now))));
        await tx.applyAsync(changes);
    }

    private static TreeWrite put(string path, params TreeLeaf[] leaves) => new(path, path.Split('/'), leaves);
}
