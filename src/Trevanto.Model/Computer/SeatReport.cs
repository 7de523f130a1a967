namespace Trevanto.Model.Computer;

/// <summary>Figures of one configured seat over a simulation.</summary>
public sealed class SeatReport
{
    public SeatReport(PlayerSkill skill)
    {
        this.skill = skill;
    }

    public PlayerSkill skill { get; }

    public double meanScore { get; set; }

    /// <summary>Share of games won; a tie for the highest score splits the win.</summary>
    public double winRate { get; set; }

    public long decisions { get; set; }

    public double meanDecisionMs { get; set; }

    public double p50DecisionMs { get; set; }

    public double p99DecisionMs { get; set; }

    public double maxDecisionMs { get; set; }
}
