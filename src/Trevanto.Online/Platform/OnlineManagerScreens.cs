using System.Globalization;
using System.Text.Json;
using Trevanto.Engine.Helpers;
using Trevanto.Server.Client;

namespace Trevanto.Online.Platform;

/// <summary>A row of a global leaderboard.</summary>
public sealed record ScoreRow(long rank, string playerId, string displayName, long score);

/// <summary>One page of a global leaderboard: its rows, the number of all entries and where the page starts.</summary>
public sealed record ScorePage(IReadOnlyList<ScoreRow> rows, long total, int start);

/// <summary>An achievement with the signed-in player's progress.</summary>
public sealed record AchievementState(string id, int totalSteps, int steps, bool unlocked);

/// <summary>What the screens need beyond the match operations: user search, pictures, score pages, achievements.</summary>
public sealed partial class OnlineManagerPlatform
{
    public const int kMaxRetrievedUsers = 50;

    /// <summary>The users whose search form begins with <paramref name="key"/>, at most <paramref name="limit"/>; null when it cannot be asked.</summary>
    public async Task<List<FBParticipant>?> findUsers(string key, int limit = kMaxRetrievedUsers, CancellationToken ct = default)
    {
        if (!isAuthenticated)
            return null;
        try
        {
            JsonElement users = await call.run("findUsers", c => _client.queryAsync("users", "dnl", key, key + "\uF7FF", limit, c), ct);
            var found = new List<FBParticipant>();
            if (users.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty u in users.EnumerateObject())
                {
                    if (u.Value.ValueKind != JsonValueKind.Object)
                        continue;
                    string dn = u.Value.TryGetProperty("dn", out JsonElement a) && a.ValueKind == JsonValueKind.String ? a.GetString()! : "";
                    string dnl = u.Value.TryGetProperty("dnl", out JsonElement b) && b.ValueKind == JsonValueKind.String ? b.GetString()! : "";
                    log.info("Found participant " + u.Name + "/" + dn + "/" + dnl);
                    found.Add(new FBParticipant { id = u.Name, displayName = dn, displayNameNormalized = dnl, lastPlayedTime = 0 });
                }
            }
            log.info("Found participants successful, found " + found.Count + " participants");
            return found;
        }
        catch (TrevantoClientException e)
        {
            log.warning("getFBParticipants failed: " + e.Message);
            return null;
        }
    }

    /// <summary>(true, address) with the stored picture address of a user ("" when none); (false, null) when it cannot be read.</summary>
    public async Task<(bool ok, string? url)> loadAvatarUrl(string userId, CancellationToken ct = default)
    {
        if (!isAuthenticated || string.IsNullOrEmpty(userId))
            return (false, null);
        try
        {
            JsonElement au = await call.run("loadAvatarUrl", c => _client.getAsync("users/" + userId + "/au", false, c), ct);
            return (true, au.ValueKind == JsonValueKind.String ? au.GetString() ?? "" : "");
        }
        catch (TrevantoClientException e)
        {
            log.warning("Loading avatar address of " + userId + " failed: " + e.Message);
            return (false, null);
        }
    }

    /// <summary>Publishes (or with null removes) the user's picture address as "au".</summary>
    public async Task<bool> publishPicture(string? url, CancellationToken ct = default)
    {
        if (!isAuthenticated)
            return false;
        try
        {
            await call.run("publishPicture", c => _client.patchAsync(new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["users/" + _client.uid + "/au"] = string.IsNullOrEmpty(url) ? null : url,
            }, c), ct);
            _pictureUrl = string.IsNullOrEmpty(url) ? null : url;
            store.deleteKey(kUserDataKey);
            return true;
        }
        catch (TrevantoClientException e)
        {
            log.warning("Publishing the picture failed: " + e.Message);
            return false;
        }
    }

    /// <summary>A page of a global board (at most 25 rows from <paramref name="start"/>); null on failure.</summary>
    public async Task<ScorePage?> loadScores(string board, int start, int count, CancellationToken ct = default)
    {
        if (!isAuthenticated)
            return null;
        try
        {
            string url = string.Format(CultureInfo.InvariantCulture, "/games/leaderboards/{0}/scores?start={1}&count={2}", board, start, Math.Clamp(count, 1, 25));
            string json = await call.run("loadScores", c => _client.sendAsync(HttpMethod.Get, url, null, c), ct);
            return readPage(json);
        }
        catch (Exception e) when (e is TrevantoClientException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log.warning("Failed to read user score from leaderboard " + board);
            return null;
        }
    }

    /// <summary>The rows of the users with the given ids (the players one has played with) on a board, by rank; null when unreadable.</summary>
    public async Task<ScorePage?> loadScoresOf(string board, IEnumerable<string> userIds, CancellationToken ct = default)
    {
        if (!isAuthenticated)
            return null;
        try
        {
            string ids = string.Join(",", userIds.Distinct(StringComparer.Ordinal).Take(100).Select(Uri.EscapeDataString));
            string url = "/games/leaderboards/" + board + "/scores/of?players=" + ids;
            string json = await call.run("loadScoresOf", c => _client.sendAsync(HttpMethod.Get, url, null, c), ct);
            return readPage(json);
        }
        catch (Exception e) when (e is TrevantoClientException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log.warning("Failed to read friends' scores from leaderboard " + board);
            return null;
        }
    }

    private static ScorePage readPage(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        var rows = new List<ScoreRow>();
        foreach (JsonElement e in doc.RootElement.GetProperty("entries").EnumerateArray())
            rows.Add(new ScoreRow(e.GetProperty("rank").GetInt64(), e.GetProperty("playerId").GetString() ?? "",
                Helper.RemoveWeirdCharacters(e.GetProperty("displayName").GetString()) ?? "", e.GetProperty("score").GetInt64()));
        return new ScorePage(rows, doc.RootElement.GetProperty("total").GetInt64(), doc.RootElement.GetProperty("start").GetInt32());
    }

    /// <summary>The signed-in player's (rank, score, total) on a board, or null.</summary>
    public async Task<(long rank, long score, long total)?> loadMyScore(string board, CancellationToken ct = default)
    {
        if (!isAuthenticated)
            return null;
        try
        {
            string json = await call.run("loadMyScore", c => _client.sendAsync(HttpMethod.Get, "/games/leaderboards/" + board + "/scores/me", null, c), ct);
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement r = doc.RootElement;
            return (r.GetProperty("rank").GetInt64(), r.GetProperty("score").GetInt64(), r.GetProperty("total").GetInt64());
        }
        catch (Exception e) when (e is TrevantoClientException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Every achievement with the player's progress; null when they cannot be read.</summary>
    public async Task<List<AchievementState>?> loadAchievements(CancellationToken ct = default)
    {
        if (await achievements() is not { ValueKind: JsonValueKind.Array } list)
            return null;
        try
        {
            return [.. list.EnumerateArray().Select(a => new AchievementState(a.GetProperty("id").GetString() ?? "", a.GetProperty("totalSteps").GetInt32(),
                a.GetProperty("steps").GetInt32(), a.GetProperty("unlocked").GetBoolean()))];
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log.warning("Unreadable achievements: " + e.Message);
            return null;
        }
    }
}
