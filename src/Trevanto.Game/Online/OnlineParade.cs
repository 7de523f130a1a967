using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Formats.Online;
using Trevanto.Model;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Shared.Matches;

namespace Trevanto.Game.Online;

/// <summary>The online side of the winner parade: the end write of the match, the rating gained, the rematch.</summary>
public static class OnlineParade
{
    private sealed class PendingEnd
    {
        public Task<CallResult>? task;
        public bool isFinish;
    }

    private static readonly WorldLocal<PendingEnd> _pending = new();

    private static PendingEnd pending => _pending.ensure(World.Current, () => new PendingEnd());

    /// <summary>The finish or acknowledgement of the match that just ended in the current world, written by the game screen.</summary>
    public static Task<CallResult>? pendingEnd { get => pending.task; set => pending.task = value; }

    /// <summary>Whether <see cref="pendingEnd"/> finishes the match (the last move was made here) or acknowledges its end.</summary>
    public static bool pendingEndIsFinish { get => pending.isFinish; set => pending.isFinish = value; }

    /// <summary>The rating gained by the player at <paramref name="idx"/> of the list ordered by score (<see cref="Rating.Uplift"/>, on the ratings the seats carry).</summary>
    public static long Uplift(IReadOnlyList<TrPlayer> ordered, int idx) =>
        Rating.Uplift([.. ordered.Select(p => (long)p.score)], [.. ordered.Select(p => (long)p.rank)], [.. ordered.Select(p => p.trelo)], idx);

    /// <summary>The signed-in player's place in the list (a seat is known by its participant id, the user's id), or -1.</summary>
    public static int LocalIndex(IReadOnlyList<TrPlayer> ordered, OnlineManagerPlatform online)
    {
        string? uid = online.uid;
        for (int i = 0; i < ordered.Count; i++)
            if (!string.IsNullOrEmpty(uid) && ordered[i].onlineID == uid)
                return i;
        return -1;
    }

    public const string kOnlineBoard = "leaderboard_online_game";

    /// <summary>What the end of a match brings the signed-in player here: the rating gained.</summary>
    public sealed record Settlement(long uplift);

    /// <summary>
    /// The rating gained by the signed-in player at <paramref name="idx"/> of the list ordered by score; a completion
    /// reported before gains nothing. The online board and the online achievements are posted by the server when it
    /// verifies the end of the match, never from here.
    /// </summary>
    public static Settlement Decide(IReadOnlyList<TrPlayer> ordered, int idx, bool completionReported) =>
        new(completionReported ? 0 : Uplift(ordered, idx));

    /// <summary>
    /// Waits for the end write (handed to <paramref name="ended"/>), then reports and counts the game for the signed-in
    /// player (<paramref name="completionReported"/>: as the parade found it). Returns the rating gained and the rating
    /// now, or null without numbers.
    /// </summary>
    public static async Task<(long gained, long rating, CallResult end)?> Settle(IReadOnlyList<TrPlayer> ordered, bool completionReported,
        OnlineManagerPlatform online, Action<CallResult>? ended = null)
    {
        var held = pending;
        CallResult end = held.task is { } t ? await t.ConfigureAwait(false) : CallResult.Ok;
        held.task = null;
        ended?.Invoke(end);
        int idx = LocalIndex(ordered, online);
        if (idx < 0)
            return null;
        var me = ordered[idx];
        var s = Decide(ordered, idx, completionReported);
        Log.info("New trElO for this game: " + s.uplift);
        // The rating is the server's: its new value, read now that the end is written, less the one held here.
        if (await online.countOnlineGame(me.rank == 1, s.uplift).ConfigureAwait(false) is not var (numbers, gained))
            return null;
        return (gained, numbers.trELO, end);
    }

    /// <summary>Asks for the rematch; the new match is handed to <paramref name="open"/> on the main thread of <paramref name="world"/>.</summary>
    public static async Task<bool> Rematch(TurnBasedGameState state, OnlineManagerPlatform online, Engine.Core.World world, Action<TBGS_MatchFB> open)
    {
        var next = await online.rematch(state).ConfigureAwait(false);
        if (next is null)
        {
            // Another participant wrote the match meanwhile (their acknowledgement of the end): asked again on the stored record.
            var stored = await online.loadMatch(state, afterConflict: true).ConfigureAwait(false);
            if (!ReferenceEquals(stored, state) && stored.canRematch)
                next = await online.rematch(stored).ConfigureAwait(false);
        }
        if (next is null)
        {
            Log.info("Failed to rematch " + state.platform?.matchId);
            return false;
        }
        // The new match is dealt from the server's seed; asked here, so that opening it needs no further call.
        if (await online.dealSeed(next.id).ConfigureAwait(false) is null)
            return false;
        Log.info("Rematching " + state.platform?.matchId);
        world.mainThread.enqueue(() =>
        {
            online.matches.cache.add(next);
            open(next);
        });
        return true;
    }
}
