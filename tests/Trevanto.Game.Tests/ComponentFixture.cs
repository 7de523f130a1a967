using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;
using Trevanto.Game.App;
using Trevanto.Game.Localization;
using Trevanto.Testing;

namespace Trevanto.Game.Tests;

/// <summary>
/// An empty screen with the long-lived manager, for components built on their own: fresh stores, a
/// local clock the test moves, the link opener replaced by one that records.
/// </summary>
public sealed class ComponentFixture : IDisposable
{
    public const string kScene = "Components";

    private readonly ILinkOpener _previousOpener;

    public ComponentFixture(int width = 1280, int height = 960, string language = "en")
    {
        folder = Path.Combine(Path.GetTempPath(), "trevanto-component-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var logger = LoggedErrors.begin();
        world = new World(new WorldOptions { logger = logger, screenWidth = width, screenHeight = height, timeProvider = time });
        host = new HeadlessHost(world, 1f / 60f);
        settings = new PlainPreferenceStore(Path.Combine(folder, "settings.json"), logger);
        gm = GameManager.Create(world, settings, new PlainPreferenceStore(Path.Combine(folder, "prefs.json"), logger));
        Language.SwitchLanguage(language);
        world.scenes.register(kScene, _ => { });
        host.loadScene(kScene);
        _previousOpener = LinkOpener.Current;
        LinkOpener.Current = links;
    }

    public string folder { get; }
    public World world { get; }
    public HeadlessHost host { get; }
    public GameManager gm { get; }
    public PlainPreferenceStore settings { get; }
    public ManualTime time { get; } = new();
    public RecordingOpener links { get; } = new();

    public IReadOnlyList<string> errors => world.logger.errors;

    /// <summary>The test means to cause an error containing the text; the test fails if none comes.</summary>
    public void expectError(string fragment) => world.logger.expectError(fragment);

    /// <summary>Errors containing the text may come; no others may.</summary>
    public void allowError(string fragment) => world.logger.allowError(fragment);

    public IReadOnlyList<string> warnings => world.logger.warnings;

    public void tap(Vector3 p) => host.tap(p);

    public void tap(Component c) => host.tap(c.transform.position);

    public void Dispose()
    {
        LinkOpener.Current = _previousOpener;
        Language.SwitchLanguage("en");
        world.makeCurrent();
        foreach (var root in world.rootObjects.ToArray())
            GameObject.Destroy(root);
        host.step();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        LoggedErrors.check(world.logger);
    }

    /// <summary>A clock that stands until the test moves it.</summary>
    public sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset now { get; set; } = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public void advance(TimeSpan span) => now += span;
    }

    /// <summary>Records what was to be opened and answers as told.</summary>
    public sealed class RecordingOpener : ILinkOpener
    {
        public List<string> opened { get; } = [];

        public bool succeeds { get; set; } = true;

        /// <summary>
        /// Answers before it returns, so a test sees the outcome without stepping the host.
        /// </summary>
        public void open(string target, Action<bool> done)
        {
            opened.Add(target);
            done(succeeds);
        }
    }
}
