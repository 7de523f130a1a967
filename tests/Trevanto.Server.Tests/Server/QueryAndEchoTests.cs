/*
 * Compares answers of the server with each other: rows of named players with the leaderboard page,
 * and the echo of a write with a later read of the same path. Each test starts its own server,
 * signs players in through TrevantoClient and then uses the raw sendAsync helper with a player's
 * token, because exact URLs, status codes and body texts matter here. Refusals are checked by
 * status and error text. The bodies are compared as text where number formatting or member order
 * could differ unnoticed.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Trevanto.Server.Client;
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Server;

/// <summary>Query parameters that cannot name what they claim are refused; the rows of named players come from one
/// statement with the same ranks as the pages; a write answers exactly what a read of its paths gives.</summary>
public sealed class QueryAndEchoTests
{
    private const string kBoard = "/games/leaderboards/leaderboard_game_index/scores";

    /// <summary>
    /// Returns status and body as they are, where TrevantoClient throws on a refusal, so a test can
    /// look at a 400 like any other answer. Without a body no content is sent at all.
    /// </summary>
    private static async Task<(int status, string body)> sendAsync(HttpClient http, string token, HttpMethod method, string url, string? body = null)
    {
        using var request = new HttpRequestMessage(method, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task ScoresOfNamedPlayersMatchTheirPagesAndRefuseMalformedIds(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var players = new List<TrevantoClient>();
        // A and C tie on purpose: the scores rank as D 1, B 2, A and C 3, E 5, so a place is
        // skipped after the tie.
        foreach (var (name, score) in new[] { ("A", 50), ("B", 70), ("C", 50), ("D", 90), ("E", 10) })
        {
            var p = await server.clientAsync(name);
            players.Add(p);
            await p.sendAsync(HttpMethod.Post, kBoard, $"{{\"score\":{score}}}");
        }
        var noScore = await server.clientAsync("F");
        var http = server.http();
        var token = await players[0].tokenAsync();
        // Has the shape of a user id but belongs to nobody; such an id is passed over, not
        // refused.
        string unknown = new('x', 28);
        // The list is out of rank order, names A twice and includes a player without a score, so
        // the answer must sort, drop repeats and leave out those without a row.
        var asked = string.Join(',', players[4].uid, players[0].uid, unknown, players[2].uid, noScore.uid, players[3].uid, players[0].uid);
        var (status, body) = await sendAsync(http, token, HttpMethod.Get, $"{kBoard}/of?players={asked}");
        Assert.Equal(200, status);
        var (_, page) = await sendAsync(http, token, HttpMethod.Get, $"{kBoard}?start=0&count=25");
        // Flattens an entry to "rank name score id", for example "1 D 90" followed by the id, so
        // that whole lists can be compared and split at spaces.
        static List<string> rows(string json) => JsonDocument.Parse(json).RootElement.GetProperty("entries").EnumerateArray()
            .Select(e => $"{e.GetProperty("rank")} {e.GetProperty("displayName")} {e.GetProperty("score")} {e.GetProperty("playerId")}").ToList();
        // The page holds all five scores; dropping B, who was not asked for, leaves what the named
        // query has to return, in the page's order.
        var expected = rows(page).Where(r => r.Split(' ')[1] is "A" or "C" or "D" or "E").ToList();
        // Sorting here makes the check independent of how the page orders A and C within their
        // tie. The next assertion is stricter and wants the same order from both routes.
        Assert.Equal(["1 D 90", "3 A 50", "3 C 50", "5 E 10"], expected.Select(r => string.Join(' ', r.Split(' ')[..3])).Order(StringComparer.Ordinal));
        Assert.Equal(expected, rows(body));
        // The total counts the four rows found, not the five scores on the board.
        using (var doc = JsonDocument.Parse(body))
            Assert.Equal((4, 0), (doc.RootElement.GetProperty("total").GetInt32(), doc.RootElement.GetProperty("start").GetInt32()));
        // An empty parameter is a valid request for nobody, whereas a stray comma, tested below,
        // names an empty id and is refused.
        var none = await sendAsync(http, token, HttpMethod.Get, $"{kBoard}/of?players=");
        Assert.Equal((200, "[]"), (none.status, JsonDocument.Parse(none.body).RootElement.GetProperty("entries").GetRawText()));

        var good = players[0].uid!;
        // Several wrong ids keep the right length, so a check of length alone would let them
        // through: one ends in a dot, one is 28 accented letters. The last case repeats one id 101
        // times, which shows that the limit applies to the ids as listed, before repeats are
        // dropped.
        foreach (var (query, reason) in new[]
        {
            ("players=abc", "'abc' is no user id"),
            ($"players={good},{good[..^1]}.", "is no user id"),
            ($"players={good}x", "is no user id"),
            ($"players={good},,{good}", "'' is no user id"),
            ($"players={good},", "'' is no user id"),
            ($"players={Uri.EscapeDataString(new string('é', 28))}", "is no user id"),
            ($"players={good[..^3]}%FF", "is no user id"),
            ($"players={good}&players={good}", "given once"),
            ("players=" + string.Join(',', Enumerable.Repeat(good, 101)), "at most 100 players"),
        })
        {
            var refused = await sendAsync(http, token, HttpMethod.Get, $"{kBoard}/of?{query}");
            Assert.Equal(400, refused.status);
            Assert.Contains(reason, JsonDocument.Parse(refused.body).RootElement.GetProperty("error").GetString());
        }
    }

    /// <summary>
    /// The bounds break UTF-8 in different ways: a byte that never occurs in it, a lead byte
    /// without its continuation, an encoded surrogate, an overlong slash and a sequence cut short.
    /// </summary>
    [Theory]
    [InlineData("equalTo=%22%FF%22")]
    [InlineData("startAt=%22%C3%28%22")]
    [InlineData("endAt=%22ann%ED%A0%80%22")]
    [InlineData("equalTo=%22%C0%AF%22")]
    [InlineData("equalTo=%22%E2%82%22")]
    public async Task QueriesWithInvalidUtf8AreRefused(string bound)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var ann = await server.clientAsync("Ann");
        // Ann's names are U+FFFD, the character a lenient decoder puts in place of bad bytes. A
        // server that decoded %FF that way would find her instead of refusing the query.
        await ann.patchAsync(new Dictionary<string, object?> { [$"users/{ann.uid}/dn"] = "\uFFFD", [$"users/{ann.uid}/dnl"] = "\uFFFD" });
        var http = server.http();
        var token = await ann.tokenAsync();
        var (status, body) = await sendAsync(http, token, HttpMethod.Get, $"/users.json?orderBy=%22dnl%22&{bound}");
        Assert.Equal((400, "invalid query: its %-escapes are not valid UTF-8"), (status, JsonDocument.Parse(body).RootElement.GetProperty("error").GetString()));
        // Well-formed escapes of the same texts still find what they name.
        var found = await sendAsync(http, token, HttpMethod.Get, "/users.json?orderBy=%22dnl%22&equalTo=%22%EF%BF%BD%22");
        Assert.Equal(200, found.status);
        Assert.Contains(ann.uid!, found.body);
    }

    /// <summary>
    /// Texts whose stored form may differ from what was sent: numbers with trailing zeros or
    /// exponents, 9007199254740993 (2^53 + 1, which a double cannot hold), integers at and beyond
    /// the range of a long, escaped characters, and nulls and empty containers at several depths.
    /// </summary>
    private static readonly string[] _values =
    [
        "1", "-0", "1.0", "2.50", "1e2", "1E+2", "-1.5e-7", "0.1", "12345678901234567890", "9007199254740993", "-9223372036854775808",
        "true", "\"\"", "\"é\\u00e9\\u2028\\\"\\/\"", "\"\\ud83d\\ude00\"", "[]", "{}", "[1,[2,3],{\"a\":null}]", "{\"a\":null,\"b\":{},\"c\":{\"d\":[]}}",
        "{\"z\":1,\"a\":{\"y\":2.0,\"b\":[true,false]}}", "[null,null,3]", "{\"x\":[{\"y\":null}]}", "null",
    ];

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task AWritesAnswerEqualsAReadOfItsPaths(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.clientAsync("Ann");
        var http = server.http();
        var token = await ann.tokenAsync();
        for (int i = 0; i < _values.Length; i++)
        {
            var value = _values[i];
            // The index gives every value a path of its own, so nothing left by an earlier one can
            // show up in the read.
            var put = await sendAsync(http, token, HttpMethod.Put, $"/users/{ann.uid}/t/put{i}.json", value);
            Assert.Equal(200, put.status);
            var read = await sendAsync(http, token, HttpMethod.Get, $"/users/{ann.uid}/t/put{i}.json");
            Assert.True(read.body == put.body, $"PUT {value}: answered {put.body}, read {read.body}");

            // Writes the value at two depths in one update, so the echo has to keep two paths
            // apart and name them as sent, in the order sent.
            var patch = await sendAsync(http, token, HttpMethod.Patch, "/.json",
                $"{{\"users/{ann.uid}/t/p{i}\":{value},\"users/{ann.uid}/t/q{i}/r\":{value}}}");
            Assert.Equal(200, patch.status);
            using var echo = JsonDocument.Parse(patch.body);
            Assert.Equal([$"users/{ann.uid}/t/p{i}", $"users/{ann.uid}/t/q{i}/r"], echo.RootElement.EnumerateObject().Select(p => p.Name));
            foreach (var property in echo.RootElement.EnumerateObject())
            {
                var again = await sendAsync(http, token, HttpMethod.Get, $"/{property.Name}.json");
                // GetRawText keeps the digits as they were answered, so 2.5 and 2.50 would count
                // as different.
                Assert.True(again.body == property.Value.GetRawText(), $"PATCH {value}: answered {property.Value.GetRawText()}, read {again.body}");
            }
        }
        // Relative keys under a path answer as sent.
        var relative = await sendAsync(http, token, HttpMethod.Patch, $"/users/{ann.uid}/t.json", "{\"s/1\":[1.50],\"s/2\":{}}");
        // The keys stay relative to the patched path, while the values take the form a read gives:
        // the array becomes an object keyed by index, 1.50 becomes 1.5 and the empty object
        // becomes null.
        Assert.Equal("{\"s/1\":{\"0\":1.5},\"s/2\":null}", relative.body);
    }
}
