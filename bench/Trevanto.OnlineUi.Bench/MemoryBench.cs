/*
 * Plays matches one after another on a single Duel and measures after each, once both apps are
 * back in the lobby, so that what remains is what the matches left behind. Figures after the first
 * match are the baseline for the growth lines and for the list of scene objects that increased.
 * Every heap reading follows a forced collection, which keeps uncollected garbage out of the
 * comparison. The work runs on a pool thread, because the apps replace that thread's
 * synchronization context.
 */
using System.Diagnostics;
using System.Globalization;
using Trevanto.Online.Bench;

namespace Trevanto.OnlineUi.Bench;

/// <summary>
/// Memory of the process after matches played in a row between two apps, each to its end (or, with a turn limit,
/// each for that many turns and then left to the lobby): managed heap after a full collection and the process's
/// private memory (the kernel's accounting), both apps and the in-process server together.
/// </summary>
public static class MemoryBench
{
    // Live scene objects of both apps by name (with the root's name for a child).
    private static Dictionary<string, int> objectNames(Duel duel) =>
        duel.fa.world.allObjects.Concat(duel.fb.world.allObjects)
            .GroupBy(o => (rootOf(o) == o ? "" : rootOf(o).name + "/") + o.name)
            .ToDictionary(g => g.Key, g => g.Count());

    /// <summary>
    /// Climbs to the topmost parent; an object without a parent is its own root, which objectNames
    /// uses to leave out the prefix.
    /// </summary>
    private static Trevanto.Engine.Core.GameObject rootOf(Trevanto.Engine.Core.GameObject o)
    {
        var t = o.transform;
        while (t.parent is not null)
            t = t.parent;
        return t.gameObject;
    }

    /// <summary>
    /// Collects before it reads the private memory too, so both figures describe the same settled
    /// state.
    /// </summary>
    public static string Now()
    {
        long managed = Settled();
        return string.Format(CultureInfo.InvariantCulture, "{0,7:F1} MB managed, {1}", managed / 1048576.0, Trevanto.Bench.ProcessMemory.Read());
    }

    /// <summary>
    /// The first collection finds objects with finalizers, which must run before the second can
    /// reclaim them and what they held. Both are blocking and compacting.
    /// </summary>
    public static long Settled()
    {
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        return GC.GetTotalMemory(true);
    }

    public static async Task<int> RunAsync(int matches, int turnLimit)
    {
        // Lives in this process, so its memory is part of each figure. It is disposed after
        // measure has returned and the duel is gone.
        await using Trevanto.Online.Bench.Server server = await Trevanto.Online.Bench.Server.StartAsync("sqlite");
        // The apps install their own synchronization contexts on the thread that runs them: not this one.
        return await Task.Run(() =>
        {
            try
            {
                return measure(server.address, matches, turnLimit);
            }
            finally
            {
                // The thread goes back to the pool, where a leftover context would catch the
                // awaits of unrelated work.
                SynchronizationContext.SetSynchronizationContext(null);
            }
        });
    }

    private static int measure(Uri address, int matches, int turnLimit)
    {
        using var duel = new Duel(address, Game.App.GameManager.kMoveSpeedLowBound, realTime: false);
        Console.WriteLine("[memory] two apps on the headless host (frames of 1/60 s back to back), sqlite server on loopback, fastest move speed; "
            + (turnLimit > 0 ? $"each match played for {turnLimit} turns, then both leave to the lobby" : "each match played to its end"));
        Console.WriteLine("  signed in, both in the lobby:  " + Now());
        var total = Stopwatch.StartNew();
        long first = 0, quarter = 0;
        double firstPrivate = 0, lastPrivate = 0;
        Dictionary<string, int> firstObjects = [];
        // The match after which the second baseline is taken: 20 matches give 5, and 3 give 1,
        // since the quarter rounds down to 0 and is lifted.
        int q = Math.Max(1, matches / 4);
        for (int m = 1; m <= matches; m++)
        {
            var t = Stopwatch.StartNew();
            duel.startMatch();
            // The sides' counters run on across matches, so each match needs its own start value.
            // Turns written during startMatch, Anna's first among them, are already in it and
            // count neither towards the limit nor in the printed number.
            int turns0 = duel.a.turns + duel.b.turns;
            if (turnLimit > 0)
            {
                // Also stops when the match ends before the limit. The result is ignored: after
                // 300 s without either, the match is left all the same.
                duel.both(() => duel.a.turns + duel.b.turns - turns0 >= turnLimit || duel.fa.control is { isGameOver: true } || duel.fb.control is { isGameOver: true }, 300f);
                duel.backToLobby();
            }
            else
            {
                // Returns both apps to the lobby itself, so both branches are measured from the
                // same place.
                duel.playToEnd();
            }
            // Must come before the two readings below: its collections let them read settled
            // memory without collecting again.
            string now = Now();
            lastPrivate = Trevanto.Bench.ProcessMemory.Read().privateMb;
            long managed = GC.GetTotalMemory(false);
            // Starting from match 1 instead of the sign-in keeps what the first match loads once
            // out of the growth.
            if (m == 1)
            {
                first = managed;
                firstPrivate = lastPrivate;
                firstObjects = objectNames(duel);
            }
            if (m == q)
                quarter = managed;
            if (m > 1)
            {
                // A name absent after match 1 counts from 0, so 3 new objects show as +3. Names
                // that have vanished entirely are not listed, as only present ones are walked.
                var added = objectNames(duel).Select(kv => (kv.Key, n: kv.Value - firstObjects.GetValueOrDefault(kv.Key))).Where(x => x.n != 0)
                    .OrderByDescending(x => x.n).Take(6).ToList();
                Console.WriteLine("  scene objects more than after match 1: " + (added.Count == 0 ? "none" : string.Join(", ", added.Select(x => $"{x.Key} {x.n:+0;-0}"))));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  after match {0,3} ({1,3} turns, {2,5:F1} s): {3}; scene objects {4} + {5}",
                m, duel.a.turns + duel.b.turns - turns0, t.Elapsed.TotalSeconds, now, duel.fa.world.objectCount, duel.fb.world.objectCount));
        }
        // Collects again, because the object lists and output lines made since the last reading
        // are garbage by now.
        long last = Settled();
        // The percentage is relative to match 1: 200 MB growing to 210 MB prints +5.0.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  private memory from match 1 to {0}: {1:F1} to {2:F1} MB ({3:+0.0;-0.0} %)",
            matches, firstPrivate, lastPrivate, (lastPrivate / firstPrivate - 1) * 100));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  growth of the managed heap from match 1 to {0}: {1:F2} MB; from match {2} to {0}: {3:F2} MB; {4:F0} s in all",
            matches, (last - first) / 1048576.0, q, (last - quarter) / 1048576.0, total.Elapsed.TotalSeconds));
        // playToEnd raises at most one of the three counters per match, so the remainder is the
        // matches that ended normally: 10 with one reload and one one-sided end leave 8.
        Console.WriteLine($"  ends: {matches - duel.endAfterReload - duel.endOnOneSideOnly - duel.ratingOnOneSideOnly} in both parades with the rating, {duel.ratingOnOneSideOnly} in both parades with the rating in one only, {duel.endAfterReload} after the late table read the match again, {duel.endOnOneSideOnly} on one table only");
        int errors = duel.fa.errors.Count + duel.fb.errors.Count;
        Console.WriteLine($"  errors logged {errors}" + (errors > 0 ? ": " + string.Join(" | ", duel.fa.errors.Concat(duel.fb.errors).Take(3)) : ""));
        return 0;
    }
}
