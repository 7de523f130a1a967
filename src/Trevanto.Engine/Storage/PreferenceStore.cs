using System.Globalization;
using System.Text;
using System.Text.Json;
using Trevanto.Engine.Logging;

namespace Trevanto.Engine.Storage;

/// <summary>
/// The file-backed store. Every change is written at once (atomically) unless
/// <see cref="autoSave"/> is off. A file that cannot be read, or is larger than
/// <see cref="maxFileBytes"/>, is moved aside (never overwritten), a warning is logged and the store
/// starts empty (<see cref="fileProblem"/> says which). Temporary files of killed writes are deleted
/// when the store opens. Write failures are logged; the store keeps working in memory.
/// </summary>
public abstract class PreferenceStore : IPreferenceStore
{
    /// <summary>Largest file read by default; the saved games and settings take a few hundred kilobytes.</summary>
    public const long kDefaultMaxFileBytes = 16L * 1024 * 1024;

    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly object _writeLock = new();
    private readonly Logger _logger;

    protected PreferenceStore(string path, Logger? logger, long maxFileBytes = kDefaultMaxFileBytes)
    {
        this.path = path;
        // Taken now: writes may come from a background thread, where no world is current.
        _logger = logger ?? Log.Current;
        this.maxFileBytes = maxFileBytes;
    }

    public string path { get; }
    public bool autoSave { get; set; } = true;

    /// <summary>Files larger than this are not read but moved aside.</summary>
    public long maxFileBytes { get; }

    /// <summary>Where a damaged or oversize file was moved when loading, else null.</summary>
    public string? damagedFileMovedTo { get; private set; }

    /// <summary>What was wrong with the file when loading.</summary>
    public PreferenceFileProblem fileProblem { get; private set; }

    protected Logger logger => _logger;

    protected abstract byte[] encode(byte[] plain);

    /// <summary>Decodes the file's bytes; throws on damage.</summary>
    protected abstract byte[] decode(byte[] stored);

    protected virtual UnixFileMode fileMode => UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>When set the file is neither read nor written (the values live in memory only).</summary>
    protected bool fileUntouchable { get; set; }

    protected void load()
    {
        if (fileUntouchable)
            return;
        foreach (var leftover in AtomicFile.DeleteLeftoverTemporaryFiles(path))
            logger.info($"Deleted temporary file {leftover} of an interrupted write");
        if (!File.Exists(path))
            return;
        byte[] bytes;
        try
        {
            bytes = readBounded();
        }
        catch (InvalidDataException ex)
        {
            moveAside(PreferenceFileProblem.TooLarge, ex.Message);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            moveAside(PreferenceFileProblem.Damaged, ex.Message);
            return;
        }
        try
        {
            parse(decode(bytes));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _values.Clear();
            moveAside(PreferenceFileProblem.Damaged, ex.Message);
        }
    }

    private byte[] readBounded()
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = fs.Length;
        if (length > maxFileBytes)
            throw new InvalidDataException($"{length} bytes, over the limit of {maxFileBytes}");
        var bytes = new byte[length];
        fs.ReadExactly(bytes);
        // The file may have grown since its length was taken: one byte more means it is too large now.
        if (fs.ReadByte() >= 0)
            throw new InvalidDataException($"grew beyond {length} bytes while read, limit {maxFileBytes}");
        return bytes;
    }

    private void moveAside(PreferenceFileProblem problem, string reason)
    {
        fileProblem = problem;
        string what = problem == PreferenceFileProblem.TooLarge ? "too large" : "damaged";
        try
        {
            damagedFileMovedTo = AtomicFile.MoveAside(path);
            logger.warning($"Preference file {path} is {what} ({reason}); moved to {damagedFileMovedTo}, starting empty");
        }
        catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
        {
            logger.warning($"Preference file {path} is {what} ({reason}) and could not be moved aside: {moveEx.Message}");
        }
    }

    public IReadOnlyCollection<string> keys
    {
        get { lock (_lock) return _values.Keys.ToArray(); }
    }

    public bool hasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public void setString(string key, string value) => set(key, PreferenceValue.Of(value ?? ""));
    public void setInt(string key, int value) => set(key, PreferenceValue.Of(value));
    public void setFloat(string key, float value) => set(key, PreferenceValue.Of(value));
    public void setLong(string key, long value) => set(key, PreferenceValue.Of(value));

    public string getString(string key, string defaultValue = "") =>
        tryGet(key, 's', out var v) ? v.text! : defaultValue;

    public int getInt(string key, int defaultValue = 0) =>
        tryGet(key, 'i', out var v) ? (int)v.integer : defaultValue;

    public float getFloat(string key, float defaultValue = 0f) =>
        tryGet(key, 'f', out var v) ? v.real : defaultValue;

    public long getLong(string key, long defaultValue = 0L) =>
        tryGet(key, 'l', out var v) ? v.integer : defaultValue;

    public void deleteKey(string key)
    {
        bool removed;
        lock (_lock)
            removed = _values.Remove(key);
        if (removed && autoSave)
            save();
    }

    public void deleteAll()
    {
        lock (_lock)
            _values.Clear();
        if (autoSave)
            save();
    }

    public void save() => trySave();

    /// <summary>Writes the store to its file now; false (logged) when the file could not be written.</summary>
    public bool trySave()
    {
        // One writer at a time, so the file never ends up older than the values in memory.
        if (fileUntouchable)
            return true;
        lock (_writeLock)
        {
            byte[] plain;
            lock (_lock)
                plain = serialize();
            try
            {
                AtomicFile.WriteAllBytes(path, encode(plain), fileMode);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                logger.error($"Could not write preference file {path}: {ex.Message}");
                return false;
            }
        }
    }

    public bool writeStrings(IReadOnlyCollection<KeyValuePair<string, string?>> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        lock (_writeLock)
        {
            lock (_lock)
            {
                foreach (var (key, value) in changes)
                {
                    ArgumentNullException.ThrowIfNull(key);
                    if (value is null)
                        _values.Remove(key);
                    else
                        _values[key] = PreferenceValue.Of(value);
                }
            }
            return trySave();
        }
    }

    private void set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            _values[key] = value;
        if (autoSave)
            save();
    }

    private bool tryGet(string key, char kind, out PreferenceValue value)
    {
        lock (_lock)
        {
            if (_values.TryGetValue(key, out value) && value.kind == kind)
                return true;
        }
        value = default;
        return false;
    }

    private byte[] serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(k);
                switch (v.kind)
                {
                    case 's': w.WriteString("s", v.text); break;
                    case 'i': w.WriteNumber("i", (int)v.integer); break;
                    case 'l': w.WriteString("l", v.integer.ToString(CultureInfo.InvariantCulture)); break;
                    case 'f': w.WriteString("f", v.real.ToString("R", CultureInfo.InvariantCulture)); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void parse(byte[] plain)
    {
        using var doc = JsonDocument.Parse(plain);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values)
            || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("not a preference file");
        var read = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        foreach (var p in values.EnumerateObject())
        {
            var e = p.Value;
            if (e.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String)
                read[p.Name] = PreferenceValue.Of(s.GetString()!);
            else if (e.TryGetProperty("i", out var i))
                read[p.Name] = PreferenceValue.Of(i.GetInt32());
            else if (e.TryGetProperty("l", out var l))
                read[p.Name] = PreferenceValue.Of(long.Parse(l.GetString()!, CultureInfo.InvariantCulture));
            else if (e.TryGetProperty("f", out var f))
                read[p.Name] = PreferenceValue.Of(float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture));
            else
                throw new FormatException("bad entry " + p.Name);
        }
        foreach (var (k, v) in read)
            _values[k] = v;
    }

    internal static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
