/*
 * Builds the headless host that the engine tests drive by hand; each call makes a separate World,
 * and the fixed step of 0.1 s is what the tests' step counts are worked out from.
 */
using Trevanto.Engine.Assets;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;

namespace Trevanto.Engine.Tests;

/// <summary>A fresh world on a manual clock with an empty asset folder.</summary>
public static class TestWorld
{
    public static readonly string emptyAssets = Path.Combine(Path.GetTempPath(), "trevanto-engine-tests-no-assets");

    public static HeadlessHost Host(int width = 1280, int height = 960, string? assets = null)
    {
        var world = new World(new WorldOptions
        {
            screenWidth = width,
            screenHeight = height,
            assets = new AssetPaths(assets ?? emptyAssets),
        });
        return new HeadlessHost(world, 0.1f);
    }
}
