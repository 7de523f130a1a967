/*
 * Runs complete online matches between several signed-in devices against a loopback server, with
 * the computer choosing the moves. The loop in play is the core: the current writer makes a turn,
 * hands it over and stores it, then the other seated devices load the new state and must show a
 * byte-identical table. What handOver returns decides whether the match ends, a free seat is
 * filled or a known device writes next. Around that loop the tests check invitations, quick-match
 * joining, scores, ratings and rematches. The internal helpers and Seat are also used by other
 * test classes, so a change to them reaches those tests too.
 */
using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Online.Flow;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Server.Client;
using Trevanto.Shared.Matches;

namespace Trevanto.Online.Tests;

/// <summary>Whole matches between devices through the match operations, on the real server.</summary>
public class MatchPlayTests
{
    /// <summary>
    /// One device together with its view of the match. The flow stays null until the device has
    /// opened the match, and play uses that to tell which devices have yet to sit down.
    /// </summary>
    internal sealed class Seat(Device device)
    {
        public readonly Device device = device;
        public OnlineMatchFlow? flow;
        /// <summary>
        /// Needs a signed-in device, which devices provides before it creates a Seat.
        /// </summary>
        public string uid => device.online.uid!;
    }

    /// <summary>The computer plays the local player's turn through the one road of moves.</summary>
    internal static void playMyTurn(OnlineMatchFlow flow)
    {
        // The choice is built anew with the same seed for each turn, so no random state is carried
        // from one turn to the next.
        var choice = new ComputerMoveChoice(flow.game, new SeededRandomSource(7));
        TrGuest guest = flow.game.currentPlayer.guest!;
        // The computer chooses for robots only: the local player lends it the seat for this turn.
        guest.type = PlayerType.Robot;
        try
        {
            // One turn takes several steps. Each pass asks for a move, performs it and feeds the
            // completed move to newMove, until that reports the end of the turn or of the game.
            // The bound of 200 turns a computer that makes no progress into a failed test instead
            // of an endless loop.
            for (int guard = 0; guard < 200; guard++)
            {
                Move? a = choice.checkForComputerMove();
                FlowResult r = ComputerTurn.perform(flow.game, choice, a);
                MoveCycle c = flow.game.newMove(r.completedMove);
                if (c is MoveCycle.TurnOver or MoveCycle.GameOver)
                    return;
            }
        }
        finally
        {
            // The finally block also runs on the return above, so the seat is an online player
            // again before the caller hands the state over. Without it the stored state would be
            // written while the seat still counts as a robot.
            guest.type = PlayerType.Online;
        }
        Assert.Fail("the computer turn did not end: " + string.Join(" ", Enumerable.Range(0, 3).Select(_ => { var a = choice.checkForComputerMove(); var r = ComputerTurn.perform(flow.game, choice, a); return a?.kind + ":" + r.accepted + ":" + r.refusalKey + ":" + flow.game.newMove(r.completedMove); })) + " hand " + string.Join(",", flow.game.currentPlayer.hand) + " status " + flow.game.currentPlayer.status + " block " + flow.game.blockNewMove);
    }

    /// <summary>
    /// Tables are compared through this serialised form, so a difference in any stored value shows
    /// up, not just one in the scores.
    /// </summary>
    internal static byte[] table(OnlineMatchFlow f) => GameState.WriteContent(f.game.takeSnapshot().content);

    /// <summary>Brings a device up to the newest stored state of the match (reading the record and its data).</summary>
    internal static async Task follow(Seat s, string matchId)
    {
        TBGS_MatchFB? record = await s.device.online.matches.GetMatch(matchId);
        Assert.NotNull(record);
        if (s.flow is null)
        {
            TurnBasedGameState? state = await s.device.online.openMatch(record);
            Assert.NotNull(state);
            s.flow = OnlineMatchFlow.Start(state, s.device.log, 1);
            Assert.NotNull(s.flow);
        }
        else
        {
            // Getting the same object back from loadMatch counts as nothing newer, and the flow is
            // then left alone. That makes it harmless to call follow again when the device is
            // already up to date.
            TurnBasedGameState newer = await s.device.online.loadMatch(s.flow.state);
            if (!ReferenceEquals(newer, s.flow.state))
                s.flow.update(newer);
        }
    }

    /// <summary>
    /// Plays the match from the first seat's turn to its acknowledged end. The first seat's flow
    /// must already be started and on its turn. beforeTurn runs before each move and may replace
    /// the writer's flow, as accepting an invitation does. joiner is needed only when the match has
    /// free seats. The returned turns is the zero-based number of the finishing turn, and messages
    /// is the count held in the last writer's state.
    /// </summary>
    internal static async Task<(int turns, int messages)> play(List<Seat> seats, Seat first, string matchId, Func<Seat, Task>? beforeTurn = null,
        Func<Task<Seat>>? joiner = null)
    {
        Seat writer = first;
        int turns = 0;
        for (; turns < 500; turns++)
        {
            if (beforeTurn is not null)
                await beforeTurn(writer);
            // Read only after beforeTurn has run, because that callback may have updated the flow.
            OnlineMatchFlow flow = writer.flow!;
            Assert.True(flow.isMyTurn, "turn " + turns + ": " + writer.device.name + " should move");
            Assert.True(flow.game.currentPlayer.matchID == writer.uid);
            playMyTurn(flow);
            // The result has three meanings: null says the game is over, an empty string says the
            // next seat is still free, and anything else is the user id of the next player.
            string? next = flow.handOver("turn " + turns + " from " + writer.device.name);
            OnlineManagerPlatform online = writer.device.online;
            if (next is null)
            {
                Assert.Equal(CallResult.Ok, await online.FinishMatch(flow.state));
                break;
            }
            Assert.Equal(CallResult.Ok, await online.passTurn(flow.state, next));
            byte[] written = table(flow);
            foreach (Seat s in seats)
            {
                // The writer already has the new table. A device without a flow is passed over
                // unless its user is among the state's players. In a quick match with only the
                // host seated, the three others are skipped, while invited players open the match
                // here before they have accepted.
                if (s == writer || (s.flow is null && !flow.state.currentPlayers!.Exists(p => p.matchID == s.uid)))
                    continue;
                await follow(s, matchId);
                Assert.True(s.flow!.refusedStates == 0, string.Join("\n", s.device.log.lines.Where(l => l.StartsWith('W') || l.Contains("moves") || l.Contains("State index") || l.Contains("set current")).TakeLast(30)));
                Assert.Equal(written, table(s.flow));
            }
            if (next.Length == 0)
            {
                // The joiner must return a seat whose flow is already started and on its turn,
                // since the loop goes straight to that seat's move without calling follow.
                writer = await joiner!();
                continue;
            }
            writer = seats.Find(s => s.uid == next) ?? throw new Xunit.Sdk.XunitException("no device for the next player " + next);
            if (writer.flow is null)
                await follow(writer, matchId);
        }
        // Everybody sees the end, replays the last turn and acknowledges.
        int[] final = [.. writer.flow!.game.players.Select(p => p.score)];
        foreach (Seat s in seats)
        {
            if (s == writer)
                continue;
            await follow(s, matchId);
            Assert.True(s.flow!.isGameOver);
            Assert.Equal(final, s.flow.game.players.Select(p => p.score));
            // Each of the other devices acknowledges the end before the record is read again
            // below, where every participant must be Finished.
            Assert.Equal(CallResult.Ok, await s.device.online.AcknowledgeFinishedMatch(s.flow.state));
        }
        TBGS_MatchFB? ended = await first.device.online.matches.GetMatch(matchId);
        Assert.Equal(TBMatchStatus.Ended, ended!.matchStatus);
        Assert.All(ended.participants, p => Assert.Equal(TBPlayerStatus.Finished, p.Status));
        Assert.Contains(ended.participants, p => p.Rank == 1);
        return (turns, writer.flow.state.playerMessages?.Count ?? 0);
    }

    internal static async Task<List<Seat>> devices(LoopbackServer server, int n)
    {
        var list = new List<Seat>();
        for (int i = 0; i < n; i++)
            list.Add(new Seat(await Device.SignedInAsync(server.address, "Player" + i)));
        return list;
    }

    private const string kOpen = "open: the replay of the second turn ends in a table unlike the stored one (forced state); see the report";

    [SkippableTheory]
    [InlineData("sqlite", 2)]
    [InlineData("sqlite", 3)]
    [InlineData("sqlite", 4)]
    [InlineData("postgres", 2)]
    [InlineData("postgres", 3)]
    public async Task InvitedPlayersPlayAWholeMatchThenRematch(string store, int players)
    {
        await using var server = await LoopbackServer.StartAsync(store);
        List<Seat> seats = await devices(server, players);
        Seat host = seats[0];
        TBGS_MatchFB record = host.device.online.matches.CreateInvitationMatch(seats.Skip(1).Select(s => (s.uid, s.device.online.multiplayerName)));
        TurnBasedGameState state = (await host.device.online.openMatch(record))!;
        host.flow = OnlineMatchFlow.Start(state, host.device.log, 42);

        (int turns, int messages) = await play(seats, host, record.id, async s =>
        {
            // An invited player accepts when the turn first reaches them.
            if (s.flow!.match!.MyParticipant!.Status == TBPlayerStatus.Invited)
            {
                List<Invitation> invitations = await s.device.online.matches.GetAllInvitations();
                // The invitations have just been read, so the cache is marked as not current again
                // before the acceptance changes the match.
                s.device.online.matches.cache.isCurrent = false;
                Assert.Contains(invitations, i => i.InvitationId == record.id);
                Assert.NotNull(await s.device.online.acceptInvitation(record.id));
                await follow(s, record.id);
            }
        });
        Assert.True(turns > 10);
        Assert.True(messages > 10);

        // The server posted the verified end: the winners' scores on the online board, a game played for everybody.
        TBGS_MatchFB ended = (await host.device.online.matches.GetMatch(record.id))!;
        foreach (Seat s in seats)
        {
            Participant p = ended.GetParticipant(s.uid)!;
            var board = await s.device.online.loadMyScore("leaderboard_online_game");
            int score = s.flow!.game.players.First(q => q.matchID == s.uid).score;
            // Only a participant ranked first has an entry on this board, and it equals the final
            // score. For the others the board must hold nothing, not a zero.
            Assert.True(p.Rank == 1 ? board?.score == score : board is null, s.device.name + " ranked " + p.Rank + " has " + board?.score + " on the board");
            System.Text.Json.JsonElement achievements = (await s.device.online.achievements())!.Value;
            Assert.Contains(achievements.EnumerateArray(), a => a.GetProperty("id").GetString() == "achievement_warmed_up" && a.GetProperty("steps").GetInt32() == 1);
        }

        // The server posted every participant's rating: the shared formula over the ratings it held (none yet: 1 each).
        List<TrPlayer> ordered = [.. host.flow!.game.players.OrderByDescending(q => q.score)];
        // The players are sorted by falling score before they are ranked, and the arrays below
        // keep that order, so index i means the same player in the scores, the ranks and the old
        // ratings.
        TrPlayer.SetRanking(ordered);
        for (int i = 0; i < ordered.Count; i++)
        {
            Seat s = seats.Single(x => x.uid == ordered[i].matchID);
            // Every earlier rating counts as 1. An uplift of 12, for example, would have to show
            // as 13 on the board.
            long expected = 1 + Rating.Uplift([.. ordered.Select(q => (long)q.score)], [.. ordered.Select(q => (long)q.rank)], [.. ordered.Select(_ => 1L)], i);
            Assert.Equal(expected, (await s.device.online.loadMyScore("leaderboard_online_game_index"))?.score);
        }
        // The rating is the server's alone: a client's post of it is refused with its reason.
        var refused = await Assert.ThrowsAsync<TrevantoClientException>(() =>
            host.device.online.client.sendAsync(HttpMethod.Post, "/games/leaderboards/leaderboard_online_game_index/scores", "{\"score\":999999}"));
        Assert.Equal(403, refused.status);
        Assert.Contains("finished online matches", refused.reason);

        // Rematch: "v" raised on the old match, a new one with the same participants.
        await follow(host, record.id);
        // The host was brought up to date just before, so the rematch starts from the final state
        // of the old match.
        TBGS_MatchFB? again = await host.device.online.rematch(host.flow!.state);
        Assert.True(again is not null, string.Join("\n", host.device.log.lines.Where(l => l.StartsWith('W')).TakeLast(10)));
        Assert.Equal(record.participants.Select(p => p.Id).Order(), again.participants.Select(p => p.Id).Order());
        // Read from another device, so the old match must have lost its rematch on the server and
        // not just in the host's memory.
        Assert.False((await seats[1].device.online.matches.GetMatch(record.id))!.CanRematch);
        Assert.NotEmpty(host.device.online.previousParticipants());
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }

    [SkippableFact]
    public async Task FourQuickMatchJoinersPlayAWholeMatch()
    {
        await using var server = await LoopbackServer.StartAsync();
        List<Seat> seats = await devices(server, 4);
        Seat host = seats[0];
        TBGS_MatchFB record = await host.device.online.quickMatch(3);
        Assert.Equal(3u, record.autoMatches);
        host.flow = OnlineMatchFlow.Start((await host.device.online.openMatch(record))!, host.device.log, 9);
        // Counts the devices at the table and is also the index of the next one. In the first call
        // seats.Take(1) is the host alone, and only then does seats[joined++] pick device 1.
        int joined = 1;
        (int turns, _) = await play(seats, host, record.id, null, async () =>
        {
            // Those already at the table see the free seat move next and leave it to the joiner.
            foreach (Seat seated in seats.Take(joined))
            {
                Assert.Equal("", seated.flow!.game.currentPlayer.matchID);
                // A seated device must not claim the free seat although it is that seat's turn:
                // the call returns false and the user still appears once among the players.
                Assert.False(seated.flow.setPlayerToMyParticipant());
                Assert.Single(seated.flow.game.players, p => p.matchID == seated.uid);
            }
            Seat s = seats[joined++];
            TBGS_MatchFB seat = await s.device.online.quickMatch(3);
            // The joiner asks for any quick match of the same size and must land in the host's,
            // not open a new one.
            Assert.Equal(record.id, seat.id);
            s.flow = OnlineMatchFlow.Start((await s.device.online.openMatch(seat))!, s.device.log, 5);
            Assert.NotNull(s.flow);
            Assert.Equal(0, s.flow.refusedStates);
            // For the joiner the same call succeeds, and from then on the current player is this
            // device's own seat, marked as just automatched.
            Assert.True(s.flow.setPlayerToMyParticipant());
            Assert.True(s.flow.game.currentPlayer.justAutomatched);
            return s;
        });
        Assert.Equal(4, joined);
        Assert.True(turns > 10);
        // Every player holds exactly one seat on every table.
        foreach (Seat s in seats)
            Assert.Equal(seats.Select(x => x.uid).Order(), s.flow!.game.players.Select(p => p.matchID).Order());
        foreach (Seat s in seats)
            await s.device.DisposeAsync();
    }
}
