using System.Globalization;

namespace Trevanto.Model.Computer;

/// <summary>The outcome of a simulation of computer-only classic games.</summary>
public sealed class SimulationReport
{
    public SimulationReport(IReadOnlyList<SeatReport> seats, int games, ulong seed)
    {
        this.seats = seats;
        this.games = games;
        this.seed = seed;
    }

    public IReadOnlyList<SeatReport> seats { get; }

    public int games { get; }

    public ulong seed { get; }

    /// <summary>Games that hit the action cap before they ended.</summary>
    public int gamesNotEnded { get; set; }

    /// <summary>Actions the game refused (a computer choice that was not playable).</summary>
    public long refusedActions { get; set; }

    /// <summary>Games that broke an invariant (only counted when invariants are checked).</summary>
    public int invariantFailures { get; set; }

    public string? firstInvariantFailure { get; set; }

    public int endedByCards { get; set; }

    public int endedByBar { get; set; }

    public int endedByTables { get; set; }

    public double meanTurns { get; set; }

    /// <summary>The <see cref="Flow.GameFingerprint"/> of the game when one game was played.</summary>
    public string? finalState { get; set; }

    public void write(TextWriter output)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "Simulated {0} games, seed {1}, seats {2}", games, seed, string.Join(",", seats.Select(s => s.skill))));
        for (int i = 0; i < seats.Count; i++)
        {
            SeatReport s = seats[i];
            output.WriteLine(string.Format(c,
                "seat {0} {1}: mean score {2:F1}, win rate {3:F1}%, decision mean {4:F3} ms, p50 {5:F3} ms, p99 {6:F3} ms, max {7:F3} ms ({8} decisions)",
                i, s.skill, s.meanScore, s.winRate * 100, s.meanDecisionMs, s.p50DecisionMs, s.p99DecisionMs, s.maxDecisionMs, s.decisions));
        }
        output.WriteLine(string.Format(c, "ended: cards {0}, bar {1}, tables {2}; mean turns {3:F1}", endedByCards, endedByBar, endedByTables, meanTurns));
        output.WriteLine(string.Format(c, "games not ended: {0}", gamesNotEnded));
        output.WriteLine(string.Format(c, "refused actions: {0}", refusedActions));
        if (invariantFailures > 0)
            output.WriteLine(string.Format(c, "invariant failures: {0} (first: {1})", invariantFailures, firstInvariantFailure));
        if (finalState is not null)
            output.WriteLine("Final state: " + finalState);
    }
}
