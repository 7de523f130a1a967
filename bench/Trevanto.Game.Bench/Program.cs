using System.Globalization;
using BenchmarkDotNet.Running;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.MonoGame.Hosting;

namespace Trevanto.Game.Bench;

public static class Program
{
    // "--frames N [time]": frame time of a four-seat game (or a time game with its stopwatch) in full animation
    // in a window (run under Xvfb); "--memory G [time]": managed memory after G games in a row on the headless
    // host; "--saves sync|service|service-cold [N]": main-thread time of each save (see SaveBench); "--language switch|fonts":
    // language switch on the settings screen and font memory (see LanguageBench); else BenchmarkDotNet.
    public static int Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "--language")
            return LanguageBench.Run(args[1], args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out int n) ? n : 200, args.Contains("real"));
        if (args.Length > 1 && args[0] == "--saves")
            return SaveBench.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200);
        var mode = args.Contains("time") ? Trevanto.Model.Flow.GameMode.Time : Trevanto.Model.Flow.GameMode.Classic;
        if (args.Length > 0 && args[0] == "--frames")
            return Frames(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int f) ? f : 3600, mode);
        if (args.Length > 0 && args[0] == "--transitions")
            return Transitions(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int r) ? r : 20);
        if (args.Length > 0 && args[0] == "--spikes")
            return Spikes(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int n) ? n : 20000, mode);
        if (args.Length > 0 && args[0] == "--memory")
            return Memory(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int g) ? g : 10, mode);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Frames(int frames, Trevanto.Model.Flow.GameMode mode)
    {
        using var game = new BenchGame(mode: mode);
        var host = new WindowHost(game.world, new WindowHostOptions
        {
            width = 1280,
            height = 960,
            vsync = false,
            maxFrames = frames,
            silent = true,
            fixedFrameSeconds = 1f / 60f,
            onReady = _ => game.start(1f),
        });
        var confirm = new GameObject(game.world, "Confirm");
        GameObject.DontDestroyOnLoad(confirm);
        confirm.addComponent<Confirmer>().game = game;
        host.Run();
        const int kWarmUp = 120;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            (mode == Trevanto.Model.Flow.GameMode.Time ? "time game" : "four-seat game") + ", 1280x960, {0} frames ({1} games finished): frame time mean {2:F2} ms, p50 {3:F2} ms, p99 {4:F2} ms, max {5:F2} ms",
            host.stats.frameMilliseconds.Count - kWarmUp, game.gamesFinished, host.stats.mean(kWarmUp), host.stats.percentile(50, kWarmUp),
            host.stats.percentile(99, kWarmUp), host.stats.frameMilliseconds.Skip(kWarmUp).DefaultIfEmpty().Max()));
        host.Dispose();
        return 0;
    }

    private static int Memory(int games, Trevanto.Model.Flow.GameMode mode)
    {
        using var game = new BenchGame(mode: mode);
        var host = new HeadlessHost(game.world, 1f / 30f);
        game.start(0.4f);
        game.playGames(host, 1);
        long first = settled();
        int firstObjects = game.world.objectCount;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "after game 1: {0:F1} MB managed, {1} scene objects", first / 1048576.0, firstObjects));
        for (int g = 2; g <= games; g++)
        {
            game.playGames(host, 1);
            long now = settled();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "after game {0}: {1:F1} MB managed, {2} scene objects", g, now / 1048576.0, game.world.objectCount));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "growth from game 1 to game {0}: {1:F2} MB, errors logged: {2}",
            games, (settled() - first) / 1048576.0, game.world.logger.errorCount));
        return 0;
    }

    // The slowest frames of the headless host (no drawing), each with the log lines it wrote: where the game's own work spikes.
    private static int Spikes(int frames, Trevanto.Model.Flow.GameMode mode)
    {
        using var game = new BenchGame(mode: mode);
        var host = new HeadlessHost(game.world, 1f / 60f);
        game.start(1f);
        var worst = new List<(double ms, int frame, string log)>();
        var sw = new System.Diagnostics.Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            int before = game.world.logger.entries.Count;
            sw.Restart();
            host.step();
            sw.Stop();
            game.confirmEnd();
            var entries = game.world.logger.entries;
            string log = string.Join(" | ", entries.Skip(Math.Min(before, entries.Count)).Select(e => e.message).Take(6));
            worst.Add((sw.Elapsed.TotalMilliseconds, f, log));
            if (worst.Count > 400)
            {
                worst.Sort((a, b) => b.ms.CompareTo(a.ms));
                worst.RemoveRange(40, worst.Count - 40);
            }
        }
        worst.Sort((a, b) => b.ms.CompareTo(a.ms));
        foreach (var (ms, frame, log) in worst.Take(25))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,8:F2} ms  frame {1,6}  {2}", ms, frame, log));
        return 0;
    }

    // Each screen's transition cost apart from its fade (headless host, no drawing), over several rounds.
    private static int Transitions(int rounds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "trevanto-transitions-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var world = new World(new WorldOptions { logger = new Trevanto.Engine.Logging.Logger { capacity = 1000 } });
        var host = new HeadlessHost(world, 1f / 60f);
        var settings = new Trevanto.Engine.Storage.PlainPreferenceStore(Path.Combine(folder, "s.json"));
        settings.setInt("askedForTutorial", 1);
        var gm = App.GameManager.Create(world, settings, new Trevanto.Engine.Storage.PlainPreferenceStore(Path.Combine(folder, "p.json")));
        gm.askToContinue = false;
        App.ClassicScene.Register(world);
        Shell.ShellScenes.Register(world);
        Shell.ShellScenes.Start(world);
        host.runFor(3f);
        string[] scenes = ["GameSelection", "PlayerSelection", "GuestSelection", "Leaderboards", "Settings", "More", "Credits", "Rules", "ClassicGame", "TimeGame", "SolitairyGame", "Main"];
        var times = scenes.ToDictionary(s => s, _ => new List<double>());
        var tm = Shell.TransitionManager.Instance;
        for (int r = 0; r < rounds; r++)
        {
            foreach (var scene in scenes)
            {
                tm.loadScene(scene);
                // The work of the transition apart from its fade: the sum of the frames' own time over the
                // whole fade-out, build and fade-in (the fade's waiting is simulated time and costs nothing here).
                var watch = System.Diagnostics.Stopwatch.StartNew();
                int steps = 0;
                while (!(world.scenes.currentScene == scene && !tm.isTransitioning) && steps++ < 600)
                    host.step();
                times[scene].Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        foreach (var (scene, t) in times)
        {
            t.Sort();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-16} transition work p50 {1,6:F1} ms, max {2,6:F1} ms", scene, t[t.Count / 2], t[^1]));
        }
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static long settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>Presses OK on the ranking so the next game starts.</summary>
    private sealed class Confirmer : Component
    {
        public BenchGame? game;

        public override void update() => game?.confirmEnd();
    }
}
