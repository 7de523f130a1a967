/*
 * Plays whole matches through a real server, with a fresh server and fresh users in each test. A
 * client reads a match into a MatchRecord, a method of the record changes that local copy and
 * returns the patch, and the client sends it; the server then pushes the new state to the other
 * players. A copy is good for further writes only while nobody else has written, so the tests read
 * again after another player's move. Version conflicts and lost seats answer 409, missing access
 * answers 403, and PushProbe shows what the receivers get.
 */
using System.Text.Json;
using Trevanto.Server.Client;
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Server;

/// <summary>Several clients play matches through the real server: every match write of the game, with push messages.</summary>
public sealed class MatchFlowTests
{
    /// <summary>
    /// 6000 bytes of turn data in which each value is seven times its index, cut to one byte: index
    /// 37 gives 259, stored as 3. Comparing it after a round trip shows lost or changed bytes.
    /// </summary>
    private static readonly byte[] _blob = Enumerable.Range(0, 6000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Gives a new local copy at the currently stored version; copies held elsewhere do not follow
    /// later writes.
    /// </summary>
    private static async Task<MatchRecord> read(TrevantoClient c, string id) => MatchRecord.FromJson(id, await c.getAsync("matches/" + id));

    /// <summary>
    /// Lists the match ids under the user's own node. A shallow read is enough, as the names are
    /// all that is used.
    /// </summary>
    private static async Task<string[]> myMatches(TrevantoClient c)
    {
        var list = await c.getAsync($"users/{c.uid}/matches", shallow: true);
        // With no matches left the node is not an object, so the result is an empty array and
        // Assert.Empty works on it.
        return list.ValueKind == JsonValueKind.Object ? list.EnumerateObject().Select(p => p.Name).ToArray() : [];
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task InvitationAcceptedPlayedFinishedAcknowledgedAndDismissed(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.clientAsync("Ann");
        var bob = await server.clientAsync("Bob");
        // The probes open before the first write, so the tests can follow the messages in order
        // from the start.
        await using var bobPush = await PushProbe.OpenAsync(bob);
        await using var annPush = await PushProbe.OpenAsync(ann);

        // Ann creates the match and hands the first turn to Bob, which invites him.
        var id = ann.keys.next();
        var a = MatchRecord.New(id, ann.uid!, 0, bob.uid!);
        await ann.patchAsync(a.takeTurn(ann.uid!, bob.uid!, _blob));
        var (msgId, node, receiver, _) = await bobPush.nextMessageAsync();
        Assert.Equal((id, bob.uid), (msgId, receiver));
        Assert.Equal(1, node.GetProperty("v").GetInt64());
        Assert.Equal(MatchRecord.kInvited, node.GetProperty("pt").GetProperty(bob.uid!).GetProperty("st").GetInt32());
        Assert.True(node.GetProperty("pt").GetProperty(bob.uid!).GetProperty("pp").GetBoolean());
        Assert.Equal([id], await myMatches(bob));
        // The flag is true while the turn is Bob's and is checked again as false once he has
        // passed it on.
        Assert.True((await bob.getAsync($"users/{bob.uid}/matches/{id}")).GetBoolean());
        // Ann wrote the turn herself, so no message may come back to her.
        Assert.True(await annPush.quietAsync(300));

        // Bob accepts, reads the blob and passes the turn back.
        var b = await read(bob, id);
        // Bob's copy was read at version 1. Accepting writes 2 and his turn below writes 3 from
        // the same copy, so there is no need to read in between, and Ann gets one message for each
        // write.
        await bob.patchAsync(b.acceptInvitation(bob.uid!));
        Assert.Equal(Convert.ToBase64String(_blob), (await bob.getAsync("data/" + id)).GetString());
        await bob.patchAsync(b.takeTurn(bob.uid!, ann.uid!, _blob[..100]));
        var seen = await annPush.nextMessageAsync();
        Assert.Equal(2, seen.match.GetProperty("v").GetInt64());
        seen = await annPush.nextMessageAsync();
        Assert.Equal(3, seen.match.GetProperty("v").GetInt64());
        Assert.False((await bob.getAsync($"users/{bob.uid}/matches/{id}")).GetBoolean());

        // Ann finishes; Bob acknowledges; both dismiss and the last dismissal removes everything.
        a = await read(ann, id);
        // Ann's first copy was still at version 1 while Bob had reached 3, so she finishes from
        // the copy just read.
        await ann.patchAsync(a.finish(ann.uid!, _blob, new Dictionary<string, int> { [ann.uid!] = 1, [bob.uid!] = 2 }));
        // This must be the very next message for Bob: a push for one of his own two writes would
        // arrive here first and fail the check.
        var ended = await bobPush.nextMessageAsync();
        Assert.Equal(MatchRecord.kEnded, ended.match.GetProperty("ms").GetInt32());
        b = await read(bob, id);
        Assert.Equal(2, b.get(bob.uid!).rk);
        // Each write from here on raises the stored version, so whoever acts next reads the match
        // again first.
        await bob.patchAsync(b.acknowledgeFinish(bob.uid!));
        a = await read(ann, id);
        await ann.patchAsync(a.dismiss(ann.uid!));
        Assert.Empty(await myMatches(ann));
        b = await read(bob, id);
        await bob.patchAsync(b.dismiss(bob.uid!));
        Assert.Empty(await myMatches(bob));
        // Once the match is removed no participant is left to be allowed in, so the read is
        // refused with 403 and does not return null.
        var gone = await Assert.ThrowsAsync<TrevantoClientException>(() => bob.getAsync("matches/" + id));
        Assert.Equal(403, gone.status);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task InvitationDeclinedCancelsTheMatchAndTheLastDismissalRemovesIt(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.clientAsync("Ann");
        var bob = await server.clientAsync("Bob");
        await using var annPush = await PushProbe.OpenAsync(ann);
        var id = ann.keys.next();
        var a = MatchRecord.New(id, ann.uid!, 0, bob.uid!);
        await ann.patchAsync(a.takeTurn(ann.uid!, bob.uid!, _blob));

        var b = await read(bob, id);
        await bob.patchAsync(b.declineInvitation(bob.uid!));
        // The first message Ann receives is the decline, since her own turn caused none.
        var message = await annPush.nextMessageAsync();
        Assert.Equal(MatchRecord.kCancelled, message.match.GetProperty("ms").GetInt32());
        Assert.Equal(MatchRecord.kDeclined, message.match.GetProperty("pt").GetProperty(bob.uid!).GetProperty("st").GetInt32());
        // Declining takes the match off Bob's list at once, with no dismissal from him.
        Assert.Empty(await myMatches(bob));
        // The turn data is gone while the match itself remains for Ann. She still has access, so
        // she gets null here; after her dismissal the match read answers 403.
        Assert.Equal(JsonValueKind.Null, (await ann.getAsync("data/" + id)).ValueKind);

        a = await read(ann, id);
        await ann.patchAsync(a.dismiss(ann.uid!));
        Assert.Empty(await myMatches(ann));
        Assert.Equal(403, (await Assert.ThrowsAsync<TrevantoClientException>(() => ann.getAsync("matches/" + id))).status);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task AutomatchSeatsAreTakenOnceGivenBackAndTakenAgain(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.clientAsync("Ann");
        var bob = await server.clientAsync("Bob");
        var cid = await server.clientAsync("Cid");
        await using var annPush = await PushProbe.OpenAsync(ann);

        // A quick match for two with one free seat, visible once its first turn went to the seat.
        var id = ann.keys.next();
        // The third argument is the number of free seats, here one beside Ann.
        var a = MatchRecord.New(id, ann.uid!, 1);
        Assert.Equal(1, a.autoMatches);
        await ann.patchAsync(a.takeTurn(ann.uid!, "", _blob));
        var open = await bob.getAsync("automatches", shallow: true);
        Assert.Equal([id], open.EnumerateObject().Select(p => p.Name));
        // Bob is not a player yet, but an open match can be read, which he needs in order to join.
        Assert.Equal(MatchRecord.kAutoMatching, (await read(bob, id)).ms);

        // Bob takes the seat; Cid comes too late.
        var b = await read(bob, id);
        // Changes Bob's local copy alone. The seat is claimed by deleting the automatch entry, and
        // the stored match does not name him until his first turn.
        b.joinAutomatch(bob.uid!);
        await bob.deleteAsync("automatches/" + id);
        // The entry can be deleted once. The second delete finds the seat taken and answers 409,
        // and it gives Cid no access to the data either.
        var late = await Assert.ThrowsAsync<TrevantoClientException>(() => cid.deleteAsync("automatches/" + id));
        Assert.Equal(409, late.status);
        Assert.Equal(403, (await Assert.ThrowsAsync<TrevantoClientException>(() => cid.getAsync("data/" + id))).status);

        // The seat holder reads the data and writes his first turn, joining the match.
        Assert.Equal(Convert.ToBase64String(_blob), (await bob.getAsync("data/" + id)).GetString());
        await bob.patchAsync(b.takeTurn(bob.uid!, ann.uid!, _blob));
        var message = await annPush.nextMessageAsync();
        Assert.True(message.match.GetProperty("pt").GetProperty(bob.uid!).GetProperty("am").GetBoolean());
        Assert.Equal(MatchRecord.kActive, message.match.GetProperty("ms").GetInt32());
        Assert.Equal([id], await myMatches(ann));

        // Bob gives the seat back; the match is open again and Cid takes it.
        b = await read(bob, id);
        // Removes Bob from the match and opens the seat again in one patch, so the counts below
        // return to one free seat and one participant.
        await bob.patchAsync(b.leaveAutomatch(bob.uid!, _blob));
        var back = await read(ann, id);
        Assert.Equal((1, MatchRecord.kAutoMatching, 1), (back.autoMatches, back.ms, back.participants.Count));
        Assert.True((await ann.getAsync($"matches/{id}/fc")).GetBoolean());
        Assert.Empty(await myMatches(bob));
        var c = await read(cid, id);
        c.joinAutomatch(cid.uid!);
        await cid.deleteAsync("automatches/" + id);
        // The same path as Bob's: copy the match, claim the seat, then join with the first turn.
        // It works only if the seat was really reopened.
        await cid.patchAsync(c.takeTurn(cid.uid!, ann.uid!, _blob));
        Assert.Equal(2, (await read(ann, id)).participants.Count);
        // Bob, no longer a participant, cannot write to it any more.
        b.v = 99;
        // The version of 99 keeps Bob's old copy from looking stale, so the refusal concerns who
        // is writing. A version conflict would answer 409 and not 403.
        Assert.Equal(403, (await Assert.ThrowsAsync<TrevantoClientException>(() => bob.patchAsync(b.takeTurn(bob.uid!, ann.uid!, _blob)))).status);

        // A seat given back before the first turn is no longer the giver's: once taken again, he is too late.
        var id2 = ann.keys.next();
        await ann.patchAsync(MatchRecord.New(id2, ann.uid!, 1).takeTurn(ann.uid!, "", _blob));
        await bob.deleteAsync("automatches/" + id2);
        // Bob claimed the seat but never wrote a turn, so restoring the entry is all it takes to
        // give it back.
        await bob.patchAsync(new Dictionary<string, object?> { ["automatches/" + id2] = true });
        await cid.deleteAsync("automatches/" + id2);
        Assert.Equal(409, (await Assert.ThrowsAsync<TrevantoClientException>(() => bob.deleteAsync("automatches/" + id2))).status);
        // Bob's earlier claim must not linger: with Cid in the seat, he can no longer read the
        // data.
        Assert.Equal(403, (await Assert.ThrowsAsync<TrevantoClientException>(() => bob.getAsync("data/" + id2))).status);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task CancelAndRematchReachTheOthers(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.clientAsync("Ann");
        var bob = await server.clientAsync("Bob");
        var cid = await server.clientAsync("Cid");
        await using var bobPush = await PushProbe.OpenAsync(bob);
        await using var cidPush = await PushProbe.OpenAsync(cid);

        // A three-player match; everyone joined; it ends and Ann starts a rematch.
        var id = ann.keys.next();
        var a = MatchRecord.New(id, ann.uid!, 0, bob.uid!, cid.uid!);
        // Marks both guests as joined before the first write, which spares the test their
        // acceptance steps.
        a.get(bob.uid!).st = MatchRecord.kJoined;
        a.get(cid.uid!).st = MatchRecord.kJoined;
        await ann.patchAsync(a.takeTurn(ann.uid!, bob.uid!, _blob));
        // Ann is the sole writer of this match, so one copy serves her turn, the finish and the
        // rematch without another read.
        await ann.patchAsync(a.finish(ann.uid!, _blob, new Dictionary<string, int> { [ann.uid!] = 1 }));
        await ann.patchAsync(a.rematch(ann.uid!));
        foreach (var probe in new[] { bobPush, cidPush })
        {
            // Each guest gets three messages in the order of the writes: the turn, which is
            // skipped here, then the end and the rematch.
            await probe.nextMessageAsync();
            Assert.Equal(MatchRecord.kEnded, (await probe.nextMessageAsync()).match.GetProperty("ms").GetInt32());
            Assert.True((await probe.nextMessageAsync()).match.GetProperty("rm").GetBoolean());
        }
        // A rematch update without a new version would not reach the other devices' caches: refused.
        var stale = await Assert.ThrowsAsync<TrevantoClientException>(() => ann.patchAsync(a.rematch(ann.uid!, writeVersion: false)));
        Assert.Equal(409, stale.status);

        // A second match cancelled by Bob while others still use it.
        var id2 = ann.keys.next();
        var m = MatchRecord.New(id2, ann.uid!, 0, bob.uid!, cid.uid!);
        m.get(bob.uid!).st = MatchRecord.kJoined;
        // Bob counts as joined while Cid is still only invited, so the match has other users when
        // Bob cancels.
        await ann.patchAsync(m.takeTurn(ann.uid!, bob.uid!, _blob));
        var mb = await read(bob, id2);
        await bob.patchAsync(mb.cancel(bob.uid!));
        var cancelled = await read(ann, id2);
        Assert.Equal(MatchRecord.kCancelled, cancelled.ms);
        Assert.Equal(MatchRecord.kLeft, cancelled.get(bob.uid!).st);
        // Cancelling removes the turn data but keeps the match readable for Ann.
        Assert.Equal(JsonValueKind.Null, (await ann.getAsync("data/" + id2)).ValueKind);
        // Bob's list need not be empty, as the first match was never dismissed; what matters is
        // that the cancelled one is missing.
        Assert.DoesNotContain(id2, await myMatches(bob));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task RacingClientsLoseNoTurnAndTakeNoSeatTwice(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var players = new List<TrevantoClient>();
        for (int i = 0; i < 4; i++)
            players.Add(await server.clientAsync("P" + i));
        var host = players[0];
        var id = host.keys.next();
        // The host hands over the other three players, which makes four, the most a match may
        // have.
        var record = MatchRecord.New(id, host.uid!, 0, players.Skip(1).Select(p => p.uid!).ToArray());
        foreach (var p in record.participants)
            p.st = MatchRecord.kJoined;
        await host.patchAsync(record.takeTurn(host.uid!, players[1].uid!, _blob));

        // Every participant writes a turn on the same stored version at once, ten rounds: one write per round wins.
        for (int round = 0; round < 10; round++)
        {
            var copies = new List<MatchRecord>();
            // The copies are read one after another before any write starts, so they share one
            // version and the turns truly compete.
            foreach (var p in players)
                copies.Add(await read(p, id));
            long baseVersion = copies[0].v;
            // Returns the player's index for an accepted turn and -1 for a 409. Any other error
            // leaves the task and fails the test, so a different refusal cannot pass as a lost
            // race.
            var results = await Task.WhenAll(players.Select((p, k) => Task.Run(async () =>
            {
                try
                {
                    // The turn goes to the next player, with index 3 passing to 0. The two bytes
                    // name the writer and the round, so the stored data later tells whose turn
                    // won.
                    await p.patchAsync(copies[k].takeTurn(p.uid!, players[(k + 1) % players.Count].uid!, [(byte)k, (byte)round]));
                    return k;
                }
                catch (TrevantoClientException e) when (e.status == 409)
                {
                    return -1;
                }
            })));
            var winners = results.Where(k => k >= 0).ToList();
            Assert.Single(winners);
            var stored = await read(host, id);
            // One accepted write raises the version by one. The first turn stored 1, so round 0
            // ends at 2 and the tenth round at 11.
            Assert.Equal(baseVersion + 1, stored.v);
            // The data must come from the same client that won the version. Otherwise a refused
            // patch would have left its data behind.
            Assert.Equal(Convert.ToBase64String([(byte)winners[0], (byte)round]), (await host.getAsync("data/" + id)).GetString());
        }

        // Twelve devices race for one open seat.
        var open = MatchRecord.New(host.keys.next(), host.uid!, 1);
        await host.patchAsync(open.takeTurn(host.uid!, "", _blob));
        var joiners = new List<TrevantoClient>();
        // The clients are signed in before the race, so the deletes start close together.
        for (int i = 0; i < 12; i++)
            joiners.Add(await server.clientAsync("J" + i));
        var taken = await Task.WhenAll(joiners.Select(j => Task.Run(async () =>
        {
            try
            {
                await j.deleteAsync("automatches/" + open.id);
                return true;
            }
            catch (TrevantoClientException e) when (e.status == 409)
            {
                return false;
            }
        })));
        // Twelve attempts must give one success: none would mean a lost seat, and two would mean a
        // seat taken twice.
        Assert.Equal(1, taken.Count(t => t));
    }
}
