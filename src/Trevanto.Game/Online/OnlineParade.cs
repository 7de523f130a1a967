using Trevanto.Engine.Logging;
using Trevanto.Formats.Online;
using Trevanto.Model;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;

namespace Trevanto.Game.Online;

/// <summary>The online side of the winner parade: the end write of the match, the rating gained, the rematch.</summary>
public static class OnlineParade
{
    /// <summary>The finish or acknowledgement of the match that just ended, written by the game screen.</summary>
    public static Task<CallResult>? pendingEnd { get; set; }

    /// <summary>
    /// The rating gained by the player at <paramref name="idx"/> of the list ordered by score: 1 when level with the
    /// last; else the score gaps to those after, weighted by their ratings and the places between, at least 10, 6 or 3
    /// by rank, at most 500.
    /// </summary>
    public static long Uplift(IReadOnlyList<TrPlayer> ordered, int idx)
    {
        var p = ordered[idx];
        if (p.score == ordered[^1].score)
            return 1;
        double own = Math.Max(1, p.trelo), sum = 0;
        double e = p.rank + 1;
        for (int i = idx + 1; i < ordered.Count; i++)
        {
            var q = ordered[i];
            double d = p.score - q.score;
            sum += Math.Min(Math.Max(1, q.trelo) / own, 20) * d / e;
            if (d >= 1)
                e += 1;
        }
        double min = p.rank switch { 1 => 10, 2 => 6, _ => 3 };
        return (long)Math.Min(500, Math.Max(sum, min));
    }

    /// <summary>The signed-in player's place in the list, or -1.</summary>
    /// <remarks>Seats carry the user id of the sign-in; the platform's <c>localUserID</c> is the device account's id.</remarks>
    public static int LocalIndex(IReadOnlyList<TrPlayer> ordered, OnlineManagerPlatform online)
    {
        for (int i = 0; i < ordered.Count; i++)
            if ((online.uid is { Length: > 0 } uid && ordered[i].onlineID == uid) || ordered[i].isLocalOnlinePlayer(online))
                return i;
        return -1;
    }

    /// <summary>
    /// Waits for the end write, then counts the game for the signed-in player with the rating gained (nothing gained when
    /// the completion was reported before). Returns the rating gained and the rating now, or null without numbers.
    /// </summary>
    public static async Task<(long gained, long rating, CallResult end)?> Settle(IReadOnlyList<TrPlayer> ordered, TurnBasedGameState state, OnlineManagerPlatform online)
    {
        CallResult end = pendingEnd is { } t ? await t.ConfigureAwait(false) : CallResult.Ok;
        pendingEnd = null;
        int idx = LocalIndex(ordered, online);
        if (idx < 0)
            return null;
        var me = ordered[idx];
        long u = me.completionReported ? 0 : Uplift(ordered, idx);
        Log.info("New trElO for this game: " + u);
        var numbers = await online.incrementGameNumbers(me.rank == 1, true, u).ConfigureAwait(false);
        if (numbers is null)
            return null;
        return (u, numbers.trELO, end);
    }

    /// <summary>Asks for the rematch; the new match is handed to <paramref name="open"/> on the main thread of <paramref name="world"/>.</summary>
    public static async Task<bool> Rematch(TurnBasedGameState state, OnlineManagerPlatform online, Engine.Core.World world, Action<TBGS_MatchFB> open)
    {
        var next = await online.rematch(state).ConfigureAwait(false);
        if (next is null)
        {
            Log.info("Failed to rematch " + state.platform?.matchId);
            return false;
        }
        Log.info("Rematching " + state.platform?.matchId);
        world.mainThread.enqueue(() =>
        {
            online.matches.cache.add(next);
            open(next);
        });
        return true;
    }
}
