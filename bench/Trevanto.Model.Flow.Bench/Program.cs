using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;
using Trevanto.Model.Computer;

namespace Trevanto.Model.Flow.Bench;

public static class Program
{
    // "--simulate N --seed S --seats High,Low" runs the simulation; "--decisions [rounds]" times first-card
    // decisions on busy boards and prints p50/p99; "--throughput [games]" prints simulated games per second
    // on one thread (classic with two seats, solitaire, time game); "--winrates [games]" the win rate of each
    // skill in the one-player modes; "--replays [games]" the replay's and the coach's times and the record size of
    // four-seat games; anything else goes to BenchmarkDotNet.
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--simulate")
            return GameSimulation.runFromArgs(args, Console.Out);
        if (args.Length > 0 && args[0] == "--throughput")
            return Throughput(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000);
        if (args.Length > 0 && args[0] == "--winrates")
            return WinRates(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000);
        if (args.Length > 0 && args[0] == "--replays")
            return ReplayBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200);
        if (args.Length > 0 && args[0] == "--decisions")
            return Decisions(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Throughput(int games)
    {
        (string name, PlayerSkill[] seats, GameMode mode)[] runs =
        [
            ("classic High,Low", [PlayerSkill.High, PlayerSkill.Low], GameMode.Classic),
            ("solitaire High", [PlayerSkill.High], GameMode.Solitaire),
            ("time High", [PlayerSkill.High], GameMode.Time),
        ];
        // Warm-up of every mode, not measured: on a busy core the tiered JIT needs seconds to settle, and a
        // figure taken before would measure the JIT.
        for (int round = 0; round < 2; round++)
        {
            foreach ((string _, PlayerSkill[] seats, GameMode mode) in runs)
            {
                long w0 = Stopwatch.GetTimestamp();
                for (ulong seed = 99; Stopwatch.GetElapsedTime(w0).TotalSeconds < 1.5; seed++)
                    new GameSimulation(seats, seed, mode).run(50);
            }
        }
        foreach ((string name, PlayerSkill[] seats, GameMode mode) in runs)
        {
            // CPU time of this thread as well as the wall clock: on a busy machine the first is the steadier figure.
            TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            SimulationReport report = new GameSimulation(seats, 1, mode).run(games);
            double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0}: {1} games in {2:F2} s = {3:F0} games/s; {4:F2} s CPU = {5:F0} games per CPU second ({6} not ended)",
                name, games, seconds, games / seconds, cpu, games / cpu, report.gamesNotEnded));
        }
        return 0;
    }

    private static int WinRates(int games)
    {
        foreach (GameMode mode in new[] { GameMode.Solitaire, GameMode.Time })
        {
            foreach (PlayerSkill skill in new[] { PlayerSkill.High, PlayerSkill.Medium, PlayerSkill.Low })
            {
                SimulationReport r = new GameSimulation([skill], 1, mode).run(games);
                SeatReport s = r.seats[0];
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0} {1}: win rate {2:P1}, mean score {3:F1} ({4} games; lost at the bar {5}, won by tables {6}, by cards {7}, not ended {8})",
                    mode, skill, s.winRate, s.meanScore, games, r.endedByBar, r.endedByTables, r.endedByCards, r.gamesNotEnded));
            }
        }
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
