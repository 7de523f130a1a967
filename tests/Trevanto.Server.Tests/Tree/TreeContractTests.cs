/*
 * Checks the JSON tree through a server started in this process on SQLite, and, without a server,
 * the key comparer and the push key generator. Each HTTP test starts its own server, signs in new
 * device accounts and writes below a user's own node. Most answers are compared as raw JSON text,
 * so the spelling of numbers and the order of keys count as well as the values.
 */
using System.Text;
using Trevanto.Server.Client;
using Trevanto.Server.Tests.Support;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Tests.Tree;

/// <summary>The JSON tree contract over HTTP: values keep their type, children come in key order, limits hold.</summary>
public sealed class TreeContractTests
{
    /// <summary>
    /// Each pair is the JSON sent and the exact text read back. Both ends of the 64-bit range stay
    /// integers, while 18446744073709551616 (2 to the 64th) exceeds it and returns as a double. An
    /// array becomes an object keyed by index, and nulls and empty containers vanish: in the array
    /// case index 1 is null and index 2 holds only an empty array, which leaves {"0":1}. An object
    /// with nothing left reads as null.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775807", "9223372036854775807")]
    [InlineData("-9223372036854775808", "-9223372036854775808")]
    [InlineData("2.0", "2.0")]
    [InlineData("1e300", "1E+300")]
    [InlineData("18446744073709551616", "1.8446744073709552E+19")]
    [InlineData("-0.25", "-0.25")]
    [InlineData("\"a\\\"b\\u00e9\\n\"", "\"a\\\"bé\\n\"")]
    [InlineData("true", "true")]
    [InlineData("[1,null,{\"x\":[]}]", "{\"0\":1}")]
    [InlineData("{\"a\":null,\"b\":{}}", "null")]
    public async Task ValuesKeepTheirTypeThroughTheStore(string written, string read)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var c = await server.clientAsync("Ann");
        await c.sendAsync(HttpMethod.Put, $"/users/{c.uid}/v.json", written);
        Assert.Equal(read, await c.getJsonAsync($"users/{c.uid}/v"));
    }

    [Fact]
    public async Task ChildrenComeInCodePointOrderAndShallowReadsGiveKeys()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var c = await server.clientAsync("Ann");
        await c.sendAsync(HttpMethod.Put, $"/users/{c.uid}/k.json", "{\"b\":1,\"😀\":1,\"B\":{\"x\":1},\"\uFFFD\":1,\"a\":\"t\",\"é\":1,\"10\":1,\"9\":1}");
        // "10" comes before "9" because keys compare as text. U+FFFD comes before the emoji
        // (U+1F600) by code point, whereas plain UTF-16 order would put the emoji first, as its
        // first unit is 0xD83D.
        string[] order = ["10", "9", "B", "a", "b", "é", "\uFFFD", "😀"];
        var full = await c.getAsync($"users/{c.uid}/k");
        Assert.Equal(order, full.EnumerateObject().Select(p => p.Name));
        Assert.Equal("{\"x\":1}", full.GetProperty("B").GetRawText());
        var shallow = await c.getAsync($"users/{c.uid}/k", shallow: true);
        Assert.Equal(order, shallow.EnumerateObject().Select(p => p.Name));
        // A shallow read replaces an object by true and keeps plain values: "B", third in the
        // order, holds {"x":1} and reads as true, while "a" keeps its "t".
        Assert.Equal(["1", "1", "true", "\"t\"", "1", "1", "1", "1"], shallow.EnumerateObject().Select(p => p.Value.GetRawText()));
    }

    [Fact]
    public void KeyOrderEqualsTheByteOrderOfUtf8()
    {
        // The fixed seed makes a failure repeatable.
        var random = new Random(1234);
        // Mixes characters of one, two and three UTF-8 bytes. Those from U+E000 up matter most:
        // next to the emoji added below, they are where UTF-16 order and byte order disagree.
        char[] pool = ['a', 'Z', '-', '0', 'é', '\u00FF', '\u4E2D', '\uE000', '\uFFFD', '\uF7FF'];
        var keys = Enumerable.Range(0, 400).Select(_ =>
        {
            var sb = new StringBuilder();
            for (int i = random.Next(1, 5); i > 0; i--)
            {
                if (random.Next(5) == 0)
                    sb.Append(char.ConvertFromUtf32(0x1F600 + random.Next(40)));
                else
                    sb.Append(pool[random.Next(pool.Length)]);
            }
            return sb.ToString();
        }).ToList();
        var byCodePoint = keys.Order(KeyComparer.Instance).ToList();
        // Repeated keys do no harm, since equal strings have equal bytes and both sorts then give
        // the same list.
        var byBytes = keys.OrderBy(k => Encoding.UTF8.GetBytes(k), Comparer<byte[]>.Create((x, y) => x.AsSpan().SequenceCompareTo(y))).ToList();
        Assert.Equal(byBytes, byCodePoint);
    }

    [Fact]
    public async Task LimitsAcceptTheLargestAllowedShapes()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var c = await server.clientAsync("Ann");
        // "é" takes two bytes in UTF-8, so 384 of them make a key of 768 bytes.
        var key = new string('é', 384);
        await c.sendAsync(HttpMethod.Put, $"/users/{c.uid}/x.json", "{\"" + key + "\":1}");
        Assert.Equal("1", await c.getJsonAsync($"users/{c.uid}/x/{key}"));
        // "users", the uid and 29 times "d" make 31 levels; the child "z" is the 32nd.
        var path = $"users/{c.uid}/" + string.Join('/', Enumerable.Repeat("d", 29));
        await c.sendAsync(HttpMethod.Put, "/" + path + ".json", "{\"z\":true}");
        Assert.Equal("true", await c.getJsonAsync(path + "/z"));
    }

    [Fact]
    public async Task UpdatesAreAllOrNothingAndNullDeletes()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var c = await server.clientAsync("Ann");
        var u = $"users/{c.uid}";
        // The answer gives each key as sent with the value as stored.
        var update = $"{{ \"{u}/a\": 1, \"{u}/b/c\":\"x\u00e9\", \"{u}/d\":true}}";
        // The space and line break around the body must be accepted and must not show up in the
        // answer.
        Assert.Equal($"{{\"{u}/a\":1,\"{u}/b/c\":\"x\u00e9\",\"{u}/d\":true}}", await c.sendAsync(HttpMethod.Patch, "/.json", " " + update + "\n"));
        // A null removes "a". The value for "b" replaces the whole node instead of merging into
        // it, so "c" is gone and only "e" is left.
        await c.patchAsync(new Dictionary<string, object?> { [u + "/a"] = null, [u + "/b"] = new Dictionary<string, object?> { ["e"] = 2 } });
        Assert.Equal("{\"b\":{\"e\":2},\"d\":true}", await c.getJsonAsync(u));
        // The first path is the user's own and the second is not. The 403 covers the whole update,
        // so "d" has to keep its value true.
        var refused = await Assert.ThrowsAsync<TrevantoClientException>(() => c.patchAsync(new Dictionary<string, object?> { [u + "/d"] = false, ["users/someone/x"] = 1 }));
        Assert.Equal(403, refused.status);
        Assert.Equal("true", await c.getJsonAsync(u + "/d"));
    }

    [Fact]
    public async Task NameSearchFindsPrefixesInIndexOrder()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var searcher = await server.clientAsync("Ann");
        // "an" is shorter than the prefix and "bob" lies past it, so both must be missing from the
        // result; "Ann-1" shows that capitals do not matter.
        var names = new[] { "ann", "Ann-1", "anna", "annabel", "anne", "bob", "an" };
        var uids = new Dictionary<string, string>();
        foreach (var name in names)
        {
            var c = await server.clientAsync(name);
            uids[c.uid!] = name;
            // The search runs on the lower-case copy in "dnl". The "tk" and "lg" fields are there
            // so that the check below can show that a search does not give them out.
            await c.patchAsync(new Dictionary<string, object?>
            {
                [$"users/{c.uid}/dn"] = name, [$"users/{c.uid}/dnl"] = name.ToLowerInvariant(), [$"users/{c.uid}/tk/t{c.uid}"] = true, [$"users/{c.uid}/lg"] = "en",
            });
        }
        // U+F7FF sorts after every character used in these names, so the range from "ann" up to it
        // holds each name that starts with "ann", including "ann" itself.
        var found = await searcher.queryAsync("users", "dnl", "ann", "ann\uF7FF");
        Assert.Equal(["ann", "ann-1", "anna", "annabel", "anne"], found.EnumerateObject().Select(p => uids[p.Name].ToLowerInvariant()));
        Assert.All(found.EnumerateObject(), p => Assert.Equal(["dn", "dnl"], p.Value.EnumerateObject().Select(f => f.Name)));
        var limited = await searcher.queryAsync("users", "dnl", "ann", "ann\uF7FF", limitToFirst: 2);
        Assert.Equal(2, limited.EnumerateObject().Count());
        // The values in the query are JSON, so the strings carry their quotes, encoded as %22.
        var exact = await searcher.sendAsync(HttpMethod.Get, "/users.json?orderBy=%22dnl%22&equalTo=%22bob%22");
        Assert.Contains("\"dn\":\"bob\"", exact);
    }

    [Fact]
    public void PushKeysAreTwentyCharactersInCreationOrder()
    {
        var clock = new ManualClock();
        var keys = new PushKeyGenerator(clock, new Random(7));
        var list = new List<string>();
        for (int i = 0; i < 500; i++)
        {
            list.Add(keys.next());
            // Moves the clock on after each hundredth key, so the order has to hold inside a batch
            // as well as from one batch to the next.
            if (i % 100 == 99)
                clock.advance(TimeSpan.FromMilliseconds(1));
        }
        Assert.All(list, k => Assert.Equal(20, k.Length));
        Assert.All(list, k => Assert.Null(TreePath.KeyError(k)));
        Assert.Equal(list, list.Order(StringComparer.Ordinal));
        // Needed besides the order check, which a list with equal neighbours would also pass.
        Assert.Equal(list.Count, list.Distinct().Count());
        // The server's clock offset moves the time part.
        var late = new PushKeyGenerator(clock, new Random(7)) { serverOffsetMs = 86_400_000 };
        Assert.True(string.CompareOrdinal(late.next(), keys.next()) > 0);
    }
}
