using Trevanto.Engine.Logging;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Shell;
using Trevanto.Model.Records;
using Trevanto.Online.Platform;

namespace Trevanto.Game.Flow;

/// <summary>The counts of the player's matches once an online match is on the table: ten running ones earn multitasking.</summary>
public static class OnlineMatchCounts
{
    public const int kMultitaskingMatches = 10;
    public const float kDelay = 1f;

    /// <summary>One second after the match opens: the counts the lobby handed over, else counted now (this match left out).</summary>
    public static void Schedule(GameControl control, OnlineManagerPlatform? online, SceneInfo? info, string? matchId)
    {
        var go = control.gameObject;
        var gm = GameManager.Instance;
        if (gm is null)
            return;
        Tweens.delayedCall(go, kDelay, () =>
        {
            if (info is { numberOfOtherRelevantMatches: >= 0 } handed)
            {
                Log.info("Using match count from selection list!");
                Check(gm, handed.numberOfRunningMatches, handed.numberOfOtherRelevantMatches);
                return;
            }
            if (online is not null)
                _ = count(gm, go, online, matchId);
        });
    }

    private static async Task count(GameManager gm, Engine.Core.GameObject go, OnlineManagerPlatform online, string? matchId)
    {
        try
        {
            var (running, relevant) = await online.countNumberOfRelevantMatchesAndInvitations(matchId);
            gm.world.mainThread.enqueue(() =>
            {
                if (!go.isDestroyed)
                    Check(gm, running, relevant);
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.warning("Matches not counted: " + e.Message);
        }
    }

    public static void Check(GameManager gm, int openMatches, int totalRelevantMatches)
    {
        Log.info("Open matches: " + openMatches + ", relevant entries: " + totalRelevantMatches);
        if (openMatches >= kMultitaskingMatches)
            gm.pendingReports.completed(AchievementIds.kMultitasking);
    }
}
