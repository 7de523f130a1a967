/*
 * Serves the stored log of a match to its participants as one JSON document. After the participant
 * check it gathers the deal's seed, the logged turns and the stored table, which supplies the
 * seats. A missing piece or an unreadable seed answers 404, while turns or a table that are
 * present but do not parse answer 500.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Trevanto.Formats.Online;
using Trevanto.Model;
using Trevanto.Server.Auth;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Referee;

/// <summary>
/// <c>GET /matches/{id}/log</c>: the verified log of a match for its participants, the document a replay plays:
/// <c>{"matchId","seed","seats":[{"uid","country","gender"}],"turns":[{"move","seat","steps"}]}</c>.
/// </summary>
public static class MatchLogEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/matches/{matchId}/log", async (string matchId, HttpContext c, TokenService t, IServerStore s) =>
        {
            var caller = t.authenticate(c);
            if (TreePath.KeyError(matchId) is { } bad)
                throw TreeRequestException.BadRequest("match id: " + bad);
            var ct = c.RequestAborted;
            if (await s.readAsync($"matches/{matchId}/pt/{caller.uid}", ct) is null)
                throw TreeRequestException.Forbidden($"not a participant of match {matchId}");
            var seedToken = (await s.readAsync(MatchReferee.SeedPath(matchId), ct))?.token;
            // A store that does not implement IMatchLogReader yields no rows and so ends in the
            // 404 below.
            var rows = s is IMatchLogReader reader ? await reader.readMatchLogAsync(matchId, ct) : [];
            var data = (await s.readAsync(MatchReferee.DataPath(matchId), ct))?.token;
            if (seedToken is null || rows.Count == 0 || data is null
                || !ulong.TryParse(JsonTokens.AsString(seedToken), NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                throw new TreeRequestException(404, $"match {matchId} has no verified log");
            // One unreadable row fails the whole log, so a replay never receives turns with a gap
            // from it.
            var turns = MatchLogStore.ReadTurns(rows, out string? error) ?? throw new TreeRequestException(500, $"match {matchId}: {error}");
            var players = readPlayers(data) ?? throw new TreeRequestException(500, $"match {matchId}: its stored table does not read");
            // As text the seed survives JSON readers that hold numbers as doubles, exact only up
            // to 2^53. Steps are encoded again without the seat byte that leads each stored entry,
            // as the seat has its own field.
            return Results.Json(new
            {
                matchId,
                seed = seed.ToString(CultureInfo.InvariantCulture),
                seats = players.Select(p => new { uid = p.matchID ?? "", country = (int)(p.guest?.country ?? CountryType.None), gender = (int)(p.guest?.gender ?? GenderType.Male) }),
                turns = turns.Select(x => new { x.move, x.seat, steps = Convert.ToBase64String(Model.Records.MatchLog.EncodeSteps([.. x.steps.Select(st => st.toMove())])) }),
            });
        });
    }

    private static List<TrPlayer>? readPlayers(string token)
    {
        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(JsonTokens.AsString(token) ?? "");
        }
        catch (FormatException)
        {
            return null;
        }
        // The length is checked before parsing, so an oversized blob is never parsed; a state
        // marked invalid counts as unreadable too.
        return blob.Length <= TurnBasedGameState.kMaxBlobLength && TurnBasedGameState.TryReadMatchData(blob, out var state) && state is { isInvalid: false }
            ? state.currentPlayers
            : null;
    }
}
