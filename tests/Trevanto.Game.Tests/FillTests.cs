using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.MonoGame.Rendering;
using Trevanto.Game.App;
using Trevanto.Game.Shell;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Tests;

/// <summary>
/// What a window's frames cost the rasteriser, from the renderer's own counts: the unchanging back of a
/// screen is drawn once and copied, and the picture stays the one drawn from scratch.
/// </summary>
public class FillTests
{
    /// <summary>
    /// Draws <paramref name="count"/> frames, one after each <paramref name="step"/>; every <paramref name="every"/>-th
    /// the kept picture must equal a fresh one (a stale cached back or a stale partial present shows here).
    /// </summary>
    private static List<FrameCounts> drawComparingNowAndThen(OffscreenFrames frames, Action step, int count, int every)
    {
        var counts = new List<FrameCounts>();
        var mismatches = new List<string>();
        for (int i = 1; i <= count; i++)
        {
            step();
            counts.Add(frames.draw());
            if (i % every == 0)
            {
                var kept = frames.pixels();
                var fresh = frames.freshPixels();
                var differ = kept.Where((p, k) => p != fresh[k]).Count();
                if (differ > 0)
                    mismatches.Add($"frame {i}: {differ} pixels");
            }
        }
        Assert.Empty(mismatches);
        return counts;
    }
    [Theory]
    [InlineData(GameMode.Classic, 4)]
    [InlineData(GameMode.Time, 1)] // the bar's blinking signs are drawn over the kept picture
    public void GameFramesCoverLittleMoreThanTheWindowAndLookAsIfDrawnFromScratch(GameMode mode, int seatCount)
    {
        var seats = Enumerable.Range(0, seatCount).Select(_ => new SeatSetup(PlayerType.Robot, PlayerSkill.High)).ToList();
        using var f = new SceneFixture(seats, seed: 5, moveSpeed: 1f, mode: mode);
        using var frames = OffscreenRenderer.Shared.frames(f.world, 1280, 960);
        var counts = drawComparingNowAndThen(frames, () => f.host.step(1), 1500, 250);
        // The first frame has no frame before it to tell what stands still.
        var steady = counts.Skip(1).Where(c => !c.backRedrawn).ToList();
        Assert.True(steady.Max(c => c.fill) <= 1.3, $"fill up to {steady.Max(c => c.fill):F2}: " + string.Join(", ", counts.Select((c, i) => (c, i)).Where(x => x.c.fill > 1.3).Select(x => $"#{x.i} {x.c}")));
        Assert.True(steady.Count(c => c.cachedItems > 0) >= steady.Count * 0.95, "frames drawn without the cached back");
        // The floor, tables and bar are drawn again only when they change, not every few frames.
        Assert.InRange(counts.Count(c => c.backRedrawn), 1, 15);
        Assert.True(counts.Average(c => c.quads) > 50, "the board is drawn");
        // The table agrees with the model once the step in flight has ended (the time game's clock never rests).
        if (mode == GameMode.Classic)
        {
            f.waitIdle();
            f.assertConsistent();
        }
    }

    [Fact]
    public void MainMenuWithAWalkingGuestRedrawsOnlyTheGuestAndWhatLiesInFront()
    {
        using var f = new ShellFixture(render: true);
        var menu = f.screen<MainScene>();
        menu.finishEntrance();
        f.host.runFor(1f);
        using var frames = OffscreenRenderer.Shared.frames(f.world, 1280, 960);
        for (int i = 0; i < 40; i++)
        {
            f.host.step(1);
            frames.draw();
        }
        menu.walkCharacter();
        var counts = new List<FrameCounts>();
        var met = new List<int>();
        for (int i = 1; i <= 240; i++)
        {
            f.host.step(4); // the menu's own pace while only the guests move
            counts.Add(frames.draw());
            // The guest walks in front of the buttons but never meets them: behind them it looks the same.
            if (i % 20 == 0 && menu.charactersOnStage.Count > 0)
            {
                var guest = menu.charactersOnStage[0].getComponent<SpriteRenderer>()!;
                var inFront = frames.freshPixels();
                var order = guest.sortingOrder;
                guest.sortingOrder = 2;
                var behind = frames.freshPixels();
                guest.sortingOrder = order;
                if (!inFront.AsSpan().SequenceEqual(behind))
                    met.Add(i);
            }
        }
        Assert.Empty(met);
        Assert.NotEmpty(menu.charactersOnStage);
        Assert.All(counts, c => Assert.False(c.backRedrawn));
        Assert.All(counts, c => Assert.True(c.cachedItems > 0 && c.fill <= 1.2, $"fill {c.fill:F2} with {c.cachedItems} items cached"));
        Assert.True(counts.Max(c => c.quads) <= 4, $"{counts.Max(c => c.quads)} quads");
    }

    [Fact]
    public void OverTheLastFrameTheMenuDrawsOnlyTheWalkersRectangleAndLooksTheSame()
    {
        using var f = new ShellFixture(render: true);
        var menu = f.screen<MainScene>();
        menu.finishEntrance();
        f.host.runFor(1f);
        using var frames = OffscreenRenderer.Shared.frames(f.world, 1280, 960);
        frames.overLastFrame = true;
        for (int i = 0; i < 40; i++)
        {
            f.host.step(1);
            frames.draw();
        }
        menu.walkCharacter();
        var counts = drawComparingNowAndThen(frames, () => f.host.step(4), 120, 20);
        Assert.NotEmpty(menu.charactersOnStage);
        Assert.All(counts, c => Assert.NotNull(c.partial));
        // The guests' strip (one rectangle around all of them), not the window; something drawn while they walk.
        Assert.All(counts, c => Assert.True(c.partial!.Value.Width * c.partial.Value.Height <= 0.25 * 1280 * 960, $"{c.partial}"));
        Assert.Contains(counts, c => c.partial!.Value.Width > 0);
        var guest = menu.charactersOnStage[0].getComponent<SpriteRenderer>()!;
        // A change in the back (another colour of the largest picture) draws the whole frame, and then the same again.
        var back = f.world.findObjectsOfType<SpriteRenderer>().Where(s => s != guest && s.enabled).OrderByDescending(s => s.bounds.width * s.bounds.height).First();
        back.color = new Trevanto.Engine.Maths.Color(0.9f, 0.9f, 0.9f, 1f);
        f.host.step(1);
        var changed = frames.draw();
        Assert.Null(changed.partial);
        Assert.Equal(frames.freshPixels(), frames.pixels());
    }
}
