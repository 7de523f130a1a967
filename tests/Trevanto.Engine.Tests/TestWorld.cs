using Trevanto.Engine.Assets;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Logging;
using Trevanto.Testing;

namespace Trevanto.Engine.Tests;

/// <summary>
/// Fresh worlds on a manual clock with an empty asset folder; when the test ends, it fails on any
/// error a world made here logged that the test did not announce (<see cref="expectError"/>).
/// </summary>
public abstract class TestWorld : IDisposable
{
    public static readonly string emptyAssets = Path.Combine(Path.GetTempPath(), "trevanto-engine-tests-no-assets");

    private readonly List<Logger> _loggers = [];

    protected HeadlessHost Host(int width = 1280, int height = 960, string? assets = null) =>
        new(new World(new WorldOptions { logger = testLogger(), screenWidth = width, screenHeight = height, assets = new AssetPaths(assets ?? emptyAssets) }), 0.1f);

    /// <summary>A logger in test mode, checked when the test ends.</summary>
    protected Logger testLogger()
    {
        var l = LoggedErrors.begin();
        _loggers.Add(l);
        return l;
    }

    /// <summary>The test means to cause an error containing the text in each world made here.</summary>
    protected void expectError(string fragment)
    {
        foreach (var l in _loggers.Distinct())
            l.expectError(fragment);
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        LoggedErrors.check([.. _loggers.Distinct()]);
    }
}
