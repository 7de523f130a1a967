using Trevanto.Formats.Nrbf;
using Trevanto.Formats.Records;
using Trevanto.Model;

namespace Trevanto.Formats.SavedGames;

/// <summary>
/// The stream the parts of a game's content are written to and read from: each call appends or reads
/// one complete serialisation. Supported parts: a boxed 32-bit integer, the player list
/// (<see cref="List{T}"/> of <see cref="TrPlayer"/>), and the arrays of <see cref="PackedCharacterData"/>
/// and <see cref="PackedTableData"/>.
/// </summary>
public sealed class GameStateSerializer
{
    private readonly IModelLog _log;
    private readonly NrbfOutput? _output;
    private readonly NrbfGraphWriter? _writer;
    private readonly RecordWriter _records = new();
    private readonly byte[]? _input;
    private int _position;

    /// <summary>A serializer to write to.</summary>
    public GameStateSerializer(IModelLog? log = null)
    {
        _log = log ?? NullModelLog.Instance;
        _output = new NrbfOutput(4096);
        _writer = new NrbfGraphWriter(_output);
    }

    /// <summary>A serializer that reads the parts of <paramref name="data"/>; null gives a serializer without a stream.</summary>
    public GameStateSerializer(byte[]? data, IModelLog? log = null)
    {
        _log = log ?? NullModelLog.Instance;
        _input = data;
    }

    /// <summary>The bytes written so far, or the bytes being read.</summary>
    public byte[] data => _output?.toArray() ?? _input ?? [];

    /// <summary>Appends one serialisation of <paramref name="objGraph"/>; false without a stream to write to.</summary>
    public bool serialize(object objGraph)
    {
        if (_writer is null)
        {
            _log.warning("Game state serializer not initialized");
            return false;
        }
        WritePart(_writer, _records, objGraph);
        return true;
    }

    internal static void WritePart(NrbfGraphWriter writer, RecordWriter records, object objGraph)
    {
        records.clear();
        object root = objGraph switch
        {
            int value => RecordWriter.BoxedInt32(value),
            IReadOnlyList<TrPlayer> players => records.playerList(players),
            PackedCharacterData[] guests => records.packedCharacters(guests),
            PackedTableData[] tables => records.packedTables(tables),
            _ => throw new ArgumentException("Not a part of the game content: " + objGraph.GetType(), nameof(objGraph)),
        };
        writer.write(root);
    }

    /// <summary>
    /// Reads the next part: a boxed int, a player list or a packed card array; null (and a log line) when
    /// there is no stream or the next part cannot be read.
    /// </summary>
    public object? deserialize()
    {
        if (_input is null || _position >= _input.Length || !NrbfReader.TryRead(_input, _position, _input.Length - _position, out object? root, out int length))
        {
            _log.warning("Game state deserializer not initialized");
            return null;
        }
        try
        {
            object result = root switch
            {
                NrbfRecord { cls: var cls } when cls == NrbfSchema.BoxedInt32 => RecordReader.BoxedInt32(root),
                NrbfRecord list => new RecordReader().playerList(list),
                NrbfArrayRecord { items: not null, element: var element } when element == NrbfSchema.PackedCharacterData => RecordReader.PackedCharacters(root),
                NrbfArrayRecord { items: not null } => RecordReader.PackedTables(root),
                _ => throw RecordReader.Invalid("part"),
            };
            _position += length;
            return result;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _position = _input.Length;
            _log.warning("Game state deserializer not initialized");
            return null;
        }
    }

    /// <summary>Reads the next part when it is of type <typeparamref name="T"/>.</summary>
    public bool deserialize<T>(out T value)
    {
        if (deserialize() is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }
}
