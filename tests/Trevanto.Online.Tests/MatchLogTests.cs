/*
 * Plays whole matches between signed-in devices on a loopback server, then rebuilds them from the
 * move log the server returns and compares the result with the stored final state. The match is
 * driven by the helpers imported from MatchPlayTests: devices signs the seats in, play runs the
 * turns and follow refreshes one seat. The log then passes through ReplayTimeline and ReplayCursor
 * to a finished game, whose serialised content must equal the newest stored state. Two further
 * tests need no server and feed in damaged or inconsistent logs, which must yield null and a
 * reason.
 */
using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;
using Trevanto.Model.Flow;
using Trevanto.Model.Records;
using Trevanto.Online.Flow;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Server.Client;
using Trevanto.Server.Store;
using Trevanto.Shared.Matches;
using static Trevanto.Online.Tests.MatchPlayTests;

namespace Trevanto.Online.Tests;

/// <summary>Finished matches played by real clients replay from the server's verified log.</summary>
public class MatchLogTests
{
    [SkippableTheory]
    [InlineData("sqlite", 4)]
    [InlineData("sqlite", 2)]
    [InlineData("postgres", 4)]
    public async Task AFinishedMatchReplaysFromTheServersLogToItsStoredEnd(string store, int players)
    {
        await using var server = await LoopbackServer.StartAsync(store);
        List<Seat> seats = await devices(server, players + 1);
        // One device more than the match needs is signed in. The last is taken out of the list
        // before the match is created, so it is neither invited nor played, and later stands for a
        // user without a seat.
        Seat stranger = seats[^1];
        seats.RemoveAt(players);
        Seat host = seats[0];
        TBGS_MatchFB record = host.device.online.matches.CreateInvitationMatch(seats.Skip(1).Select(s => (s.uid, s.device.online.multiplayerName)));
        host.flow = OnlineMatchFlow.Start((await host.device.online.openMatch(record))!, host.device.log, 42);
        (int turns, _) = await play(seats, host, record.id, async s =>
        {
            if (s.flow!.match!.MyParticipant!.Status == TBPlayerStatus.Invited)
            {
                // The cached matches are marked as not current before accepting, and follow then
                // renews the flow, because play goes on to make this seat's turn on s.flow.
                s.device.online.matches.cache.isCurrent = false;
                Assert.NotNull(await s.device.online.acceptInvitation(record.id));
                await follow(s, record.id);
            }
        });

        // The stored end, as the host's client verified it from the server.
        await follow(host, record.id);
        OnlineGame stored = host.flow!.game;
        Assert.True(stored.isGameOver);
        GameState newest = host.flow.state.newestState!;

        foreach (Seat s in seats)
        {
            MatchLogAnswer answer = await s.device.online.loadMatchLog(record.id);
            Assert.True(answer.record is not null, answer.error);
            // Both lists are sorted, so this checks who took part and not in which seat.
            Assert.Equal(seats.Select(x => x.uid).Order(), answer.uids.Order());
            var timeline = ReplayTimeline.Build(answer.record);
            Assert.True(timeline.complete, timeline.error);
            // play leaves its loop on the finishing turn without counting it, so turns is that
            // turn's zero-based number. A match ended by its ninth turn gives turns = 8, nine
            // logged turns and a lastTurn of 8.
            Assert.Equal(turns + 1, timeline.lastTurn + 1);
            ReplayCursor end = ReplayCursor.At(answer.record, timeline.stops.Count - 1);
            Assert.True(end.game.isGameOver);
            // Table, hands, both stacks in their order, bar, scores and counters: the stored end byte for byte, once the
            // bookkeeping that travels with the state (names, ids, ratings) is taken and the turn passed as its writer did.
            var game = (ClassicGame)end.game;
            // A stored count one above the replayed one, say 31 against 30, means the writer had
            // already moved on to the next player, so the replay must do the same before the bytes
            // can match. With equal counts the replayed table stays as it is.
            if (newest.globalMoveCount == game.globalMoveCount + 1)
                game.switchToNextGameplayer();
            TurnReplay.AdoptBookkeeping(game.players, newest.readContent(false, host.device.log)!.players);
            Assert.Equal(newest.data, GameState.WriteContent(game.takeSnapshot().content));
            Assert.Equal(stored.players.Select(p => p.score), timeline.stops[^1].scores);
        }

        // Only participants read it; nothing was written by reading.
        var refused = await Assert.ThrowsAsync<TrevantoClientException>(() => stranger.device.online.client.getMatchLogAsync(record.id));
        Assert.Equal(403, refused.status);
        // The client call throws for a user without a seat, while loadMatchLog turns the same
        // refusal into an answer that carries an error key.
        Assert.Equal(MatchLogAnswer.kLogMissing, (await stranger.device.online.loadMatchLog(record.id)).errorKey);
        var missing = await Assert.ThrowsAsync<TrevantoClientException>(() => host.device.online.client.getMatchLogAsync("-NoSuchMatch"));
        // An id that names no match gets the same 403 as a match the caller has no seat in, so the
        // status does not tell the two apart.
        Assert.Equal(403, missing.status);
        Assert.Equal(TBMatchStatus.Ended, (await host.device.online.matches.GetMatch(record.id))!.matchStatus);

        // The log is kept as long as the match: once the last participant dismisses it, both are gone.
        var storeOf = server.service<IServerStore>();
        var logs = (IMatchLogReader)storeOf;
        Assert.Equal(turns + 1, (await logs.readMatchLogAsync(record.id, default)).Count);
        foreach (Seat s in seats)
        {
            s.device.online.matches.cache.isCurrent = false;
            // dismissMatch works on the flow's state, so each seat is brought up to the newest one
            // first. The record and the log are checked only after the last seat has dismissed.
            await follow(s, record.id);
            await s.device.online.dismissMatch(s.flow!.state);
        }
        Assert.Null(await storeOf.readAsync("matches/" + record.id, default));
        Assert.Empty(await logs.readMatchLogAsync(record.id, default));
        // The stranger was removed from seats at the start and has to be added again here, or its
        // device would not be disposed.
        foreach (Seat s in seats.Append(stranger))
            await s.device.DisposeAsync();
    }

    [SkippableFact]
    public async Task AQuickMatchWhoseSeatsWereTakenOneByOneReplaysFromItsLog()
    {
        await using var server = await LoopbackServer.StartAsync();
        List<Seat> seats = await devices(server, 4);
        Seat host = seats[0];
        TBGS_MatchFB record = await host.device.online.quickMatch(3);
        host.flow = OnlineMatchFlow.Start((await host.device.online.openMatch(record))!, host.device.log, 9);
        // Index of the next device to sit down. The host is 0, so three joiners take 1, 2 and 3
        // and leave the counter at 4.
        int joined = 1;
        (int turns, _) = await play(seats, host, record.id, null, async () =>
        {
            Seat s = seats[joined++];
            TBGS_MatchFB seat = await s.device.online.quickMatch(3);
            s.flow = OnlineMatchFlow.Start((await s.device.online.openMatch(seat))!, s.device.log, 5);
            Assert.True(s.flow!.setPlayerToMyParticipant());
            return s;
        });
        Assert.Equal(4, joined);
        await follow(host, record.id);
        GameState newest = host.flow!.state.newestState!;

        MatchLogAnswer answer = await seats[3].device.online.loadMatchLog(record.id);
        Assert.True(answer.record is not null, answer.error);
        // Every seat names the player who took it.
        Assert.Equal(host.flow.game.players.Select(p => p.matchID), answer.uids);
        var timeline = ReplayTimeline.Build(answer.record);
        Assert.True(timeline.complete, timeline.error);
        var game = (ClassicGame)ReplayCursor.At(answer.record, timeline.stops.Count - 1).game;
        if (newest.globalMoveCount == game.globalMoveCount + 1)
            game.switchToNextGameplayer();
        TurnReplay.AdoptBookkeeping(game.players, newest.readContent(false, host.device.log)!.players);
        Assert.Equal(newest.data, GameState.WriteContent(game.takeSnapshot().content));
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    [Theory]
    [InlineData("{}", "seed")]
    [InlineData("{\"seed\":\"1\",\"seats\":[],\"turns\":[{\"move\":0,\"seat\":0,\"steps\":\"!!\"}]}", "does not read")]
    [InlineData("{\"seed\":\"1\",\"seats\":[],\"turns\":[{\"move\":0,\"seat\":0,\"steps\":\"CQ==\"}]}", "unknown step 9")]
    [InlineData("{\"seed\":\"1\",\"seats\":[],\"turns\":[{\"move\":0,\"seat\":0,\"steps\":\"AAU=\"}]}", "cut short")]
    [InlineData("not json", "does not read")]
    public void ADamagedLogDocumentIsRefusedWithItsReason(string json, string reason)
    {
        // A document that cannot be used gives null and a reason through the out parameter instead
        // of an exception, even when the text is not JSON. The test looks for a fragment of the
        // reason, so the wording around it may change.
        Assert.Null(OnlineManagerPlatform.ParseMatchLog(json, out string? error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ALogWithAGapOrAWrongSeatMakesNoRecord()
    {
        var seats = new List<MatchLogSeat> { new("a", CountryType.Italy, GenderType.Male), new("b", CountryType.Spain, GenderType.Female) };
        List<RecordStep> steps = [new(RecordStepKind.Finish)];
        // The moves run 0, 2, so the log must be refused at the first number left out, which is 1.
        var gap = new MatchLog { seed = 1, seats = seats, turns = [new(0, 0, steps), new(2, 0, steps)] };
        Assert.Null(gap.toRecord(out string? why));
        Assert.Contains("turn 1 is missing", why);
        // The numbering is right here, but move 0 is given to seat index 1 instead of 0. The
        // reason is expected to contain "seat 2".
        var seat = new MatchLog { seed = 1, seats = seats, turns = [new(0, 1, steps)] };
        Assert.Null(seat.toRecord(out why));
        Assert.Contains("seat 2", why);
    }
}
