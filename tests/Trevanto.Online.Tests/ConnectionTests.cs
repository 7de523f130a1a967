using System.Diagnostics;
using Trevanto.Online.Numbers;
using Trevanto.Online.Platform;

namespace Trevanto.Online.Tests;

public class ConnectionTests
{
    [Fact]
    public async Task AServerThatIsDownIsReportedAtOnce()
    {
        // A port nobody listens on.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, so the number can be read only after Start;
        // Stop then leaves it closed.
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        await using var d = new Device(new Uri("http://127.0.0.1:" + port), "Ann");
        var sw = Stopwatch.StartNew();
        Assert.False(await d.online.isOnline());
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task SignInMakesTheDeviceAccountOnceAndTheNameUnique()
    {
        await using var server = await LoopbackServer.StartAsync();
        await using Device a = await Device.SignedInAsync(server.address, "Ann");
        await using Device b = await Device.SignedInAsync(server.address, "ann");
        await using Device c = await Device.SignedInAsync(server.address, "Ann");
        Assert.Equal("Ann", a.online.multiplayerName);
        // Names collide regardless of case, and each newcomer keeps its own spelling: "ann" after
        // "Ann" becomes "ann-1", and the next "Ann" becomes "Ann-2".
        Assert.Equal("ann-1", b.online.multiplayerName);
        Assert.Equal("Ann-2", c.online.multiplayerName);
        Assert.True(a.store.hasKey(OnlineManagerPlatform.kDeviceAccountKey));
        var node = await b.online.loadUser(b.online.uid!);
        Assert.Equal("ann1", node!["dnl"]);

        // Same device again: the stored account, the same user, nothing rewritten.
        string uid = a.online.uid!;
        string account = a.store.getString(OnlineManagerPlatform.kDeviceAccountKey)!;
        await a.online.signOut();
        // Signing out drops the user data but not the device account, which is why the next
        // authenticate finds the same uid.
        Assert.False(a.store.hasKey(OnlineManagerPlatform.kUserDataKey));
        Assert.True(await a.online.authenticate("Ann"));
        Assert.Equal(uid, a.online.uid);
        Assert.Equal(account, a.store.getString(OnlineManagerPlatform.kDeviceAccountKey));

        // A token that lapses mid-session is renewed without the caller noticing.
        a.online.expireToken();
        Assert.NotNull(await a.online.loadUser(uid));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 0, 2)]
    [InlineData(1, 1, 4)]
    [InlineData(2, 5, 49)]
    [InlineData(3, 10, 199)]
    [InlineData(10, 25, 7975)]
    [InlineData(100, 200, 52_035_100)]
    public void CantorPairingRoundTrips(int won, int played, long index)
    {
        // The expected values fit n = won² + played and index = n(n+1)/2 + won². For (2, 5), n is
        // 9 and the index 45 + 4 = 49.
        Assert.Equal(index, CantorPairing.Pair(won, played));
        CantorPairing.Unpair(index, out int a, out int b);
        Assert.Equal((won, played), (a, b));
    }

    [Fact]
    public async Task PushMessagesArriveAndTheStreamResumesWithTheLastEventId()
    {
        await using var server = await LoopbackServer.StartAsync();
        await using Device a = await Device.SignedInAsync(server.address, "Ann");
        await using Device b = await Device.SignedInAsync(server.address, "Bob");
        var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        b.online.otherMatchChanged += (m, banner) => seen.Enqueue(m.id + ":" + banner);
        b.online.startPush();
        await b.online.pushReady.WaitAsync(TimeSpan.FromSeconds(10));

        var record = a.online.matches.CreateInvitationMatch([(b.online.uid!, b.online.multiplayerName)]);
        var state = (await a.online.openMatch(record))!;
        var flow = Flow.OnlineMatchFlow.Start(state, a.log, 3)!;
        MatchPlayTests.playMyTurn(flow);
        Assert.Equal(Platform.CallResult.Ok, await a.online.passTurn(flow.state, flow.handOver()));
        await waitFor(() => seen.Count >= 1, b);
        Assert.Equal(record.id + ":invitationReceived", seen.First());

        // A stale copy (the same version again) and a message for someone else are dropped.
        string node = await a.online.matches.readJson(record.id);
        Assert.False(b.online.OnMessageReceived(Payload(record.id, node, b.online.uid!)));
        Assert.False(b.online.OnMessageReceived(Payload(record.id, node, a.online.uid!)));
        Assert.False(b.online.OnMessageReceived("{\"matchId\": 5"));
        Assert.Equal(1, b.online.pushMessagesHandled);

        // Dropped stream: a write while it is down still arrives after the reconnect, and only it.
        await b.online.stopPush();
        var second = a.online.matches.CreateInvitationMatch([(b.online.uid!, b.online.multiplayerName)]);
        var flow2 = Flow.OnlineMatchFlow.Start((await a.online.openMatch(second))!, a.log, 4)!;
        MatchPlayTests.playMyTurn(flow2);
        Assert.Equal(Platform.CallResult.Ok, await a.online.passTurn(flow2.state, flow2.handOver()));
        b.online.startPush();
        await waitFor(() => seen.Count >= 2, b);
        Assert.Equal(second.id + ":invitationReceived", seen.Last());
        await Task.Delay(300);
        Assert.Equal(2, b.online.pushMessagesHandled);
    }

    /// <summary>
    /// matchData is a string that itself holds JSON, so the node is encoded twice.
    /// </summary>
    private static string Payload(string id, string node, string receiver) =>
        System.Text.Json.JsonSerializer.Serialize(new { matchId = id, matchData = node, receiver });

    private static async Task waitFor(Func<bool> condition, Device d)
    {
        // Polls for about ten seconds (100 × 100 ms), then tests once more and fails with the last
        // 15 log lines.
        for (int i = 0; i < 100 && !condition(); i++)
            await Task.Delay(100);
        Assert.True(condition(), string.Join("\n", d.log.lines.TakeLast(15)));
    }
}
