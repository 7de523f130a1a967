using System.Text.Json;
using Trevanto.Server.Client;
using Trevanto.Server.Hosting;
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Server;

/// <summary>Stalled matches: the turn holder is reminded once, a match left too long expires, and it can be dismissed.</summary>
public sealed class ExpirySweepTests
{
    private static readonly byte[] _blob = [1, 2, 3, 4];

    private static async Task<MatchRecord> read(TrevantoClient c, string id, TimeProvider clock) => MatchRecord.FromJson(id, await c.getAsync("matches/" + id), clock);

    private static async Task<JsonElement> reminder(PushProbe probe)
    {
        var e = await probe.nextAsync();
        using var doc = JsonDocument.Parse(e.data);
        return doc.RootElement.Clone();
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task TheTurnHolderIsRemindedOnceAndAStalledMatchExpiresForEveryone(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var sweep = server.service<ExpirySweep>();
        var ann = await server.clientAsync("Ann");
        var bob = await server.clientAsync("Bob");
        var probes = new List<PushProbe>();
        PushProbe bobPush = null!, annPush = null!;
        // A push stream ends with its token: after the clock moves on, both listen again (the next request renews the token).
        async Task advance(TimeSpan by)
        {
            server.clock.advance(by);
            await ann.getAsync($"users/{ann.uid}/dn");
            await bob.getAsync($"users/{bob.uid}/dn");
            probes.Add(bobPush = await PushProbe.OpenAsync(bob));
            probes.Add(annPush = await PushProbe.OpenAsync(ann));
        }
        await advance(TimeSpan.Zero);

        // Ann hands the first turn to Bob; a quick match of hers waits for a joiner; an ended match stays as it is.
        var id = ann.keys.next();
        var a = MatchRecord.New(id, ann.uid!, 0, server.clock, bob.uid!);
        await ann.patchAsync(a.takeTurn(ann.uid!, bob.uid!, _blob));
        await bobPush.nextMessageAsync();
        var quick = MatchRecord.New(ann.keys.next(), ann.uid!, 1, server.clock);
        await ann.patchAsync(quick.takeTurn(ann.uid!, "", _blob));
        var done = MatchRecord.New(ann.keys.next(), ann.uid!, 0, server.clock, bob.uid!);
        await ann.patchAsync(done.takeTurn(ann.uid!, bob.uid!, _blob));
        await bobPush.nextMessageAsync();
        await ann.patchAsync(done.finish(ann.uid!, _blob, new Dictionary<string, int> { [ann.uid!] = 1, [bob.uid!] = 2 }));
        await bobPush.nextMessageAsync();

        // Within the day nothing happens; after it the turn holder (Bob) alone is reminded, and only once.
        await advance(TimeSpan.FromHours(23));
        Assert.Equal((3, 0, 0), await sweepCounts(sweep));
        await advance(TimeSpan.FromHours(2));
        Assert.Equal((3, 0, 1), await sweepCounts(sweep));
        var r = await reminder(bobPush);
        Assert.True(r.GetProperty("reminder").GetBoolean());
        Assert.Equal((id, bob.uid), (r.GetProperty("matchId").GetString(), r.GetProperty("receiver").GetString()));
        var b = await read(bob, id, server.clock);
        Assert.Equal(1, b.v);
        Assert.Equal(a.up, (await bob.getAsync($"matches/{id}/rmd")).GetInt64());
        Assert.Equal((3, 0, 0), await sweepCounts(sweep));
        Assert.True(await annPush.quietAsync(300));

        // Bob accepts and moves: the reminder does not stand in the way of his write, and Ann's stall starts anew.
        await bob.patchAsync(b.acceptInvitation(bob.uid!));
        await bob.patchAsync(b.takeTurn(bob.uid!, ann.uid!, _blob));
        await annPush.nextMessageAsync();
        await annPush.nextMessageAsync();
        await advance(TimeSpan.FromHours(25));
        Assert.Equal((3, 0, 1), await sweepCounts(sweep));
        Assert.Equal(ann.uid, (await reminder(annPush)).GetProperty("receiver").GetString());

        // Fourteen days after the last move both running matches expire; both players hear of the invitation match.
        await advance(TimeSpan.FromDays(14));
        Assert.Equal((3, 2, 0), await sweepCounts(sweep));
        var (msgId, node, _, _) = await bobPush.nextMessageAsync();
        Assert.Equal(id, msgId);
        Assert.Equal(MatchRecord.kExpired, node.GetProperty("ms").GetInt32());
        Assert.Equal(b.v + 1, node.GetProperty("v").GetInt64());
        Assert.Equal(MatchRecord.kExpired, (await annPush.nextMessageAsync()).match.GetProperty("ms").GetInt32());
        var expired = await read(ann, id, server.clock);
        Assert.Null(expired.pending);
        Assert.Equal(JsonValueKind.Null, (await ann.getAsync("automatches/" + quick.id)).ValueKind);
        Assert.Equal(MatchRecord.kExpired, (await read(ann, quick.id, server.clock)).ms);
        Assert.Equal(MatchRecord.kEnded, (await read(ann, done.id, server.clock)).ms);
        Assert.Equal((3, 0, 0), await sweepCounts(sweep));

        // A turn written from the old version is refused; dismissing keeps it expired, and the last one removes it.
        var stale = await Assert.ThrowsAsync<TrevantoClientException>(() => ann.patchAsync(a.takeTurn(ann.uid!, bob.uid!, _blob)));
        Assert.Equal(409, stale.status);
        await ann.patchAsync(expired.cancel(ann.uid!));
        Assert.Equal(MatchRecord.kExpired, (await read(bob, id, server.clock)).ms);
        b = await read(bob, id, server.clock);
        await bob.patchAsync(b.cancel(bob.uid!));
        var gone = await Assert.ThrowsAsync<TrevantoClientException>(() => bob.getAsync("matches/" + id));
        Assert.Equal(403, gone.status);
        foreach (var probe in probes)
            await probe.DisposeAsync();
    }

    private static async Task<(int, int, int)> sweepCounts(ExpirySweep sweep)
    {
        var r = await sweep.sweepAsync(CancellationToken.None);
        return (r.scanned, r.expired, r.reminded);
    }
}
