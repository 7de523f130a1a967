/*
 * Runs sign-in, leaderboards and achievements end to end, each test against its own SQLite test
 * server. Raw HTTP calls go through two helpers: post, for requests that must succeed, and status,
 * for those whose refusal is being checked. Calls made as a signed-in player go through
 * TrevantoClient, which throws an exception carrying the status when the server refuses. Expiry is
 * tested by moving the server's clock, which the client in the sign-in test shares.
 */
using System.Text.Json;
using Trevanto.Server.Client;
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Server;

/// <summary>Sign-in with codes and refresh tokens; leaderboards and achievements of the game service.</summary>
public sealed class SignInAndGameServiceTests
{
    [Fact]
    public async Task TokensAreRefreshedSilentlyAndGrantsWorkOnce()
    {
        // The short access token life is set here so that the 601 seconds further down are known
        // to outlast it.
        await using var server = await TestServer.StartAsync("sqlite", configure: o => o.accessTokenSeconds = 600);
        var http = server.http();
        var account = await TrevantoClient.CreateAccountAsync(http, "Ann", "https://pics.example/ann.png");
        using var code = JsonDocument.Parse(await post(http, "/auth/code", new { account.playerId, account.secret }));
        var codeText = code.RootElement.GetProperty("code").GetString();
        using var session = JsonDocument.Parse(await post(http, "/auth/signin", new { code = codeText }));
        // The same code was redeemed just above, so this second use has to fail although the code
        // has not expired.
        Assert.Equal(401, await status(http, "/auth/signin", new { code = codeText }));
        var refresh = session.RootElement.GetProperty("refreshToken").GetString();
        // The helper post throws on a refusal, so reaching the next line already shows that the
        // first refresh worked.
        Assert.NotNull(await post(http, "/auth/refresh", new { refreshToken = refresh }));
        Assert.Equal(401, await status(http, "/auth/refresh", new { refreshToken = refresh }));

        // An expired code is refused.
        using var late = JsonDocument.Parse(await post(http, "/auth/code", new { account.playerId, account.secret }));
        // One second beyond the configured life of a code; the code was never used, so only its
        // age can be the cause of the refusal.
        server.clock.advance(TimeSpan.FromSeconds(server.options.authCodeSeconds + 1));
        Assert.Equal(401, await status(http, "/auth/signin", new { code = late.RootElement.GetProperty("code").GetString() }));

        // The client keeps working across token expiry.
        var client = new TrevantoClient(http, server.clock);
        // The client was given the server's clock, so both sides see a token expire at the same
        // moment.
        await client.signInAsync(account);
        var first = await client.tokenAsync();
        server.clock.advance(TimeSpan.FromSeconds(601));
        // The access token is out of date by now. The write succeeds only if the client fetches a
        // new one by itself, which the changed token on the next line confirms.
        await client.putAsync($"users/{client.uid}/lg", "de");
        Assert.NotEqual(first, await client.tokenAsync());
        // The value comes back as JSON text, hence the quotes inside the string.
        Assert.Equal("\"de\"", await client.getJsonAsync($"users/{client.uid}/lg"));
        using var me = JsonDocument.Parse(await client.sendAsync(HttpMethod.Get, "/games/me"));
        Assert.Equal(("Ann", "https://pics.example/ann.png"), (me.RootElement.GetProperty("displayName").GetString(), me.RootElement.GetProperty("pictureUrl").GetString()));
    }

    [Fact]
    public async Task LeaderboardsKeepTheBestAndPageBy25()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        const string kBoard = "/games/leaderboards/leaderboard_game_index/scores";
        var players = new List<TrevantoClient>();
        for (int i = 0; i < 60; i++)
        {
            var p = await server.clientAsync($"P{i:00}");
            players.Add(p);
            // Scores run from 1000 for P00 to 1590 for P59 in steps of 10. No two are equal, so
            // each rank is certain.
            await p.sendAsync(HttpMethod.Post, kBoard, $"{{\"score\":{1000 + i * 10}}}");
        }
        using (var worse = JsonDocument.Parse(await players[59].sendAsync(HttpMethod.Post, kBoard, "{\"score\":5}")))
            Assert.Equal((1590, false), (worse.RootElement.GetProperty("best").GetInt64(), worse.RootElement.GetProperty("improved").GetBoolean()));
        var sizes = new List<int>();
        // Counted on across the pages and not reset, so a gap or a repeated entry where two pages
        // meet would show.
        long expectedRank = 1;
        // Starts at 0, 25 and 50; the last page holds only the 10 entries left over.
        for (int start = 0; start < 60; start += 25)
        {
            using var page = JsonDocument.Parse(await players[0].sendAsync(HttpMethod.Get, $"{kBoard}?start={start}&count=25"));
            Assert.Equal(60, page.RootElement.GetProperty("total").GetInt64());
            var entries = page.RootElement.GetProperty("entries").EnumerateArray().ToList();
            sizes.Add(entries.Count);
            foreach (var e in entries)
                Assert.Equal(expectedRank++, e.GetProperty("rank").GetInt64());
            if (start == 0)
                Assert.Equal(("P59", 1590L), (entries[0].GetProperty("displayName").GetString(), entries[0].GetProperty("score").GetInt64()));
        }
        Assert.Equal([25, 25, 10], sizes);
        using var mine = JsonDocument.Parse(await players[10].sendAsync(HttpMethod.Get, kBoard + "/me"));
        // P10 has 1000 + 10 * 10 = 1100 points. The 49 players P11 to P59 are ahead of it, which
        // makes its rank 50.
        Assert.Equal((50L, 1100L, 60L), (mine.RootElement.GetProperty("rank").GetInt64(), mine.RootElement.GetProperty("score").GetInt64(), mine.RootElement.GetProperty("total").GetInt64()));
        // A board on which the player has no score answers 404 and not an empty entry.
        var none = await Assert.ThrowsAsync<TrevantoClientException>(() => players[0].sendAsync(HttpMethod.Get, "/games/leaderboards/leaderboard_time_game/scores/me"));
        Assert.Equal(404, none.status);
        // A count above 25 is refused, not cut down to 25.
        Assert.Equal(400, (await Assert.ThrowsAsync<TrevantoClientException>(() => players[0].sendAsync(HttpMethod.Get, kBoard + "?count=26"))).status);
    }

    [Fact]
    public async Task AchievementsUnlockAndIncrementByStep()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var p = await server.clientAsync("Ann");
        // Twelve increments against a total of 10: the surplus must be accepted, and the steps
        // must stop at the total. Without a body an increment is one step.
        for (int i = 0; i < 12; i++)
            await p.sendAsync(HttpMethod.Post, "/games/achievements/achievement_warmed_up/increment");
        await p.sendAsync(HttpMethod.Post, "/games/achievements/achievement_coffee_addict/increment", "{\"steps\":3}");
        // Online-only achievements come from verified matches, never from a client.
        Assert.Equal(403, (await Assert.ThrowsAsync<TrevantoClientException>(() => p.sendAsync(HttpMethod.Post, "/games/achievements/achievement_globetrotter/increment"))).status);
        await p.sendAsync(HttpMethod.Post, "/games/achievements/achievement_tutorial/unlock");
        using var list = JsonDocument.Parse(await p.sendAsync(HttpMethod.Get, "/games/achievements"));
        var byId = list.RootElement.EnumerateArray().ToDictionary(a => a.GetProperty("id").GetString()!,
            a => (a.GetProperty("steps").GetInt32(), a.GetProperty("totalSteps").GetInt32(), a.GetProperty("unlocked").GetBoolean()));
        // The list holds achievements the player has not touched as well, so their totals can be
        // read from it too.
        Assert.Equal(21, byId.Count);
        Assert.Equal((10, 10, true), byId["achievement_warmed_up"]);
        // Still at zero, so the increment refused with 403 above was not counted.
        Assert.Equal((0, 50, false), byId["achievement_globetrotter"]);
        Assert.Equal((1, 1, true), byId["achievement_tutorial"]);
        Assert.Equal((3, 50, false), byId["achievement_coffee_addict"]);
        Assert.Equal(404, (await Assert.ThrowsAsync<TrevantoClientException>(() => p.sendAsync(HttpMethod.Post, "/games/achievements/achievement_x/unlock"))).status);
    }

    /// <summary>
    /// Throws on any status outside the 2xx range, so a set-up step that fails stops the test at
    /// once.
    /// </summary>
    private static async Task<string> post(HttpClient http, string url, object body)
    {
        using var response = await http.PostAsync(url, new StringContent(JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Returns the status without judging it, for requests that are expected to be refused.
    /// </summary>
    private static async Task<int> status(HttpClient http, string url, object body)
    {
        using var response = await http.PostAsync(url, new StringContent(JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json"));
        return (int)response.StatusCode;
    }
}
