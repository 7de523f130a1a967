using System.Globalization;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;
using Trevanto.Formats.SavedGames;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Model;

namespace Trevanto.Game.App;

/// <summary>
/// The application manager: lives for the whole run and holds the players of the current game, the
/// settings (move speed, sound switches, language), the local high scores, the state a game scene
/// starts from, and the main-thread action queue.
/// </summary>
public sealed partial class GameManager : Component
{
    public const float kMoveSpeedLowBound = 0.4f;
    public const float kMoveSpeedSpread = 1.39f;
    public const float kMoveSpeedDefault = 1.0f;
    public const int kLeaderboardMaxEntries = 8;
    public const string kSolitairyScoresKey = "solitairyGameScores";
    public const string kOldSolitairyScoresKey = "solitairyScores";

    private static readonly string[] _availableLanguageStrings = ["Auto", "en", "de", "fr", "it", "es", "pt", "ru", "ja", "zh"];

    private List<TrPlayer> _players = new();
    private float _moveSpeed = kMoveSpeedDefault;
    private bool _soundVoices = true;
    private bool _soundMusic = true;
    private bool _soundFX = true;
    private List<HighScore> _classicGameScores = new();
    private readonly Queue<SavedGameProblem> _problemsToTell = new();

    public static GameManager? Instance => SingletonRef.Get<GameManager>();

    /// <summary>Settings, identities and high scores (the encrypted store in the app).</summary>
    public IPreferenceStore settingsStore { get; private set; } = null!;

    /// <summary>The saved game of each mode (in the plain store), written in the background.</summary>
    public SavedGameService savedGameService { get; private set; } = null!;

    /// <summary>The saved games as the string store of <see cref="GameState.persist"/> and <see cref="GameState.CreateFromGamemode"/>.</summary>
    public Formats.Persistence.IPreferenceStore savedGames => savedGameService.savedGames;

    /// <summary>Seed source for new games; the app seeds it from the clock, tests with a number.</summary>
    public Func<ulong> newGameSeed { get; set; } = () => 1;

    /// <summary>Seats of the next new classic game.</summary>
    public IReadOnlyList<SeatSetup> nextSeats { get; set; } = [new(PlayerType.Human), new(PlayerType.Human)];

    /// <summary>Index into <see cref="availableLanguageStrings"/>; 0 follows the device.</summary>
    public int selectedLanguage { get; internal set; }

    /// <summary>"Auto" and the nine codes, in the order of <see cref="selectedLanguage"/>.</summary>
    public static IReadOnlyList<string> availableLanguageStrings => _availableLanguageStrings;

    /// <summary>What leaving a game does (the desktop host closes the window; default: reload the start scene).</summary>
    public Action? onLeaveGame { get; set; }

    /// <summary>Whether a new game scene asks before continuing a saved game.</summary>
    public bool askToContinue { get; set; } = true;

    /// <summary>What confirming the final ranking does (default: a new game in the same scene).</summary>
    public Action? onGameFinished { get; set; }

    public void gameFinished()
    {
        if (onGameFinished is not null)
        {
            onGameFinished();
            return;
        }
        world.scenes.loadScene(world.scenes.currentScene);
    }

    /// <summary>What quitting the app does (the desktop host closes the window).</summary>
    public Action? onQuit { get; set; }

    public void quit() => onQuit?.Invoke();

    public void leaveGame()
    {
        if (onLeaveGame is not null)
        {
            onLeaveGame();
            return;
        }
        if (world.scenes.has("Main"))
            Shell.TransitionManager.In(world).loadScene("Main");
    }

    /// <summary>Makes the long-lived manager with its stores (before any game scene is loaded).</summary>
    public static GameManager Create(World world, IPreferenceStore settings, IPreferenceStore savedGameStore)
    {
        var go = new GameObject(world, "GameManager");
        go.setActive(false);
        var gm = go.addComponent<GameManager>();
        gm.settingsStore = settings;
        gm.savedGameService = new SavedGameService(savedGameStore, world.logger, world.mainThread.enqueue);
        gm.savedGameService.problemReported += gm._problemsToTell.Enqueue;
        _ = gm.savedGameService.warmUp();
        go.setActive(true);
        return gm;
    }

    /// <summary>Tells the player about each saved-game problem, one dialog at a time.</summary>
    public override void update()
    {
        sendReportsWhenDue();
        if (_problemsToTell.Count == 0 || ModalAlert.In(world) is not null
            || world.pools.tryGet(ModalAlert.kPool)?.hasTemplate(ModalAlert.kTemplate) != true)
            return;
        if (ModalAlert.Tell(ProblemText(_problemsToTell.Peek().kind), null) is not null)
            _problemsToTell.Dequeue();
    }

    /// <summary>What the player is told about a saved-game problem.</summary>
    public static string ProblemText(SavedGameProblemKind kind) => kind switch
    {
        SavedGameProblemKind.DamagedSave => Language.Text("savedGameDamaged"),
        SavedGameProblemKind.SaveFailed => Language.Text("savedGameNotWritten"),
        SavedGameProblemKind.DamagedRecord => Language.Text("gameRecordDamaged"),
        SavedGameProblemKind.FileTooLarge => Language.Text("savedGamesFileTooLarge"),
        _ => Language.Text("savedGamesFileDamaged"),
    };

    public override void awake()
    {
        if (!SingletonRef.ClaimLongLived(this))
            return;
        Language.Configure(world.assets.lang);
        Helper.TextLookup = Language.Text;
        Helper.CountKey = Language.CountKey;
        var preferred = settingsStore.getString("preferredLanguage");
        int idx = Array.IndexOf(_availableLanguageStrings, preferred);
        if (idx <= 0)
        {
            selectedLanguage = 0;
            Language.SwitchLanguage(Language.GetSystemLanguage());
            Log.info("Automatic language: " + Language.currentLanguage);
        }
        else
        {
            selectedLanguage = idx;
            Log.info("Forcing preferred language: " + preferred + ", index " + preferred);
            Language.SwitchLanguage(preferred);
        }
        restoreSettings();
    }

    public override void onDestroy()
    {
        if (SingletonRef.Holds(this))
            savedGameService.flush(SavedGameService.kExitWait);
        SingletonRef.Release(this);
    }

    /// <summary>Queues an action for the next frame of the current world (another thread enqueues on its world's <c>mainThread</c>).</summary>
    public static void ExecuteOnMainThread(Action action) => World.Current.mainThread.enqueue(action);

    // ---- Players ----

    public IReadOnlyList<TrPlayer> players => _players;

    public int numPlayers => _players.Count;

    public int currentPlayerIndex { get; set; }

    public TrPlayer currentPlayer
    {
        get
        {
            if (_players.Count == 0)
            {
                var card = Character.CreateCharacterForUnshuffledIndex(1 + world.cosmeticRandom.Next(100));
                var rnd = new SeededRandomSource((ulong)world.cosmeticRandom.Next());
                _players.Add(new TrPlayer(new TrGuest(PlayerType.Human, PlayerSkill.Medium, card, card.nameProposal(LanguageTextLookup.Instance, rnd))));
                currentPlayerIndex = 0;
            }
            return _players[Math.Clamp(currentPlayerIndex, 0, _players.Count - 1)];
        }
    }

    public int setNextPlayerIndex() => currentPlayerIndex = _players.Count == 0 ? 0 : (currentPlayerIndex + 1) % _players.Count;

    public int setPreviousPlayerIndex() => currentPlayerIndex = currentPlayerIndex - 1 < 0 ? Math.Max(0, _players.Count - 1) : currentPlayerIndex - 1;

    /// <summary>The list itself becomes the players; index 0.</summary>
    public void setPlayers(List<TrPlayer> playerList)
    {
        _players = playerList;
        currentPlayerIndex = 0;
    }

    public void setPlayers(IEnumerable<TrGuest> guests)
    {
        _players = guests.Where(g => g.country != CountryType.None).Select(g => new TrPlayer(g)).ToList();
        currentPlayerIndex = 0;
    }

    // ---- Settings ----

    /// <summary>Factor of all card and hand animation times (larger is slower).</summary>
    public float moveSpeed
    {
        get
        {
            if (world.scenes.currentScene == "Tutorial")
                return 1f;
            if (replay is { } r)
                return r.moveSpeed;
            if (_moveSpeed < kMoveSpeedLowBound || _moveSpeed > kMoveSpeedLowBound + kMoveSpeedSpread)
                _moveSpeed = kMoveSpeedDefault;
            return _moveSpeed;
        }
        set
        {
            var v = Math.Clamp(value, kMoveSpeedLowBound, kMoveSpeedLowBound + kMoveSpeedSpread);
            if (v == _moveSpeed)
                return;
            _moveSpeed = v;
            settingsStore.setFloat("MoveSpeed", v);
            settingsStore.save();
        }
    }

    public bool soundVoices
    {
        get => _soundVoices;
        set => setFlag(ref _soundVoices, value, "Voices");
    }

    public bool soundFX
    {
        get => _soundFX;
        set => setFlag(ref _soundFX, value, "SoundFX");
    }

    public bool soundMusic
    {
        get => _soundMusic;
        set
        {
            setFlag(ref _soundMusic, value, "Music");
            if (SingletonRef.Get<Audio.AudioManager>(world) is { } am)
            {
                if (value)
                    am.startBackgroundTrack();
                else
                    am.stopBackgroundTrack();
            }
        }
    }

    private void setFlag(ref bool field, bool value, string key)
    {
        if (field == value)
            return;
        field = value;
        settingsStore.setInt(key, value ? 1 : 0);
        settingsStore.save();
    }

    private void restoreSettings()
    {
        Log.info("Restoring settings");
        if (settingsStore.hasKey("Music"))
            _soundMusic = settingsStore.getInt("Music") != 0;
        if (settingsStore.hasKey("SoundFX"))
            _soundFX = settingsStore.getInt("SoundFX") != 0;
        if (settingsStore.hasKey("Voices"))
            _soundVoices = settingsStore.getInt("Voices") != 0;
        if (settingsStore.hasKey("MoveSpeed"))
            _moveSpeed = settingsStore.getFloat("MoveSpeed", kMoveSpeedDefault);
        if (settingsStore.hasKey("classicGameScores"))
            _classicGameScores = readScores("classicGameScores");
        if (settingsStore.hasKey(kSolitairyScoresKey))
            _solitairyScores = readScores(kSolitairyScoresKey);
        else if (settingsStore.hasKey(kOldSolitairyScoresKey))
        {
            // Older versions kept the list under another key: read once and moved.
            _solitairyScores = readScores(kOldSolitairyScoresKey);
            settingsStore.setString(kSolitairyScoresKey, Helper.SerializeXml(_solitairyScores));
            settingsStore.deleteKey(kOldSolitairyScoresKey);
            settingsStore.save();
        }
        if (settingsStore.hasKey("timeGameScores"))
            _timeGameScores = readScores("timeGameScores");
    }

    // ---- High scores ----

    public List<HighScore> classicGameScores => _classicGameScores;

    public List<HighScore> solitairyScores => _solitairyScores;

    public List<HighScore> timeGameScores => _timeGameScores;

    private List<HighScore> _solitairyScores = new();
    private List<HighScore> _timeGameScores = new();
    private readonly Dictionary<string, List<HighScore>> _dailyScores = new();

    /// <summary>The best scores of one deal of the day (key from <c>DailyDeal.ScoresKey</c>), read on first use.</summary>
    public List<HighScore> dailyScores(string key)
    {
        if (!_dailyScores.TryGetValue(key, out var list))
            _dailyScores[key] = list = settingsStore.hasKey(key) ? readScores(key) : new List<HighScore>();
        return list;
    }

    private string? storageKeyOf(List<HighScore> list)
    {
        if (list == _classicGameScores)
            return "classicGameScores";
        if (list == _solitairyScores)
            return kSolitairyScoresKey;
        if (list == _timeGameScores)
            return "timeGameScores";
        if (list == _onlineGameScores)
            return "onlineGameScores";
        foreach (var (key, daily) in _dailyScores)
        {
            if (daily == list)
                return key;
        }
        return null;
    }

    /// <summary>Enters a score into the list (at most eight entries, highest first) and stores it.</summary>
    public void addLeaderboardScore(List<HighScore>? highScores, string name, int score)
    {
        if (highScores is null)
            return;
        long now = world.timeProvider.GetLocalNow().Ticks;
        var same = highScores.FirstOrDefault(h => h.name == name && h.score == score);
        long played = finishedRecord?.playedAt ?? 0;
        if (same is not null)
        {
            same.date = now;
            same.recordPlayedAt = played;
        }
        else
        {
            highScores.Add(new HighScore(name, score, now) { recordPlayedAt = played });
            sortScores(highScores);
            if (highScores.Count > kLeaderboardMaxEntries)
            {
                var top = highScores.Take(3).ToList();
                var rest = highScores.Skip(3).ToList();
                sortScores(rest);
                if (rest.Count > 5)
                    rest.RemoveAt(5);
                highScores.Clear();
                highScores.AddRange(top);
                highScores.AddRange(rest);
                sortScores(highScores);
            }
        }
        if (storageKeyOf(highScores) is { } key)
        {
            settingsStore.setString(key, Helper.SerializeXml(highScores));
            settingsStore.save();
        }
    }

    private static void sortScores(List<HighScore> list)
    {
        var sorted = list.OrderByDescending(h => h.score).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    private List<HighScore> readScores(string key)
    {
        try
        {
            return Helper.DeserializeXml<List<HighScore>>(settingsStore.getString(key)) ?? new List<HighScore>();
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            moveAside(key, settingsStore.getString(key), ex.Message);
            return new List<HighScore>();
        }
    }

    // ---- Game state ----

    /// <summary>The state the running game scene started from.</summary>
    public GameState? gamestate { get; set; }

    /// <summary>The next one-player game is the deal of the day (its seed from the UTC date).</summary>
    public bool dailyDeal { get; set; }

    private (string scene, Flow.LiveGame game)? _liveGame;

    /// <summary>Keeps a running game while its scene is rebuilt (a window resize).</summary>
    public void keepLiveGame(string scene, Flow.LiveGame game) => _liveGame = (scene, game);

    /// <summary>The running game kept for this scene, once.</summary>
    public Flow.LiveGame? takeLiveGame(string scene)
    {
        if (_liveGame is not { } kept || kept.scene != scene)
            return null;
        _liveGame = null;
        return kept.game;
    }

    public bool hasGamestate(string mode) => gamestate is { isValid: true } g && g.mode == mode;

    public string describeSettings() =>
        string.Format(CultureInfo.InvariantCulture, "Music {0}, SoundFX {1}, Voices {2}, MoveSpeed {3}", _soundMusic, _soundFX, _soundVoices, _moveSpeed);
}
