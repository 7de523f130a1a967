using System.Globalization;
using System.Text.Json;
using Trevanto.Model;
using Trevanto.Model.Records;
using Trevanto.Server.Client;

namespace Trevanto.Online.Platform;

/// <summary>A finished match's record read from the server's verified log, or why there is none (a language key and the reason).</summary>
public sealed record MatchLogAnswer(GameRecord? record, IReadOnlyList<string> uids, string? errorKey, string? error)
{
    /// <summary>The log could not be read: the server gave none, or what it gave does not read.</summary>
    public const string kLogMissing = "replayLogMissing";
}

public sealed partial class OnlineManagerPlatform
{
    /// <summary>
    /// The record of match <paramref name="matchId"/> from the server's verified log, for a replay. Nothing is written:
    /// a server that cannot be reached answers its usual key, a missing or damaged log <see cref="MatchLogAnswer.kLogMissing"/>.
    /// </summary>
    public async Task<MatchLogAnswer> loadMatchLog(string matchId, CancellationToken ct = default)
    {
        string json;
        try
        {
            json = await call.run("match log", c => _client.getMatchLogAsync(matchId, c), ct);
        }
        catch (TrevantoClientException e) when (e.status is 403 or 404)
        {
            log.warning("Match log of " + matchId + " refused (" + e.status + "): " + e.reason);
            return new MatchLogAnswer(null, [], MatchLogAnswer.kLogMissing, e.reason);
        }
        catch (TrevantoClientException e)
        {
            log.warning("Match log of " + matchId + " not loaded (" + e.status + "): " + e.reason);
            return new MatchLogAnswer(null, [], e.status >= 500 ? unreachableKey : MatchLogAnswer.kLogMissing, e.reason);
        }
        var parsed = ParseMatchLog(json, out string? error);
        GameRecord? record = parsed?.toRecord(out error);
        if (parsed is null || record is null)
        {
            log.warning("Match log of " + matchId + " does not read: " + error);
            return new MatchLogAnswer(null, [], MatchLogAnswer.kLogMissing, error);
        }
        return new MatchLogAnswer(record, [.. parsed.seats.Select(s => s.uid)], null, null);
    }

    /// <summary>Reads the server's log document; null with the reason for anything that is not whole and valid.</summary>
    public static MatchLog? ParseMatchLog(string json, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("seed", out var seedText) || seedText.ValueKind != JsonValueKind.String
                || !ulong.TryParse(seedText.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed)
                || !root.TryGetProperty("seats", out var seats) || seats.ValueKind != JsonValueKind.Array
                || !root.TryGetProperty("turns", out var turns) || turns.ValueKind != JsonValueKind.Array)
            {
                error = "the log lacks its seed, seats or turns";
                return null;
            }
            var log = new MatchLog
            {
                matchId = root.TryGetProperty("matchId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : "",
                seed = seed,
            };
            foreach (JsonElement s in seats.EnumerateArray())
            {
                log.seats.Add(new MatchLogSeat(s.GetProperty("uid").GetString() ?? "",
                    (CountryType)s.GetProperty("country").GetInt32(), (GenderType)s.GetProperty("gender").GetInt32()));
            }
            if (turns.GetArrayLength() > MatchLog.kMaxTurns || seats.GetArrayLength() > 4)
            {
                error = "the log is larger than a match";
                return null;
            }
            foreach (JsonElement t in turns.EnumerateArray())
            {
                byte[] bytes = Convert.FromBase64String(t.GetProperty("steps").GetString() ?? "");
                var steps = MatchLog.DecodeSteps(bytes, out string? why);
                int move = t.GetProperty("move").GetInt32();
                if (steps is null)
                {
                    error = "turn " + move + ": " + why;
                    return null;
                }
                log.turns.Add(new MatchLogTurn(move, t.GetProperty("seat").GetInt32(), steps));
            }
            return log;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            error = "the log does not read: " + e.Message;
            return null;
        }
    }
}
