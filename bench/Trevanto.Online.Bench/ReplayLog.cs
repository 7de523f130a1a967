/*
 * Four clients share one match at a time: the writer plays a turn, names the next seat and the
 * loop moves to that client until no seat follows. The finished match's log is then fetched five
 * times over HTTP, and the last answer is opened twenty times in memory, so network time stays out
 * of the open and jump figures. Samples of all matches gather in shared lists, which are sorted
 * and printed only at the end. Any write or replay that fails throws and stops the run.
 */
using System.Diagnostics;
using System.Text;
using Trevanto.Model.Records;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;

namespace Trevanto.Online.Bench;

/// <summary>
/// Four-seat matches played to their end by four clients, then watched again from the server's verified log: the
/// log's size, the time to read it, and the time to open its replay (read, record, timeline) and jump to the last turn.
/// </summary>
public static class ReplayLog
{
    public static async Task RunAsync(string kind, int matches)
    {
        await using var server = await Server.StartAsync(kind);
        var players = new List<Player>();
        for (int i = 0; i < 4; i++)
            players.Add(await Player.SignedInAsync(server.address, "Seat" + i));
        var reads = new List<double>();
        var opens = new List<double>();
        var jumps = new List<double>();
        var sizes = new List<int>();
        var entryBytes = new List<int>();
        int turnsTotal = 0;
        for (int m = 0; m < matches; m++)
        {
            // The host rotates: Seat0 opens match 0, Seat1 match 1, and Seat0 again match 4.
            Player host = players[m % 4];
            var guests = players.Where(p => p != host).ToList();
            // A null flow is how the turn loop tells that a seat has not yet joined, so flows left
            // from the previous match must go first.
            foreach (Player p in players)
                p.flow = null;
            TBGS_MatchFB record = host.online.matches.CreateInvitationMatch([.. guests.Select(g => (g.uid, g.online.multiplayerName))]);
            host.flow = Trevanto.Online.Flow.OnlineMatchFlow.Start((await host.online.openMatch(record))!, host.log, 5)!;
            host.matchId = record.id;
            Player writer = host;
            int turns = 0;
            for (; turns < 500; turns++)
            {
                // The number depends only on turn and match, so it repeats from run to run: turn 3
                // of match 2 gets 17.
                writer.playTurn((ulong)(turns + 7 * m));
                string? next = writer.flow!.handOver();
                if (next is null)
                {
                    if (await writer.online.FinishMatch(writer.flow.state) != CallResult.Ok)
                        throw new InvalidOperationException("the end was not written");
                    break;
                }
                if (await writer.online.passTurn(writer.flow.state, next) != CallResult.Ok)
                    throw new InvalidOperationException("turn " + turns + " not written");
                writer = players.Single(p => p.uid == next);
                // A seat's first turn comes with an unanswered invitation, so it accepts; later it
                // only has to catch up with the others' turns.
                if (writer.flow is null)
                    await writer.acceptAsync(record.id);
                else
                    await writer.follow(record.id);
            }
            // The break skips the loop's increment, so a match ended at index 39 counts as 40
            // turns.
            turnsTotal += turns + 1;

            string json = "";
            for (int r = 0; r < 5; r++)
            {
                var t = Stopwatch.GetTimestamp();
                json = await host.online.client.getMatchLogAsync(record.id);
                reads.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            sizes.Add(Encoding.UTF8.GetByteCount(json));
            for (int r = 0; r < 20; r++)
            {
                var t = Stopwatch.GetTimestamp();
                MatchLog log = OnlineManagerPlatform.ParseMatchLog(json, out string? error) ?? throw new InvalidOperationException(error);
                GameRecord replay = log.toRecord(out error) ?? throw new InvalidOperationException(error);
                var timeline = ReplayTimeline.Build(replay);
                if (!timeline.complete)
                    throw new InvalidOperationException("the replay stops: " + timeline.error);
                // Taken before the jump and subtracted below: opened at 4.0 ms and jumped by 4.5
                // ms gives a jump of 0.5 ms.
                double opened = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                var cursor = ReplayCursor.At(replay, timeline.stops.Count - 1);
                if (!cursor.game.isGameOver)
                    throw new InvalidOperationException("the jump did not reach the end");
                jumps.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds - opened);
                opens.Add(opened);
                // Every round parses the same JSON, so the size is taken once, after both times
                // are recorded.
                if (r == 0)
                    entryBytes.Add(log.turns.Sum(x => 1 + MatchLog.EncodeSteps([.. x.steps.Select(s => s.toMove())]).Length));
            }
        }
        // Sorts the caller's list in place and needs at least one value. With 100 values p50 is
        // index 50 and p99 index 99.
        static string pct(List<double> v) { v.Sort(); return $"p50 {v[v.Count / 2]:0.00} ms, p99 {v[Math.Min(v.Count - 1, v.Count * 99 / 100)]:0.00} ms"; }
        Console.WriteLine($"[replay/{kind}] {matches} four-seat matches, {turnsTotal / (double)matches:0} turns each on average");
        Console.WriteLine($"[replay/{kind}] log per match: {entryBytes.Average():0} bytes stored (seat and steps per turn, before Base64), answer {sizes.Average() / 1024.0:0.0} KB of JSON");
        Console.WriteLine($"[replay/{kind}] GET /matches/{{id}}/log: {pct(reads)}");
        Console.WriteLine($"[replay/{kind}] open the replay (parse, record, timeline): {pct(opens)}; jump to the last turn: {pct(jumps)}");
        foreach (Player p in players)
            await p.DisposeAsync();
    }
}
