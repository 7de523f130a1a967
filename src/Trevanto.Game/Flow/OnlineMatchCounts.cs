using Trevanto.Engine.Logging;
using Trevanto.Game.App;
using Trevanto.Model.Records;

namespace Trevanto.Game.Flow;

/// <summary>The counts of the player's matches once an online match is on the table (the table counts them): ten running ones earn multitasking.</summary>
public static class OnlineMatchCounts
{
    public const int kMultitaskingMatches = 10;
    public const float kDelay = 1f;

    public static void Check(GameManager gm, int openMatches, int totalRelevantMatches)
    {
        Log.info("Open matches: " + openMatches + ", relevant entries: " + totalRelevantMatches);
        if (openMatches >= kMultitaskingMatches)
            gm.pendingReports.completed(AchievementIds.kMultitasking);
    }
}
