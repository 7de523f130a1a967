/*
 * Tests how a match changes when players decline, cancel, give back a seat, compete for one or
 * write from an outdated state. Each test starts its own server, signs in its devices as seats and
 * runs a short match through them. openWithFirstTurn and playAndPass play a turn, hand it over and
 * write it; follow then brings another seat's flow up to the stored match. Results are checked on
 * the records read back from the server and by comparing the tables of two flows, which must be
 * equal after a replay.
 */
using Trevanto.Formats.Online;
using Trevanto.Online.Flow;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using static Trevanto.Online.Tests.MatchPlayTests;

namespace Trevanto.Online.Tests;

/// <summary>The match operations around play: declining, cancelling, giving a seat back, seat races, one user on two devices.</summary>
public class MatchCaseTests
{
    /// <summary>The first turn of a new match made by <paramref name="host"/>, handed to <paramref name="next"/> ("" for a free seat).</summary>
    private static async Task<string> openWithFirstTurn(Seat host, TBGS_MatchFB record)
    {
        // The flow is built on the state that openMatch returns. The turn is played before
        // handOver, which names the next seat, and passTurn needs that name to write the state.
        host.flow = OnlineMatchFlow.Start((await host.device.online.openMatch(record))!, host.device.log, 11);
        Assert.NotNull(host.flow);
        playMyTurn(host.flow);
        string next = host.flow.handOver()!;
        Assert.Equal(CallResult.Ok, await host.device.online.passTurn(host.flow.state, next));
        return next;
    }

    /// <summary>
    /// Plays and writes one turn for a seat whose flow is already set and whose turn it is. Returns
    /// the id handed to, so that a test can check who comes next.
    /// </summary>
    private static async Task<string> playAndPass(Seat s)
    {
        Assert.True(s.flow!.isMyTurn);
        playMyTurn(s.flow);
        string next = s.flow.handOver()!;
        Assert.Equal(CallResult.Ok, await s.device.online.passTurn(s.flow.state, next));
        return next;
    }

    /// <summary>
    /// Bob declines without ever opening the match. In a match of two this is enough to cancel it,
    /// and Ann sees that without doing anything herself.
    /// </summary>
    [Fact]
    public async Task ADeclinedInvitationEndsTheMatchForEveryone()
    {
        await using var server = await LoopbackServer.StartAsync();
        List<Seat> seats = await devices(server, 2);
        (Seat ann, Seat bob) = (seats[0], seats[1]);
        TBGS_MatchFB record = ann.device.online.matches.CreateInvitationMatch([(bob.uid, bob.device.online.multiplayerName)]);
        Assert.Equal(bob.uid, await openWithFirstTurn(ann, record));

        // Checked before the decline too, so that the missing invitation afterwards can only come
        // from the decline.
        Assert.Contains(await bob.device.online.matches.GetAllInvitations(), i => i.InvitationId == record.id);
        Assert.True(await bob.device.online.declineInvitation(record.id));
        // Marks what the device holds as outdated, so that the lists below are not judged on the
        // state before the decline.
        bob.device.online.matches.cache.isCurrent = false;
        Assert.DoesNotContain(await bob.device.online.matches.GetAllInvitations(), i => i.InvitationId == record.id);
        Assert.DoesNotContain(await bob.device.online.matches.GetAllMatches(), m => m.id == record.id);

        // Bob stays in the record as a participant with the status Declined; he is not removed
        // from it, unlike a player who gives back a quick match seat.
        TBGS_MatchFB? seen = await ann.device.online.matches.GetMatch(record.id);
        Assert.Equal(TBMatchStatus.Cancelled, seen!.matchStatus);
        Assert.Equal(TBPlayerStatus.Declined, seen.GetParticipant(bob.uid)!.Status);
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    /// <summary>
    /// Ann cancels on her own turn after one turn by each player. The match ends as Cancelled, she
    /// is marked as Left, and nobody is pending any more.
    /// </summary>
    [Fact]
    public async Task ACancelledMatchIsCancelledForTheOthers()
    {
        await using var server = await LoopbackServer.StartAsync();
        List<Seat> seats = await devices(server, 2);
        (Seat ann, Seat bob) = (seats[0], seats[1]);
        TBGS_MatchFB record = ann.device.online.matches.CreateInvitationMatch([(bob.uid, bob.device.online.multiplayerName)]);
        await openWithFirstTurn(ann, record);
        await bob.device.online.matches.GetAllInvitations();
        Assert.NotNull(await bob.device.online.acceptInvitation(record.id));
        await follow(bob, record.id);
        Assert.Equal(ann.uid, await playAndPass(bob));

        // Ann's flow still stands at her own first turn. She must take in Bob's turn before
        // cancelling, because cancelMatch is given the state of her flow.
        await follow(ann, record.id);
        Assert.Equal(CallResult.Ok, await ann.device.online.cancelMatch(ann.flow!.state));
        TBGS_MatchFB? seen = await bob.device.online.matches.GetMatch(record.id);
        Assert.Equal(TBMatchStatus.Cancelled, seen!.matchStatus);
        Assert.Equal(TBPlayerStatus.Left, seen.GetParticipant(ann.uid)!.Status);
        Assert.Null(seen.pendingParticipantId);
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    [Fact]
    public async Task ASeatGivenBackIsTakenByTheNextJoiner()
    {
        await using var server = await LoopbackServer.StartAsync();
        List<Seat> seats = await devices(server, 3);
        (Seat ann, Seat bob, Seat cid) = (seats[0], seats[1], seats[2]);
        // Asks for a match with one free seat. The empty id returned on the next line says that
        // the turn waits for whoever joins, not for a known user.
        TBGS_MatchFB record = await ann.device.online.quickMatch(1);
        Assert.Equal("", await openWithFirstTurn(ann, record));

        // Bob takes the seat and gives it back before playing.
        TBGS_MatchFB taken = await bob.device.online.quickMatch(1);
        Assert.Equal(record.id, taken.id);
        // Bob only opens the state and never calls setPlayerToMyParticipant, so he may not be at
        // the table yet. That is why removeMe may return false, provided that no player carries
        // his id.
        TurnBasedGameState bobState = (await bob.device.online.openMatch(taken))!;
        Assert.True(bobState.removeMe() || bobState.currentPlayers!.TrueForAll(p => p.matchID != bob.uid));
        Assert.Equal(CallResult.Ok, await bob.device.online.leaveInitialTurn(bobState));
        // After the give-back the record must look as it did before Bob came: one free seat and no
        // participant with his id.
        TBGS_MatchFB? open = await ann.device.online.matches.GetMatch(record.id);
        Assert.Equal(1u, open!.autoMatches);
        Assert.Null(open.GetParticipant(bob.uid));

        // Cid gets the same seat and plays; Ann replays Cid's turn to the same table.
        TBGS_MatchFB joined = await cid.device.online.quickMatch(1);
        Assert.Equal(record.id, joined.id);
        cid.flow = OnlineMatchFlow.Start((await cid.device.online.openMatch(joined))!, cid.device.log, 2);
        Assert.NotNull(cid.flow);
        // A joiner from a quick match has to be tied to the free player at the table before he
        // plays. The last check on players[1] shows that the seat went to Cid.
        Assert.True(cid.flow.setPlayerToMyParticipant());
        Assert.Equal(ann.uid, await playAndPass(cid));
        // Ann keeps the flow from her first turn, so Cid's turn is replayed on top of it.
        await follow(ann, record.id);
        Assert.Equal(0, ann.flow!.refusedStates);
        Assert.Equal(table(cid.flow), table(ann.flow));
        Assert.True(ann.flow.isMyTurn);
        Assert.Equal(cid.uid, ann.flow.game.players[1].matchID);
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    /// <summary>
    /// Differs from the test above in that Bob has already played and written a turn, so the stored
    /// table holds him and freeing the record's seat alone is not enough.
    /// </summary>
    [Fact]
    public async Task TheLobbyGivesBackASeatTakenAndPlayedOnlyWithTheSeatFreedOnTheTable()
    {
        await using var server = await LoopbackServer.StartAsync();
        List<Seat> seats = await devices(server, 3);
        (Seat ann, Seat bob, Seat cid) = (seats[0], seats[1], seats[2]);
        TBGS_MatchFB record = await ann.device.online.quickMatch(1);
        Assert.Equal("", await openWithFirstTurn(ann, record));

        // Bob takes the seat, plays his turn and goes back to the lobby.
        TBGS_MatchFB taken = await bob.device.online.quickMatch(1);
        bob.flow = OnlineMatchFlow.Start((await bob.device.online.openMatch(taken))!, bob.device.log, 4);
        Assert.True(bob.flow!.setPlayerToMyParticipant());
        Assert.Equal(ann.uid, await playAndPass(bob));
        // Reads the match anew after clearing the cache and opens it without a flow, as a player
        // does who comes from the lobby. Each of the two calls below gets its own state, so the
        // refused attempt leaves nothing behind in the second.
        async Task<TurnBasedGameState> lobbyState()
        {
            bob.device.online.matches.cache.clear();
            return (await bob.device.online.openMatch((await bob.device.online.matches.GetMatch(record.id))!))!;
        }

        // A give-back that leaves him at the table is refused; the lobby's cancel frees his seat and goes through.
        Assert.Equal(CallResult.Failed, await bob.device.online.leaveInitialTurn(await lobbyState()));
        Assert.Contains(bob.device.log.lines, l => l.StartsWith("W LeaveAutomatch failed: 422", StringComparison.Ordinal) && l.Contains("are not the players at its table"));
        Assert.Equal(CallResult.Ok, await bob.device.online.cancelMatch(await lobbyState()));
        TBGS_MatchFB? open = await ann.device.online.matches.GetMatch(record.id);
        // Here cancelMatch does not end the match as it does between invited players: it goes back
        // to AutoMatching with one seat free.
        Assert.Equal((TBMatchStatus.AutoMatching, 1u), (open!.matchStatus, open.autoMatches));
        Assert.Null(open.GetParticipant(bob.uid));

        // Cid takes the same seat and plays; Ann replays his turn to the same table.
        TBGS_MatchFB joined = await cid.device.online.quickMatch(1);
        Assert.Equal(record.id, joined.id);
        cid.flow = OnlineMatchFlow.Start((await cid.device.online.openMatch(joined))!, cid.device.log, 2);
        Assert.True(cid.flow!.setPlayerToMyParticipant());
        Assert.Equal(ann.uid, await playAndPass(cid));
        // Without a flow, follow has to build one from the stored match, so Ann does not go on
        // from the table of her first turn.
        ann.flow = null;
        await follow(ann, record.id);
        Assert.Equal(0, ann.flow!.refusedStates);
        Assert.Equal(table(cid.flow), table(ann.flow));
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task TwoJoinersRaceForOneSeatAndOneWins(string store)
    {
        await using var server = await LoopbackServer.StartAsync(store);
        List<Seat> seats = await devices(server, 3);
        TBGS_MatchFB record = await seats[0].device.online.quickMatch(1);
        await openWithFirstTurn(seats[0], record);
        for (int round = 0; round < 3; round++)
        {
            // Both searches run at the same time for the single free seat. The loser gets null,
            // not an exception.
            TBGS_MatchFB?[] got = await Task.WhenAll(seats[1].device.online.matches.FindAutomatch(-1), seats[2].device.online.matches.FindAutomatch(-1));
            Assert.True(got.Count(m => m is not null) == 1, "round " + round);
            Assert.Equal(record.id, got.First(m => m is not null)!.id);
            Seat loser = got[0] is null ? seats[1] : seats[2];
            // The loser's log line depends on the timing: either the seat was taken during the
            // attempt, or no free seat was left when it was looked at.
            Assert.Contains(loser.device.log.lines, l => l.Contains("already taken") || l.Contains("Only 0 automatches"));

            // The winner gives the seat back for the next round.
            Seat winner = got[0] is null ? seats[2] : seats[1];
            TurnBasedGameState s = (await winner.device.online.openMatch(got.First(m => m is not null)!))!;
            // The seat must be free again on the table and in the record, or the next round would
            // have no winner and its count would be 0 instead of 1.
            s.removeMe();
            Assert.Equal(CallResult.Ok, await winner.device.online.leaveInitialTurn(s));
        }
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task OneUserOnTwoDevicesAndAStaleWriteIsReloaded(string store)
    {
        await using var server = await LoopbackServer.StartAsync(store);
        List<Seat> seats = await devices(server, 2);
        (Seat ann, Seat bob) = (seats[0], seats[1]);
        var second = new Device(server.address, "Ann's tablet");
        // The account key has to be in the tablet's store before it signs in. That makes
        // authenticate return Ann's user and not a new one, which the equal uid confirms.
        second.store.setString(OnlineManagerPlatform.kDeviceAccountKey, ann.device.store.getString(OnlineManagerPlatform.kDeviceAccountKey)!);
        Assert.True(await second.online.authenticate("Ann"));
        var tablet = new Seat(second);
        Assert.Equal(ann.uid, tablet.uid);
        Assert.Equal("Ann", second.online.multiplayerName);

        TBGS_MatchFB record = ann.device.online.matches.CreateInvitationMatch([(bob.uid, bob.device.online.multiplayerName)]);
        await openWithFirstTurn(ann, record);
        await bob.device.online.matches.GetAllInvitations();
        Assert.NotNull(await bob.device.online.acceptInvitation(record.id));
        await follow(bob, record.id);
        Assert.Equal(ann.uid, await playAndPass(bob));

        // Both of Ann's devices hold her turn; the tablet plays it first.
        await follow(ann, record.id);
        await follow(tablet, record.id);
        Assert.True(ann.flow!.isMyTurn && tablet.flow!.isMyTurn);
        Assert.Equal(table(ann.flow), table(tablet.flow!));
        Assert.Equal(bob.uid, await playAndPass(tablet));
        // Kept as the reference for the phone after its reload and for Bob after his replay.
        byte[] written = table(tablet.flow!);

        // The phone plays the same turn on its stale state: refused, reloaded, its move never lands.
        playMyTurn(ann.flow);
        // Playing and handing over succeed because they work on the phone's own state; the
        // outdated version shows only when passTurn writes.
        string next = ann.flow.handOver("too late")!;
        Assert.Equal(CallResult.Conflict, await ann.device.online.passTurn(ann.flow.state, next));
        // The flow is started again from the reloaded state, which drops the refused move. The
        // table then equals the tablet's, the turn is Bob's, and the "too late" message is not
        // among the stored ones.
        TurnBasedGameState newer = await ann.device.online.loadMatch(ann.flow.state, afterConflict: true);
        ann.flow = OnlineMatchFlow.Start(newer, ann.device.log, 1);
        Assert.Equal(written, table(ann.flow!));
        Assert.False(ann.flow!.isMyTurn);
        Assert.DoesNotContain(newer.playerMessages ?? [], m => m.message == "too late");

        await follow(bob, record.id);
        Assert.Equal(written, table(bob.flow!));
        Assert.Equal(0, bob.flow!.refusedStates);
        Assert.True(bob.flow.isMyTurn);
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
        // The tablet is not in the seats list, so the loop above does not dispose of it.
        await second.DisposeAsync();
    }
}
