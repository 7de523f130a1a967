using System.Text.Json;

namespace Trevanto.Server.Bench;

/// <summary>The multi-path update of one turn of a three-player match: the whole record, the flags, the 8 KB blob.</summary>
public static class TurnShape
{
    /// <summary>A turn handed to <paramref name="next"/>; with <paramref name="places"/> (by seat) the end of the match instead.</summary>
    public static string Body(string id, string[] uids, string writer, string next, long version, string blob, int[]? places = null)
    {
        var m = "matches/" + id;
        var u = new Dictionary<string, object?>
        {
            [m + "/rm"] = null, [m + "/fc"] = null, [m + "/am"] = null, [m + "/ms"] = places is null ? 2 : 6, [m + "/v"] = version,
            [m + "/cr"] = 1_790_000_000L, [m + "/up"] = 1_790_000_000L + version, [m + "/pr"] = 40, [m + "/tmv"] = version,
        };
        for (int i = 0; i < uids.Length; i++)
        {
            var q = $"{m}/pt/{uids[i]}";
            u[q + "/dn"] = "Player" + i;
            u[q + "/st"] = 2;
            u[q + "/pos"] = i + 1;
            u[q + "/pp"] = places is null && uids[i] == next ? true : null;
            u[q + "/snd"] = uids[i] == writer ? true : null;
            u[q + "/am"] = null;
            u[q + "/ip"] = i == 0 ? true : null;
            u[q + "/rk"] = places?[i];
        }
        u["data/" + id] = blob;
        u[$"users/{writer}/matches/{id}"] = next == writer;
        u["automatches/" + id] = null;
        u[$"users/{next}/matches/{id}"] = true;
        return JsonSerializer.Serialize(u);
    }

    /// <summary>The record of a new match that its first player writes before asking for its deal (version 1, no data).</summary>
    public static string Made(string id, string[] uids)
    {
        var m = "matches/" + id;
        var u = new Dictionary<string, object?>
        {
            [m + "/ms"] = 2, [m + "/v"] = 1, [m + "/cr"] = 1_790_000_000L, [m + "/up"] = 1_790_000_000L, [m + "/pr"] = 10, [m + "/tmv"] = 0,
        };
        for (int i = 0; i < uids.Length; i++)
        {
            var q = $"{m}/pt/{uids[i]}";
            u[q + "/dn"] = "Player" + i;
            u[q + "/st"] = 2;
            u[q + "/pos"] = i + 1;
            u[q + "/pp"] = i == 0 ? true : null;
            u[q + "/snd"] = i == 0 ? true : null;
            u[q + "/ip"] = i == 0 ? true : null;
        }
        return JsonSerializer.Serialize(u);
    }

    /// <summary>
    /// Nine match fields, eight for each player and four paths outside the match: 9 + 8 * 3 + 4 =
    /// 37 for three players. This holds while writer and next differ; otherwise their two user
    /// paths are the same key.
    /// </summary>
    public static int PathCount(int players) => 9 + 8 * players + 4;

    /// <summary>8 KB of Base64 text, like a compressed match blob.</summary>
    public static string Blob()
    {
        // Base64 turns 3 bytes into 4 characters, so 6144 bytes give 8192 characters without
        // padding. The fixed seed gives each run the same text.
        var bytes = new byte[6144];
        new Random(42).NextBytes(bytes);
        return Convert.ToBase64String(bytes);
    }
}
