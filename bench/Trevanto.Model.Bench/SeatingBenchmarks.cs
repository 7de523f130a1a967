using BenchmarkDotNet.Attributes;

namespace Trevanto.Model.Bench;

[MemoryDiagnoser]
[ShortRunJob]
public class SeatingBenchmarks
{
    private const int kCalls = 6 * 24;

    private BenchBoard _busy = null!;
    private BenchBoard _opening = null!;
    private readonly List<HelpData> _candidates = new(256);

    [GlobalSetup]
    public void Setup()
    {
        _busy = new BenchBoard(seed: 11, targetSeated: 26);
        _opening = new BenchBoard(seed: 11, targetSeated: 0);
        Console.WriteLine($"// busy board: {_busy.seatedGuests} guests seated; opening board: {_opening.seatedGuests}");
    }

    /// <summary>One checkPlacing call on a busy board (every supply guest against every chair, divided out).</summary>
    [Benchmark(OperationsPerInvoke = kCalls)]
    public int CheckPlacingBusyBoard() => checkAll(_busy);

    /// <summary>One checkPlacing call on the opening board, where every fitting chair runs the second-guest test.</summary>
    [Benchmark(OperationsPerInvoke = kCalls)]
    public int CheckPlacingOpeningBoard() => checkAll(_opening);

    /// <summary>The full help scan: six guests against all 24 chairs, scoring and sorting the candidates.</summary>
    [Benchmark]
    public HelpResult HelpScanBusyBoard() => _busy.board.chooseHelp(_busy.player, _busy.supply, _candidates);

    [Benchmark]
    public HelpResult HelpScanOpeningBoard() => _opening.board.chooseHelp(_opening.player, _opening.supply, _candidates);

    [Benchmark]
    public bool GuestsCanBePlayedBusyBoard() => _busy.board.guestsCanBePlayed(_busy.supply, _busy.player);

    /// <summary>No placement allowed: the full scan of six guests against 24 chairs.</summary>
    [Benchmark]
    public bool GuestsCanBePlayedFullScan()
    {
        IGameRules rules = _busy.board.rules;
        _busy.board.rules = _busy.denyAll;
        bool result = _busy.board.guestsCanBePlayed(_busy.supply, _busy.player);
        _busy.board.rules = rules;
        return result;
    }

    private static int checkAll(BenchBoard b)
    {
        int sum = 0;
        List<Character> supply = b.supply;
        for (int g = 0; g < supply.Count; g++)
        {
            for (int c = 0; c < 24; c++)
                sum += (int)b.board.checkPlacingAtChair(supply[g], c, null, supply).eval;
        }
        return sum;
    }
}
