using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;
using Trevanto.Model.Computer;

namespace Trevanto.Model.Flow.Bench;

public static class Program
{
    // "--simulate N --seed S --seats High,Low" runs the simulation; "--decisions [rounds]" times first-card
    // decisions on busy boards and prints p50/p99; anything else goes to BenchmarkDotNet.
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--simulate")
            return GameSimulation.runFromArgs(args, Console.Out);
        if (args.Length > 0 && args[0] == "--decisions")
            return Decisions(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Decisions(int rounds)
    {
        foreach (int minSeated in new[] { 8, 12, 16 })
        {
            var positions = BusyBoards.Collect(200, minSeated);
            // Warm-up round, not measured.
            foreach ((ClassicGame _, ComputerMoveChoice choice) in positions)
                choice.checkForComputerMove();
            var times = new List<long>(positions.Count * rounds);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int r = 0; r < rounds; r++)
            {
                foreach ((ClassicGame _, ComputerMoveChoice choice) in positions)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    choice.checkForComputerMove();
                    times.Add(Stopwatch.GetTimestamp() - t0);
                }
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            times.Sort();
            double ms = 1000.0 / Stopwatch.Frequency;
            double p(double q) => times[Math.Clamp((int)Math.Ceiling(q * times.Count) - 1, 0, times.Count - 1)] * ms;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "first-card decision, >= {0} seated guests, {1} positions x {2}: mean {3:F3} ms, p50 {4:F3} ms, p99 {5:F3} ms, max {6:F3} ms, {7:F0} bytes allocated per decision",
                minSeated, positions.Count, rounds, times.Average() * ms, p(0.5), p(0.99), times[^1] * ms, (double)allocated / times.Count));
        }
        return 0;
    }
}
