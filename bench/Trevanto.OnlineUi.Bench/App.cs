using System.Diagnostics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Flow;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Online.Platform;

namespace Trevanto.OnlineUi.Bench;

/// <summary>
/// The whole app bound to a server on loopback, as the online UI tests run it: on the headless host, or in a window
/// (the host then runs the frames and <see cref="Script"/> drives the app from inside them). The real online table.
/// </summary>
public sealed class App : IDisposable
{
    private SynchronizationContext? _context;

    public App(Uri server, bool headless, int width = 1280, int height = 960)
    {
        this.server = server;
        folder = Path.Combine(Path.GetTempPath(), "trevanto-onlineui-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        world = new World(new WorldOptions { logger = new Logger { capacity = 1000 }, screenWidth = width, screenHeight = height });
        world.makeCurrent();
        if (headless)
        {
            host = new HeadlessHost(world, 1f / 60f);
            host.installSynchronizationContext();
            setUp();
        }
    }

    public Uri server { get; }
    public string folder { get; }
    public World world { get; }
    public HeadlessHost? host { get; }
    public GameManager gm { get; private set; } = null!;
    public PlainPreferenceStore settings { get; private set; } = null!;
    public OnlineManagerPlatform online { get; private set; } = null!;

    /// <summary>Stored values of a device account made beforehand (the app signs in with it).</summary>
    public IReadOnlyDictionary<string, string>? account { get; init; }

    /// <summary>Creates the managers and starts the shell (in a window: once its host is ready).</summary>
    public void setUp()
    {
        _context = SynchronizationContext.Current;
        var logger = world.logger;
        settings = new PlainPreferenceStore(Path.Combine(folder, "settings.json"), logger);
        var saves = new PlainPreferenceStore(Path.Combine(folder, "prefs.json"), logger);
        settings.setInt("askedForTutorial", 1);
        foreach (var (key, value) in account ?? new Dictionary<string, string>())
            settings.setString(key, value);
        settings.setString(OnlineManagerPlatform.kServerAddressKey, server.ToString());
        gm = GameManager.Create(world, settings, saves);
        gm.dataFolder = Path.Combine(folder, "data");
        MainScene.ResetRun();
        ClassicScene.Register(world);
        ShellScenes.Register(world);
        online = OnlineSession.Create(gm);
        online.call.deadline = TimeSpan.FromSeconds(10);
        OnlineSession.Attach(world, online);
        ShellScenes.Start(world);
    }

    /// <summary>Makes this app the one the thread runs (two apps share it).</summary>
    public void activate()
    {
        world.makeCurrent();
        SynchronizationContext.SetSynchronizationContext(_context);
        OnlineSession.Attach(world, online);
        // The transition manager's slot is shared by the worlds; a scene load of this world checks it.
        _ = TransitionManager.Existing;
    }

    public T screen<T>() where T : ShellScreen => (T)ShellScreen.Current!;

    public OnlineGameControl? control => world.findObjectsOfType<OnlineGameControl>().SingleOrDefault();

    public bool at(string scene) => world.scenes.currentScene == scene && !TransitionManager.Instance.isTransitioning;

    public IReadOnlyList<string> errors => world.logger.errors;

    /// <summary>Yields frames until the condition holds; throws after the time (real seconds).</summary>
    public static IEnumerable<object?> Wait(Func<bool> condition, float seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException(what);
            yield return null;
        }
    }

    /// <summary>Runs a script on the headless host, one frame per step.</summary>
    public void run(IEnumerable<object?> script)
    {
        foreach (var _ in script)
        {
            host!.step();
            Thread.Sleep(1);
        }
    }

    /// <summary>From the main menu through the mode choice (and the online character the first time) into the lobby.</summary>
    public IEnumerable<object?> signInToLobby(string name)
    {
        foreach (var f in Wait(() => at(ShellScenes.kMain), 20f, "no main menu"))
            yield return f;
        gm.lastSelectedSingleGuest = new Model.TrGuest(Model.PlayerType.Human, Model.PlayerSkill.Medium, Model.CountryType.Italy, Model.GenderType.Female, name) { isExplicitName = true };
        settings.setInt(OnlineScenes.kSuppressRulesKey, 1);
        screen<MainScene>().startGames();
        foreach (var f in Wait(() => at(ShellScenes.kGameSelection), 15f, "no mode choice"))
            yield return f;
        screen<GameSelectionScene>().onOnlineGame();
        foreach (var f in Wait(() => at(ShellScenes.kPlayerSelection) || at(ShellScenes.kOnlineSelection), 15f, "no sign-in"))
            yield return f;
        if (world.scenes.currentScene == ShellScenes.kPlayerSelection)
            screen<PlayerSelectionScene>().onStartGame();
        foreach (var f in Wait(() => at(ShellScenes.kOnlineSelection) && online.isMultiplayerAuthenticated, 15f, "no lobby"))
            yield return f;
        foreach (var f in lobbyLoaded(0))
            yield return f;
    }

    public IEnumerable<object?> lobbyLoaded(int after) =>
        Wait(() => ShellScreen.Current is OnlineSelectionScene l && l.listsBuilt > after && !l.loadingMatches && !l.loadingInvitations, 30f, "lobby did not load");

    public void Dispose()
    {
        activate();
        OnlineSession.Detach();
        // Nobody runs this app's frames any more: its awaits go to the thread pool.
        SynchronizationContext.SetSynchronizationContext(null);
        Task.Run(async () => await online.DisposeAsync()).Wait(5000);
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Runs a script inside a window host's frames: one step of it per frame.</summary>
public sealed class Script : Component
{
    public IEnumerator<object?>? steps;

    /// <summary>Set when the script ends (or fails); the window then closes.</summary>
    public Exception? failure;
    public bool done;
    public Action? finished;

    public override void update()
    {
        if (done || steps is null)
            return;
        try
        {
            if (!steps.MoveNext())
                done = true;
        }
        catch (Exception e)
        {
            failure = e;
            done = true;
        }
        if (done)
            finished?.Invoke();
    }
}
