using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Formats.Online;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Shell;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using FormatsStore = Trevanto.Formats.Persistence.IPreferenceStore;

namespace Trevanto.Game.Online;

/// <summary>
/// The game's hold on the online manager: one per world, made once for the run, its push news taken over on
/// the world's main thread (the lobby reloads, elsewhere a banner tells), and the road that opens a match
/// for play. Two worlds in one process (two apps in a test) each have their own.
/// </summary>
public static class OnlineSession
{
    public const string kOnlineGameScene = "OnlineGame";

    /// <summary>One world's manager and the handler its push news reach the world by.</summary>
    private sealed class Bound(OnlineManagerPlatform online, Action<TBGS_MatchFB, string?> handler)
    {
        public readonly OnlineManagerPlatform online = online;
        public readonly Action<TBGS_MatchFB, string?> handler = handler;
    }

    private static readonly WorldLocal<Bound> _bound = new();
    private static readonly WorldLocal<Action<TBGS_MatchFB, string?>> _otherMatchArrived = new();

    /// <summary>The online manager of the current world, or none before <see cref="Attach"/>.</summary>
    public static OnlineManagerPlatform? platform => _bound.current?.online;

    /// <summary>News about a match other than the one on screen, on the main thread of the current world (the game screen counts its badge from it).</summary>
    public static event Action<TBGS_MatchFB, string?>? otherMatchArrived
    {
        add => _otherMatchArrived.current = (Action<TBGS_MatchFB, string?>?)Delegate.Combine(_otherMatchArrived.current, value);
        remove => _otherMatchArrived.current = (Action<TBGS_MatchFB, string?>?)Delegate.Remove(_otherMatchArrived.current, value);
    }

    private static readonly Action<TurnBasedGameState, SceneInfo> _loadGameScene = (state, si) =>
        TransitionManager.Instance.loadScene(kOnlineGameScene, TransitionManager.DEFAULT_FADE_TIME, si);

    private static readonly WorldLocal<Action<TurnBasedGameState, SceneInfo>> _openGame = new(() => _loadGameScene);

    /// <summary>
    /// Opens a match for play in the current world. By default it loads "OnlineGame" with the state in the scene record; the
    /// game control of that scene runs it. Tests and the game control may replace it.
    /// </summary>
    public static Action<TurnBasedGameState, SceneInfo> openGame { get => _openGame.current!; set => _openGame.current = value; }

    /// <summary>The manager on the app's encrypted store (server address from its "serverAddress").</summary>
    public static OnlineManagerPlatform Create(GameManager gm) =>
        new(new StoreView(gm.settingsStore), TimeProvider.System, EngineModelLog.Instance);

    /// <summary>Binds the world to <paramref name="online"/>; its push news are handled on the world's main thread.</summary>
    public static void Attach(World world, OnlineManagerPlatform online)
    {
        if (_bound.get(world) is not { } held || held.online != online)
        {
            Detach(world);
            Action<TBGS_MatchFB, string?> handler = (m, key) => onOtherMatch(world, m, key);
            _bound.set(world, new Bound(online, handler));
            online.otherMatchChanged += handler;
        }
        PlayerAvatarManager.In(world).setup(world, online);
        wireSettings(world, online);
    }

    /// <summary>The settings reach the online side: the user record's "lg" follows the language, a reset forgets the pictures.</summary>
    private static void wireSettings(World world, OnlineManagerPlatform online)
    {
        online.language = Localization.Language.currentLanguage.ToLowerInvariant();
        LanguageSelection.SetUserDataChanged(world, () =>
        {
            online.language = Localization.Language.currentLanguage.ToLowerInvariant();
            if (online.isAuthenticated)
                _ = online.userDataChanged();
        });
        Screens.SettingsScene.SetClearAvatarCacheHook(world, PlayerAvatarManager.In(world).clearCache);
    }

    /// <summary>Forgets the world's manager (tests, sign-out); the current world when none is named.</summary>
    public static void Detach(World? world = null)
    {
        world ??= World.current;
        if (world is null || _bound.get(world) is not { } held)
            return;
        held.online.otherMatchChanged -= held.handler;
        _bound.reset(world);
    }

    // Push messages arrive on the stream's thread.
    private static void onOtherMatch(World world, TBGS_MatchFB match, string? bannerKey)
    {
        world.mainThread.enqueue(() =>
        {
            _otherMatchArrived.get(world)?.Invoke(match, bannerKey);
            if (ShellScreen.In(world) is WinnerParadeClassicScene parade && parade.heardOf(match))
                return;
            if (ShellScreen.In(world) is OnlineSelectionScene lobby)
            {
                SingletonRef.Get<AudioManager>(world)?.playSoundFx("Message");
                lobby.reloadAfterPush();
                return;
            }
            if (bannerKey is not null)
                NotificationBanner.Notify(bannerKey, bannerKey + "Message", match.id);
        });
    }

    /// <summary>Whether "OnlineGame" can be opened in this run.</summary>
    public static bool canOpenGame => World.current?.scenes.has(kOnlineGameScene) ?? false;

    /// <summary>Reads a match's state and opens it for play; false when it cannot be read or opened.</summary>
    public static async Task<bool> playMatch(TBGS_MatchFB match, int otherRelevant = -1, int running = -1)
    {
        if (platform is not { } online)
            return false;
        TurnBasedGameState? state = await online.openMatch(match);
        if (state is null)
            return false;
        return open(state, otherRelevant, running);
    }

    /// <summary>The single place a match is handed to the game screen.</summary>
    public static bool open(TurnBasedGameState state, int otherRelevant = -1, int running = -1)
    {
        if (!canOpenGame)
        {
            Log.warning("No scene " + kOnlineGameScene + " to open match " + state.platform?.matchId);
            return false;
        }
        var si = new SceneInfo
        {
            turnBasedGameState = state,
            numberOfOtherRelevantMatches = otherRelevant,
            numberOfRunningMatches = running,
            previousScene = ShellScenes.kOnlineSelection,
        };
        openGame(state, si);
        return true;
    }

    /// <summary>Opens a match known to the cache by id (a tapped banner); loads it when the cache lacks it.</summary>
    public static async Task<bool> playMatch(string matchId)
    {
        if (platform is not { } online)
            return false;
        TBGS_MatchFB? match = online.matches.cache.get(matchId) ?? await online.matches.GetMatch(matchId);
        if (match is null)
            return false;
        if (match.MyParticipant?.Status == TBPlayerStatus.Invited)
        {
            match = await online.acceptInvitation(matchId);
            if (match is null)
                return false;
        }
        return await playMatch(match);
    }

    /// <summary>The engine's store seen as the string store of the online client.</summary>
    private sealed class StoreView(Engine.Storage.IPreferenceStore store) : FormatsStore
    {
        public bool hasKey(string key) => store.hasKey(key);

        public string? getString(string key) => store.hasKey(key) ? store.getString(key) : null;

        public void setString(string key, string value) => store.setString(key, value);

        public void deleteKey(string key) => store.deleteKey(key);
    }
}
