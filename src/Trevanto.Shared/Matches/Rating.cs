namespace Trevanto.Shared.Matches;

/// <summary>The online rating: what the end of a match adds to each participant's rating.</summary>
public static class Rating
{
    /// <summary>
    /// The rating gained by the player at <paramref name="idx"/> of the seats ordered by score (highest first), given
    /// their <paramref name="scores"/>, <paramref name="ranks"/> (equal scores share a rank, the next score takes the
    /// next number) and <paramref name="ratings"/> before the match: 1 when level with the last; else the score gaps to
    /// those after, weighted by their ratings and the places between, at least 10, 6 or 3 by rank, at most 500.
    /// </summary>
    public static long Uplift(IReadOnlyList<long> scores, IReadOnlyList<long> ranks, IReadOnlyList<long> ratings, int idx)
    {
        long score = scores[idx];
        if (score == scores[^1])
            return 1;
        double own = Math.Max(1, ratings[idx]), sum = 0;
        double e = ranks[idx] + 1;
        for (int i = idx + 1; i < scores.Count; i++)
        {
            double d = score - scores[i];
            sum += Math.Min(Math.Max(1, ratings[i]) / own, 20) * d / e;
            if (d >= 1)
                e += 1;
        }
        double min = ranks[idx] switch { 1 => 10, 2 => 6, _ => 3 };
        return (long)Math.Min(500, Math.Max(sum, min));
    }
}
