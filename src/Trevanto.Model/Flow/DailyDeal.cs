namespace Trevanto.Model.Flow;

/// <summary>
/// The deal of the day: one-player games shuffled from a seed of the UTC date, so that every computer and
/// every version deals the same cards that day (the shuffle runs on our own fixed generator).
/// </summary>
public static class DailyDeal
{
    public static DateOnly Today(TimeProvider time) => DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);

    /// <summary>The seed of the day's deal: the date's number, mixed (SplitMix64 finaliser) so that neighbouring days differ.</summary>
    public static ulong Seed(DateOnly day)
    {
        ulong z = (ulong)(day.Year * 10000 + day.Month * 100 + day.Day) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The key of the day's best-score list, e.g. "dailyScores-20261224".</summary>
    public static string ScoresKey(GameMode mode, DateOnly day) =>
        (mode == GameMode.Time ? "dailyTimeScores-" : "dailySolitaireScores-") + day.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
}
