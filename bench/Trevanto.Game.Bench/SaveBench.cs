using System.Diagnostics;
using System.Globalization;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;
using Trevanto.Formats.SavedGames;
using Trevanto.Game.App;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using FormatsStore = Trevanto.Formats.Persistence.IPreferenceStore;

namespace Trevanto.Game.Bench;

/// <summary>
/// Main-thread time of each save of a four-seat game, one save per frame, in a fresh process so the
/// first save is measured cold. "sync": snapshot, serialise and write on the caller, as saves were
/// written before the service (the store's own write on set, then a second one); "service": what the
/// control does now (snapshot and serialise on the caller, the file written in the background), after
/// the warm-up the game runs during the deal; "service-cold": the same without that warm-up.
/// </summary>
public static class SaveBench
{
    public static int Run(string how, int saves)
    {
        var snapshots = Snapshots(saves);
        var folder = Path.Combine(Path.GetTempPath(), "trevanto-save-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var logger = new Logger { capacity = 1000 };
        var file = new PlainPreferenceStore(Path.Combine(folder, "prefs.json"), logger);
        SavedGameService? service = null;
        FormatsStore target;
        switch (how)
        {
            case "sync":
                target = new WriteTwiceStore(file);
                break;
            case "service":
            case "service-cold":
                service = new SavedGameService(file, logger);
                if (how == "service")
                    service.warmUp().Wait();
                target = service.savedGames;
                break;
            default:
                Console.Error.WriteLine("--saves takes sync, service or service-cold");
                return 2;
        }
        var ms = new List<double>();
        var collected = new HashSet<int>();
        foreach (var s in snapshots)
        {
            int gcs = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            GameState.Create(ClassicScene.kName, s.globalMoveCount, s.content).persist(target);
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (GC.CollectionCount(0) != gcs)
                collected.Add(ms.Count - 1);
            Thread.Sleep(16);
        }
        service?.flush();
        var rest = ms.Skip(1).OrderBy(x => x).ToList();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1} saves of a four-seat game, main thread: first {2:F2} ms, then p50 {3:F3} ms, p99 {4:F3} ms, max {5:F3} ms; file writes {6}, errors {7}",
            how, ms.Count, ms[0], rest[rest.Count / 2], rest[(int)(rest.Count * 0.99)], rest[^1],
            service?.fileWrites.ToString(CultureInfo.InvariantCulture) ?? (2 * ms.Count).ToString(CultureInfo.InvariantCulture), logger.errorCount));
        Console.WriteLine("  slowest after the first: " + string.Join(", ", ms.Select((x, i) => (x, i)).Skip(1).OrderByDescending(p => p.x).Take(5)
            .Select(p => string.Format(CultureInfo.InvariantCulture, "#{0} {1:F2} ms{2}", p.i, p.x, collected.Contains(p.i) ? " (with a collection)" : ""))) + "; gen0 collections " + GC.CollectionCount(0).ToString(CultureInfo.InvariantCulture));
        Directory.Delete(folder, true);
        return 0;
    }

    /// <summary>Snapshots of simulated four-seat games, one per move count, in order.</summary>
    private static List<GameSnapshot> Snapshots(int count)
    {
        var list = new List<GameSnapshot>();
        for (ulong seed = 1; list.Count < count; seed++)
        {
            var players = BenchGame.kSeats.Select((s, i) => new TrPlayer(new TrGuest(s.type, s.skill, CountryType.Joker, GenderType.Male, "Seat " + i))).ToList();
            int lastMove = -1;
            GameSimulation.PlayOne(players, seed, onAction: g =>
            {
                if (list.Count < count && g.globalMoveCount != lastMove && !g.isGameOver)
                {
                    lastMove = g.globalMoveCount;
                    list.Add(g.takeSnapshot());
                }
            });
        }
        return list;
    }

    /// <summary>The string store as saves used it before the service: every set wrote the file, then saved it again.</summary>
    private sealed class WriteTwiceStore(PlainPreferenceStore store) : FormatsStore
    {
        public bool hasKey(string key) => store.hasKey(key);

        public string? getString(string key) => store.hasKey(key) ? store.getString(key) : null;

        public void setString(string key, string value)
        {
            store.setString(key, value);
            store.save();
        }

        public void deleteKey(string key)
        {
            store.deleteKey(key);
            store.save();
        }
    }
}
