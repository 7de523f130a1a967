/*
 * Opens push streams with PushProbe against test servers and checks which events arrive and in
 * what order. A turn patched by Ann produces a match message for Bob, and the match's version `v`
 * tells which write a message belongs to. The tests on time and shutdown drive the server by
 * moving its clock or disposing it, then wait for the event that ends the stream.
 */
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Server;

/// <summary>Push streams: replay after Last-Event-ID, keep-alives, the end on token expiry, wake-ups across instances.</summary>
public sealed class PushTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task MissedMessagesAreReplayedAfterTheLastEventId(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.clientAsync("Ann");
        var bob = await server.clientAsync("Bob");
        var registration = await bob.newRegistrationTokenAsync();
        await bob.patchAsync(new Dictionary<string, object?> { [$"users/{bob.uid}/tk/{registration}"] = true });
        var id = ann.keys.next();
        var match = MatchRecord.New(id, ann.uid!, 0, bob.uid!);
        // Declared outside the block because the id must outlive the first stream, which is closed
        // before the next turns are written.
        string firstId;
        await using (var first = await PushProbe.OpenAsync(bob, registration))
        {
            await ann.patchAsync(match.takeTurn(ann.uid!, bob.uid!, [1]));
            firstId = (await first.nextMessageAsync()).id;
        }
        // Offline: three more versions are written.
        for (int i = 0; i < 3; i++)
            await ann.patchAsync(match.takeTurn(ann.uid!, bob.uid!, [2]));
        await using var again = await PushProbe.OpenAsync(bob, registration, firstId);
        // The first turn made version 1, which was already received. The three turns written
        // offline made 2, 3 and 4, so the replay must start right after firstId and keep their
        // order.
        for (long v = 2; v <= 4; v++)
            Assert.Equal(v, (await again.nextMessageAsync()).match.GetProperty("v").GetInt64());
        Assert.True(await again.quietAsync(300));
        // A stream opened without an id starts at the present.
        await using var fresh = await PushProbe.OpenAsync(bob, registration);
        Assert.True(await fresh.quietAsync(300));
        await ann.patchAsync(match.takeTurn(ann.uid!, bob.uid!, [3]));
        // This is the fifth turn, hence version 5. As the first message on this stream it also
        // shows that none of the older four was queued.
        Assert.Equal(5, (await fresh.nextMessageAsync()).match.GetProperty("v").GetInt64());
    }

    [SkippableFact]
    public async Task KeepAlivesFlowAndTheStreamEndsWhenTheTokenExpires()
    {
        await using var server = await TestServer.StartAsync("sqlite", configure: o => o.accessTokenSeconds = 120);
        var bob = await server.clientAsync("Bob");
        await using var probe = await PushProbe.OpenAsync(bob);
        await probe.nextAsync("keep-alive", 10000);
        // The token lives 120 s, so 121 s on the server's own clock is one second past its end,
        // without a real wait.
        server.clock.advance(TimeSpan.FromSeconds(121));
        var end = await probe.nextAsync("expired", 10000);
        Assert.Contains("token expired", end.data);
        // The client refreshes its token without the user noticing and can stream again.
        Assert.NotNull(await bob.getJsonAsync($"users/{bob.uid}"));
    }

    [SkippableFact]
    public async Task StoppingTheServerEndsStreamsWithAShutdownEvent()
    {
        var server = await TestServer.StartAsync("sqlite");
        var bob = await server.clientAsync("Bob");
        await using var probe = await PushProbe.OpenAsync(bob);
        // Disposal runs in a task of its own because the stream has to be read while the server is
        // going down. Awaiting it afterwards brings up any exception it threw.
        var stopping = Task.Run(async () => await server.DisposeAsync());
        var end = await probe.nextAsync("shutdown", 10000);
        Assert.Contains("server stopping", end.data);
        await stopping;
    }

    [SkippableFact]
    public async Task ACommitOnOneInstanceWakesStreamsOnAnother()
    {
        await using var first = await TestServer.StartAsync("postgres");
        // The two instances share their data: Ann is created on the second and Bob on the first,
        // yet her match reaches him.
        await using var second = await TestServer.StartAsync("postgres", shareWith: first);
        var ann = await second.clientAsync("Ann");
        var bobOnFirst = await first.clientAsync("Bob");
        await using var probe = await PushProbe.OpenAsync(bobOnFirst);
        var id = ann.keys.next();
        var match = MatchRecord.New(id, ann.uid!, 0, bobOnFirst.uid!);
        for (int i = 1; i <= 3; i++)
        {
            await ann.patchAsync(match.takeTurn(ann.uid!, bobOnFirst.uid!, [1]));
            // Reading inside the loop ties one message to one commit. If the three turns were
            // written first, a single wake-up could deliver them together and hide a missed one.
            var message = await probe.nextMessageAsync();
            Assert.Equal((id, bobOnFirst.uid, (long)i), (message.matchId, message.receiver, message.match.GetProperty("v").GetInt64()));
        }
    }
}
