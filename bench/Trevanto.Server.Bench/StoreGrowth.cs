/*
 * Drives turn writes against a PostgreSQL store and prints how its tables grow. RunAsync signs in
 * a pool of players, deals them out to matches and lets the workers share one write counter, with
 * each match written by a single worker. report queries the sizes at the start, at intervals and
 * at the end, then once more after VACUUM FULL has rewritten the table, so the gap between the
 * last two shows the space taken by dead rows and slack.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Npgsql;
using Trevanto.Server.Client;

namespace Trevanto.Server.Bench;

/// <summary>PostgreSQL table sizes under a long run of turn writes: the nodes table with its TOAST and indexes, sampled
/// as the run goes, then against its live size (after VACUUM FULL).</summary>
public static class StoreGrowth
{
    private sealed class Match(string id, TrevantoClient[] players)
    {
        public readonly string id = id;
        public readonly TrevantoClient[] players = players;
        /// <summary>
        /// Changed without a lock, which holds only while a single worker writes the match.
        /// </summary>
        public long version;
    }

    public static async Task RunAsync(int writes, int matchCount, int workers, int samples = 10)
    {
        await using var server = await BenchServer.StartAsync("postgres");
        var p = server.options.tablePrefix;
        var http = server.http();
        // A pool of players shared by the matches, three to a match.
        var pool = new List<TrevantoClient>();
        // Two more than the matches, up to 96, so even one match gets three different players.
        // Beyond that the pool wraps: match 95 is played by 95, 0 and 1.
        for (int i = 0; i < Math.Min(96, matchCount + 2); i++)
            pool.Add(await server.clientAsync(http, $"G{i}"));
        var matches = new List<Match>();
        for (int k = 0; k < matchCount; k++)
            matches.Add(new Match(pool[0].keys.next(), [pool[k % pool.Count], pool[(k + 1) % pool.Count], pool[(k + 2) % pool.Count]]));
        var blob = TurnShape.Blob();
        await using var db = NpgsqlDataSource.Create(BenchServer.Postgres!);
        Console.WriteLine($"[growth] {writes} turn writes on {matchCount} matches, {workers} workers");
        await report(db, p, "start", 0, TimeSpan.Zero);

        long next = 0;
        // A million writes in 10 samples report every 100,000; the minimum of 1 keeps the step
        // above zero when there are fewer writes than samples.
        long step = Math.Max(1, writes / samples);
        long reported = step;
        var sw = Stopwatch.StartNew();
        var gate = new SemaphoreSlim(1, 1);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            // Worker w owns matches w, w + workers, ...: one writer per match keeps its versions in order.
            var mine = matches.Where((_, k) => k % workers == w).ToArray();
            for (int i = 0; ; i++)
            {
                // Each write takes a unique number from the shared counter, so the workers
                // together make exactly the requested count, however fast each one is.
                long n = Interlocked.Increment(ref next);
                if (n > writes)
                    return;
                await write(http, mine[i % mine.Length], blob);
                // A zero wait never blocks, so the other workers keep writing while one takes the
                // sample.
                if (n == Interlocked.Read(ref reported) && await gate.WaitAsync(0))
                {
                    try
                    {
                        await report(db, p, "writes", n, sw.Elapsed);
                        Interlocked.Add(ref reported, step);
                    }
                    finally { gate.Release(); }
                }
            }
        })));
        await report(db, p, "end", writes, sw.Elapsed);
        // The rewrite can take long on a big table, so the command timeout is switched off with 0.
        await using (var c = await db.OpenConnectionAsync())
        await using (var cmd = new NpgsqlCommand($"VACUUM FULL {p}nodes", c) { CommandTimeout = 0 })
            await cmd.ExecuteNonQueryAsync();
        await report(db, p, "live (after VACUUM FULL)", writes, sw.Elapsed);
    }

    private static async Task report(NpgsqlDataSource db, string p, string label, long n, TimeSpan elapsed)
    {
        await using var c = await db.OpenConnectionAsync();
        // The columns are read by position: total, heap, TOAST, push with idx, row count. The
        // total already includes heap, TOAST and indexes, so the figures in brackets are parts of
        // it. COALESCE gives 0 for a table without TOAST.
        await using var cmd = new NpgsqlCommand(
            $"SELECT pg_total_relation_size('{p}nodes'), pg_relation_size('{p}nodes'), " +
            $"COALESCE((SELECT pg_total_relation_size(reltoastrelid) FROM pg_class WHERE oid = '{p}nodes'::regclass AND reltoastrelid <> 0), 0), " +
            $"pg_total_relation_size('{p}push') + pg_total_relation_size('{p}push_seq') + pg_total_relation_size('{p}idx'), " +
            $"(SELECT count(*) FROM {p}nodes)", c);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        double mb(int i) => r.GetInt64(i) / 1048576.0;
        Console.WriteLine($"[growth] {label,-26} {n,9} writes {elapsed.TotalSeconds,6:0} s  nodes total {mb(0),8:0.0} MB " +
            $"(heap {mb(1),7:0.0} MB, toast {mb(2),8:0.0} MB)  push+idx {mb(3),6:0.0} MB  rows {r.GetInt64(4)}");
    }

    /// <summary>
    /// Shared by all workers, so that only the first three server errors are printed.
    /// </summary>
    private static int _failures;

    private static async Task write(HttpClient http, Match m, string blob)
    {
        // The three players take turns: at version 4 player 1 writes, player 2 is next, and the
        // body carries version 5.
        int turn = (int)(m.version % 3);
        var writer = m.players[turn];
        var nextPlayer = m.players[(turn + 1) % 3];
        m.version++;
        // Puts the version over the first eight characters, so each write stores a different blob
        // of the same length. The blob must have at least eight characters.
        var turnBlob = m.version.ToString("D8", System.Globalization.CultureInfo.InvariantCulture) + blob[8..];
        var body = TurnShape.Body(m.id, m.players.Select(x => x.uid!).ToArray(), writer.uid!, nextPlayer.uid!, m.version, turnBlob);
        using var request = new HttpRequestMessage(HttpMethod.Patch, "/.json") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await writer.tokenAsync());
        using var response = await http.SendAsync(request);
        // A server error under load is tolerated and the match moves on to its next version; any
        // other failure throws and ends that worker.
        if ((int)response.StatusCode >= 500)
        {
            if (Interlocked.Increment(ref _failures) <= 3)
                Console.WriteLine($"  {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        }
        else if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"turn write failed: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }
}
