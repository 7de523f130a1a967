/*
 * Measures how long a turn written on one app's table takes to reach and be replayed on the
 * other's. RunAsync starts a sqlite server and hands its address to measure, which drives a Duel
 * and watches both tables from the afterStep callback. That callback and the written handler fill
 * one shared Turn, held in open, which moves to the done list once its replay and its Ok have both
 * been seen. Matches are started one after another until enough turns are done, and the timestamps
 * are then reduced to percentiles.
 */
using System.Diagnostics;
using System.Globalization;
using Trevanto.Game.App;
using Trevanto.Game.Flow;
using Trevanto.Online.Bench;
using Trevanto.Online.Platform;

namespace Trevanto.OnlineUi.Bench;

/// <summary>
/// A turn passed on one app's table until the other app's table starts replaying it, over many turns of whole
/// matches. Observed from outside the tables after every frame: the write starts (the table's isWriting turns on,
/// in the frame its switch ended and it called passTurn), the write is answered Ok (its written event), and on the
/// other table the newer state arrives (its match is behind), the computer hand starts the first replayed step,
/// and the replayed turn is done (the match's move count changes).
/// </summary>
public static class RelayBench
{
    /// <summary>
    /// Times are Stopwatch timestamps, and 0 means the event has not been seen yet, so each is set
    /// only while it is still 0.
    /// </summary>
    private sealed class Turn
    {
        public required Duel.Side writer;
        public required long called;
        public long ok;
        /// <summary>
        /// Move count of the newest state the other table knew when the write began; only a higher
        /// count is taken as this turn's arrival.
        /// </summary>
        public required int newest;
        /// <summary>
        /// The other table's refusedStates at the start; a rise by the end marks the turn as
        /// forced.
        /// </summary>
        public required int forced0;
        public int target;
        public bool forced;
        public long received, handStarts, turnDone;
    }

    public static async Task<int> RunAsync(int turns, float moveSpeed)
    {
        await using Trevanto.Online.Bench.Server server = await Trevanto.Online.Bench.Server.StartAsync("sqlite");
        // The apps install their own synchronization contexts on the thread that runs them: not this one.
        return await Task.Run(() =>
        {
            try
            {
                return measure(server.address, turns, moveSpeed);
            }
            finally
            {
                // The thread goes back to the pool, where a context left on it would capture the
                // awaits of unrelated later work.
                SynchronizationContext.SetSynchronizationContext(null);
            }
        });
    }

    private static int measure(Uri address, int turns, float moveSpeed)
    {
        using var duel = new Duel(address, moveSpeed, realTime: true);
        // Shared by the frame callback, the written handler and the match loop; null while no turn
        // is being followed.
        Turn? open = null;
        var done = new List<Turn>();
        int lost = 0;
        var writing = new Dictionary<Duel.Side, bool>();
        var subscribed = new HashSet<OnlineGameControl>();
        bool trace = Environment.GetEnvironmentVariable("TREVANTO_BENCH_TRACE") == "1";
        var lastTrace = new Dictionary<Duel.Side, string>();
        long t0 = Stopwatch.GetTimestamp();
        duel.afterStep = s =>
        {
            long now = Stopwatch.GetTimestamp();
            var c = s.app.control;
            // The callback sees the same control on many frames but a control can be replaced
            // between matches, so the set lets each instance be subscribed once.
            if (c is not null && subscribed.Add(c))
            {
                c.written += r =>
                {
                    // Takes the first Ok only, and only when the followed turn was written by this
                    // side.
                    if (r == CallResult.Ok && open is { ok: 0 } t && t.writer == s)
                        t.ok = Stopwatch.GetTimestamp();
                };
            }
            // A write made once the game is over does not count, as nothing is left to replay
            // after it.
            bool w = c is { isWriting: true, isGameOver: false };
            // Only the change from not writing to writing opens a turn; a write lasting 20 frames
            // is still one turn.
            if (w && !writing.GetValueOrDefault(s))
            {
                // A new turn written: the other table must be open to replay it.
                if (open is not null)
                    lost++;
                // Without a match on the other table the turn is skipped and not counted as lost.
                // A table with no state yet starts at -1, so any state numbered 0 or more is
                // newer.
                open = duel.other(s).app.control is { match: { } m } oc
                    ? new Turn { writer = s, called = now, newest = m.state.newestState?.globalMoveCount ?? -1, forced0 = oc.refusedStates }
                    : null;
            }
            // Stored on every frame, also when false, or the next write would not be recognised as
            // a new one.
            writing[s] = w;
            if (trace && c?.match is { } tm)
            {
                // The key holds no time, so a line is printed only when some part of the table's
                // state has changed.
                string key = $"{(s == duel.a ? "Anna" : "Berta")} writing {c.isWriting} behind {tm.isBehind} newest {tm.state.newestState?.globalMoveCount} moves {tm.game.globalMoveCount} hand {c.computerHand?.isActing} forced {c.refusedStates} anim {c.isAnimating} switch {c.isSwitchingPlayer}";
                if (lastTrace.GetValueOrDefault(s) != key)
                    Console.WriteLine($"{Stopwatch.GetElapsedTime(t0).TotalMilliseconds,8:F0} {key}");
                lastTrace[s] = key;
            }
            if (open is { } turn && turn.writer != s && c?.match is { } match)
            {
                int newest = match.state.newestState?.globalMoveCount ?? -1;
                // If the table knew move 12 when the write began and now knows 15, the turn has
                // arrived and its target is 15.
                if (turn.received == 0 && newest > turn.newest)
                {
                    turn.received = now;
                    turn.target = newest;
                }
                // A hand acting before the arrival, or while the table is not behind, does not
                // belong to this replay.
                if (turn.received != 0 && turn.handStarts == 0 && match.isBehind && c.computerHand is { isActing: true })
                    turn.handStarts = now;
                // At or past the target counts, since the table may jump there without stepping.
                // Arrival and completion can fall in the same frame and then share one timestamp.
                if (turn.received != 0 && turn.turnDone == 0 && match.game.globalMoveCount >= turn.target)
                {
                    turn.turnDone = now;
                    turn.forced = c.refusedStates > turn.forced0;
                }
                // The writer's answer may come after the other table has finished, so the turn
                // stays open until both are known.
                if (turn.turnDone != 0 && turn.ok != 0)
                {
                    done.Add(turn);
                    open = null;
                }
            }
        };
        duel.progress = () => $"{done.Count} turns measured, {lost} lost" + (open is { } t ? $", open: ok {t.ok != 0}, received {t.received != 0}, hand {t.handStarts != 0}, done {t.turnDone != 0}" : "");
        var total = Stopwatch.StartNew();
        int matches = 0;
        while (done.Count < turns)
        {
            duel.startMatch();
            // Stops at the wanted count, or when either table has no control or its game is over;
            // a false result after the 900 limit is treated as a hang.
            matches++;
            // Turn by turn to the end of the match, or until enough turns are measured.
            if (!duel.both(() => done.Count >= turns || duel.fa.control is null or { isGameOver: true } || duel.fb.control is null or { isGameOver: true }, 900f))
                throw new TimeoutException("the match did not end");
            if (done.Count < turns)
                duel.playToEnd();
            // A turn still open at the end of a match is dropped here without raising the lost
            // count.
            open = null;
        }
        // Can be negative: the other table may show the new state before the writer's Ok arrives.
        double ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
        // Turns without a hand start hold 0 there, which would give a meaningless duration, so the
        // replay figures leave them out along with the forced ones.
        var replayed = done.Where(t => t.handStarts != 0 && !t.forced).ToList();
        string line(string what, Func<Turn, double> f, bool onlyReplayed = false)
        {
            var st = new Stats();
            foreach (var t in onlyReplayed ? replayed : done)
                st.add(f(t));
            return string.Format(CultureInfo.InvariantCulture, "  {0,-58} p50 {1,7:F1} ms  p99 {2,7:F1} ms  max {3,7:F1} ms", what, st.percentile(50), st.percentile(99), st.percentile(100));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "[relay] two apps on the headless host (frames of real time, back to back), sqlite server on loopback; move speed {0} (think time {1:F2} s before a replayed step)",
            moveSpeed, GameControl.kComputerThinkTime * moveSpeed));
        Console.WriteLine($"  {done.Count} turns measured in {matches} matches, {lost} turns not seen through, {total.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine(line("passTurn called -> written Ok (writer)", t => ms(t.called, t.ok)));
        Console.WriteLine(line("passTurn called -> newer state on the other table", t => ms(t.called, t.received)));
        Console.WriteLine(line("written Ok -> newer state on the other table", t => ms(t.ok, t.received)));
        Console.WriteLine($"  {replayed.Count} turns replayed step by step; {done.Count(t => t.forced)} the other table took from the stored state without a replay, {done.Count(t => t.handStarts == 0 && !t.forced)} reached it without a hand");
        Console.WriteLine(line("passTurn called -> replay starts (hand moves, first step)", t => ms(t.called, t.handStarts), true));
        Console.WriteLine(line("written Ok -> replay starts (hand moves, first step)", t => ms(t.ok, t.handStarts), true));
        Console.WriteLine(line("newer state -> replay starts (think time + hand start)", t => ms(t.received, t.handStarts), true));
        Console.WriteLine(line("passTurn called -> replayed turn done on the other table", t => ms(t.called, t.turnDone), true));
        int errors = duel.fa.errors.Count + duel.fb.errors.Count;
        Console.WriteLine($"  errors logged {errors}" + (errors > 0 ? ": " + string.Join(" | ", duel.fa.errors.Concat(duel.fb.errors).Take(3)) : ""));
        return 0;
    }
}
