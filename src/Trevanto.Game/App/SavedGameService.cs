using System.Globalization;
using Trevanto.Engine.Logging;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;
using EngineStore = Trevanto.Engine.Storage.IPreferenceStore;
using FormatsStore = Trevanto.Formats.Persistence.IPreferenceStore;
using PreferenceFileProblem = Trevanto.Engine.Storage.PreferenceFileProblem;
using PreferenceStore = Trevanto.Engine.Storage.PreferenceStore;

namespace Trevanto.Game.App;

public enum SavedGameProblemKind
{
    /// <summary>The value under a mode's key is not a readable game of that mode; it was kept aside.</summary>
    DamagedSave,

    /// <summary>The saved games could not be written (reported once until a write succeeds again).</summary>
    SaveFailed,

    /// <summary>A finished game's record could not be read; it was kept aside.</summary>
    DamagedRecord,

    /// <summary>The whole file of saved games could not be read; it was moved aside.</summary>
    DamagedFile,

    /// <summary>The file of saved games was larger than the store reads; it was moved aside unread.</summary>
    FileTooLarge,
}

/// <param name="mode">The game mode concerned; empty for a problem of the whole file.</param>
public sealed record SavedGameProblem(SavedGameProblemKind kind, string mode);

/// <summary>
/// The saved game of each mode, Base64 text of the serialised <see cref="GameState"/> under the mode's
/// key of the plain store. A save is serialised on the caller's thread and written by one background
/// writer, which writes the file once for whatever is pending (the latest text of each key). Reads see
/// pending saves at once. A value that does not read as a game of its mode is kept aside under
/// "{mode}.damaged-{n}" and never overwritten. Problems are raised through the post action given
/// (the main-thread queue in the game).
/// </summary>
public sealed class SavedGameService : IDisposable
{
    /// <summary>Most seats of any mode; a saved game with more (or none) is damaged.</summary>
    private const int kMaxSeats = 4;

    /// <summary>Calls after which the runtime recompiles a method optimised (30), and some to spare.</summary>
    private const int kWarmUpRounds = 40;

    /// <summary>Longest wait for the writer when the game closes.</summary>
    public static readonly TimeSpan kExitWait = TimeSpan.FromSeconds(10);

    /// <summary>The keys that hold saved games (the scene names of the modes).</summary>
    public static readonly IReadOnlyList<string> kModes = ["ClassicGame", "TimeGame", "SolitairyGame", "Tutorial", "OnlineGame"];

    private readonly EngineStore _store;
    private readonly Logger _logger;
    private readonly Action<Action> _post;
    private readonly object _lock = new();
    private Dictionary<string, string?> _pending = new(StringComparer.Ordinal);
    private Dictionary<string, string?>? _inFlight;
    private readonly Dictionary<string, string?> _stored = new(StringComparer.Ordinal);
    private bool _writerRunning;
    private bool _failing;
    private SavedGameProblem? _fileProblem;
    private Action<SavedGameProblem>? _problemReported;

    /// <param name="post">Runs a problem report where the listeners expect it; default: at once.</param>
    public SavedGameService(EngineStore store, Logger logger, Action<Action>? post = null)
    {
        _store = store;
        _logger = logger;
        _post = post ?? (a => a());
        savedGames = new StoreView(this);
        // The store has logged what it found; the first listener hears of it.
        if (store is PreferenceStore { fileProblem: not PreferenceFileProblem.None } ps)
            _fileProblem = new SavedGameProblem(ps.fileProblem == PreferenceFileProblem.TooLarge ? SavedGameProblemKind.FileTooLarge : SavedGameProblemKind.DamagedFile, "");
    }

    /// <summary>Raised once per problem (through the post action); a problem of the file found on opening goes to the first listener.</summary>
    public event Action<SavedGameProblem>? problemReported
    {
        add
        {
            _problemReported += value;
            if (_fileProblem is { } p)
            {
                _fileProblem = null;
                report(p);
            }
        }
        remove => _problemReported -= value;
    }

    /// <summary>The string store view of the saved games, for <see cref="GameState.persist"/> and <see cref="GameState.CreateFromGamemode"/>.</summary>
    public FormatsStore savedGames { get; }

    /// <summary>How many times the writer has written the file (successfully or not).</summary>
    public int fileWrites { get; private set; }

    /// <summary>The saved game of <paramref name="mode"/>, or null; a damaged one is kept aside and reported.</summary>
    public GameState? load(string mode)
    {
        var text = validText(mode, out var state);
        return text is null ? null : state;
    }

    /// <summary>Whether <paramref name="mode"/> has a readable saved game; a damaged one is kept aside and reported.</summary>
    public bool hasSavedGame(string mode) => validText(mode, out _) is not null;

    /// <summary>Writes <paramref name="state"/> under its mode in the background; false for an invalid snapshot.</summary>
    public bool save(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!state.isValid || string.IsNullOrEmpty(state.mode))
            return false;
        string text;
        try
        {
            text = Convert.ToBase64String(state.serialize());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _logger.error(string.Format(CultureInfo.InvariantCulture, "Failed to serialize game state: {0}", e));
            return false;
        }
        _logger.info("Saving Gamestate " + state.mode);
        enqueue(state.mode, text);
        return true;
    }

    public void delete(string mode)
    {
        if (currentText(mode) is not null)
            enqueue(mode, null);
    }

    /// <summary>Blocks until every pending save is written (or has failed); false when the wait timed out.</summary>
    public bool flush(TimeSpan? timeout = null)
    {
        lock (_lock)
        {
            // The writer pulses only when it stops, so each wait is bounded by the timeout.
            while (_writerRunning)
            {
                if (!Monitor.Wait(_lock, timeout ?? Timeout.InfiniteTimeSpan))
                {
                    _logger.warning("Saved games still being written after " + timeout!.Value.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s; not waiting longer");
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Runs the code of a save and of a read on a background thread, often enough for the runtime to
    /// optimise it, so that the first saves of a game do not compile it on the main thread.
    /// </summary>
    public Task warmUp() => Task.Run(() =>
    {
        var content = new GameContent
        {
            players = [new TrPlayer(new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Joker, GenderType.Male, "warm-up")),
                new TrPlayer(new TrGuest(PlayerType.Robot, PlayerSkill.High, CountryType.Joker, GenderType.Female, "warm-up"))],
            // The full decks: 100 guests, 24 tables.
            guests = new PackedCharacterData[100],
            tables = new PackedTableData[24],
        };
        var sink = new NullStore();
        for (int i = 0; i < kWarmUpRounds; i++)
        {
            var state = GameState.Create(kModes[0], i, content, NullModelLog.Instance);
            state.persist(sink, NullModelLog.Instance);
            GameState.Deserialize(Convert.FromBase64String(sink.text!), NullModelLog.Instance)?.readContent(false, NullModelLog.Instance);
        }
    });

    public void Dispose() => flush(kExitWait);

    // ---- Reading ----

    /// <summary>The latest text under <paramref name="key"/>: pending, being written, or stored; null when none.</summary>
    private string? currentText(string key)
    {
        lock (_lock)
        {
            if (_pending.TryGetValue(key, out var p))
                return p;
            if (_inFlight is not null && _inFlight.TryGetValue(key, out var f))
                return f;
            // The store is read once per key: later the writer would hold its lock while it writes.
            if (!_stored.TryGetValue(key, out var s))
                _stored[key] = s = _store.hasKey(key) ? _store.getString(key) : null;
            return s;
        }
    }

    /// <summary>The text of a readable saved game of <paramref name="mode"/>; a damaged one is kept aside.</summary>
    private string? validText(string mode, out GameState? state)
    {
        state = null;
        var text = currentText(mode);
        if (string.IsNullOrEmpty(text))
            return null;
        state = read(mode, text);
        if (state is not null)
            return text;
        keepAside(mode, text);
        return null;
    }

    private GameState? read(string mode, string text)
    {
        try
        {
            if (text.Length > GameState.kMaxStoredLength)
                return null;
            // Read quietly: keepAside logs the one warning.
            var state = GameState.Deserialize(Convert.FromBase64String(text), NullModelLog.Instance);
            if (state is null || !state.isValid || state.mode != mode
                || state.readContent(false, NullModelLog.Instance) is not { players.Count: >= 1 and <= kMaxSeats })
                return null;
            return state;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private void keepAside(string mode, string text)
    {
        string side;
        for (int n = 1; ; n++)
        {
            side = mode + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
            if (currentText(side) is null)
                break;
        }
        _logger.warning("Saved game of " + mode + " cannot be read; kept aside as " + side);
        enqueue(new KeyValuePair<string, string?>(side, text), new KeyValuePair<string, string?>(mode, null));
        report(new SavedGameProblem(SavedGameProblemKind.DamagedSave, mode));
    }

    // ---- Writing ----

    private void enqueue(string key, string? text)
    {
        if (currentText(key) == text)
            return;
        enqueue(new KeyValuePair<string, string?>(key, text));
    }

    private void enqueue(params KeyValuePair<string, string?>[] changes)
    {
        lock (_lock)
        {
            foreach (var (k, v) in changes)
                _pending[k] = v;
            if (_writerRunning)
                return;
            _writerRunning = true;
        }
        _ = Task.Run(drain);
    }

    private void drain()
    {
        while (true)
        {
            Dictionary<string, string?> batch;
            lock (_lock)
            {
                if (_pending.Count == 0)
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_lock);
                    return;
                }
                batch = _pending;
                _inFlight = batch;
                _pending = new Dictionary<string, string?>(StringComparer.Ordinal);
            }
            bool ok;
            try
            {
                ok = _store.writeStrings(batch);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _logger.error("Could not write saved games: " + e.Message);
                ok = false;
            }
            bool reportFailure;
            lock (_lock)
            {
                // The store keeps the values in memory also when the file was not written.
                foreach (var (k, v) in batch)
                    _stored[k] = v;
                _inFlight = null;
                fileWrites++;
                reportFailure = !ok && !_failing;
                if (ok && _failing)
                    _logger.info("Saved games are written again");
                _failing = !ok;
            }
            if (reportFailure)
            {
                var mode = batch.Keys.FirstOrDefault(k => kModes.Contains(k)) ?? batch.Keys.First();
                _logger.warning("Saved game of " + mode + " was not written; play goes on");
                report(new SavedGameProblem(SavedGameProblemKind.SaveFailed, mode));
            }
        }
    }

    private void report(SavedGameProblem problem) => _post(() => _problemReported?.Invoke(problem));

    /// <summary>The saved games as the string store the snapshots read and write.</summary>
    private sealed class StoreView(SavedGameService service) : FormatsStore
    {
        public bool hasKey(string key) => !string.IsNullOrEmpty(service.currentText(key));

        public string? getString(string key) =>
            kModes.Contains(key) ? service.validText(key, out _) : service.currentText(key);

        public void setString(string key, string value)
        {
            ArgumentNullException.ThrowIfNull(key);
            service.enqueue(key, value ?? "");
        }

        public void deleteKey(string key) => service.delete(key);
    }

    /// <summary>Keeps the last text set; the warm-up's target.</summary>
    private sealed class NullStore : FormatsStore
    {
        public string? text;

        public bool hasKey(string key) => text is not null;

        public string? getString(string key) => text;

        public void setString(string key, string value) => text = value;

        public void deleteKey(string key) => text = null;
    }
}
