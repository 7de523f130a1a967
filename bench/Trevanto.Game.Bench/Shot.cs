/*
 * Renders PNG pictures of a headless game at chosen frame numbers. Run plays a single game through
 * the targets in ascending order and draws only at those, so one pass serves them all.
 */
using Trevanto.Engine.Hosting;
using Trevanto.Engine.MonoGame.Hosting;

namespace Trevanto.Game.Bench;

/// <summary>Screenshots of a headless game at given frames (to compare renderers pixel by pixel).</summary>
public static class Shot
{
    public static int Run(string folder, int[] frames, Trevanto.Model.Flow.GameMode mode)
    {
        using var game = new BenchGame(mode: mode);
        var host = new HeadlessHost(game.world, 1f / 60f);
        game.world.setScreenSize(1280, 960);
        OffscreenRenderer.Shared.attach(game.world);
        game.start(1f);
        Directory.CreateDirectory(folder);
        int f = 0;
        foreach (var target in frames.Order())
        {
            // f carries on across targets: 60 and 300 step 60 frames, then 240 more. Target 0 is
            // drawn before any step.
            for (; f < target; f++)
            {
                host.step();
                game.confirmEnd();
            }
            OffscreenRenderer.Shared.renderToPng(game.world, Path.Combine(folder, $"f{target}.png"), 1280, 960);
        }
        return 0;
    }
}
