namespace Trevanto.Model;

/// <summary>Points of a move, in integers.</summary>
public static class Scoring
{
    /// <summary>
    /// Points of a seated guest: table score × players; × full tables when more than one is full;
    /// × the stopwatch multiplier in the time game (<paramref name="timeMultiplier"/> given, 0 to 60, so
    /// 0 seconds left scores 0); halved (integer division) after help.
    /// </summary>
    public static int SeatedGuestPoints(int tableScore, int players, int fullTables, int? timeMultiplier, bool helpUsed)
    {
        int points = tableScore * players;
        if (fullTables > 1)
            points *= fullTables;
        if (timeMultiplier is int m)
            points *= m;
        if (helpUsed)
            points /= 2;
        return points;
    }

    /// <summary>
    /// Points of a bar seat: seat points × players, × the stopwatch multiplier when given; after help a
    /// penalty is doubled and a gain halved.
    /// </summary>
    public static int BarPoints(int seatPoints, int players, int? timeMultiplier, bool helpUsed)
    {
        int points = seatPoints * players;
        if (timeMultiplier is int m)
            points *= m;
        if (helpUsed)
            points = points < 0 ? points * 2 : points / 2;
        return points;
    }
}
