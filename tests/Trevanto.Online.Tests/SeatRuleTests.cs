/*
 * Tries the server's rules for seats, claims, invitations and push messages by mixing game clients
 * with raw clients that patch paths of the data tree. The game clients build matches in a proper
 * state through openQuickMatch, join and playAndPass. A raw client then writes what the game would
 * not, and refused checks the status and reason of the answer. Where a refusal must leave no
 * trace, snapshot is taken before and after and the two texts compared. The time limits are tried
 * with a shifted clock, so no test waits for them.
 */
using System.Text.Json;
using Trevanto.Formats.Online;
using Trevanto.Online.Flow;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Server.Client;
using Trevanto.Server.Hosting;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;
using static Trevanto.Online.Tests.MatchPlayTests;

namespace Trevanto.Online.Tests;

/// <summary>
/// Seats and participants of matches made by the game's own clients, attacked with raw requests: nobody adds or
/// removes another participant, a player holds one seat, seat claims lapse and are bounded, invitations are bounded.
/// Every refusal keeps the tree and the push messages as they were.
/// </summary>
public sealed class SeatRuleTests
{
    /// <summary>The same user as <paramref name="s"/>, signed in on a raw client of its own (its device account).</summary>
    private static async Task<TrevantoClient> raw(LoopbackServer server, Seat s)
    {
        // Reads the device account the game client stored at sign-in and signs in with it again,
        // so the writes carry the same user id but skip the game client's own steps.
        var account = JsonSerializer.Deserialize<DeviceAccount>(s.device.store.getString(OnlineManagerPlatform.kDeviceAccountKey)!)!;
        var client = new TrevantoClient(new HttpClient { BaseAddress = server.address }, TimeProvider.System);
        await client.signInAsync(account);
        return client;
    }

    /// <summary>
    /// Makes a new account on the server and signs it in: a valid user who holds no seat and has no
    /// match.
    /// </summary>
    private static async Task<TrevantoClient> stranger(LoopbackServer server, string name)
    {
        var http = new HttpClient { BaseAddress = server.address };
        var client = new TrevantoClient(http, TimeProvider.System);
        await client.signInAsync(await TrevantoClient.CreateAccountAsync(http, name));
        return client;
    }

    /// <summary>The match's node, data, open seat and claims, the users' match lists and every receiver's push messages.</summary>
    private static async Task<string> snapshot(LoopbackServer server, IEnumerable<string> matchIds, IEnumerable<string> uids)
    {
        // Reads from the server's store and not as a user, so paths a player may not read are
        // compared as well. Push messages are told apart by their sequence numbers, up to 1000 per
        // user. The text follows the order of the ids, so both calls of a comparison must pass
        // them alike.
        var store = server.service<IServerStore>();
        var parts = new List<string>();
        foreach (var id in matchIds)
            foreach (var path in new[] { "matches/" + id, "data/" + id, "automatches/" + id, "$claims/" + id })
                parts.Add(path + "=" + TreeNode.ToJson(await store.readAsync(path, CancellationToken.None)));
        foreach (var uid in uids)
        {
            parts.Add(uid + "=" + TreeNode.ToJson(await store.readAsync("users/" + uid + "/matches", CancellationToken.None)));
            parts.Add(uid + " pushes " + string.Join(",", (await store.readPushAsync(uid, 0, 1000, CancellationToken.None)).Select(m => m.seq)));
        }
        return string.Join("\n", parts);
    }

    /// <summary>
    /// Fails when the write is accepted, as nothing is thrown then. The exception is returned for
    /// callers that also check retryAfter.
    /// </summary>
    private static async Task<TrevantoClientException> refused(Func<Task> write, int status, string reason)
    {
        var e = await Assert.ThrowsAsync<TrevantoClientException>(write);
        Assert.True(e.status == status && e.reason.Contains(reason), $"expected {status} \"{reason}\", got {e.status} {e.reason}");
        return e;
    }

    /// <summary>A quick match of <paramref name="host"/> for <paramref name="seats"/> players, its first turn handed to the free seats.</summary>
    private static async Task<TBGS_MatchFB> openQuickMatch(Seat host, int seats)
    {
        // The seats include the host, while CreateQuickMatch counts the others: 3 seats ask for 2
        // more players.
        TBGS_MatchFB record = await host.device.online.matches.CreateQuickMatch(seats - 1);
        host.flow = OnlineMatchFlow.Start((await host.device.online.openMatch(record))!, host.device.log, 11);
        Assert.NotNull(host.flow);
        playMyTurn(host.flow);
        Assert.Equal("", host.flow.handOver());
        Assert.Equal(CallResult.Ok, await host.device.online.passTurn(host.flow.state, ""));
        return record;
    }

    /// <summary>A quick-match joiner takes the free seat of <paramref name="id"/> and sits at its table.</summary>
    private static async Task join(Seat s, string id, int seats)
    {
        // Works when the wanted match is the one the server offers for this size; the comparison
        // of ids stops the test if the joiner lands in another match or gets a new one.
        TBGS_MatchFB seat = await s.device.online.matches.CreateQuickMatch(seats - 1);
        Assert.Equal(id, seat.id);
        s.flow = OnlineMatchFlow.Start((await s.device.online.openMatch(seat))!, s.device.log, 5);
        Assert.NotNull(s.flow);
        Assert.True(s.flow.setPlayerToMyParticipant());
    }

    /// <summary>
    /// Returns the user id that gets the turn, or an empty string while the next seat is still
    /// free, so that callers can check who follows.
    /// </summary>
    private static async Task<string> playAndPass(Seat s)
    {
        playMyTurn(s.flow!);
        string next = s.flow!.handOver()!;
        Assert.Equal(CallResult.Ok, await s.device.online.passTurn(s.flow.state, next));
        return next;
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task ParticipantsAreNeitherAddedNorRemovedByOthers(string kind)
    {
        await using var server = await LoopbackServer.StartAsync(kind);
        List<Seat> seats = await devices(server, 3);
        (Seat ann, Seat cid, Seat bob) = (seats[0], seats[1], seats[2]);
        var mal = await stranger(server, "Mallory");
        // A quick match of three: Ann's first turn, Cid joins and plays, Bob takes the last free seat.
        TBGS_MatchFB record = await openQuickMatch(ann, 3);
        await join(cid, record.id, 3);
        Assert.Equal("", await playAndPass(cid));
        // Bob takes the seat but does not play yet. He now holds a claim without having joined the
        // match, and the writes below start from that state.
        await join(bob, record.id, 3);
        var bobRaw = await raw(server, bob);
        var cidRaw = await raw(server, cid);
        var stored = JsonDocument.Parse(await bobRaw.getJsonAsync("matches/" + record.id)).RootElement;
        // The updates that touch the record carry v + 1, the version a proper write would have, so
        // that a stale number is not what gets them refused. As none is accepted, v holds for the
        // whole list.
        long v = stored.GetProperty("v").GetInt64();
        string m = "matches/" + record.id;
        string[] everyone = [ann.uid, cid.uid, bob.uid, mal.uid!];

        // A null value removes its path, so a single update can delete, change and add at once.
        // Each case names its writer, because the same write may be right for one user and refused
        // for another.
        var attacks = new (string name, TrevantoClient writer, Dictionary<string, object?> update, int status, string reason)[]
        {
            ("the seat holder removes both others", bobRaw, new()
            {
                [$"{m}/pt/{ann.uid}"] = null, [$"{m}/pt/{cid.uid}"] = null, [$"{m}/pt/{bob.uid}/st"] = 2, [$"{m}/pt/{bob.uid}/am"] = true,
                [$"{m}/am"] = null, [$"{m}/v"] = v + 1,
            }, 403, "may not be removed"),
            ("the seat holder deletes the others' list entries", bobRaw, new()
            {
                [$"users/{ann.uid}/matches/{record.id}"] = null, [$"users/{cid.uid}/matches/{record.id}"] = null, [$"{m}/v"] = v + 1,
            }, 403, "goes only with the whole match"),
            ("the seat holder deletes the match others use", bobRaw, new()
            {
                [m] = null, ["data/" + record.id] = null, [$"users/{ann.uid}/matches/{record.id}"] = null,
            }, 409, "still used by participant"),
            ("a stranger is added and given the turn", bobRaw, new()
            {
                [$"{m}/pt/{mal.uid}/st"] = 2, [$"{m}/pt/{mal.uid}/pp"] = true, [$"users/{mal.uid}/matches/{record.id}"] = true, [$"{m}/v"] = v + 1,
            }, 403, "may not be added"),
            ("another participant's status is changed", bobRaw, new()
            {
                [$"{m}/pt/{ann.uid}/st"] = 4, [$"{m}/v"] = v + 1,
            }, 403, "is theirs to change"),
            ("a participant plays the free seat as a second seat", cidRaw, new()
            {
                ["data/" + record.id] = "AAAA", [$"{m}/v"] = v + 1,
            }, 403, "may not play another"),
            ("a stranger joins without a seat", mal, new()
            {
                [$"{m}/pt/{mal.uid}/st"] = 2, [$"{m}/am"] = null, [$"{m}/v"] = v + 1,
            }, 403, "not a participant"),
        };
        foreach (var (name, writer, update, status, reason) in attacks)
        {
            // Taken anew for each case, so the message names the write that changed something and
            // not a later one.
            string before = await snapshot(server, [record.id], everyone);
            await refused(() => writer.patchAsync(update), status, reason);
            Assert.True(before == await snapshot(server, [record.id], everyone), name + ": the refused write changed something");
        }

        // Bob's honest first turn joins him; every player holds one seat.
        Assert.Equal(ann.uid, await playAndPass(bob));
        TBGS_MatchFB? now = await ann.device.online.matches.GetMatch(record.id);
        // Both sides are sorted, since who takes part is checked here and not in which order.
        Assert.Equal(new[] { ann.uid, bob.uid, cid.uid }.Order(), now!.participants.Select(p => p.Id).Order());
        // Ann, Cid and Bob fill the three seats, so no free one is left.
        Assert.Equal(0u, now.autoMatches);
        // For each player the list is searched for the same matchID; exactly one hit, the player
        // itself, means that nobody sits twice.
        Assert.All(bob.flow!.game.players, p => Assert.Single(bob.flow.game.players, o => o.matchID == p.matchID));
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task SeatClaimsLapseAreGivenUpAndBounded(string kind)
    {
        // Handed to the server at its start, so moving it lets claims run out at once.
        var clock = new ShiftedClock();
        await using var server = await LoopbackServer.StartAsync(kind, o => o.seatClaimSeconds = 600, clock);
        List<Seat> seats = await devices(server, 3);
        (Seat ann, Seat bob, Seat cid) = (seats[0], seats[1], seats[2]);
        TBGS_MatchFB record = await openQuickMatch(ann, 2);
        string m = "matches/" + record.id;
        string[] everyone = [ann.uid, bob.uid, cid.uid];
        var bobRaw = await raw(server, bob);
        // Both attempts send the same update, so the different answers come from the claim: 409
        // while it has lapsed but still stands, 403 once the seat has been opened again and taken
        // by Cid.
        Dictionary<string, object?> bobJoins(long v) => new()
        {
            [$"{m}/pt/{bob.uid}/st"] = 2, [$"{m}/pt/{bob.uid}/am"] = true, [$"{m}/pt/{bob.uid}/dn"] = "Bob", [$"{m}/am"] = null, [$"{m}/v"] = v,
        };

        // Bob takes the seat and may read the match; after the claim's time it gives him nothing.
        await join(bob, record.id, 2);
        // The claim alone lets Bob read the state, though he has not joined; the same read gives
        // 403 once the claim has lapsed.
        Assert.Equal(JsonValueKind.String, (await bobRaw.getAsync("data/" + record.id)).ValueKind);
        // One second past the 600 the server was started with.
        clock.advance(TimeSpan.FromSeconds(601));
        string before = await snapshot(server, [record.id], everyone);
        await refused(() => bobRaw.patchAsync(bobJoins(record.version + 2)), 409, "lapsed");
        await refused(() => bobRaw.getAsync("data/" + record.id), 403, "not a participant");
        Assert.Equal(before, await snapshot(server, [record.id], everyone));

        // The sweep opens the seat again; Cid takes it and Bob's old claim is worth nothing.
        await server.service<SeatClaimSweep>().sweepAsync(CancellationToken.None);
        // The sweep is called by hand, so the test need not wait for it to run; the entry standing
        // at true again is what offers the seat to others.
        Assert.True((await bobRaw.getAsync("automatches/" + record.id)).GetBoolean());
        await join(cid, record.id, 2);
        // A seat is claimed by deleting its automatches entry. Cid has done so already, so Bob's
        // attempt finds nothing to take and gives 409.
        await refused(() => bobRaw.deleteAsync("automatches/" + record.id), 409, "already taken");
        await refused(() => bobRaw.patchAsync(bobJoins(record.version + 2)), 403, "not a participant");

        // Cid gives the seat back: his claim goes with it; only a new claim lets him join.
        Assert.Equal(CallResult.Ok, await cid.device.online.leaveInitialTurn(cid.flow!.state));
        var cidRaw = await raw(server, cid);
        // The version is read from the server after the seat was given back, so that the refusal
        // comes from the missing claim and not from a wrong number.
        long v = JsonDocument.Parse(await cidRaw.getJsonAsync(m)).RootElement.GetProperty("v").GetInt64();
        await refused(() => cidRaw.patchAsync(new Dictionary<string, object?> { [$"{m}/pt/{cid.uid}/st"] = 2, [$"{m}/am"] = null, [$"{m}/v"] = v + 1 }), 403, "not a participant");

        // One user holds a few claims at a time: the fourth free seat is refused until one lapses.
        var mal = await stranger(server, "Mallory");
        // The first match counts too, as Cid gave its seat back: with the three new ones there are
        // four free seats, of which three may be claimed at once.
        var open = new List<string> { record.id };
        for (int i = 0; i < 3; i++)
            open.Add((await openQuickMatch(ann, 2)).id);
        for (int i = 0; i < 3; i++)
            await mal.deleteAsync("automatches/" + open[i]);
        before = await snapshot(server, open, [.. everyone, mal.uid!]);
        var tooMany = await refused(() => mal.deleteAsync("automatches/" + open[3]), 429, "at most 3");
        // The clock stands still between the claims and the refusal, so the wait can be no longer
        // than the 600 seconds a claim lasts.
        Assert.True(tooMany.retryAfter > TimeSpan.Zero && tooMany.retryAfter <= TimeSpan.FromSeconds(600));
        Assert.Equal(before, await snapshot(server, open, [.. everyone, mal.uid!]));
        clock.advance(TimeSpan.FromSeconds(601));
        // The test runs no sweep before this, so claims past their time must stop counting by
        // themselves.
        await mal.deleteAsync("automatches/" + open[3]);
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task InvitationsIntoAnotherUsersListAreBoundedPerHour(string kind)
    {
        var clock = new ShiftedClock();
        await using var server = await LoopbackServer.StartAsync(kind, o =>
        {
            o.invitationsPerHour = 3;
            // Three hours, so that the sign-ins outlast the jump of 3601 seconds further down;
            // otherwise the last write could fail for an expired token.
            o.accessTokenSeconds = 3 * 3600;
            // The bare records of the flood carry no deal: the bound is what is tried here, not the referee.
            o.verifyTurns = false;
        }, clock);
        List<Seat> seats = await devices(server, 2);
        (Seat ann, Seat bob) = (seats[0], seats[1]);
        var annRaw = await raw(server, ann);
        var ids = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            TBGS_MatchFB record = ann.device.online.matches.CreateInvitationMatch([(bob.uid, bob.device.online.multiplayerName)]);
            ann.flow = OnlineMatchFlow.Start((await ann.device.online.openMatch(record))!, ann.device.log, 11);
            playMyTurn(ann.flow!);
            Assert.Equal(CallResult.Ok, await ann.device.online.passTurn(ann.flow!.state, ann.flow.handOver()!));
            ids.Add(record.id);
        }
        Assert.Equal(3, (await bob.device.online.matches.GetAllInvitations()).Count);

        // A fourth match within the hour is refused, and so is a flood of them in one update.
        string before = await snapshot(server, ids, [ann.uid, bob.uid]);
        var e = await refused(() => annRaw.patchAsync(newMatch(annRaw, ann.uid, bob.uid)), 429, "within the hour (at most 3)");
        // The earliest of the three invitations leaves the count within the hour, so a longer wait
        // would be wrong.
        Assert.True(e.retryAfter > TimeSpan.Zero && e.retryAfter <= TimeSpan.FromHours(1));
        // Each newMatch has a key of its own and ten paths, so the fifty do not overwrite one
        // another and make a single update of 500 paths. The limit has to count the invitations
        // inside an update, not the updates.
        var flood = new Dictionary<string, object?>();
        for (int i = 0; i < 50; i++)
            foreach (var (path, value) in newMatch(annRaw, ann.uid, bob.uid))
                flood[path] = value;
        await refused(() => annRaw.patchAsync(flood), 429, "within the hour");
        Assert.Equal(before, await snapshot(server, ids, [ann.uid, bob.uid]));

        // An hour later the count starts over, the old times forgotten.
        clock.advance(TimeSpan.FromSeconds(3601));
        await annRaw.patchAsync(newMatch(annRaw, ann.uid, bob.uid));
        var counted = await server.service<IServerStore>().readAsync("$invitations/" + ann.uid + "/" + bob.uid, CancellationToken.None);
        // The entry is a text of times parted by spaces. One part means that the three old times
        // were dropped and the new one written.
        Assert.Single(JsonTokens.AsString(counted!.token)!.Split(' '));
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    /// <summary>The record paths of a new match of <paramref name="me"/> inviting <paramref name="invited"/>.</summary>
    private static Dictionary<string, object?> newMatch(TrevantoClient c, string me, string invited)
    {
        // A new key on each call, so repeated calls describe different matches. The prefix
        // matches/ has 8 characters, which m[8..] cuts off again to get the bare id for the
        // invited user's list.
        string m = "matches/" + c.keys.next();
        return new()
        {
            [m + "/v"] = 1, [m + "/ms"] = 2, [m + "/cr"] = 1, [m + "/up"] = 1, [m + "/pr"] = 10,
            [$"{m}/pt/{me}/st"] = 2, [$"{m}/pt/{me}/ip"] = true, [$"{m}/pt/{invited}/st"] = 1, [$"{m}/pt/{invited}/pp"] = true,
            [$"users/{invited}/matches/{m[8..]}"] = true,
        };
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task PushBacklogHoldsUnderAnUnboundedInvitationFlood(string kind)
    {
        await using var server = await LoopbackServer.StartAsync(kind, o =>
        {
            // With 0 there is no hourly limit, so the flood gets through and the backlog is the
            // bound left to hold.
            o.invitationsPerHour = 0;
            o.pushBacklog = 20;
            o.verifyTurns = false;
        });
        var mal = await stranger(server, "Mallory");
        var victim = await stranger(server, "Victor");
        // Three updates of 80 invitations each make 240 push messages for the victim, spread over
        // several writes so that trimming has to work from one write to the next.
        for (int round = 0; round < 3; round++)
        {
            var flood = new Dictionary<string, object?>();
            for (int i = 0; i < 80; i++)
                foreach (var (path, value) in newMatch(mal, mal.uid!, victim.uid!))
                    flood[path] = value;
            await mal.patchAsync(flood);
        }
        var store = server.service<IServerStore>();
        // Reads from the start with room for 1000, far above the 240 sent, so the count shows what
        // the store kept and not a limit of the reading.
        var kept = await store.readPushAsync(victim.uid!, 0, 1000, CancellationToken.None);
        Assert.Equal(20, kept.Count);
        // The last number is still 240: trimming drops the oldest messages and does not start the
        // count again.
        Assert.Equal(240, kept[^1].seq);
    }
}
