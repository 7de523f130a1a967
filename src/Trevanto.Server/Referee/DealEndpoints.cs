using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Trevanto.Server.Auth;
using Trevanto.Server.Hosting;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Referee;

/// <summary>
/// The seed a match is dealt from: drawn by the server the first time it is asked for a match, the same on every
/// later call. The first state written to the match must be the deal of this seed. A user holds at most
/// <see cref="ServerOptions.dealsPerUser"/> seeds of matches not made yet, each for <see cref="kUnmadeDealSeconds"/>,
/// so that nobody can draw deal after deal until one suits them, nor fill the store with seeds.
/// </summary>
public static class DealEndpoints
{
    /// <summary>How long the seed of a match not made yet counts for its asker (and is kept).</summary>
    public const long kUnmadeDealSeconds = 3600;

    /// <summary>The seeds a user was handed for matches not made yet, by match (the time each was drawn).</summary>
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
                var nodes = await tx.readManyAsync([MatchReferee.SeedPath(matchId), "matches/" + matchId + "/pt/" + caller.uid, "matches/" + matchId + "/v"]);
                if (nodes[0]?.token is { } token && ulong.TryParse(JsonTokens.AsString(token), NumberStyles.None, CultureInfo.InvariantCulture, out ulong known))
                {
                    if (nodes[1] is null && nodes[2] is not null)
                        throw TreeRequestException.Forbidden($"not a participant of match {matchId}");
                    return known;
                }
                if (nodes[2] is not null && nodes[1] is null)
                    throw TreeRequestException.Forbidden($"not a participant of match {matchId}");
                if (nodes[2] is null)
                    await holdUnmadeDeal(tx, caller.uid, matchId, options.dealsPerUser, time.GetUtcNow().ToUnixTimeSeconds());
                ulong drawn = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
                string path = MatchReferee.SeedPath(matchId);
                await tx.applyAsync([new TreeWrite(path, path.Split('/'), [new TreeLeaf(path, JsonTokens.String(drawn.ToString(CultureInfo.InvariantCulture)))])]);
                return drawn;
            }, c.RequestAborted);
            return Results.Json(new { matchId, seed = seed.ToString(CultureInfo.InvariantCulture) });
        });
    }

    /// <summary>
    /// Counts the seed of a match not made yet for <paramref name="uid"/>: entries of matches made since are dropped,
    /// and so are lapsed ones together with their seeds; beyond <paramref name="limit"/> held ones the call is refused.
    /// </summary>
    private static async Task holdUnmadeDeal(ITreeTransaction tx, string uid, string matchId, int limit, long now)
    {
        var mine = UserDealsPath(uid);
        var held = (await tx.readAsync(mine))?.children;
        var changes = new List<TreeWrite>();
        var times = new List<long>();
        if (held is not null)
        {
            var ids = held.Keys.ToList();
            var made = await tx.readManyAsync([.. ids.Select(id => "matches/" + id + "/v")]);
            for (int i = 0; i < ids.Count; i++)
            {
                long at = JsonTokens.AsInt(held[ids[i]].token) ?? 0;
                bool lapsed = now - at >= kUnmadeDealSeconds;
                if (made[i] is null && !lapsed)
                {
                    times.Add(at);
                    continue;
                }
                changes.Add(put(mine + "/" + ids[i]));
                if (made[i] is null)
                    changes.Add(put(MatchReferee.SeedPath(ids[i])));
            }
        }
        if (limit > 0 && times.Count >= limit)
        {
            throw TreeRequestException.TooMany($"at most {limit} deals of matches not made yet", TimeSpan.FromSeconds(times.Min() + kUnmadeDealSeconds - now));
        }
        changes.Add(put(mine + "/" + matchId, new TreeLeaf(mine + "/" + matchId, JsonTokens.Int(now))));
        await tx.applyAsync(changes);
    }

    private static TreeWrite put(string path, params TreeLeaf[] leaves) => new(path, path.Split('/'), leaves);
}
