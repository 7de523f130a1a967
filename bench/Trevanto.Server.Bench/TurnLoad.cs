using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Trevanto.Server.Client;

namespace Trevanto.Server.Bench;

/// <summary>Turn writes over loopback: closed loop for throughput, then a fixed rate for latency.</summary>
public static class TurnLoad
{
    private sealed record Match(string id, TrevantoClient[] players, HttpClient http)
    {
        public long version;
        public int turn;

        /// <summary>Whole matches of real turns to write, one after the other (each a new match id).</summary>
        public readonly Queue<RealTurns> games = new();
        public RealTurns? game;
        public int index;
    }

    /// <summary>Turns a second all workers are expected to write, for the matches played before the run.</summary>
    private const int kExpectedRate = 6000;

    /// <summary>
    /// Real turns of whole matches (dealt from the server's seeds), so that both runs write what the referee accepts;
    /// <paramref name="verify"/> switches the referee on or off for the run.
    /// </summary>
    public static async Task RunAsync(string kind, int workers, int seconds, int rate, int instances = 1, bool verify = true)
    {
        await using var server = await BenchServer.StartAsync(kind, null, verify);
        // Further instances on the same store (PostgreSQL); the workers take turns among them.
        var servers = new List<BenchServer> { server };
        for (int i = 1; i < instances; i++)
            servers.Add(await BenchServer.StartAsync(kind, server, verify));
        var blob = TurnShape.Blob();
        var matches = new List<Match>();
        for (int w = 0; w < workers; w++)
        {
            var http = servers[w % servers.Count].http();
            var players = new TrevantoClient[3];
            for (int i = 0; i < 3; i++)
                players[i] = await server.clientAsync(http, $"W{w}P{i}");
            matches.Add(new Match(players[0].keys.next(), players, http));
        }
        // Enough whole matches for the run, played before it.
        var prepared = Stopwatch.StartNew();
        // At most about 1,600 turns a worker before the run (a long run plays further matches as it goes).
        int perWorker = Math.Min(40, ((kExpectedRate * (seconds + 3) + rate * seconds) / workers) / 40 + 2);
        await Task.WhenAll(matches.Select(m => Task.Run(async () =>
        {
            for (int g = 0; g < perWorker; g++)
                m.games.Enqueue(await playAsync(m));
        })));
        int turnsPrepared = matches.Sum(m => m.games.Sum(g => g.turns.Count));
        var first = matches[0].games.Peek();
        var sample = TurnShape.Body(first.matchId, matches[0].players.Select(p => p.uid!).ToArray(), matches[0].players[0].uid!, matches[0].players[1].uid!, 1, first.turns[0].blob);
        Console.WriteLine($"[turns/{kind}] verification {(verify ? "on" : "off")}: {TurnShape.PathCount(3)} paths, body {sample.Length / 1024.0:0.0} KB, {workers} workers, " +
            $"{instances} instance(s); {turnsPrepared} real turns of {matches.Sum(m => m.games.Count)} matches played in {prepared.Elapsed.TotalSeconds:0.0} s");
        foreach (var m in matches)
            await write(m, blob);
        // Warm-up: let the JIT settle before measuring.
        var warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 3;
        await Task.WhenAll(matches.Select(m => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < warmUntil)
                await write(m, blob);
        })));

        // Closed loop.
        int[] gcBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var pausedBefore = GC.GetTotalPauseDuration();
        long allocatedBefore = GC.GetTotalAllocatedBytes();
        var stats = new LatencyStats();
        var stopAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency * seconds;
        long done = 0;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(matches.Select(m => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                long t = Stopwatch.GetTimestamp();
                await write(m, blob);
                stats.add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                Interlocked.Increment(ref done);
            }
        })));
        Console.WriteLine($"[turns/{kind}] closed loop: {done / sw.Elapsed.TotalSeconds:0} writes/s, {stats.summary()}");
        Console.WriteLine($"[turns/{kind}] closed loop GC (server and clients): {(GC.GetTotalAllocatedBytes() - allocatedBefore) / (double)done / 1024:0} KB allocated a write, " +
            $"collections {GC.CollectionCount(0) - gcBefore[0]}/{GC.CollectionCount(1) - gcBefore[1]}/{GC.CollectionCount(2) - gcBefore[2]} (gen 0/1/2), " +
            $"paused {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds / sw.Elapsed.TotalSeconds:0} ms a second");
        if (verify)
        {
            // The referee's own time per verified turn (inside the write transaction).
            server.referee.timings.Clear();
            server.referee.recordTimings = true;
        }

        // Fixed rate: each worker sends on its own schedule; latency from the scheduled moment.
        var fixedStats = new LatencyStats();
        double intervalMs = 1000.0 * workers / rate;
        long start = Stopwatch.GetTimestamp();
        int late = 0;
        await Task.WhenAll(matches.Select((m, k) => Task.Run(async () =>
        {
            for (int n = 0; ; n++)
            {
                double dueMs = (k * intervalMs / workers) + n * intervalMs;
                if (dueMs > seconds * 1000)
                    break;
                double nowMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (dueMs > nowMs)
                    await Task.Delay(TimeSpan.FromMilliseconds(dueMs - nowMs));
                else if (nowMs - dueMs > 1)
                    Interlocked.Increment(ref late);
                await write(m, blob);
                fixedStats.add(Stopwatch.GetElapsedTime(start).TotalMilliseconds - dueMs);
            }
        })));
        Console.WriteLine($"[turns/{kind}] fixed {rate}/s: {fixedStats.count / (double)seconds:0} writes/s, {fixedStats.summary()} (late starts {late})");
        Console.WriteLine($"[turns/{kind}] failed writes: {_failures}, matches played on demand (the prepared ran out): {_onDemand}");
        if (verify)
        {
            var checks = new LatencyStats();
            foreach (long ticks in server.referee.timings)
                checks.add(ticks * 1000.0 / Stopwatch.Frequency);
            Console.WriteLine($"[turns/{kind}] verification per turn: {checks.summary()}");
        }
        foreach (var m in matches)
        {
            // The turns prepared for the run are the client's, not the server's.
            m.games.Clear();
            m.game = null;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var me = Process.GetCurrentProcess();
        Console.WriteLine($"[turns/{kind}] after the run: managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB, working set {me.WorkingSet64 / 1048576.0:0} MB (server and clients in one process)");
        foreach (var extra in servers.Skip(1))
            await extra.DisposeAsync();
    }

    /// <summary>
    /// Responses of 500 and above, counted by write through Interlocked. It is not reset between
    /// phases, so priming and warm-up writes are included, as are earlier runs in the same process.
    /// </summary>
    private static int _failures;

    /// <summary>A long run at a fixed rate: every <paramref name="windowSeconds"/> the window's latencies and the sizes of
    /// the store's files (SQLite: database and write-ahead log; the log's peak is sampled every 100 ms).</summary>
    public static async Task SoakAsync(string kind, int workers, int seconds, int rate, int windowSeconds = 10)
    {
        await using var server = await BenchServer.StartAsync(kind);
        var blob = TurnShape.Blob();
        var matches = new List<Match>();
        for (int w = 0; w < workers; w++)
        {
            var http = server.http();
            var players = new TrevantoClient[3];
            for (int i = 0; i < 3; i++)
                players[i] = await server.clientAsync(http, $"W{w}P{i}");
            matches.Add(new Match(players[0].keys.next(), players, http));
        }
        foreach (var m in matches)
            await writeUnchecked(m, blob);
        var db = Path.Combine(server.options.dataDirectory!, "trevanto.db");
        long size(string file) => File.Exists(file) ? new FileInfo(file).Length : 0;
        double mb(long bytes) => bytes / 1048576.0;
        long walPeak = 0, walPeakWindow = 0;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                long wal = size(db + "-wal");
                walPeak = Math.Max(walPeak, wal);
                walPeakWindow = Math.Max(walPeakWindow, wal);
                try { await Task.Delay(100, stop.Token); } catch (OperationCanceledException) { }
            }
        });
        Console.WriteLine($"[soak/{kind}] {rate}/s for {seconds} s, {workers} workers, windows of {windowSeconds} s");
        var window = new LatencyStats();
        var all = new LatencyStats();
        double intervalMs = 1000.0 * workers / rate;
        long start = Stopwatch.GetTimestamp();
        var load = Task.WhenAll(matches.Select((m, k) => Task.Run(async () =>
        {
            for (int n = 0; ; n++)
            {
                double dueMs = (k * intervalMs / workers) + n * intervalMs;
                if (dueMs > seconds * 1000)
                    break;
                double nowMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (dueMs > nowMs)
                    await Task.Delay(TimeSpan.FromMilliseconds(dueMs - nowMs));
                await writeUnchecked(m, blob);
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds - dueMs;
                Volatile.Read(ref window).add(ms);
                all.add(ms);
            }
        })));
        for (int t = windowSeconds; !load.IsCompleted; t += windowSeconds)
        {
            await Task.WhenAny(load, Task.Delay(TimeSpan.FromMilliseconds(Math.Max(0, t * 1000 - Stopwatch.GetElapsedTime(start).TotalMilliseconds))));
            var done = Interlocked.Exchange(ref window, new LatencyStats());
            long peak = Interlocked.Exchange(ref walPeakWindow, 0);
            Console.WriteLine($"[soak/{kind}] {Math.Min(t, seconds),4} s: {done.count / (double)windowSeconds,5:0}/s p50={done.percentile(50),6:0.00} ms " +
                $"p99={done.percentile(99),6:0.00} ms max={done.percentile(100),7:0.00} ms  db {mb(size(db)),7:0.0} MB  " +
                $"wal {mb(size(db + "-wal")),6:0.0} MB (peak {mb(peak),6:0.0} MB)");
        }
        await load;
        await stop.CancelAsync();
        await sampler;
        Console.WriteLine($"[soak/{kind}] all: {all.summary()}, wal peak {mb(walPeak):0.0} MB, failed writes (5xx) {_failures}");
    }

    private static int _onDemand;

    /// <summary>A new match id, its record, its seed from the server, and the whole match played from it.</summary>
    private static async Task<RealTurns> playAsync(Match m)
    {
        string id = m.players[0].keys.next();
        await send(m, m.players[0], TurnShape.Made(id, [.. m.players.Select(p => p.uid!)]));
        using var request = new HttpRequestMessage(HttpMethod.Post, "/deals/" + id);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await m.players[0].tokenAsync());
        using var response = await m.http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        using var answer = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        ulong seed = ulong.Parse(answer.RootElement.GetProperty("seed").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        return RealTurns.Play(id, seed, [.. m.players.Select(p => p.uid!)]);
    }

    /// <summary>The next real turn of the worker's match; a new match after the end of one.</summary>
    private static async Task write(Match m, string blob)
    {
        if (m.game is null || m.index == m.game.turns.Count)
        {
            if (!m.games.TryDequeue(out m.game))
            {
                Interlocked.Increment(ref _onDemand);
                m.game = await playAsync(m);
            }
            m.index = 0;
            // Version 1 is the record the match was made with.
            m.version = 1;
        }
        var t = m.game.turns[m.index++];
        var uids = m.players.Select(p => p.uid!).ToArray();
        m.version++;
        await send(m, m.players[t.writer], TurnShape.Body(m.game.matchId, uids, uids[t.writer], uids[t.next < 0 ? (t.writer + 1) % uids.Length : t.next], m.version, t.blob, t.places));
    }

    /// <summary>A turn with a made-up blob (the store's and the pushes' load, the referee off).</summary>
    private static async Task writeUnchecked(Match m, string blob)
    {
        var writer = m.players[m.turn % 3];
        var next = m.players[(m.turn + 1) % 3];
        m.version++;
        m.turn++;
        // A new blob each turn, as in play.
        var turnBlob = m.version.ToString("D8", System.Globalization.CultureInfo.InvariantCulture) + blob[8..];
        await send(m, writer, TurnShape.Body(m.id, m.players.Select(p => p.uid!).ToArray(), writer.uid!, next.uid!, m.version, turnBlob));
    }

    private static async Task send(Match m, TrevantoClient writer, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Patch, "/.json") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await writer.tokenAsync());
        using var response = await m.http.SendAsync(request);
        if ((int)response.StatusCode >= 500)
        {
            // Counted, not fatal: the run goes on and reports how many.
            if (Interlocked.Increment(ref _failures) <= 3)
                Console.WriteLine($"  {(int)response.StatusCode} {response.Headers.RetryAfter} {await response.Content.ReadAsStringAsync()}");
        }
        else if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"turn write failed: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }
}
