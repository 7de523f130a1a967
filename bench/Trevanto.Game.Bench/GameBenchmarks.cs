/*
 * Measures the time and allocations of one computer-played game per invocation; setup starts the
 * world once, so successive invocations play on in that same world.
 */
using BenchmarkDotNet.Attributes;
using Trevanto.Engine.Hosting;

namespace Trevanto.Game.Bench;

/// <summary>One whole four-seat computer game in the headless scene, animations included.</summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    private BenchGame? _game;
    private HeadlessHost? _host;

    [GlobalSetup]
    public void setup()
    {
        _game = new BenchGame();
        _host = new HeadlessHost(_game.world, 1f / 30f);
        _game.start(0.4f);
    }

    [Benchmark]
    public void WholeGame() => _game!.playGames(_host!, 1);

    [GlobalCleanup]
    public void cleanup() => _game?.Dispose();
}
