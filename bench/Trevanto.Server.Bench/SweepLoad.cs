/*
 * Measures how fast ExpirySweep gets through a store filled with generated matches. RunAsync
 * starts a server, loads its store in batches, then runs one sweep object over it three times and
 * prints a line per round. The rounds share the store and nothing is reloaded between them, so a
 * later round meets whatever the earlier ones left.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Trevanto.Server.Hosting;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Bench;

/// <summary>The sweep over stalled matches: many two-player matches in the store, some due for a reminder or expiry.</summary>
public static class SweepLoad
{
    /// <summary>
    /// The token is raw JSON text: numbers and true go in as they stand, while a string must first
    /// pass through JsonTokens.String to get its quotes.
    /// </summary>
    private static TreeWrite set(string path, string token) => new(path, path.Split('/'), [new TreeLeaf(path, token)]);

    public static async Task RunAsync(string kind, int matches)
    {
        await using var server = await BenchServer.StartAsync(kind);
        var store = server.store;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var sw = Stopwatch.StartNew();
        // The fixed seed repeats the same mix of matches on every run; only the timestamps shift
        // with the clock.
        var random = new Random(7);
        int due = 0;
        for (int start = 0; start < matches; start += 1000)
        {
            var writes = new List<TreeWrite>();
            for (int i = start; i < Math.Min(matches, start + 1000); i++)
            {
                string m = "matches/m" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
                // Ages in seconds: 80 to 89 gives 25 hours to almost 7 days, 90 and above 15 to 16
                // days. Ended matches are thus as old as expired ones, and only ms sets them
                // apart.
                int kindOf = random.Next(100);
                // 80 % moved within the day, 10 % wait for a reminder, 5 % stalled past expiry, 5 % ended.
                long up = kindOf < 80 ? now - random.Next(86_000) : kindOf < 90 ? now - 90_000 - random.Next(500_000) : now - 15 * 86_400 - random.Next(86_400);
                if (kindOf is >= 80 and < 95)
                    due++;
                writes.Add(set(m + "/ms", kindOf >= 95 ? "6" : "2"));
                writes.Add(set(m + "/v", JsonTokens.Int(1 + random.Next(60))));
                writes.Add(set(m + "/cr", JsonTokens.Int(up - 3600)));
                writes.Add(set(m + "/up", JsonTokens.Int(up)));
                writes.Add(set(m + "/pr", "40"));
                writes.Add(set(m + "/tmv", "12"));
                for (int p = 0; p < 2; p++)
                {
                    // Ids wrap at 50,000, so match 25,000 has the players of match 0 again; the
                    // two within a match are neighbours and differ.
                    string q = m + "/pt/u" + ((i * 2 + p) % 50_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
                    writes.Add(set(q + "/dn", JsonTokens.String("Player" + p)));
                    writes.Add(set(q + "/st", "2"));
                    writes.Add(set(q + "/pos", JsonTokens.Int(p + 1)));
                    if (p == 0)
                    {
                        writes.Add(set(q + "/pp", "true"));
                        writes.Add(set(q + "/ip", "true"));
                    }
                    else
                        writes.Add(set(q + "/snd", "true"));
                }
            }
            await store.writeAsync(["bench"], async tx =>
            {
                await tx.applyAsync(writes);
                return 0;
            }, CancellationToken.None);
        }
        Console.WriteLine($"[sweep/{kind}] loaded {matches} matches ({due} due) in {sw.Elapsed.TotalSeconds:0.0} s");

        var sweep = new ExpirySweep(store, server.options, TimeProvider.System, NullLogger<ExpirySweep>.Instance);
        for (int round = 0; round < 3; round++)
        {
            // Collects leftovers of the load or the previous round first, so that they weigh less
            // on the timed sweep.
            GC.Collect();
            long allocated = GC.GetTotalAllocatedBytes(true);
            sw.Restart();
            var r = await sweep.sweepAsync(CancellationToken.None);
            // Read before the precise allocation count below, whose own cost would otherwise be
            // timed.
            var elapsed = sw.Elapsed;
            long mb = (GC.GetTotalAllocatedBytes(true) - allocated) / (1024 * 1024);
            Console.WriteLine($"[sweep/{kind}] round {round + 1}: {r.scanned} matches scanned, {r.reminded} reminded, {r.expired} expired in " +
                $"{elapsed.TotalSeconds:0.00} s ({r.scanned / elapsed.TotalSeconds:0} matches/s), {mb} MB allocated, working set {Environment.WorkingSet / (1024 * 1024)} MB");
        }
    }
}
