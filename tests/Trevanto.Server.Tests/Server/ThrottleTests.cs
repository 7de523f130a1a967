/*
 * Sets low limits on a test server, uses them up, and checks the refusal, its Retry-After and that
 * the stored trees stay the same. `postAsync` turns a response into status, reason and wait, and
 * `snapshotAsync` gives the text compared before and after a refusal. Where a wait is tested, the
 * server's clock is advanced by the announced time and the request is sent again. The last test
 * calls Throttle.AddressKey directly, without a server, to check how clients are grouped by
 * address.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Trevanto.Server.Client;
using Trevanto.Server.Hosting;
using Trevanto.Server.Store;
using Trevanto.Server.Tests.Support;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Tests.Server;

/// <summary>Sign-in, account creation and push streams are throttled: 429 with a reason and Retry-After, nothing
/// changed, and the way is open again once the wait is over (the server's clock is moved by hand).</summary>
public sealed class ThrottleTests
{
    /// <summary>
    /// The reason is empty on success. On failure the body must be JSON with an `error` property,
    /// or parsing throws. The wait is null when the header is missing or gives a date and not a
    /// number of seconds.
    /// </summary>
    private static async Task<(int status, string reason, int? retryAfter)> postAsync(HttpClient http, string path, object body)
    {
        using var response = await http.PostAsync(path, new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));
        var text = await response.Content.ReadAsStringAsync();
        string reason = "";
        if (!response.IsSuccessStatusCode)
        {
            using var doc = JsonDocument.Parse(text);
            reason = doc.RootElement.GetProperty("error").GetString()!;
        }
        return ((int)response.StatusCode, reason, (int?)response.Headers.RetryAfter?.Delta?.TotalSeconds);
    }

    /// <summary>
    /// Reads four top-level trees directly from the store and not over HTTP, so taking a snapshot
    /// sends no request that could count against a limit. Changes outside these paths are not seen.
    /// </summary>
    private static async Task<string> snapshotAsync(TestServer server)
    {
        var store = server.service<IServerStore>();
        var parts = new List<string>();
        foreach (var path in new[] { "users", "matches", "data", "automatches" })
            parts.Add(TreeNode.ToJson(await store.readAsync(path, CancellationToken.None)));
        return string.Join("\n", parts);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task SignInRequestsPerAddressAreThrottled(string kind)
    {
        // Three requests a minute means one is regained every 60 / 3 = 20 s, the wait expected
        // below.
        await using var server = await TestServer.StartAsync(kind, configure: o => o.signInPerMinute = 3);
        var http = server.http();
        var account = await TrevantoClient.CreateAccountAsync(http, "Ann");
        var before = await snapshotAsync(server);
        // Failed sign-ins use up the allowance too. The fourth request goes to another endpoint
        // with the right secret and is still refused, so these endpoints share one count.
        for (int i = 0; i < 3; i++)
            Assert.Equal(401, (await postAsync(http, "/auth/signin", new { code = "nope" + i })).status);
        var (status, reason, retry) = await postAsync(http, "/auth/code", new { account.playerId, account.secret });
        Assert.Equal(429, status);
        Assert.Contains("too many sign-in requests from this address; retry in 20 s", reason);
        Assert.Equal(20, retry);
        Assert.Equal(before, await snapshotAsync(server));

        // The 20 s give back a single request: the code request passes, and the refresh right
        // after it is refused again.
        server.clock.advance(TimeSpan.FromSeconds(20));
        Assert.Equal(200, (await postAsync(http, "/auth/code", new { account.playerId, account.secret })).status);
        Assert.Equal(429, (await postAsync(http, "/auth/refresh", new { refreshToken = "x" })).status);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task WrongSecretsPauseTheAccountEvenForTheRightSecret(string kind)
    {
        await using var server = await TestServer.StartAsync(kind, configure: o => o.secretFailuresPerAccount = 3);
        var http = server.http();
        var ann = await TrevantoClient.CreateAccountAsync(http, "Ann");
        var bob = await TrevantoClient.CreateAccountAsync(http, "Bob");
        // With a limit of 3, the third wrong secret is still answered with 401. The pause shows
        // from the next request on.
        for (int i = 0; i < 3; i++)
        {
            var (status, reason, _) = await postAsync(http, "/auth/code", new { ann.playerId, secret = "guess" + i });
            Assert.Equal((401, "unknown player or wrong secret"), (status, reason));
        }
        var paused = await postAsync(http, "/auth/code", new { ann.playerId, ann.secret });
        Assert.Equal(429, paused.status);
        Assert.Contains("too many wrong secrets for this player; retry in 300 s", paused.reason);
        Assert.Equal(300, paused.retryAfter);
        // Other accounts and unknown players are not affected by Ann's pause.
        Assert.Equal(200, (await postAsync(http, "/auth/code", new { bob.playerId, bob.secret })).status);
        // Five tries are more than the limit of 3, yet the answer stays 401: failures for an
        // unknown player id lead to no pause.
        for (int i = 0; i < 5; i++)
            Assert.Equal(401, (await postAsync(http, "/auth/code", new { playerId = "pUnknown", secret = "x" })).status);

        // Five minutes are the 300 s announced above.
        server.clock.advance(TimeSpan.FromMinutes(5));
        Assert.Equal(200, (await postAsync(http, "/auth/code", new { ann.playerId, ann.secret })).status);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task AccountCreationPerAddressIsThrottled(string kind)
    {
        // Two accounts an hour means one is regained every 3600 / 2 = 1800 s.
        await using var server = await TestServer.StartAsync(kind, configure: o => o.accountsPerHour = 2);
        var http = server.http();
        for (int i = 0; i < 2; i++)
            Assert.Equal(200, (await postAsync(http, "/auth/accounts", new { displayName = "P" + i })).status);
        var (status, reason, retry) = await postAsync(http, "/auth/accounts", new { displayName = "P3" });
        Assert.Equal(429, status);
        Assert.Contains("too many new accounts from this address; retry in 1800 s", reason);
        Assert.Equal(1800, retry);
        // Half an hour is exactly the announced wait, so the refused name can now be registered.
        server.clock.advance(TimeSpan.FromMinutes(30));
        var again = await postAsync(http, "/auth/accounts", new { displayName = "P3" });
        Assert.Equal(200, again.status);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task PushStreamsPerUserAreCapped(string kind)
    {
        await using var server = await TestServer.StartAsync(kind, configure: o => o.streamsPerUser = 2);
        var ann = await server.clientAsync("Ann");
        var bob = await server.clientAsync("Bob");
        var registration = await ann.newRegistrationTokenAsync();
        await ann.patchAsync(new Dictionary<string, object?> { [$"users/{ann.uid}/tk/{registration}"] = true });
        await using var first = await PushProbe.OpenAsync(ann, registration);
        await using var second = await PushProbe.OpenAsync(ann, registration);
        // Waiting for both `ready` events makes sure the two streams are established before the
        // third is tried. Otherwise the third request could arrive while a place is still free.
        await first.nextAsync("ready");
        await second.nextAsync("ready");
        var before = await snapshotAsync(server);

        using var http = new HttpClient { BaseAddress = server.address };
        using (var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream"))
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await ann.tokenAsync());
            request.Headers.Add("X-Registration-Token", registration);
            // Returns as soon as the headers are in. If the stream were accepted by mistake,
            // waiting for the whole body would hang on an open stream and not reach the status
            // check.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(429, (int)response.StatusCode);
            Assert.Contains("holds 2 push streams already", await response.Content.ReadAsStringAsync());
            Assert.Equal(server.options.keepAliveSeconds, (int)response.Headers.RetryAfter!.Delta!.Value.TotalSeconds);
        }
        Assert.Equal(before, await snapshotAsync(server));
        // The refused request must not stay registered in the hub. This is checked before Bob
        // connects, as his stream would count too.
        Assert.Equal(2, server.service<Trevanto.Server.Push.PushHub>().count);

        // Another user is not limited by Ann's streams.
        await using var bobs = await PushProbe.OpenAsync(bob);
        await bobs.nextAsync("ready");
    }

    [Fact]
    public void IPv6ClientsAreCountedByTheirNetwork()
    {
        // The two addresses share their first four groups, 2001:db8:1:2, which are 64 bits, and
        // differ in the rest. They must give the same key, so changing the host part does not earn
        // a new allowance.
        var a = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        a.Connection.RemoteIpAddress = System.Net.IPAddress.Parse("2001:db8:1:2:aaaa::1");
        var b = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        b.Connection.RemoteIpAddress = System.Net.IPAddress.Parse("2001:db8:1:2:bbbb::9");
        var v4 = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        // An IPv4 address written in its IPv6-mapped form must give the plain IPv4 key.
        v4.Connection.RemoteIpAddress = System.Net.IPAddress.Parse("::ffff:192.0.2.7");
        Assert.Equal(Throttle.AddressKey(a), Throttle.AddressKey(b));
        Assert.Equal("192.0.2.7", Throttle.AddressKey(v4));
    }
}
