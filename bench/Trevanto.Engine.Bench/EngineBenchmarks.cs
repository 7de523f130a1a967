/*
 * Measures the CPU cost of world frames at a fixed step of 1/60 s. Each class builds its world
 * once in its setup, and the benchmark method then steps that same world again and again, so tween
 * state carries over between calls. The load stays even because the tweens loop and don't run out.
 */
using BenchmarkDotNet.Attributes;
using Trevanto.Engine.Assets;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;

namespace Trevanto.Engine.Bench;

/// <summary>One frame advancing 10,000 endless tweens (tween updates per second = 10,000 / time).</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { assets = new AssetPaths("/nonexistent") });
        for (var i = 0; i < 10_000; i++)
        {
            var go = new GameObject(_world, "t" + i);
            // Durations of 1 to 7 s keep the tweens from all turning round together.
            Tweens.moveX(go, 5f, 1f + i % 7).setEase(Ease.InOutSine).setLoopPingPong();
        }
    }

    [Benchmark]
    public void Step10000Tweens() => _world.step(1f / 60f);
}

/// <summary>CPU side of a sprite frame: world step (tweens) plus collecting and sorting the draw list.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private World _spriteWorld = null!;
    private readonly DrawList _list = new();

    [Params(200, 1000)]
    public int sprites;

    [GlobalSetup]
    public void Setup()
    {
        _spriteWorld = new World(new WorldOptions { assets = AssetPaths.Locate() });
        BenchScene.Build(_spriteWorld, sprites, 50);
        // Takes the first frame's work out of the timings.
        _spriteWorld.step(1f / 60f);
    }

    [Benchmark]
    public int StepAndCollectSprites()
    {
        _spriteWorld.step(1f / 60f);
        _spriteWorld.collectDrawList(_list);
        return _list.count;
    }
}
