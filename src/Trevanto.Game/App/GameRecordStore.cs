using System.Globalization;
using Trevanto.Engine.Logging;
using Trevanto.Model.Records;

namespace Trevanto.Game.App;

/// <summary>
/// The records of the last <see cref="kKept"/> finished games of this device, one file each in the folder
/// "records" of the data folder ("{start time}-{n}.trr", written whole under a temporary name and then renamed).
/// A file that does not read as a record is kept aside as "*.damaged" and counts as none.
/// </summary>
public sealed class GameRecordStore
{
    public const int kKept = 100;
    public const string kExtension = ".trr";

    // Without a folder (stores in memory) the records stay in memory too.
    private readonly SortedDictionary<string, byte[]>? _memory;

    public GameRecordStore(string? folder)
    {
        this.folder = folder ?? "";
        if (folder is null)
            _memory = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
    }

    public string folder { get; }

    /// <summary>Raised with the key of each record kept aside as damaged.</summary>
    public event Action<string>? keptAside;

    /// <summary>The key of the newest stored record of a game started at <paramref name="playedAt"/>, or null.</summary>
    public string? keyOf(long playedAt)
    {
        string stem = playedAt.ToString("D12", CultureInfo.InvariantCulture);
        return keys.LastOrDefault(k => k == stem || k.StartsWith(stem + "-", StringComparison.Ordinal));
    }

    /// <summary>The stored records' keys, oldest first.</summary>
    public IReadOnlyList<string> keys
    {
        get
        {
            if (_memory is not null)
                return _memory.Keys.ToList();
            if (!Directory.Exists(folder))
                return [];
            return Directory.GetFiles(folder, "*" + kExtension).Select(Path.GetFileNameWithoutExtension).OfType<string>()
                .Order(StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>Stores the record and forgets the oldest beyond <see cref="kKept"/>; its key, or null when it could not be written.</summary>
    public string? save(GameRecord record)
    {
        if (_memory is not null)
        {
            string k = record.playedAt.ToString("D12", CultureInfo.InvariantCulture) + "-" + _memory.Count.ToString("D4", CultureInfo.InvariantCulture);
            _memory[k] = record.encode();
            while (_memory.Count > kKept)
                _memory.Remove(_memory.Keys.First());
            return k;
        }
        try
        {
            Directory.CreateDirectory(folder);
            string stem = record.playedAt.ToString("D12", CultureInfo.InvariantCulture);
            string key = stem;
            for (int n = 1; File.Exists(pathOf(key)); n++)
                key = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            string tmp = pathOf(key) + ".tmp";
            File.WriteAllBytes(tmp, record.encode());
            File.Move(tmp, pathOf(key), overwrite: true);
            var all = keys;
            for (int i = 0; i < all.Count - kKept; i++)
                File.Delete(pathOf(all[i]));
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.warning("Game record not written: " + e.Message);
            return null;
        }
    }

    /// <summary>The bytes of a stored, readable record; null when it is gone or damaged (then kept aside).</summary>
    public byte[]? read(string key)
    {
        if (_memory is not null)
            return _memory.TryGetValue(key, out var kept) ? kept : null;
        string path = pathOf(key);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > GameRecord.kMaxBytes)
                return keepAside(path, "missing or too large");
            byte[] bytes = File.ReadAllBytes(path);
            if (GameRecord.Decode(bytes, out string? error) is null)
                return keepAside(path, error);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.warning("Game record " + key + " cannot be read: " + e.Message);
            return null;
        }
    }

    public GameRecord? load(string key) => read(key) is { } b ? GameRecord.Decode(b, out _) : null;

    private byte[]? keepAside(string path, string? why)
    {
        if (File.Exists(path))
        {
            Log.warning("Game record " + Path.GetFileName(path) + " cannot be read (" + why + "); kept aside");
            File.Move(path, path + ".damaged", overwrite: true);
            keptAside?.Invoke(Path.GetFileNameWithoutExtension(path));
        }
        return null;
    }

    private string pathOf(string key) => Path.Combine(folder, key + kExtension);
}
