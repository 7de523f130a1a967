/*
 * Runs one of several game measurements chosen by the first command-line argument, or
 * BenchmarkDotNet when none matches. Main parses the options and calls a method here or one of the
 * other bench classes. Frames plays in a real window and reads the host's frame records
 * afterwards, while Memory, Spikes, Transitions and Replays step a headless host and take their
 * own readings. The game runs use a BenchGame, whose ranking dialog has to be confirmed after each
 * game before the next can start. Transitions and Replays build their own world with the shell's
 * screens.
 */
using System.Globalization;
using BenchmarkDotNet.Running;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.MonoGame.Hosting;

namespace Trevanto.Game.Bench;

public static class Program
{
    // "--frames N [time] [WxH]": frame time of a four-seat game (or a time game with its stopwatch) in full animation
    // in a window (run under Xvfb), with the fill, draw calls and quads of the frames drawn; "--memory G [time]": managed memory after G games in a row on the headless
    // host; "--allocs N [time]": managed allocations per frame and collections per game on the headless host (see AllocBench);
    // "--saves sync|service|service-cold [N]": main-thread time of each save (see SaveBench); "--language switch|fonts":
    // language switch on the settings screen and font memory (see LanguageBench); "--transitions R": each screen's
    // transition work; else BenchmarkDotNet.
    public static int Main(string[] args)
    {
        // The first matching test wins. This mode and "--saves" need a second argument and
        // otherwise fall through to BenchmarkDotNet. A third argument that is no number leaves the
        // default, so "--language switch real" makes 200 switches with real fonts.
        if (args.Length > 1 && args[0] == "--language")
            return LanguageBench.Run(args[1], args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out int n) ? n : 200, args.Contains("real"));
        if (args.Length > 1 && args[0] == "--saves")
            return SaveBench.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200);
        // "time" may stand anywhere among the arguments; the modes below that take no mode ignore
        // it.
        var mode = args.Contains("time") ? Trevanto.Model.Flow.GameMode.Time : Trevanto.Model.Flow.GameMode.Classic;
        if (args.Length > 0 && args[0] == "--frames")
        {
            // "--frames N [time] [WxH]": the window size, 1280x960 unless given.
            var size = args.FirstOrDefault(a => a.Contains('x', StringComparison.Ordinal) && char.IsDigit(a[0]))?.Split('x');
            // The size is the first argument that starts with a digit and contains an x:
            // "1920x1080" splits into 1920 and 1080. In "--frames time" the second argument is no
            // number, so 3600 frames are run.
            return Frames(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int f) ? f : 3600, mode,
                size is null ? 1280 : int.Parse(size[0], CultureInfo.InvariantCulture), size is null ? 960 : int.Parse(size[1], CultureInfo.InvariantCulture));
        }
        if (args.Length > 0 && args[0] == "--replays")
            return Replays(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int rr) ? rr : 20);
        if (args.Length > 0 && args[0] == "--transitions")
            return Transitions(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int r) ? r : 20);
        if (args.Length > 0 && args[0] == "--spikes")
            return Spikes(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int n) ? n : 20000, mode, args.Contains("warm"));
        // Needs both the second argument and a comma-separated list of integers, such as "10,20";
        // an entry that is no integer throws.
        if (args.Length > 2 && args[0] == "--shots")
            return Shot.Run(args[1], args[2].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(), mode);
        if (args.Length > 0 && args[0] == "--allocs")
            return AllocBench.Run(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int a) ? a : 20000, mode);
        if (args.Length > 0 && args[0] == "--memory")
            return Memory(args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int g) ? g : 10, mode);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Frames(int frames, Trevanto.Model.Flow.GameMode mode, int width, int height)
    {
        using var game = new BenchGame(mode: mode);
        // Without vsync the frame times are not held to the display's refresh, and the fixed frame
        // length moves the game on by the same simulated time however long a frame really takes.
        // The game starts from onReady because BenchGame.start needs a host that is ready.
        var host = new WindowHost(game.world, new WindowHostOptions
        {
            width = width,
            height = height,
            vsync = false,
            maxFrames = frames,
            silent = true,
            fixedFrameSeconds = 1f / 60f,
            onReady = _ => game.start(1f),
        });
        var confirm = new GameObject(game.world, "Confirm");
        // Each finished game loads its scene again, and the confirmer has to survive that to end
        // the following game too.
        GameObject.DontDestroyOnLoad(confirm);
        confirm.addComponent<Confirmer>().game = game;
        // Taken before the run and subtracted at the end. The collection counts therefore include
        // the warm-up frames, which the frame figures leave out.
        int[] gc0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        host.Run();
        // The first 120 frames are left out of the frame statistics: a run of 3600 frames reports
        // on 3480.
        const int kWarmUp = 120;
        var st = host.stats;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            (mode == Trevanto.Model.Flow.GameMode.Time ? "time game" : "four-seat game") + ", {6}x{7}, {0} frames ({1} games finished): frame time mean {2:F2} ms, p50 {3:F2} ms, p99 {4:F2} ms, max {5:F2} ms",
            st.frameMilliseconds.Count - kWarmUp, game.gamesFinished, st.mean(kWarmUp), st.percentile(50, kWarmUp),
            st.percentile(99, kWarmUp), st.frameMilliseconds.Skip(kWarmUp).DefaultIfEmpty().Max(), width, height));
        var fr = st.frames.Skip(kWarmUp).ToList();
        // Summarises one part of the frame time over the frames after the warm-up; DefaultIfEmpty
        // makes the maximum 0 when there are none.
        string phase(string name, Func<FrameRecord, double> f) => string.Format(CultureInfo.InvariantCulture, "{0} p50 {1:F2} ms, p99 {2:F2} ms, max {3:F2} ms",
            name, FrameStats.Percentile(fr.Select(f), 50), FrameStats.Percentile(fr.Select(f), 99), fr.Select(f).DefaultIfEmpty().Max());
        // "rest" is what the three timed parts leave of the whole frame: 10 ms with a step of 3, a
        // draw of 4 and a present of 2 leaves 1 ms.
        Console.WriteLine("  " + phase("step", r => r.stepMilliseconds) + "; " + phase("draw", r => r.drawMilliseconds) + "; "
            + phase("present", r => r.presentMilliseconds) + "; " + phase("rest", r => r.milliseconds - r.stepMilliseconds - r.drawMilliseconds - r.presentMilliseconds));
        Console.WriteLine("  CPU time per frame: " + phase("main thread", r => r.mainCpuMilliseconds) + "; " + phase("process", r => r.processCpuMilliseconds));
        // Frames without quads are left out, so they don't pull the fill, draw call and quad
        // figures towards zero. How many were drawn is printed beside them.
        var drawn = fr.Where(r => r.drawn.quads > 0).ToList();
        // The number format is spliced into the composite format string, so "F2" turns the first
        // placeholder into {1:F2}.
        string count(string name, Func<FrameRecord, double> f, string format) => string.Format(CultureInfo.InvariantCulture, "{0} p50 {1:" + format + "}, p99 {2:" + format + "}, max {3:" + format + "}",
            name, FrameStats.Percentile(drawn.Select(f), 50), FrameStats.Percentile(drawn.Select(f), 99), drawn.Select(f).DefaultIfEmpty().Max());
        Console.WriteLine("  drawn: " + count("fill (window areas)", r => r.drawn.fill, "F2") + "; " + count("draw calls", r => r.drawn.drawCalls, "F0") + "; "
            + count("quads", r => r.drawn.quads, "F0") + string.Format(CultureInfo.InvariantCulture, "; {0} of {1} frames drawn, cached back redrawn in {2}",
                drawn.Count, fr.Count, drawn.Count(r => r.drawn.backRedrawn)));
        var alloc = fr.Select(r => (double)r.allocatedBytes).ToList();
        // The divisor is at least 1, so an empty list gives a share of 0 rather than a division of
        // zero by zero.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  allocated per frame: p50 {0} B, mean {1:F0} B, p99 {2} B, max {3} B, frames without allocation {4:P0}; collections gen0 {5}, gen1 {6}, gen2 {7}",
            FrameStats.Percentile(alloc, 50), alloc.DefaultIfEmpty().Average(), FrameStats.Percentile(alloc, 99), alloc.DefaultIfEmpty().Max(),
            alloc.Count(a => a == 0) / (double)Math.Max(1, alloc.Count),
            GC.CollectionCount(0) - gc0[0], GC.CollectionCount(1) - gc0[1], GC.CollectionCount(2) - gc0[2]));
        // Takes an index into the host's full list, not into fr, so the number printed counts from
        // the start of the run.
        string show(int i)
        {
            var r = st.frames[i];
            return string.Format(CultureInfo.InvariantCulture, "#{0} {1:F1} ms (step {2:F1}, draw {3:F1}, present {4:F1}, main CPU {5:F1}, {6} KB)",
                i, r.milliseconds, r.stepMilliseconds, r.drawMilliseconds, r.presentMilliseconds, r.mainCpuMilliseconds, r.allocatedBytes / 1024);
        }
        // Indexes of the frames after the warm-up in the full list: 120 to 3599 for a run of 3600.
        // Both rankings below sort these indexes, so each frame keeps its number.
        var all = Enumerable.Range(kWarmUp, fr.Count);
        Console.WriteLine("  slowest: " + string.Join(", ", all.OrderByDescending(i => st.frames[i].milliseconds).Take(8).Select(show)));
        Console.WriteLine("  most main-thread CPU: " + string.Join(", ", all.OrderByDescending(i => st.frames[i].mainCpuMilliseconds).Take(8).Select(show)));
        // The window goes before the using declaration disposes the game and deletes its folder.
        host.Dispose();
        return 0;
    }

    /// <summary>
    /// Takes the state after the first game as the baseline, then plays one game at a time and
    /// reads memory after each. Managed bytes come from settled(), and the process figures are read
    /// right after it, so both follow a full collection.
    /// </summary>
    private static int Memory(int games, Trevanto.Model.Flow.GameMode mode)
    {
        using var game = new BenchGame(mode: mode);
        var host = new HeadlessHost(game.world, 1f / 30f);
        game.start(0.4f);
        // Returns only when gamesFinished has gone up by one, confirming the ranking on the way.
        game.playGames(host, 1);
        long first = settled();
        var firstMemory = Trevanto.Bench.ProcessMemory.Read();
        var lastMemory = firstMemory;
        int firstObjects = game.world.objectCount;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "after game 1: {0:F1} MB managed, {1}, {2} scene objects", first / 1048576.0, firstMemory, firstObjects));
        // Ten games give 10 / 4 = 2, so the later growth is counted from game 2. Up to seven games
        // give 1, and atQuarter then keeps the value of the first game.
        int quarter = Math.Max(1, games / 4);
        long atQuarter = first, highest = first;
        for (int g = 2; g <= games; g++)
        {
            game.playGames(host, 1);
            long now = settled();
            highest = Math.Max(highest, now);
            if (g == quarter)
                atQuarter = now;
            // Overwritten after every game, so the summary compares the last game with the first.
            // With a single game the loop doesn't run and the change is 0 %.
            lastMemory = Trevanto.Bench.ProcessMemory.Read();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "after game {0}: {1:F1} MB managed, {2}, {3} scene objects", g, now / 1048576.0, lastMemory, game.world.objectCount));
        }
        long last = settled();
        // The change is relative to the first game: from 100 MB to 110 MB prints +10.0 %.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "private memory from game 1 to game {0}: {1:F1} to {2:F1} MB ({3:+0.0;-0.0} %)",
            games, firstMemory.privateMb, lastMemory.privateMb, (lastMemory.privateMb / firstMemory.privateMb - 1) * 100));
        // The log keeps its last 1000 lines, which fill in the first games: the growth after the first quarter is what accumulates.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "growth from game 1 to game {0}: {1:F2} MB; from game {2} to game {0}: {3:F2} MB; highest {4:F1} MB; errors logged: {5}",
            games, (last - first) / 1048576.0, quarter, (last - atQuarter) / 1048576.0, highest / 1048576.0, game.world.logger.errorCount));
        return 0;
    }

    // The slowest frames of the headless host (no drawing), each with the log lines it wrote and the methods compiled in it:
    // where the game's own work spikes ("warm": with the window's ahead-of-time compilation of our code first).
    private static int Spikes(int frames, Trevanto.Model.Flow.GameMode mode, bool warm)
    {
        using var game = new BenchGame(mode: mode);
        var host = new HeadlessHost(game.world, 1f / 60f);
        // Runs before the listener below exists, so these compilations are not recorded as part of
        // any frame.
        if (warm)
            Console.WriteLine("compiled ahead: " + JitWarmUp.Run(typeof(Program).Assembly) + " methods");
        game.start(1f);
        // Candidates for the slowest frames, each with its duration, its frame number and up to
        // six log lines.
        var worst = new List<(double ms, int frame, string log)>();
        var sw = new System.Diagnostics.Stopwatch();
        using var jit = new JitListener();
        // Wall-clock spans, indexed by frame number. The stopwatch gives the duration, but compile
        // events carry clock times and can only be matched to a frame through these.
        var frameTimes = new List<(DateTime start, DateTime end)>();
        var lines = new List<string>();
        game.world.logger.logged += e => lines.Add(e.message);
        for (int f = 0; f < frames; f++)
        {
            // The logger's handler appends to this one list, so it is emptied before each frame to
            // keep the lines apart.
            lines.Clear();
            var t0 = DateTime.UtcNow;
            sw.Restart();
            host.step();
            sw.Stop();
            frameTimes.Add((t0, DateTime.UtcNow));
            // Outside the timed span, yet before the lines are joined: the click costs the frame
            // no time, but what it logs is listed with that frame.
            game.confirmEnd();
            string log = string.Join(" | ", lines.Take(6));
            worst.Add((sw.Elapsed.TotalMilliseconds, f, log));
            // Keeps the list short on long runs. At 401 entries it is cut to the 40 slowest, and
            // since only 25 are printed, no frame that belongs among them is lost.
            if (worst.Count > 400)
            {
                worst.Sort((a, b) => b.ms.CompareTo(a.ms));
                worst.RemoveRange(40, worst.Count - 40);
            }
        }
        worst.Sort((a, b) => b.ms.CompareTo(a.ms));
        // Gives compile events still on their way time to reach the listener before the spans are
        // looked up.
        Thread.Sleep(500);
        foreach (var (ms, frame, log) in worst.Take(25))
        {
            var (start, end) = frameTimes[frame];
            var jitted = jit.between(start, end);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,8:F2} ms  frame {1,6}  {2} methods compiled  {3}", ms, frame, jitted.Count, log));
            // Groups the recorded namespaces and prints the twelve with the most compiled methods,
            // each with its count.
            if (jitted.Count > 0)
                Console.WriteLine("      " + string.Join(", ", jitted.GroupBy(m => m).OrderByDescending(g => g.Count()).Take(12).Select(g => g.Key + " ×" + g.Count())));
        }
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
        // Written before the manager is created on this store, so the value is there from its
        // start.
        settings.setInt("askedForTutorial", 1);
        var gm = App.GameManager.Create(world, settings, new Trevanto.Engine.Storage.PlainPreferenceStore(Path.Combine(folder, "p.json")));
        gm.askToContinue = false;
        App.ClassicScene.Register(world);
        Shell.ShellScenes.Register(world);
        Shell.ShellScenes.Start(world);
        // Lets the shell's start run its course in simulated time, so it isn't counted in the
        // first transition.
        host.runFor(3f);
        // Each screen is entered from the one before it, so the order is part of what is measured.
        // Main comes last, and every later round therefore starts from it.
        string[] scenes = ["GameSelection", "PlayerSelection", "GuestSelection", "Leaderboards", "Settings", "More", "Credits", "Rules", "ClassicGame", "TimeGame", "SolitairyGame", "Main"];
        // One list of times per screen, with one entry added each round; a name listed twice would
        // make ToDictionary throw.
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
                // Both conditions are needed, because the target can already be the current scene
                // while the transition is still running. The limit of 600 steps is 10 simulated
                // seconds and ends the wait if the screen never settles.
                while (!(world.scenes.currentScene == scene && !tm.isTransitioning) && steps++ < 600)
                    host.step();
                times[scene].Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        foreach (var (scene, t) in times)
        {
            t.Sort();
            // The middle and last entries of the sorted list: with 20 rounds, t[10] and t[19]. At
            // least one round is needed.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-16} transition work p50 {1,6:F1} ms, max {2,6:F1} ms", scene, t[t.Count / 2], t[^1]));
        }
        // The figures are already printed, so a folder that can't be deleted doesn't fail the run.
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    // The work of opening the replay of a four-seat game from the main menu until its table stands (timeline, cursor,
    // transition and the table's build, apart from the fade's waiting), and of a jump to its last stop (a rebuild from
    // the seed and the table's rebuild).
    private static int Replays(int rounds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "trevanto-replays-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var world = new World(new WorldOptions { logger = new Trevanto.Engine.Logging.Logger { capacity = 1000 } });
        var host = new HeadlessHost(world, 1f / 60f);
        var settings = new Trevanto.Engine.Storage.PlainPreferenceStore(Path.Combine(folder, "s.json"));
        settings.setInt("askedForTutorial", 1);
        var gm = App.GameManager.Create(world, settings, new Trevanto.Engine.Storage.PlainPreferenceStore(Path.Combine(folder, "p.json")));
        App.ClassicScene.Register(world);
        Shell.ShellScenes.Register(world);
        Shell.ShellScenes.Start(world);
        host.runFor(3f);
        Model.Records.RecordSeat[] seats =
        [
            new(Model.PlayerType.Human, Model.PlayerSkill.Low, Model.CountryType.Italy, Model.GenderType.Female),
            new(Model.PlayerType.Robot, Model.PlayerSkill.High, Model.CountryType.Germany, Model.GenderType.Male),
            new(Model.PlayerType.Robot, Model.PlayerSkill.Medium, Model.CountryType.France, Model.GenderType.Female),
            new(Model.PlayerType.Robot, Model.PlayerSkill.Low, Model.CountryType.Spain, Model.GenderType.Male),
        ];
        var open = new List<double>();
        var jump = new List<double>();
        var tm = Shell.TransitionManager.Instance;
        // The table stands when the game control's flow is the very object the session's cursor
        // holds and no transition is running. Comparing references matters after a jump: a table
        // still showing the game from before it would otherwise end the wait at once.
        bool standing(Replay.ReplaySession s) =>
            Flow.GameControl.Instance is { flow: { } f } && ReferenceEquals(f, s.cursor.game) && !tm.isTransitioning;
        for (int r = 0; r < rounds + 2; r++)
        {
            // The game is played out before the watch starts, so simulating it is not timed. Seeds
            // run from 500 upwards, which gives each round its own game and repeats the same
            // series on every run.
            var (_, record) = Model.Computer.RecordedSimulation.Play(Model.Flow.GameMode.Classic, seats, (ulong)(500 + r));
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Replay.ReplaySession.Open(world, gm, record, Shell.ShellScenes.kMain, atStop: 1);
            // Open has to have set the manager's replay by now, as the steps below rely on it.
            var session = gm.replay!;
            for (int steps = 0; !standing(session) && steps < 600; steps++)
                host.step();
            double opened = watch.Elapsed.TotalMilliseconds;
            // The jump is timed from zero, on the session that has just been opened.
            watch.Restart();
            session.seek(session.timeline.stops.Count - 1);
            for (int steps = 0; !standing(session) && steps < 600; steps++)
                host.step();
            double jumped = watch.Elapsed.TotalMilliseconds;
            // The first two rounds warm the code up.
            if (r >= 2)
            {
                open.Add(opened);
                jump.Add(jumped);
            }
            // Leaving and the two simulated seconds after it are not timed; they let the next
            // round open its replay from a settled state.
            session.leave();
            host.runFor(2f);
        }
        open.Sort();
        jump.Sort();
        // Percentiles are taken by index from the sorted lists, which hold only the rounds after
        // the warm-up, so at least one such round is needed.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "open a four-seat replay: p50 {0:F1} ms, max {1:F1} ms; jump to its last stop: p50 {2:F1} ms, max {3:F1} ms ({4} rounds)",
            open[open.Count / 2], open[^1], jump[jump.Count / 2], jump[^1], rounds));
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>Methods the JIT compiled (namespaces), with the time of each.</summary>
    private sealed class JitListener : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Events can arrive on other threads while between reads, so every access takes the lock.
        /// The initialiser runs before the base constructor, which may already report event
        /// sources, so the list exists from the first callback.
        /// </summary>
        private readonly List<(DateTime at, string ns)> _methods = [];

        /// <summary>
        /// Called for sources that already exist as well as for later ones; only the runtime's own
        /// source is switched on.
        /// </summary>
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // The name includes the event's version suffix and must match exactly; all other
            // events are dropped.
            if (e.EventName != "MethodJittingStarted_V1" || e.Payload is null || e.PayloadNames is null)
                return;
            // Payload names and values run in parallel, so the index of the name finds its value.
            // A missing name or a value that is no string is recorded as "?".
            int i = e.PayloadNames.IndexOf("MethodNamespace");
            var ns = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            int dot = ns.LastIndexOf('.');
            // Stored in universal time because Spikes takes its frame spans from DateTime.UtcNow.
            lock (_methods)
                _methods.Add((e.TimeStamp.ToUniversalTime(), ns));
        }

        /// <summary>
        /// Both ends count as inside. Each compiled method gives one entry, so namespaces repeat
        /// and the list's length is the number of methods. ToList copies the result before the lock
        /// is released.
        /// </summary>
        public List<string> between(DateTime start, DateTime end)
        {
            lock (_methods)
                return _methods.Where(m => m.at >= start && m.at <= end).Select(m => m.ns).ToList();
        }
    }

    /// <summary>
    /// Waits for finalizers between two collections, so objects they release are gone as well.
    /// Without this, the growth from game to game would include garbage not yet collected.
    /// </summary>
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
        /// <summary>
        /// Assigned right after the component is added; until then update does nothing.
        /// </summary>
        public BenchGame? game;

        public override void update() => game?.confirmEnd();
    }
}
