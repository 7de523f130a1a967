/*
 * Measures what a change of language costs, in milliseconds or in process memory, and prints the
 * figures. Run builds a world with stores in a temporary folder, registers the side screens and
 * hands over to one of two measurements. switching steps a headless host and times changes over a
 * fixed list of texts. fonts runs a window instead, in which the FontTour component changes
 * language and screen by frame number and calls back to have memory read at set points. Both
 * return 0 only when the world's logger has counted no errors.
 */
using System.Diagnostics;
using System.Globalization;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Logging;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Storage;
using Trevanto.Game.App;
using Trevanto.Game.Localization;
using Trevanto.Game.Screens;

namespace Trevanto.Game.Bench;

/// <summary>
/// "--language switch [N] [real]": time of a language switch on the settings screen, every text
/// redrawn and laid out again (with the real fonts when "real" is given; needs a display).
/// "--language fonts": process memory of the fonts after the side screens were drawn in one and in all nine languages.
/// </summary>
public static class LanguageBench
{
    /// <summary>
    /// Any value of what other than "fonts" selects the switch timing, and count and realFonts
    /// matter only there. The finally block removes the folder even when a measurement throws.
    /// </summary>
    public static int Run(string what, int count, bool realFonts)
    {
        var folder = Path.Combine(Path.GetTempPath(), "trevanto-langbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var logger = new Logger();
            var world = new World(new WorldOptions { logger = logger, screenWidth = 1280, screenHeight = 960 });
            var host = new HeadlessHost(world, 1f / 60f);
            var gm = GameManager.Create(world, new PlainPreferenceStore(Path.Combine(folder, "s.json"), logger),
                new PlainPreferenceStore(Path.Combine(folder, "p.json"), logger));
            gm.onLeaveGame = null;
            SettingsScene.Register(world);
            RulesScene.Register(world);
            CreditsScene.Register(world);
            MoreScene.Register(world);
            // An empty scene, so the window run has something to load that adds no screen of its
            // own before the baseline reading.
            world.scenes.register("Main", _ => { });
            return what == "fonts" ? fonts(world, host, gm) : switching(world, host, gm, count, realFonts);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static int switching(World world, HeadlessHost host, GameManager gm, int count, bool realFonts)
    {
        if (realFonts)
            OffscreenRenderer.Shared.attach(world);
        host.loadScene(SettingsScene.kName);
        host.step(2);
        // Collected once, hidden texts included, and used for both measurements below.
        var texts = world.findObjectsOfType<TextMesh>(includeInactive: true).ToList();
        string[] flags = ["de", "ja", "ru", "zh", "fr"];
        // The five codes are taken in rotation, so each change asks for a different language than
        // the one before it. The first pass goes through the game manager and the second switches
        // directly, so their difference is what the first route adds.
        report("choice stored", texts.Count, realFonts, measure(count, texts, i => LanguageSelection.Choose(gm, flags[i % flags.Length])));
        report("redraw only", texts.Count, realFonts, measure(count, texts, i => Language.SwitchLanguage(flags[i % flags.Length])));
        return world.logger.errorCount == 0 ? 0 : 1;
    }

    private static List<double> measure(int count, List<TextMesh> texts, Action<int> change)
    {
        var times = new List<double>();
        // The first 20 changes are warm-up and are dropped: a count of 200 makes 220 changes and
        // keeps 200 times.
        for (int i = 0; i < count + 20; i++)
        {
            var sw = Stopwatch.StartNew();
            change(i);
            // Reading every text's bounds inside the timed span makes the layout results part of
            // the cost.
            float sum = 0;
            foreach (var t in texts)
                sum += t.layout.localBounds.width;
            sw.Stop();
            if (i >= 20)
                times.Add(sw.Elapsed.TotalMilliseconds);
            // Gives the sum a use, so the reads above are not work without a result.
            if (sum < 0)
                Console.WriteLine(sum);
        }
        // report picks its percentiles by index, which needs ascending order.
        times.Sort();
        return times;
    }

    /// <summary>
    /// Needs a sorted list with at least one time. With 200 times, p50 is times[100], p99 is
    /// times[198] and the maximum is times[199].
    /// </summary>
    private static void report(string what, int texts, bool realFonts, List<double> times) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "language switch on the settings screen, {0} ({1} texts, {2} fonts), {3} switches: mean {4:F3} ms, p50 {5:F3} ms, p99 {6:F3} ms, max {7:F3} ms",
            what, texts, realFonts ? "real" : "approximate", times.Count, times.Average(), times[times.Count / 2], times[(int)(times.Count * 0.99)], times[^1]));

    // The window host keeps one renderer and its glyph atlases for the whole run, as the app does.
    private static int fonts(World world, HeadlessHost host, GameManager gm)
    {
        _ = host;
        var marks = new List<(string what, (double priv, double managed) mem)>();
        var driver = new GameObject(world, "FontTour");
        // The tour loads scenes itself and has to outlive each of them.
        GameObject.DontDestroyOnLoad(driver);
        var tour = driver.addComponent<FontTour>();
        tour.gm = gm;
        tour.mark = what => marks.Add((what, memory()));
        // The frame limit is 240 * 10 + 120 = 2520. Nine languages take 120 + 9 * 240 = 2280
        // frames, so the last mark falls before the window stops.
        var win = new WindowHost(world, new WindowHostOptions
        {
            width = 1280, height = 960, vsync = false, silent = true, fixedFrameSeconds = 1f / 60f,
            maxFrames = FontTour.kFramesPerLanguage * 10 + 120,
            onReady = w => w.scenes.loadScene("Main"),
        });
        win.Run();
        win.Dispose();
        // The baseline for the differences printed below; First throws if the run ended before the
        // tour's frame 100.
        var empty = marks.First(m => m.what == "empty").mem;
        foreach (var (what, mem) in marks)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "fonts, {0}: {1:F1} MB private ({2:+0.0;-0.0} MB), {3:F1} MB managed ({4:+0.0;-0.0} MB)",
                what, mem.priv, mem.priv - empty.priv, mem.managed, mem.managed - empty.managed));
        return world.logger.errorCount == 0 ? 0 : 1;
    }

    /// <summary>Shows the side screens in each language in turn inside the window, marking memory on the way.</summary>
    private sealed class FontTour : Component
    {
        public const int kFramesPerLanguage = 240;

        private int _frame;

        public GameManager gm { get; set; } = null!;

        public Action<string> mark { get; set; } = _ => { };

        public override void update()
        {
            _frame++;
            if (_frame == 100)
                mark("empty");
            if (_frame < 120)
                return;
            // Frame 400, for example, gives f = 280, so lang = 1 and step = 40.
            int f = _frame - 120;
            int lang = f / kFramesPerLanguage;
            int step = f % kFramesPerLanguage;
            if (lang >= Language.Codes.Count)
                return;
            if (step == 0)
            {
                // Read before the switch to the second language, so the figure covers the screens
                // of the first one only.
                if (lang == 1)
                    mark("side screens in English");
                LanguageSelection.Choose(gm, Language.Codes[lang]);
            }
            string[] scenes = [SettingsScene.kName, RulesScene.kName, CreditsScene.kName, MoreScene.kName];
            // Each of the four screens gets 60 frames. A kFramesPerLanguage above 240 would let
            // step / 60 run past the end of the array.
            if (step % 60 == 0)
                world.scenes.loadScene(scenes[step / 60]);
            // Settings was requested at step 0, so the flags open 20 frames into its turn; nothing
            // happens if the scene or its flags are missing.
            if (step == 20)
                SettingsScene.Current?.flags?.open();
            if (lang == Language.Codes.Count - 1 && step == kFramesPerLanguage - 1)
                mark("side screens in all nine languages");
        }
    }

    /// <summary>
    /// The second collection picks up objects that were only released once their finalizers had
    /// run, so the reading holds as little garbage as possible.
    /// </summary>
    private static (double priv, double managed) memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (Trevanto.Bench.ProcessMemory.Read().privateMb, GC.GetTotalMemory(true) / 1048576.0);
    }
}
