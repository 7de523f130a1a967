/*
 * Times the computer's first-card choice and its list of scored moves on boards that Setup
 * collects for the current minSeated; both benchmarks step through that shared list with one
 * counter, so successive calls meet different positions.
 */
using BenchmarkDotNet.Attributes;
using Trevanto.Model.Computer;

namespace Trevanto.Model.Flow.Bench;

/// <summary>The computer's first-card decision (the full one- and two-card look-ahead) on busy boards.</summary>
[MemoryDiagnoser]
public class DecisionBenchmarks
{
    private List<(ClassicGame game, ComputerMoveChoice choice)> _positions = new();
    /// <summary>
    /// Keeps rising across calls; the modulo wraps it, so with 32 positions a value of 33 picks
    /// index 1.
    /// </summary>
    private int _next;

    [Params(12, 16)]
    public int minSeated { get; set; }

    [GlobalSetup]
    public void Setup() => _positions = BusyBoards.Collect(32, minSeated);

    [Benchmark]
    public Move? FirstCardDecision()
    {
        (ClassicGame _, ComputerMoveChoice choice) = _positions[_next++ % _positions.Count];
        return choice.checkForComputerMove();
    }

    [Benchmark]
    public int CandidateList()
    {
        (ClassicGame _, ComputerMoveChoice choice) = _positions[_next++ % _positions.Count];
        return choice.computeMoveScores().Count;
    }
}
