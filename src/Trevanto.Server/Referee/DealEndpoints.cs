using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Trevanto.Server.Auth;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Referee;

/// <summary>
/// The seed a match is dealt from: drawn by the server the first time it is asked for a match, the same on every
/// later call. The first state written to the match must be the deal of this seed.
/// </summary>
public static class DealEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/deals/{matchId}", async (string matchId, HttpContext c, TokenService t, IServerStore s) =>
        {
            var caller = t.authenticate(c);
            if (TreePath.KeyError(matchId) is { } bad)
                throw TreeRequestException.BadRequest("match id: " + bad);
            ulong seed = await s.writeAsync(["m/" + matchId], async tx =>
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
                ulong drawn = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
                string path = MatchReferee.SeedPath(matchId);
                await tx.applyAsync([new TreeWrite(path, path.Split('/'), [new TreeLeaf(path, JsonTokens.String(drawn.ToString(CultureInfo.InvariantCulture)))])]);
                return drawn;
            }, c.RequestAborted);
            return Results.Json(new { matchId, seed = seed.ToString(CultureInfo.InvariantCulture) });
        });
    }
}
