using System.Diagnostics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Logging;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Engine.Storage;
using Trevanto.Formats.Online;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Online.Tests;
using Trevanto.Testing;

namespace Trevanto.OnlineUi.Tests;

/// <summary>
/// The whole app on the headless host, its online manager bound to a server on loopback; "OnlineGame" is a
/// stand-in scene that records the match it was opened with.
/// </summary>
public sealed class OnlineAppFixture : IDisposable
{
    public static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    private readonly SynchronizationContext? _previous;
    private readonly SynchronizationContext _context;
    private readonly Action<TurnBasedGameState, SceneInfo> _openGame;

    public OnlineAppFixture(Uri server, bool render = false, int width = 1280, int height = 960, bool realGame = false)
    {
        folder = Path.Combine(Path.GetTempPath(), "trevanto-onlineui-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var logger = LoggedErrors.begin();
        world = new World(new WorldOptions { logger = logger, screenWidth = width, screenHeight = height });
        host = new HeadlessHost(world, 1f / 60f);
        _previous = host.installSynchronizationContext();
        _context = SynchronizationContext.Current!;
        if (render)
            OffscreenRenderer.Shared.attach(world);
        settings = new PlainPreferenceStore(Path.Combine(folder, "settings.json"), logger);
        saves = new PlainPreferenceStore(Path.Combine(folder, "prefs.json"), logger);
        settings.setInt("askedForTutorial", 1);
        settings.setString(OnlineManagerPlatform.kServerAddressKey, server.ToString());
        gm = GameManager.Create(world, settings, saves);
        gm.dataFolder = Path.Combine(folder, "data");
        MainScene.ResetRun();
        ClassicScene.Register(world);
        ShellScenes.Register(world);
        if (!realGame)
            world.scenes.register(OnlineSession.kOnlineGameScene, _ => { });
        online = OnlineSession.Create(gm);
        online.call.deadline = TimeSpan.FromSeconds(3);
        OnlineSession.Attach(world, online);
        _openGame = (state, si) =>
        {
            opened.Add(state);
            si.turnBasedGameState ??= state;
            TransitionManager.Instance.loadScene(OnlineSession.kOnlineGameScene, 0.2f, si);
        };
        OnlineSession.openGame = _openGame;
        ShellScenes.Start(world);
        waitFor(ShellScenes.kMain);
    }

    public string folder { get; }
    public World world { get; }
    public HeadlessHost host { get; }
    public GameManager gm { get; }
    public PlainPreferenceStore settings { get; }
    public PlainPreferenceStore saves { get; }
    public OnlineManagerPlatform online { get; }
    public List<TurnBasedGameState> opened { get; } = new();

    /// <summary>Makes this app the one the thread runs (a second app in the same test was run before).</summary>
    public void activate()
    {
        // These four belong together: with one left out, frames of this app would run against the
        // world, context, session or game opener of the other.
        world.makeCurrent();
        SynchronizationContext.SetSynchronizationContext(_context);
        OnlineSession.Attach(world, online);
        OnlineSession.openGame = _openGame;
    }

    /// <summary>
    /// Throws an InvalidCastException when another kind of screen is showing, so wait for the scene
    /// first.
    /// </summary>
    public T screen<T>() where T : ShellScreen => (T)ShellScreen.Current!;

    /// <summary>
    /// Runs frames until the condition holds, giving up only once the given seconds have passed both in real time (the
    /// server's answers come meanwhile) and in play (a loaded machine runs fewer frames a second).
    /// </summary>
    public bool until(Func<bool> condition, float seconds = 15f)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int frames = (int)MathF.Ceiling(seconds / host.frameSeconds);
        for (int i = 0; i < frames || sw.Elapsed.TotalSeconds < seconds; i++)
        {
            if (condition())
                return true;
            host.step();
        }
        return condition();
    }

    /// <summary>
    /// Whether something happens within <paramref name="gameSeconds"/> of play, and then while a write of this app
    /// is still under way (real time, at most 5 s): a check that a thing does not happen.
    /// </summary>
    public bool happens(Func<bool> condition, float gameSeconds = 45f)
    {
        if (host.runUntil(condition, gameSeconds))
            return true;
        return until(() => condition() || online.pendingMatchUpdates.Count == 0, 5f) && condition();
    }

    /// <summary>Awaits work of the app's main thread while its frames run.</summary>
    public T run<T>(Task<T> task)
    {
        // Blocking on the task would stop the very frames that run its continuations. Once it is
        // complete, GetResult returns at once or throws the task's own exception.
        Assert.True(until(() => task.IsCompleted), "no answer");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Waits for the transition to end as well as for the scene name. The message is built after
    /// the wait, so it names the scene actually reached.
    /// </summary>
    public void waitFor(string scene, float seconds = 15f) =>
        Assert.True(until(() => world.scenes.currentScene == scene && !TransitionManager.Instance.isTransitioning, seconds),
            $"expected {scene}, at {world.scenes.currentScene}");

    public void answer()
    {
        Assert.True(until(() => ModalAlert.Current is { } a && (a.button1?.isEnabled == true || a.singleButton?.isEnabled == true), 8f), "no question");
        var a = ModalAlert.Current!;
        (a.singleButton is { } s && s.gameObject.activeSelf ? s : a.button1!).simulateClick();
        // The result is not asserted: an alert that follows the first may already be current when
        // this returns.
        until(() => ModalAlert.Current is null, 3f);
        host.step(2);
    }

    public void answerNo()
    {
        Assert.True(until(() => ModalAlert.Current is { } a && a.button2?.isEnabled == true, 8f), "no question");
        ModalAlert.Current!.button2!.simulateClick();
        until(() => ModalAlert.Current is null, 3f);
        host.step(2);
    }

    /// <summary>
    /// Skips inactive objects and those kept across loads, so a button of the current scene is
    /// found; First throws if there is none.
    /// </summary>
    public JumpButton button(string name) =>
        world.allObjects.Where(o => o.name == name && !o.keptAcrossLoads && o.activeInHierarchy).Select(o => o.getComponent<JumpButton>()).OfType<JumpButton>().First();

    public void click(string name)
    {
        var b = button(name);
        Assert.True(b.isEnabled, name + " is disabled");
        b.simulateClick();
        host.step();
    }

    public void shot(string name)
    {
        host.runFor(0.3f);
        Directory.CreateDirectory(Shots);
        // Written aside and moved in place: another run of the same build may be writing the same picture.
        string aside = Path.Combine(Shots, "." + Guid.NewGuid().ToString("N") + "-" + name);
        OffscreenRenderer.Shared.renderToPng(world, aside, world.screenWidth, world.screenHeight);
        File.Move(aside, Path.Combine(Shots, name), overwrite: true);
    }

    /// <summary>Pixels of a screenshot inside a text's bounds that stand out from the bounds' first pixel (its background).</summary>
    public int ink(SkiaSharp.SKBitmap png, Trevanto.Engine.Rendering.TextMesh text)
    {
        // Two opposite corners are projected and sorted by min and max, so the direction of the
        // screen's y axis does not matter.
        var b = text.bounds;
        var a = host.worldToScreen(new System.Numerics.Vector3(b.xMin, b.yMax, 0));
        var c = host.worldToScreen(new System.Numerics.Vector3(b.xMax, b.yMin, 0));
        int x0 = (int)MathF.Min(a.X, c.X), x1 = (int)MathF.Max(a.X, c.X), y0 = (int)MathF.Min(a.Y, c.Y), y1 = (int)MathF.Max(a.Y, c.Y);
        // The background is sampled two pixels up and left of the box, clamped to the image.
        var bg = png.GetPixel(Math.Max(0, x0 - 2), Math.Max(0, y0 - 2));
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(png.Width, x1); x++)
            {
                var p = png.GetPixel(x, y);
                // Sums the differences of the three channels: from (20,20,20), a pixel (60,60,60)
                // differs by 120 and is not counted, (61,60,60) is.
                if (Math.Abs(p.Red - bg.Red) + Math.Abs(p.Green - bg.Green) + Math.Abs(p.Blue - bg.Blue) > 120)
                    n++;
            }
        return n;
    }

    /// <summary>Signs in through the mode choice and chooses the online character, ending in the lobby.</summary>
    public void signInToLobby(string name)
    {
        gm.lastSelectedSingleGuest = new Model.TrGuest(Model.PlayerType.Human, Model.PlayerSkill.Medium, Model.CountryType.Italy, Model.GenderType.Female, name) { isExplicitName = true };
        settings.setInt(OnlineScenes.kSuppressRulesKey, 1);
        screen<MainScene>().startGames();
        waitFor(ShellScenes.kGameSelection);
        screen<GameSelectionScene>().onOnlineGame();
        // The first time the online character is chosen (here the last one-player guest stands in for it).
        Assert.True(until(() => !TransitionManager.Instance.isTransitioning && world.scenes.currentScene is ShellScenes.kPlayerSelection or ShellScenes.kOnlineSelection));
        if (world.scenes.currentScene == ShellScenes.kPlayerSelection)
        {
            Assert.True(screen<PlayerSelectionScene>().info.onlineGuestSelection);
            screen<PlayerSelectionScene>().onStartGame();
        }
        waitFor(ShellScenes.kOnlineSelection);
        Assert.True(online.isMultiplayerAuthenticated);
        lobbyLoaded();
    }

    /// <summary>A new match inviting <paramref name="invited"/> (one free seat), opened on this app's table.</summary>
    public (TBGS_MatchFB match, Game.Flow.OnlineGameControl control) openInvitation(Trevanto.Online.Tests.Device invited, string name)
    {
        var match = online.matches.CreateInvitationMatch([(invited.online.uid!, name)], 1);
        online.matches.cache.add(match);
        Assert.True(run(OnlineSession.playMatch(match)));
        waitFor(OnlineSession.kOnlineGameScene);
        return (match, world.findObjectsOfType<Game.Flow.OnlineGameControl>().Single());
    }

    /// <summary>
    /// Pass the current listsBuilt to wait for a rebuild: with after 2, the lobby counts as loaded
    /// from the third build on. The default 0 accepts the first.
    /// </summary>
    public OnlineSelectionScene lobbyLoaded(int after = 0)
    {
        Assert.True(until(() => ShellScreen.Current is OnlineSelectionScene l && l.listsBuilt > after && !l.loadingMatches && !l.loadingInvitations), "lobby did not load");
        return screen<OnlineSelectionScene>();
    }

    public IReadOnlyList<string> errors => world.logger.errors;

    /// <summary>The test means to cause an error containing the text; the test fails if none comes.</summary>
    public void expectError(string fragment) => world.logger.expectError(fragment);

    /// <summary>Errors containing the text may come; no others may.</summary>
    public void allowError(string fragment) => world.logger.allowError(fragment);

    public void Dispose()
    {
        world.makeCurrent();
        OnlineSession.Detach(world);
        // The manager's continuations come back on this app's main thread: run frames while it stops.
        SynchronizationContext.SetSynchronizationContext(_context);
        var stopped = online.DisposeAsync().AsTask();
        Assert.True(until(() => stopped.IsCompleted, 5f), "the online manager did not stop");
        world.scenes.register("Empty", _ => { });
        world.scenes.loadSceneNow("Empty");
        foreach (var root in world.rootObjects.ToArray())
            GameObject.Destroy(root);
        host.step();
        SynchronizationContext.SetSynchronizationContext(_previous);
        // Checked before the folder goes: work the app left running (a parade still settling its end) may write its
        // settings meanwhile, and a write into a folder being deleted fails through no fault of the app.
        try
        {
            LoggedErrors.check(world.logger);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>
/// The set-up most online tests share: a server on loopback, this app signed in to its lobby (as Anna), and a
/// second player (Berta) on a device of her own. Stops them in reverse order.
/// </summary>
public sealed class SignedInPair : IDisposable
{
    private readonly Stopper _stopServer;
    private readonly Stopper _stopOther;

    public SignedInPair(bool render = false, bool realGame = false)
    {
        server = Task.Run(() => LoopbackServer.StartAsync()).GetAwaiter().GetResult();
        _stopServer = new Stopper(server);
        try
        {
            app = new OnlineAppFixture(server.address, render: render, realGame: realGame);
            other = Task.Run(() => Device.SignedInAsync(server.address, "Berta")).GetAwaiter().GetResult();
            _stopOther = new Stopper(other);
            app.signInToLobby("Anna");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public LoopbackServer server { get; }
    public OnlineAppFixture app { get; } = null!;
    public Device other { get; } = null!;

    public void Deconstruct(out LoopbackServer server, out OnlineAppFixture app, out Device other) =>
        (server, app, other) = (this.server, this.app, this.other);

    public void Dispose()
    {
        _stopOther?.Dispose();
        app?.Dispose();
        _stopServer.Dispose();
    }
}
