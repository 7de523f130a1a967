/*
 * Sets up the settings, rules, credits and more screens in a world of their own and lets tests tap
 * through them. The constructor prepares language, stores and link recorder before it registers
 * the scenes and loads the wanted one. Tests then tap or load, each followed by two frames, and
 * read the current scene's name or the recorded links. Several of the things it touches are
 * static, so disposing must put them back, or the next test in the process would inherit them.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Game.Screens;
using Trevanto.Testing;

namespace Trevanto.Game.Tests;

/// <summary>
/// The side screens on the headless host: a fresh settings store, the device language given, the
/// links caught instead of opened, and the process-wide language and hooks put back afterwards.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    public const string kEmptyScene = "Empty";

    private readonly bool _ownsFolder;

    public ScreenFixture(string? scene = null, string systemLocale = "en-US", string? dataFolder = null, Action<PlainPreferenceStore>? prepare = null,
        int width = 1280, int height = 960)
    {
        _ownsFolder = dataFolder is null;
        folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "trevanto-screen-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var logger = LoggedErrors.begin();
        world = new World(new WorldOptions { logger = logger, screenWidth = width, screenHeight = height });
        // Set before the game manager and the scenes exist, so whatever asks for the device
        // language from here on gets the given one.
        Language.systemLocale = () => systemLocale;
        host = new HeadlessHost(world, 1f / 60f);
        settings = new PlainPreferenceStore(Path.Combine(folder, "settings.json"), logger);
        // Runs before the game manager is created, so the manager finds the prepared settings from
        // the start.
        prepare?.Invoke(settings);
        var saves = new PlainPreferenceStore(Path.Combine(folder, "prefs.json"), logger);
        gm = GameManager.Create(world, settings, saves);
        LinkOpener.Current = links;
        world.scenes.register(kEmptyScene, _ => { });
        // The main screen and the game modes are registered as empty scenes: navigation to them
        // can be checked by name without building a game.
        world.scenes.register(ScreenNavigation.kMain, _ => { });
        foreach (var mode in RulesScene.ModeScenes)
            world.scenes.register(mode, _ => { });
        SettingsScene.Register(world);
        RulesScene.Register(world);
        CreditsScene.Register(world);
        MoreScene.Register(world);
        // Without a scene name nothing is loaded, and the test chooses its moment with load.
        if (scene is not null)
            host.loadScene(scene);
        host.step(2);
    }

    public string folder { get; }
    public World world { get; }
    public HeadlessHost host { get; }
    public GameManager gm { get; }
    public PlainPreferenceStore settings { get; }
    public LinkRecorder links { get; } = new();
    public IReadOnlyList<string> errors => world.logger.errors;

    /// <summary>The test means to cause an error containing the text; the test fails if none comes.</summary>
    public void expectError(string fragment) => world.logger.expectError(fragment);

    /// <summary>Errors containing the text may come; no others may.</summary>
    public void allowError(string fragment) => world.logger.allowError(fragment);
    public string scene => world.scenes.currentScene;

    public void tap(GameObject go) => tap(go.transform.position);

    public void tap(Vector3 p)
    {
        host.tap(p);
        // Lets the tap take effect, including a change of scene, before the test looks at the
        // result.
        host.step(2);
    }

    public void load(string scene)
    {
        world.scenes.loadScene(scene);
        host.step(2);
    }

    public void closeAlert()
    {
        // Serves only dialogs with a single button, and waits until that button is enabled.
        Assert.True(host.runUntil(() => ModalAlert.Current?.singleButton?.isEnabled == true, 5f), "no dialog");
        ModalAlert.Current!.singleButton!.simulateClick();
        // Gives the dialog about 90 frames to close, so later taps reach the screen behind it.
        host.runFor(1.5f);
    }

    public void Dispose()
    {
        world.makeCurrent();
        world.scenes.loadSceneNow(kEmptyScene);
        foreach (var root in world.rootObjects.ToArray())
            GameObject.Destroy(root);
        host.step();
        // Locale and language go back to English together, so a test run in another language does
        // not change the texts of the next.
        Language.systemLocale = () => "en-US";
        Language.SwitchLanguage("en");
        LinkOpener.Current = new SystemLinkOpener();
        // The hooks are cleared because they may still refer to objects of this world.
        ScreenNavigation.loadScene = null;
        ScreenNavigation.back = null;
        SettingsScene.resetHintsHook = null;
        SettingsScene.clearAvatarCacheHook = null;
        LanguageSelection.userDataChanged = null;
        RulesScene.pendingNextScene = null;
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
        // Comes after the resets, so a failing check cannot keep them from being done.
        LoggedErrors.check(world.logger);
    }

    /// <summary>Takes the addresses instead of opening them; refuses them all when told to.</summary>
    public sealed class LinkRecorder : ILinkOpener
    {
        public List<string> opened { get; } = new();
        public bool refuse { get; set; }

        public void open(string address, Action<bool> done)
        {
            if (refuse)
            {
                // A refused address is not recorded, so the list holds only accepted ones. The
                // callback runs exactly once and before open returns.
                done(false);
                return;
            }
            opened.Add(address);
            done(true);
        }
    }
}
