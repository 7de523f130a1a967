/*
 * Sends bad input to a server on SQLite or Postgres and checks the refusal, then checks what the
 * store does with odd or plentiful rows. The class fixture hands out one prepared setup per store
 * kind, with a server, a writer, further players and a match, so the tests share state and must
 * leave it usable. The table-driven test takes a snapshot, sends one raw request and takes a
 * second snapshot to prove that nothing moved. Two other tests go below HTTP to IServerStore, to
 * plant values the API refuses or to read the push rows directly.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Tests.Server;

/// <summary>Values no JSON reader could take back, texts that are not Unicode, loose types and matches that would fan
/// out to made-up receivers: refused with 400 and a reason, on both stores, leaving the tree and the push rows as they were.</summary>
public sealed class InputLimitTests(InputLimitFixture f) : IClassFixture<InputLimitFixture>
{
    /// <summary>
    /// Marker for a byte that no C# string can hold as such; bytes() turns it into a raw 0xFF when
    /// the body is encoded.
    /// </summary>
    private const string kInvalidByte = "<FF>";

    /// <summary>
    /// Names must be unique, since the test finds its case by name with Single. Surrogates are
    /// written as JSON escapes (a doubled backslash in C#), because a real lone surrogate in the
    /// string would be replaced with U+FFFD by UTF8.GetBytes and the server would get valid text.
    /// Tokens in braces are filled in by expand. The reason is a fragment of the expected error
    /// text, not the whole of it.
    /// </summary>
    private static readonly (string name, string method, string path, string body, string reason)[] _cases =
    [
        ("number above the double range", "PATCH", "/.json", "{\"users/{A}/au\":1e400}", "finite"),
        ("number below the double range", "PUT", "/users/{A}/x.json", "{\"y\":[1,-2.5e999]}", "finite"),
        ("non-finite number in a match", "PATCH", "/.json", "{\"matches/{M}/tmv\":1E+309,\"matches/{M}/v\":9}", "finite"),
        ("lone high surrogate in a key", "PUT", "/users/{A}/x.json", "{\"a\\ud800\":1}", "lone surrogate"),
        ("lone low surrogate in a value", "PUT", "/users/{A}/dn.json", "\"\\udc00x\"", "lone surrogate"),
        ("lone surrogate in a long value", "PUT", "/data/{M}.json", "\"\\ud83d" + new string('A', 3000) + "\"", "lone surrogate"),
        ("lone surrogate in an update path", "PATCH", "/.json", "{\"users/{A}/\\ud800\":1}", "lone surrogate"),
        ("lone surrogate in a profile name", "PUT", "/games/me", "{\"displayName\":\"\\udfff\"}", "lone surrogate"),
        ("invalid UTF-8 in a value", "PUT", "/users/{A}/dn.json", "\"ab" + kInvalidByte + "\"", "UTF-8"),
        ("invalid UTF-8 in a key", "PATCH", "/.json", "{\"users/{A}/x" + kInvalidByte + "\":1}", "UTF-8"),
        ("invalid UTF-8 in sign-in", "POST", "/auth/accounts", "{\"displayName\":\"" + kInvalidByte + "\"}", "UTF-8"),
        ("score as a text", "POST", "/games/leaderboards/leaderboard_game_index/scores", "{\"score\":\"9\"}", "score"),
        ("score with a fraction", "POST", "/games/leaderboards/leaderboard_game_index/scores", "{\"score\":9.5}", "score"),
        ("steps as a text", "POST", "/games/achievements/achievement_warmed_up/increment", "{\"steps\":\"2\"}", "steps"),
        ("five participants", "PATCH", "/.json",
            "{\"matches/{M}/pt/{U2}/st\":1,\"matches/{M}/pt/{U3}/st\":1,\"matches/{M}/v\":9}", "at most 4"),
        ("new match of five", "PUT", "/matches/big1.json",
            "{\"v\":1,\"pt\":{\"{A}\":{\"st\":2},\"{U0}\":{\"st\":0},\"{U1}\":{\"st\":0},\"{U2}\":{\"st\":0},\"{U3}\":{\"st\":0}}}", "at most 4"),
        ("made-up participant", "PATCH", "/.json", "{\"matches/{M}/pt/nobody123/st\":1,\"matches/{M}/v\":9}", "no user"),
        ("new match with made-up players", "PUT", "/matches/fake1.json", "{\"v\":1,\"pt\":{\"{A}\":{\"st\":2},\"ghost\":{\"st\":0}}}", "no user"),
    ];

    /// <summary>
    /// Pairs each store with each case but passes the case's name alone, which keeps the listed
    /// tests readable; the request itself is looked up again inside the test.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "sqlite", "postgres" })
            foreach (var c in _cases)
                data.Add(kind, c.name);
        return data;
    }

    /// <summary>
    /// Splits at the marker and puts 0xFF between the pieces, so a body of quote, ab, marker, quote
    /// becomes 22 61 62 FF 22. A body without the marker is one piece and comes out as plain UTF-8.
    /// </summary>
    private static byte[] bytes(string body)
    {
        var parts = body.Split(kInvalidByte);
        var result = new List<byte>();
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0)
                result.Add(0xFF);
            result.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }
        return result.ToArray();
    }

    /// <summary>
    /// Passes when the answer is 400, its error holds the case's reason, and the snapshot taken
    /// before the request equals the one taken after it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task RefusedWith400AndNothingChanges(string kind, string name)
    {
        var s = await f.getAsync(kind);
        var c = _cases.Single(x => x.name == name);
        var before = await s.snapshotAsync();
        using var http = new HttpClient { BaseAddress = s.server.address };
        using var request = new HttpRequestMessage(new HttpMethod(c.method), s.expand(c.path));
        // The body goes out as raw bytes because a string body would be encoded afresh and could
        // not carry the invalid byte.
        request.Content = new ByteArrayContent(bytes(s.expand(c.body)));
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await s.writer.tokenAsync());
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode == 400, $"{name}: expected 400, got {(int)response.StatusCode} {text}");
        using var doc = JsonDocument.Parse(text);
        Assert.Contains(c.reason, doc.RootElement.GetProperty("error").GetString());
        Assert.Equal(before, await s.snapshotAsync());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task QueryBoundWithALoneSurrogateIsRefused(string kind)
    {
        var s = await f.getAsync(kind);
        using var http = new HttpClient { BaseAddress = s.server.address };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/users.json?orderBy=%22dnl%22&startAt=%22%5Cud800%22");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await s.writer.tokenAsync());
        using var response = await http.SendAsync(request);
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Contains("lone surrogate", await response.Content.ReadAsStringAsync());
    }

    /// <summary>Values stored before numbers were checked ("Infinity.0") come back as null wherever they are served.</summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task StoredNonFiniteNumbersAreServedAsNull(string kind)
    {
        var s = await f.getAsync(kind);
        var store = s.server.service<IServerStore>();
        var au = $"users/{s.writer.uid}/au";
        var odd = $"matches/{s.match}/odd";
        // Writes the leaves straight through the store, since the HTTP route refuses such numbers,
        // as the cases above show. Each TreeWrite names its path, the path's segments and the
        // leaves to put there.
        await store.writeAsync([], async tx =>
        {
            await tx.applyAsync([
                new TreeWrite(au, au.Split('/'), [new TreeLeaf(au, "Infinity.0")]),
                new TreeWrite(odd, odd.Split('/'), [new TreeLeaf(odd, "-Infinity.0")]),
            ]);
            return 0;
        }, CancellationToken.None);
        try
        {
            // Another player's query, a read of the whole match and a read of the single leaf are
            // checked in turn, as a non-finite number could slip into any of these answers.
            var found = await s.others[0].queryAsync("users", "dnl", "ann", "ann");
            Assert.Equal(JsonValueKind.Null, found.GetProperty(s.writer.uid!).GetProperty("au").ValueKind);
            var match = await s.writer.getAsync("matches/" + s.match);
            Assert.Equal(JsonValueKind.Null, match.GetProperty("odd").ValueKind);
            Assert.Equal("null", await s.writer.getJsonAsync(au));

            // A write of the match carries the node in the push message: it has to parse too.
            var v = match.GetProperty("v").GetInt64();
            await s.writer.putAsync($"matches/{s.match}/v", v + 1);
            // Takes the newest push row of a fellow player. The payload is JSON whose matchData is
            // itself a text of JSON, hence the two parses.
            var last = (await store.readPushAsync(s.others[0].uid!, 0, 1000, CancellationToken.None))[^1];
            using var payload = JsonDocument.Parse(last.payload);
            using var node = JsonDocument.Parse(payload.RootElement.GetProperty("matchData").GetString()!);
            Assert.Equal(JsonValueKind.Null, node.RootElement.GetProperty("odd").ValueKind);
        }
        finally
        {
            // An empty leaf list removes what stood at the path. This runs even after a failed
            // assertion, because the fixture's data is shared with the other tests.
            await store.writeAsync([], async tx =>
            {
                await tx.applyAsync([new TreeWrite(au, au.Split('/'), []), new TreeWrite(odd, odd.Split('/'), [])]);
                return 0;
            }, CancellationToken.None);
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task PushBacklogIsBoundedPerReceiverAndKeepsTheNewest(string kind)
    {
        var s = await f.getAsync(kind);
        var store = s.server.service<IServerStore>();
        var writer = s.others[4];
        var id = writer.keys.next();
        var record = Support.MatchRecord.New(id, writer.uid!, 0, s.others[3].uid!);
        // Writes three times as many turns as the backlog holds, all to one receiver, so old rows
        // have to be dropped. The cast keeps the low eight bits of i, which is enough for a blob
        // whose content is not checked.
        for (int i = 0; i < 3 * InputLimitFixture.kBacklog; i++)
            await writer.patchAsync(record.takeTurn(writer.uid!, s.others[3].uid!, [(byte)i]));
        var kept = await store.readPushAsync(s.others[3].uid!, 0, 1000, CancellationToken.None);
        Assert.Equal(InputLimitFixture.kBacklog, kept.Count);
        // The last row kept must be the last one issued, and the numbers must run without a gap.
        // With a limit of 5 and a first kept row of 11, the rows have to be 11 to 15.
        Assert.Equal(await store.lastPushSeqAsync(s.others[3].uid!, CancellationToken.None), kept[^1].seq);
        Assert.Equal(Enumerable.Range(0, kept.Count).Select(i => kept[0].seq + i), kept.Select(m => m.seq));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task OpenAutomatchEntriesAreReadableAsAWhole(string kind)
    {
        var s = await f.getAsync(kind);
        var writer = s.others[2];
        var id = writer.keys.next();
        var record = Support.MatchRecord.New(id, writer.uid!, 2);
        // An empty next player leaves the match open for a joiner. A different player then reads
        // the whole automatches node and must find the match's id there with the value true.
        await writer.patchAsync(record.takeTurn(writer.uid!, "", [7]));
        var open = await s.writer.getAsync("automatches");
        Assert.True(open.GetProperty(id).GetBoolean());
    }
}
