using System.Globalization;
using Trevanto.Formats.Nrbf;
using Trevanto.Formats.Persistence;
using Trevanto.Formats.Records;
using Trevanto.Model;

namespace Trevanto.Formats.SavedGames;

/// <summary>
/// A snapshot of a whole game: the mode it was taken in, the format version, the game control's turn
/// counter and the game content (seven parts, see <see cref="GameContent"/>). Written in the binary
/// object-graph format as class "GameState" with the members "Version", "Gamemode", "MoveCount", "Data".
/// </summary>
public sealed class GameState
{
    public const int kStateVersion = 21;

    /// <summary>Longest stored text accepted for a saved game.</summary>
    public const int kMaxStoredLength = 1024 * 1024;

    private string? _gameMode;
    private int _version;
    public int globalMoveCount;
    private byte[]? _data;

    /// <summary>A snapshot with the given content bytes (none before the game started).</summary>
    public GameState(string? mode, int globalMoveCount = -1, byte[]? data = null)
    {
        _gameMode = mode;
        _version = kStateVersion;
        this.globalMoveCount = globalMoveCount;
        _data = data;
    }

    private GameState()
    {
    }

    /// <summary>
    /// Takes a snapshot in <paramref name="mode"/>: without content (the game has not started) the move
    /// count is -1 and there is no data; otherwise the seven parts are written in their order.
    /// </summary>
    public static GameState Create(string mode, int globalMoveCount, GameContent? content, IModelLog? log = null)
    {
        if (content is null)
            return new GameState(mode);
        byte[] data = WriteContent(content);
        var state = new GameState(mode, globalMoveCount, data);
        (log ?? NullModelLog.Instance).info("State created for mode " + mode + ", version " + state._version.ToString(CultureInfo.InvariantCulture)
            + ", size " + data.Length.ToString(CultureInfo.InvariantCulture)
            + ", global move count " + globalMoveCount.ToString(CultureInfo.InvariantCulture));
        return state;
    }

    /// <summary>The game content bytes of <paramref name="content"/>, parts 1 to 7.</summary>
    public static byte[] WriteContent(GameContent content)
    {
        NrbfWriteSession session = NrbfWriteSession.Rent();
        NrbfGraphWriter writer = session.writer;
        RecordWriter records = session.records;
        GameStateSerializer.WritePart(writer, records, content.currentPlayerIndex);
        GameStateSerializer.WritePart(writer, records, content.players);
        GameStateSerializer.WritePart(writer, records, content.guests);
        GameStateSerializer.WritePart(writer, records, content.tables);
        GameStateSerializer.WritePart(writer, records, content.barCount);
        GameStateSerializer.WritePart(writer, records, content.barModeCount);
        GameStateSerializer.WritePart(writer, records, content.pendingGuestID);
        byte[] data = session.output.toArray();
        session.release();
        return data;
    }

    public string? mode => _gameMode;

    public int version => _version;

    /// <summary>The game content bytes, or null.</summary>
    public byte[]? data => _data;

    public bool isValid => _version == kStateVersion && _data is { Length: > 0 };

    /// <summary>
    /// Reads the game content: all seven parts, or only the current player index and the players when
    /// <paramref name="playersOnly"/>. Null when the snapshot is invalid or a part cannot be read.
    /// </summary>
    public GameContent? readContent(bool playersOnly = false, IModelLog? log = null)
    {
        if (!isValid)
            return null;
        var serializer = new GameStateSerializer(_data, log);
        var content = new GameContent();
        if (!serializer.deserialize(out content.currentPlayerIndex) || !serializer.deserialize(out content.players))
            return null;
        if (playersOnly)
            return content;
        if (!serializer.deserialize(out content.guests) || !serializer.deserialize(out content.tables)
            || !serializer.deserialize(out content.barCount) || !serializer.deserialize(out content.barModeCount)
            || !serializer.deserialize(out content.pendingGuestID))
            return null;
        return content;
    }

    /// <summary>The serialised form of this snapshot.</summary>
    public byte[] serialize()
    {
        NrbfWriteSession session = NrbfWriteSession.Rent();
        session.writer.write(session.records.gameState(this, _version, _gameMode, globalMoveCount, _data));
        byte[] bytes = session.output.toArray();
        session.release();
        return bytes;
    }

    internal NrbfObject toGraph(RecordWriter records) => records.gameState(this, _version, _gameMode, globalMoveCount, _data);

    /// <summary>Reads a serialised snapshot; null when the bytes hold no snapshot at all.</summary>
    public static GameState? Deserialize(byte[] bytes, IModelLog? log = null)
    {
        if (!NrbfReader.TryRead(bytes, 0, bytes.Length, out object? root, out int length) || length != bytes.Length)
            return null;
        if (root is not NrbfRecord record || record.cls != NrbfSchema.GameState)
            return null;
        return FromRecord(record, log ?? NullModelLog.Instance);
    }

    internal static GameState FromRecord(NrbfRecord record, IModelLog log)
    {
        var state = new GameState();
        try
        {
            state._version = record.getInt32("Version");
            if (state._version != kStateVersion)
            {
                log.warning("Game state version mismatch in serialised state");
                return state;
            }
            state._gameMode = record.getString("Gamemode");
            state.globalMoveCount = record.getInt32("MoveCount");
            state._data = record.getArray("Data") is { } data ? RecordReader.Bytes(data, NrbfSchema.kMaxGameData) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.warning("Error when reading GameState serialization");
            state._data = null;
        }
        return state;
    }

    /// <summary>The saved game of <paramref name="gamemode"/> from the plain preference store, or null.</summary>
    public static GameState? CreateFromGamemode(string gamemode, IPreferenceStore store, IModelLog? log = null)
    {
        log ??= NullModelLog.Instance;
        try
        {
            string? text = store.hasKey(gamemode) ? store.getString(gamemode) : null;
            if (string.IsNullOrEmpty(text))
            {
                log.info("No saved game state for " + gamemode);
                return null;
            }
            if (text.Length > kMaxStoredLength)
                throw new InvalidDataException("Saved game too long");
            GameState state = Deserialize(Convert.FromBase64String(text), log) ?? throw new InvalidDataException("Not a game state");
            if (!state.isValid)
            {
                log.warning("Game state version mismatch in persistency for " + gamemode);
                return null;
            }
            return state;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.warning("Failed to deserialize game state for " + gamemode);
            return null;
        }
    }

    /// <summary>Stores this snapshot as Base64 text under its mode; false for an invalid snapshot or a failure.</summary>
    public bool persist(IPreferenceStore store, IModelLog? log = null)
    {
        if (!isValid)
            return false;
        log ??= NullModelLog.Instance;
        log.info("Saving Gamestate " + _gameMode);
        try
        {
            store.setString(_gameMode!, Convert.ToBase64String(serialize()));
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.error(string.Format(CultureInfo.InvariantCulture, "Failed to serialize game state: {0}", e));
            return false;
        }
    }

    /// <summary>Deletes the saved game of this snapshot's mode.</summary>
    public void removePersistency(IPreferenceStore store)
    {
        if (isValid)
            store.deleteKey(_gameMode!);
    }
}
