/*
 * Keeps the lifetime game counters of the users on this device and reconciles them with two
 * leaderboards. initialize reads the stored list and has to run before anything is counted or
 * loaded, since each save writes the whole in-memory list over the stored one. The counting and
 * loading methods take the signed-in user's entry from currentUsersGameNumbers, change that object
 * in place and pass it to saveGameNumbers. In this base class nobody is signed in, boards have no
 * scores and reports are only logged; a subclass supplies the real calls by overriding.
 */
using System.Globalization;
using Trevanto.Engine.Helpers;
using Trevanto.Formats.Persistence;
using Trevanto.Model;
using Trevanto.Online.Numbers;

namespace Trevanto.Online.Platform;

/// <summary>
/// The one road of the game to everything online. The base has safe defaults (no multiplayer, nothing
/// reported) and keeps the lifetime game numbers; <see cref="OnlineManagerPlatform"/> binds it to the server.
/// </summary>
public abstract class OnlineManager : IOnlineIdentity
{
    public const string kGameNumbersKey = "GAME_NUMBERS_OF_USER";
    public const string kGameIndexBoard = "leaderboard_game_index";
    /// <summary>
    /// Scores of this board are plain trELO values, not Cantor pairs, and saveGameNumbers does not
    /// post to it.
    /// </summary>
    public const string kOnlineIndexBoard = "leaderboard_online_game_index";

    protected readonly IPreferenceStore store;
    protected readonly IModelLog log;
    protected readonly TimeProvider time;
    /// <summary>
    /// One entry per user id. Callers change the entries in place, so serializing this list picks
    /// up their changes.
    /// </summary>
    private List<UserGameNumbers> _userGameNumbers = [];

    public static OnlineManager? Instance { get; set; }

    protected OnlineManager(IPreferenceStore store, TimeProvider time, IModelLog log)
    {
        this.store = store;
        this.time = time;
        this.log = log;
    }

    public virtual bool supportsLeaderboards => false;

    public virtual bool supportsAchievements => false;

    public virtual bool supportsMultiplayer => false;

    public virtual bool isAuthenticated => false;

    public virtual bool isMultiplayerAuthenticated => false;

    public virtual string multiplayerName => "";

    /// <summary>The game-service player id of the signed-in user.</summary>
    public virtual string? localUserID => null;

    public virtual int avatarUrlHash { get => 0; set { } }

    public virtual bool useAvatar { get => false; set { } }

    public IReadOnlyList<UserGameNumbers> userGameNumbers => _userGameNumbers;

    public virtual void initialize()
    {
        log.info("OnlineManager Base Initializer");
        // With nothing stored the list stays empty, and entries are made on first access.
        if (store.getString(kGameNumbersKey) is { } xml)
        {
            try
            {
                _userGameNumbers = Helper.DeserializeXml<List<UserGameNumbers>>(xml) ?? [];
            }
            catch (InvalidOperationException e)
            {
                log.warning("Couldn't read game numbers, starting empty: " + e.Message);
                _userGameNumbers = [];
            }
        }
    }

    /// <summary>
    /// Reading this can add an entry: a signed-in user without one gets zeroed counters, which
    /// reach the store only with the next save. It is null while nobody is signed in or the player
    /// id is empty.
    /// </summary>
    public GameNumbers? currentUsersGameNumbers
    {
        get
        {
            if (!isAuthenticated || string.IsNullOrEmpty(localUserID))
                return null;
            UserGameNumbers? entry = _userGameNumbers.Find(u => u.userID == localUserID);
            if (entry is null)
            {
                log.info("Creating new Game Index entry for user " + multiplayerName + "/" + localUserID);
                entry = new UserGameNumbers { userID = localUserID };
                _userGameNumbers.Add(entry);
            }
            return entry.gameNumbers;
        }
    }

    /// <summary>
    /// An online game raises both the overall and the online counters; treloUplift is ignored for
    /// other games. Returns null, with nothing counted, when there is no signed-in user.
    /// </summary>
    public async Task<GameNumbers?> incrementGameNumbers(bool won, bool isOnlineGame = false, long treloUplift = 0)
    {
        GameNumbers? n = currentUsersGameNumbers;
        if (n is null)
            return null;
        if (won)
            n.won++;
        n.played++;
        if (isOnlineGame)
        {
            n.onlinePlayed++;
            if (won)
                n.onlineWon++;
            n.trELO += treloUplift;
        }
        await saveGameNumbers(n, false);
        return n;
    }

    /// <summary>
    /// Counts an online game that just ended. The rating is the server's: read after the end was written, the gain is
    /// its new value less the one held here (at least 1); while the server has no higher value, the local
    /// <paramref name="localUplift"/> is counted as before. Returns the numbers and the rating gained, or null.
    /// </summary>
    public async Task<(GameNumbers numbers, long gained)?> countOnlineGame(bool won, long localUplift)
    {
        GameNumbers? n = currentUsersGameNumbers;
        if (n is null)
            return null;
        // Taken before the increment, which changes trELO in the same object. The floor of 1
        // applies to the gain only: with 0 held and 1200 on the server, the gain is 1199.
        long old = Math.Max(1, n.trELO);
        // The board is asked only when localUplift is positive. With 1200 held and an uplift of
        // 15, a server rating of 1218 gives a gain of 18; a rating of 1200 or none gives null
        // here, and the local 15 is counted.
        long? server = localUplift > 0 && await loadLeaderboard(kOnlineIndexBoard) is long rating && rating > old ? rating : null;
        if (await incrementGameNumbers(won, true, server is null ? localUplift : 0) is not { } numbers)
            return null;
        if (server is { } value)
        {
            numbers.trELO = value;
            // Local only, because incrementGameNumbers has already reported the game index and the
            // rating does not enter it.
            await saveGameNumbers(numbers, true);
        }
        long gained = server is { } v ? v - old : localUplift;
        return (numbers, gained);
    }

    protected virtual async Task saveGameNumbers(GameNumbers gi, bool onlyLocal)
    {
        // The store is written before the report, so the numbers are kept locally however the
        // report ends.
        store.setString(kGameNumbersKey, Helper.SerializeXml(_userGameNumbers));
        if (onlyLocal)
            return;
        // Above kMaxWon no score is sent. The pair is 0 only when no game was played or won, and
        // that is not sent either.
        if (gi.won <= CantorPairing.kMaxWon && CantorPairing.Pair(gi.won, gi.played) is var index and > 0)
            await reportScore(kGameIndexBoard, index);
    }

    /// <summary>Keeps the larger of the local and the leaderboard values of the game index and the online rating.</summary>
    public async Task loadGameNumbers()
    {
        // The two boards follow different rules: the larger game index wins, whereas the server's
        // rating replaces the local one whether it is higher or lower. A board without an entry
        // leaves the local numbers alone.
        GameNumbers? n = currentUsersGameNumbers;
        if (n is null)
            return;
        bool upload = false;
        if (await loadLeaderboard(kGameIndexBoard) is long value)
        {
            log.info("Retrieved game index " + value);
            long local = CantorPairing.Pair(n.won, n.played);
            if (local < value)
            {
                // The setter unpacks the score into won and played together, so both come from the
                // same side: 32 becomes 2 won of 3 played, as 4 + 7 * 8 / 2 = 32.
                n.index = value;
                log.info("Local game index lower, replacing with global value " + value);
                await saveGameNumbers(n, true);
            }
            else if (local > value)
            {
                log.info("Global game index lower, replacing it with local index " + local);
                // Deferred until the rating is settled, so that the final save stores both and
                // reports the index.
                upload = true;
            }
            else
                log.info("Local leaderboard index in sync!");
            log.info("Played " + n.played + ", Won " + n.won);
        }
        else
            log.info("No index leaderboard entry found");
        if (await loadLeaderboard(kOnlineIndexBoard) is long online)
        {
            log.info("Retrieved online game index " + online);
            if (n.trELO < online)
            {
                n.trELO = online;
                log.info("Local online index lower, replacing with global value " + online);
                await saveGameNumbers(n, true);
            }
            else if (n.trELO > online)
            {
                // The online rating is the server's (it posts it at each verified end): a higher local one is not kept.
                log.info("Local online index above the server's, taking the server's " + online);
                n.trELO = online;
                await saveGameNumbers(n, true);
            }
            else
                log.info("Local leaderboard online index in sync!");
        }
        else
            log.info("No online index leaderboard entry found");
        if (upload)
            await saveGameNumbers(n, false);
    }

    /// <summary>The signed-in player's score on a board, or null.</summary>
    protected virtual Task<long?> loadLeaderboard(string boardID) => Task.FromResult<long?>(null);

    public virtual Task reportScore(string leaderBoard, long score)
    {
        log.info("Unauthenticated: Couldn't report score " + score.ToString(CultureInfo.InvariantCulture) + " to leaderboard " + leaderBoard);
        return Task.CompletedTask;
    }

    /// <summary>
    /// False means no report was attempted; OnlineManagerPlatform falls back to this while nobody
    /// is signed in.
    /// </summary>
    public virtual Task<bool> reportCompletedAchievement(string achvID)
    {
        log.info("Unauthenticated: Couldn't report completed achievement " + achvID);
        return Task.FromResult(false);
    }

    public virtual Task<bool> reportAchievementProgress(string achvID, int steps = 1, int totalSteps = 10)
    {
        log.info("Unauthenticated: Couldn't report achievement progress for " + achvID);
        return Task.FromResult(false);
    }

    public virtual void setBadgeCount(int count) => log.warning("Setting badge count not supported/implemented!");

    public virtual void clearNotifications() => log.warning("Clearing notifications not supported/implemented!");
}
