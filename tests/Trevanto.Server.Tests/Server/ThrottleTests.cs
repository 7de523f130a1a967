/*
 * Checks the limits on sign-in requests, wrong secrets, new accounts and push streams, and how the
 * client's address is worked out for them. The tests lower a limit through the server options, use
 * it up, compare status, reason and Retry-After of the refusal, and where a wait applies move the
 * server's clock forward by it. Some take a snapshot of the stored tree before and after to show
 * that a refused request changed nothing. Tests that need several client addresses connect from
 * different loopback addresses through SourceAddress.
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
    /// Only a failed answer is searched for an error text; on success the reason stays empty. The
    /// retryAfter value is null when the header is missing or is not given as a number of seconds.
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
    /// Joins the JSON of four top-level paths into one string, so two snapshots can be compared for
    /// equality. A change stored anywhere else doesn't show in it.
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
        // Three requests a minute come to one every 60 / 3 = 20 seconds, the wait expected below.
        await using var server = await TestServer.StartAsync(kind, configure: o => o.signInPerMinute = 3);
        var http = server.http();
        var account = await TrevantoClient.CreateAccountAsync(http, "Ann");
        var before = await snapshotAsync(server);
        // All three get through to a 401, so creating the account did not draw on this budget.
        for (int i = 0; i < 3; i++)
            Assert.Equal(401, (await postAsync(http, "/auth/signin", new { code = "nope" + i })).status);
        // The secret is right and the path is another one, yet the request is refused: failed
        // sign-ins and requests for codes share one budget.
        var (status, reason, retry) = await postAsync(http, "/auth/code", new { account.playerId, account.secret });
        Assert.Equal(429, status);
        Assert.Contains("too many sign-in requests from this address; retry in 20 s", reason);
        Assert.Equal(20, retry);
        Assert.Equal(before, await snapshotAsync(server));

        server.clock.advance(TimeSpan.FromSeconds(20));
        // Twenty seconds give back a single request. This one uses it, so the refresh right after
        // is refused, which shows that /auth/refresh counts too.
        Assert.Equal(200, (await postAsync(http, "/auth/code", new { account.playerId, account.secret })).status);
        Assert.Equal(429, (await postAsync(http, "/auth/refresh", new { refreshToken = "x" })).status);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task WrongSecretsSlowDownTheirAddressOnlyWithGrowingWaits(string kind)
    {
        // Waits begin at the third wrong secret and grow to 8 seconds at most.
        await using var server = await TestServer.StartAsync(kind, configure: o => (o.secretFailuresPerAddress, o.secretDelayMaxSeconds) = (3, 8));
        // Both clients run on this machine but connect from different loopback addresses, so the
        // server counts them apart.
        using var attacker = SourceAddress.Client(server.address, "127.0.0.2");
        using var owner = SourceAddress.Client(server.address, "127.0.0.3");
        var ann = await TrevantoClient.CreateAccountAsync(owner, "Ann");
        var bob = await TrevantoClient.CreateAccountAsync(owner, "Bob");
        // Two wrong secrets stay below the limit of 3 and cost no wait. Bob's good sign-ins in
        // between don't clear Ann's count, as the very next wrong secret for her brings a wait.
        for (int i = 0; i < 2; i++)
        {
            var (status, reason, _) = await postAsync(attacker, "/auth/code", new { ann.playerId, secret = "guess" + i });
            Assert.Equal((401, "unknown player or wrong secret"), (status, reason));
            Assert.Equal(200, (await postAsync(attacker, "/auth/code", new { bob.playerId, bob.secret })).status);
        }

        // From the third wrong secret on, each one doubles the wait of that address, up to the maximum.
        foreach (int expected in new[] { 1, 2, 4, 8, 8 })
        {
            // The third wrong secret brings 1 second, then follow 2, 4 and 8; the fifth pass would
            // double to 16 but is held at 8. A 401 here also shows that the wait of the pass
            // before is over after exactly that many seconds.
            Assert.Equal(401, (await postAsync(attacker, "/auth/code", new { ann.playerId, secret = "guess" })).status);
            // Even the right secret is refused during the wait. This refusal doesn't count as
            // another failure, or the next wait would be more than doubled.
            var held = await postAsync(attacker, "/auth/code", new { ann.playerId, ann.secret });
            Assert.Equal((429, $"too many wrong secrets for this player from this address; retry in {expected} s", expected),
                (held.status, held.reason, held.retryAfter));
            // The owner signs in from elsewhere all the while; other accounts from the attacker's address too.
            Assert.Equal(200, (await postAsync(owner, "/auth/code", new { ann.playerId, ann.secret })).status);
            Assert.Equal(200, (await postAsync(attacker, "/auth/code", new { bob.playerId, bob.secret })).status);
            server.clock.advance(TimeSpan.FromSeconds(expected));
        }

        // The right secret after the wait clears the count: the next wrong one is free again.
        Assert.Equal(200, (await postAsync(attacker, "/auth/code", new { ann.playerId, ann.secret })).status);
        // Had the count been kept, this wrong secret would bring another wait and the right one
        // after it would get 429.
        Assert.Equal(401, (await postAsync(attacker, "/auth/code", new { ann.playerId, secret = "guess" })).status);
        Assert.Equal(200, (await postAsync(attacker, "/auth/code", new { ann.playerId, ann.secret })).status);
        // Unknown players count only against the address limit.
        for (int i = 0; i < 5; i++)
            Assert.Equal(401, (await postAsync(attacker, "/auth/code", new { playerId = "pUnknown", secret = "x" })).status);
    }

    /// <summary>With TrustedProxies set, X-Forwarded-For names the client only on connections from a listed proxy;
    /// from loopback or any other address the header is ignored and the connection's address is counted.</summary>
    [Theory]
    [InlineData("127.0.0.2", true)]
    [InlineData("127.0.1.7", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.0.0.3", false)]
    public async Task OnlyListedProxiesNameTheClient(string source, bool trusted)
    {
        await using var server = await TestServer.StartAsync("sqlite", configure: o =>
        {
            o.signInPerMinute = 2;
            o.trustedProxies = ["127.0.0.2", "127.0.1.0/24"];
        });
        // The source is the address the connection really comes from; it decides whether the
        // header below is believed.
        using var http = SourceAddress.Client(server.address, source);
        async Task<int> signIn(string forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/auth/signin")
            {
                Content = new StringContent("{\"code\":\"nope\"}", Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var response = await http.SendAsync(request);
            return (int)response.StatusCode;
        }

        // A new client address in each request: behind a trusted proxy each has its own budget.
        var statuses = new List<int>();
        for (int i = 0; i < 4; i++)
            statuses.Add(await signIn($"198.51.100.{i + 1}"));
        // From an unlisted source all four requests count against the connection's own address, so
        // the third and fourth go over the budget of 2.
        Assert.Equal(trusted ? [401, 401, 401, 401] : [401, 401, 429, 429], statuses);
        // One client address behind the proxy is limited like any other.
        if (trusted)
        {
            // This address was not used above and starts with a full budget, so the third request
            // is the first one over it.
            var same = new List<int>();
            for (int i = 0; i < 3; i++)
                same.Add(await signIn("203.0.113.9"));
            Assert.Equal([401, 401, 429], same);
        }
    }

    [Theory]
    [InlineData("10.0.0.1", 1, 0)]
    [InlineData("10.0.0.0/8", 0, 1)]
    [InlineData("::ffff:10.0.0.1", 1, 0)]
    [InlineData("2001:db8::/32", 0, 1)]
    public void TrustedProxiesAreAddressesOrNetworks(string entry, int addresses, int networks)
    {
        // An entry with a prefix length goes into the networks, one without into the proxies.
        var (proxies, nets) = TrevantoServer.ParseProxies([entry]);
        Assert.Equal((addresses, networks), (proxies.Count, nets.Count));
        // An IPv4 address written in IPv6 form must come out as plain IPv4. For the network
        // entries the list is empty and the check passes by itself.
        Assert.All(proxies, p => Assert.False(p.IsIPv4MappedToIPv6));
        // Host names are not accepted, and the message has to repeat the bad entry so that it can
        // be found in the settings.
        Assert.Contains("proxy.example", Assert.Throws<InvalidOperationException>(() => TrevantoServer.ParseProxies(["proxy.example"])).Message);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task AccountCreationPerAddressIsThrottled(string kind)
    {
        // Two accounts an hour come to one every 3600 / 2 = 1800 seconds, so the 30 minutes below
        // free exactly one.
        await using var server = await TestServer.StartAsync(kind, configure: o => o.accountsPerHour = 2);
        var http = server.http();
        for (int i = 0; i < 2; i++)
            Assert.Equal(200, (await postAsync(http, "/auth/accounts", new { displayName = "P" + i })).status);
        var (status, reason, retry) = await postAsync(http, "/auth/accounts", new { displayName = "P3" });
        Assert.Equal(429, status);
        Assert.Contains("too many new accounts from this address; retry in 1800 s", reason);
        Assert.Equal(1800, retry);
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
        // The registration token is stored under the user first, as the streams opened next
        // present it.
        await ann.patchAsync(new Dictionary<string, object?> { [$"users/{ann.uid}/tk/{registration}"] = true });
        // Both streams use the same registration token, so the cap is shown to count streams and
        // not registrations.
        await using var first = await PushProbe.OpenAsync(ann, registration);
        await using var second = await PushProbe.OpenAsync(ann, registration);
        // Waiting for both ready events makes sure the two streams are counted before the third is
        // tried.
        await first.nextAsync("ready");
        await second.nextAsync("ready");
        var before = await snapshotAsync(server);

        // A plain client is used here so that the status and headers of the refusal can be read.
        using var http = new HttpClient { BaseAddress = server.address };
        using (var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream"))
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await ann.tokenAsync());
            request.Headers.Add("X-Registration-Token", registration);
            // Returns once the headers are in. Were the stream opened by mistake, waiting for its
            // whole body would hold the test up instead of failing at the status check.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(429, (int)response.StatusCode);
            Assert.Contains("holds 2 push streams already", await response.Content.ReadAsStringAsync());
            // No clock frees a place here, only a stream that ends, so the hint to the client is
            // the keep-alive interval.
            Assert.Equal(server.options.keepAliveSeconds, (int)response.Headers.RetryAfter!.Delta!.Value.TotalSeconds);
        }
        Assert.Equal(before, await snapshotAsync(server));
        // The refused request must not stay counted in the hub, or it would take up a place
        // without a stream.
        Assert.Equal(2, server.service<Trevanto.Server.Push.PushHub>().count);

        // Another user is not limited by Ann's streams.
        await using var bobs = await PushProbe.OpenAsync(bob);
        await bobs.nextAsync("ready");
    }

    [Fact]
    public void IPv6ClientsAreCountedByTheirNetwork()
    {
        // The first two addresses share their leading 64 bits (2001:db8:1:2) and differ after
        // them, and must give the same key. Otherwise a client could get a new budget by changing
        // the rest of its address.
        var a = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        a.Connection.RemoteIpAddress = System.Net.IPAddress.Parse("2001:db8:1:2:aaaa::1");
        var b = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        b.Connection.RemoteIpAddress = System.Net.IPAddress.Parse("2001:db8:1:2:bbbb::9");
        // IPv4 clients can show up in this mapped form; the key must be the plain IPv4 text, so
        // that both forms are counted together.
        var v4 = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        v4.Connection.RemoteIpAddress = System.Net.IPAddress.Parse("::ffff:192.0.2.7");
        Assert.Equal(Throttle.AddressKey(a), Throttle.AddressKey(b));
        Assert.Equal("192.0.2.7", Throttle.AddressKey(v4));
    }
}
