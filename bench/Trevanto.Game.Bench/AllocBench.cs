/*
 * Steps a game of computer seats on the headless host and reports what its frames allocate. Run
 * reads the thread's allocation counter on both sides of each frame, samples how much of the
 * screen the draw list fills, and keeps the heaviest frames. Meanwhile AllocationListener adds up
 * the runtime's allocation events by type, and its totals are printed last. Only the host step and
 * the draw list lie between the counter readings; confirming the end of a game and the bookkeeping
 * stay outside.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Rendering;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Bench;

/// <summary>
/// Managed allocations of the game's frames on the headless host (the draw list collected every frame, as
/// the window does): bytes per frame, collections per game, the frames that allocate most with the log
/// lines they wrote, and the allocated types as the runtime samples them (one sample per ~100 KB).
/// </summary>
public static class AllocBench
{
    /// <summary>
    /// Needs at least one frame, because the percentiles index the sorted array.
    /// </summary>
    public static int Run(int frames, GameMode mode)
    {
        using var game = new BenchGame(mode: mode);
        var host = new HeadlessHost(game.world, 1f / 60f);
        var list = new DrawList();
        game.world.setScreenSize(1280, 960);
        game.start(1f);
        double coverage = 0, quads = 0, items = 0;
        int samples = 0;
        // Created once the game has started, so the samples describe the frames and not the
        // loading.
        using var listener = new AllocationListener();
        var bytes = new long[frames];
        var worst = new List<(long bytes, double ms, int frame, string log)>();
        // The runtime counts collections from process start, so these values are subtracted at the
        // end.
        int[] gcs = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        int gamesBefore = game.gamesFinished;
        var lines = new List<string>();
        game.world.logger.logged += e => lines.Add(e.message);
        for (int f = 0; f < frames; f++)
        {
            lines.Clear();
            // Counts this thread's allocations only; work on other threads doesn't show in the
            // frame's figure.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.step();
            game.world.collectDrawList(list);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
            game.confirmEnd();
            // Samples frames 299, 599 and so on; with the trace variable set, frames 0, 30, 60 as
            // well.
            if (f % 300 == 299 || (Environment.GetEnvironmentVariable("COVERAGE_TRACE") is not null && f % 30 == 0))
            {
                var (c, q) = Coverage(list, game.world.mainCamera);
                if (Environment.GetEnvironmentVariable("COVERAGE_TRACE") is not null)
                    Console.WriteLine($"cov f{f} {c:F2} screens {q} quads {list.count} items");
                coverage += c;
                quads += q;
                items += list.count;
                samples++;
            }
            if (bytes[f] > 4096)
            {
                worst.Add((bytes[f], ms, f, string.Join(" | ", lines.Take(4))));
                // Cutting back to 30 now and then keeps the list short without a sort on each
                // frame. A dropped entry has 30 at least as large ahead of it, so it can't be
                // needed among the 15 printed.
                if (worst.Count > 400)
                {
                    worst.Sort((x, y) => y.bytes.CompareTo(x.bytes));
                    worst.RemoveRange(30, worst.Count - 30);
                }
            }
        }
        // A run in which no game ends counts as one game, so the per-game figures don't divide by
        // zero.
        int games = Math.Max(1, game.gamesFinished - gamesBefore);
        // Ascending order turns percentiles into indexes: with 1000 frames, p50 is at 500 and p99
        // at 990.
        var sorted = bytes.OrderBy(b => b).ToArray();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1} frames, {2} games: allocated per frame p50 {3} B, p90 {4} B, p99 {5} B, mean {6:F0} B, max {7} B; frames without allocation {8:P0}; collections per game gen0 {9:F2}, gen1 {10:F2}, gen2 {11:F2}",
            mode, frames, game.gamesFinished - gamesBefore, sorted[frames / 2], sorted[frames * 9 / 10], sorted[frames * 99 / 100], bytes.Average(), sorted[^1],
            bytes.Count(b => b == 0) / (double)frames,
            (GC.CollectionCount(0) - gcs[0]) / (double)games, (GC.CollectionCount(1) - gcs[1]) / (double)games, (GC.CollectionCount(2) - gcs[2]) / (double)games));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "draw list: {0:F0} items, {1:F0} quads, quads cover {2:F2} screens (mean of {3} samples)",
            items / samples, quads / samples, coverage / samples, samples));
        worst.Sort((x, y) => y.bytes.CompareTo(x.bytes));
        foreach (var (b, ms, frame, log) in worst.Take(15))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,10} B {1,7:F2} ms  frame {2,6}  {3}", b, ms, frame, log));
        // Leaves time for events still under way to reach the listener before its totals are read.
        Thread.Sleep(500);
        Console.WriteLine("sampled allocations by type:");
        foreach (var (type, kb) in listener.byType())
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,10:F0} KB  {1}", kb, type));
        return 0;
    }

    // Screen area of the quads (pixels filled, overlaps counted) in screens, and the number of quads.
    private static (double screens, int quads) Coverage(DrawList list, Trevanto.Engine.Rendering.Camera cam)
    {
        var m = cam.worldToScreenMatrix;
        double area = 0;
        int quads = 0;
        foreach (ref readonly var it in list.items)
        {
            if (it.kind != DrawKind.Quad || it.texture is null)
                continue;
            var a = System.Numerics.Vector2.Transform(it.topLeft, m);
            var b = System.Numerics.Vector2.Transform(it.topRight, m);
            var c = System.Numerics.Vector2.Transform(it.bottomRight, m);
            var d = System.Numerics.Vector2.Transform(it.bottomLeft, m);
            // Shoelace formula: the cross products of successive corners add up to twice the area,
            // and Abs makes the winding irrelevant. For the square (0,0), (1,0), (1,1), (0,1) the
            // sum is 0 + 1 + 1 + 0 = 2, so the area is 1. Dividing by the pixel count gives a
            // share of the screen.
            var ar = Math.Abs((a.X * b.Y - b.X * a.Y) + (b.X * c.Y - c.X * b.Y) + (c.X * d.Y - d.X * c.Y) + (d.X * a.Y - a.X * d.Y)) / 2 / (cam.pixelWidth * cam.pixelHeight);
            if (Environment.GetEnvironmentVariable("COVERAGE_ITEMS") is not null && ar > 0.03)
                Console.WriteLine($"  item {it.texture.key} {ar:F2} blend {it.blend} alpha {it.color.a:F2}");
            area += Math.Abs((a.X * b.Y - b.X * a.Y) + (b.X * c.Y - c.X * b.Y) + (c.X * d.Y - d.X * c.Y) + (d.X * a.Y - a.X * d.Y)) / 2;
            quads++;
        }
        return (area / (cam.pixelWidth * cam.pixelHeight), quads);
    }

    private sealed class AllocationListener : EventListener
    {
        /// <summary>
        /// Field initialisers run before the base constructor, which already reports existing event
        /// sources, so the dictionary is there when the first event arrives.
        /// </summary>
        private readonly Dictionary<string, long> _bytes = [];

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matches by prefix because the runtime adds a version suffix to the event name.
            if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null)
                return;
            int ti = e.PayloadNames.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
            if (ti < 0)
                return;
            var type = e.Payload[ti] as string ?? "?";
            // Without an amount in the payload, a tick counts as the usual sampling interval of
            // about 100 KB.
            long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai], CultureInfo.InvariantCulture) : 100_000;
            // Events can arrive on another thread while byType reads the totals, so both take this
            // lock.
            lock (_bytes)
                _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }

        public List<(string type, double kb)> byType()
        {
            lock (_bytes)
                return _bytes.OrderByDescending(p => p.Value).Take(30).Select(p => (p.Key, p.Value / 1024.0)).ToList();
        }
    }
}
