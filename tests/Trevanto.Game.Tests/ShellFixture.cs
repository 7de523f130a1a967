/*
 * Builds a complete game on a headless host for a test and gives it hands: it clicks, types,
 * presses keys, resizes and answers dialogs, running frames so the effects arrive. The constructor
 * opens the two preference stores, creates the game manager, registers the scenes and returns once
 * the main menu has settled. Helpers that wait assert on a time limit, so a road that stalls fails
 * with the scene it got stuck in. Dispose empties the world, removes a folder made here and checks
 * the logged errors last.
 */
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Input;
using Trevanto.Engine.Logging;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Engine.Storage;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Shell;
using Trevanto.Testing;

namespace Trevanto.Game.Tests;

/// <summary>The whole app on the headless host: fresh stores (or a given folder for a restart), the main menu first.</summary>
public sealed class ShellFixture : IDisposable
{
    /// <summary>
    /// True only when the caller passed no folder. Dispose deletes the folder just in that case, so
    /// a restart test can open a second fixture on the same files.
    /// </summary>
    private readonly bool _ownsFolder;

    public ShellFixture(string? dataFolder = null, int width = 1280, int height = 960, bool render = false, bool askTutorial = false)
    {
        _ownsFolder = dataFolder is null;
        folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "trevanto-shell-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var logger = LoggedErrors.begin();
        world = new World(new WorldOptions { logger = logger, screenWidth = width, screenHeight = height });
        host = new HeadlessHost(world, 1f / 60f);
        if (render)
            OffscreenRenderer.Shared.attach(world);
        // The file names are fixed, so a later fixture on the same folder reads what an earlier
        // one saved.
        settings = new PlainPreferenceStore(Path.Combine(folder, "settings.json"), logger);
        saves = new PlainPreferenceStore(Path.Combine(folder, "prefs.json"), logger);
        // The tutorial question of the first "play" is asked only where a test wants it.
        if (!askTutorial)
            settings.setInt("askedForTutorial", 1);
        gm = GameManager.Create(world, settings, saves);
        gm.newGameSeed = () => 3;
        gm.moveSpeed = 0.4f;
        gm.dataFolder = Path.Combine(folder, "data");
        gm.desktop = share;
        gm.onQuit = () => quits++;
        // Whether the menu entrance has played is kept per run, not per world; without this reset
        // a later test in the same process could find the menu already in place.
        MainScene.ResetRun();
        ClassicScene.Register(world);
        ShellScenes.Register(world);
        ShellScenes.Start(world);
        waitFor(ShellScenes.kMain);
    }

    public string folder { get; }
    public World world { get; }
    public HeadlessHost host { get; }
    public GameManager gm { get; }
    public PlainPreferenceStore settings { get; }
    public PlainPreferenceStore saves { get; }
    public NoDesktopShare share { get; } = new();
    public int quits { get; private set; }

    public TransitionManager transitions => TransitionManager.Instance;

    /// <summary>
    /// The cast throws when a different screen is showing. A scene change or resize builds a new
    /// screen, so fetch it again afterwards instead of keeping the old reference.
    /// </summary>
    public T screen<T>() where T : ShellScreen => (T)ShellScreen.Current!;

    /// <summary>Runs until the scene is shown and its transition has ended.</summary>
    public void waitFor(string scene, float maxSeconds = 10f) =>
        Assert.True(host.runUntil(() => world.scenes.currentScene == scene && !transitions.isTransitioning, maxSeconds),
            $"expected {scene}, at {world.scenes.currentScene}");

    /// <summary>
    /// Waits in real time for work of another thread (the coach) that comes back through the main-thread queue,
    /// running a frame for each arrival and none while nothing comes.
    /// </summary>
    public bool untilAnswered(Func<bool> condition, float seconds = 60f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // The limit covers the whole call: with 60 seconds allowed and 45 gone, the next wait
            // gets at most 15.
            var left = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
            if (left <= TimeSpan.Zero)
                return false;
            world.mainThread.waitForWork(left);
            host.step();
        }
        return true;
    }

    /// <summary>Waits for a game scene, continuing through its rules screen when that comes first.</summary>
    public void waitForGame(string scene, float maxSeconds = 10f)
    {
        // Either scene ends this first wait. After the rules a second wait gets the full limit
        // again, so the default of 10 seconds can become 20.
        Assert.True(host.runUntil(() => (world.scenes.currentScene == scene || world.scenes.currentScene == ShellScenes.kRules) && !transitions.isTransitioning, maxSeconds),
            $"expected {scene} or its rules, at {world.scenes.currentScene}");
        if (world.scenes.currentScene == ShellScenes.kRules)
        {
            click(button("Continue"));
            waitFor(scene, maxSeconds);
        }
    }

    public void click(JumpButton b)
    {
        Assert.True(b.isEnabled && b.gameObject.activeInHierarchy, b.name + " is not usable");
        b.simulateClick();
        host.step();
    }

    /// <summary>
    /// Skips objects kept across loads, drops objects without a JumpButton, and throws when nothing
    /// is left. It may return an inactive button, which click then refuses.
    /// </summary>
    public JumpButton button(string name) =>
        world.allObjects.Where(o => o.name == name && !o.keptAcrossLoads).Select(o => o.getComponent<JumpButton>()).OfType<JumpButton>().First();

    public void answer(bool yes)
    {
        Assert.True(host.runUntil(() => ModalAlert.Current is { } a && (a.button1?.isEnabled == true || a.singleButton?.isEnabled == true), 5f), "no question");
        // A visible single button is pressed whatever the answer; otherwise yes presses button1
        // and no presses button2.
        var a = ModalAlert.Current!;
        (a.singleButton is { } s && s.gameObject.activeSelf ? s : yes ? a.button1! : a.button2!).simulateClick();
        host.runUntil(() => ModalAlert.Current is null, 3f);
        host.step(2);
    }

    public void press(Key key)
    {
        // Down and up are both set before the frame runs, so the input must register a press that
        // is already over.
        world.input.setKey(key, true);
        world.input.setKey(key, false);
        host.step();
        host.step();
    }

    public void type(string text)
    {
        world.input.typeText(text);
        host.step();
    }

    public void resize(int width, int height, string scene)
    {
        world.setScreenSize(width, height);
        host.step(2);
        // The scene name is the same before and after, so waitFor alone would be satisfied by the
        // old screen. Seeing the transition start proves that a reload happened.
        Assert.True(host.runUntil(() => transitions.isTransitioning, 2f), "no reload after the resize");
        waitFor(scene);
    }

    public void shot(string name)
    {
        host.runFor(0.2f);
        OffscreenRenderer.Shared.renderToPng(world, Path.Combine(ScreenshotTests.Folder, name), world.screenWidth, world.screenHeight);
    }

    public IReadOnlyList<string> errors => world.logger.errors;

    /// <summary>The test means to cause an error containing the text; the test fails if none comes.</summary>
    public void expectError(string fragment) => world.logger.expectError(fragment);

    /// <summary>Errors containing the text may come; no others may.</summary>
    public void allowError(string fragment) => world.logger.allowError(fragment);

    public void Dispose()
    {
        world.makeCurrent();
        world.scenes.register("Empty", _ => { });
        world.scenes.loadSceneNow("Empty");
        // Iterates over a copy, since destroying objects can change the list of roots.
        foreach (var root in world.rootObjects.ToArray())
            GameObject.Destroy(root);
        host.step();
        if (_ownsFolder)
        {
            // A file still in use leaves the folder behind instead of failing the test.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
        // Runs last so that errors logged during the teardown count too, and a failure here comes
        // after the folder is gone.
        LoggedErrors.check(world.logger);
    }
}
