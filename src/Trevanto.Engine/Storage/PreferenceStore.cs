using System.Globalization;
using System.Text;
using System.Text.Json;
using Trevanto.Engine.Logging;

namespace Trevanto.Engine.Storage;

/// <summary>
/// The file-backed store. Every change is written at once (atomically) unless
/// <see cref="autoSave"/> is off. A file that cannot be read is moved aside (never overwritten), a
/// warning is logged and the store starts empty. Write failures are logged; the store keeps working
/// in memory.
/// </summary>
public abstract class PreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly object _writeLock = new();
    private readonly Logger? _logger;

    protected PreferenceStore(string path, Logger? logger)
    {
        this.path = path;
        _logger = logger;
    }

    public string path { get; }
    public bool autoSave { get; set; } = true;

    /// <summary>Where a damaged file was moved when loading, else null.</summary>
    public string? damagedFileMovedTo { get; private set; }

    protected Logger logger => _logger ?? Log.Current;

    protected abstract byte[] encode(byte[] plain);

    /// <summary>Decodes the file's bytes; throws on damage.</summary>
    protected abstract byte[] decode(byte[] stored);

    protected virtual UnixFileMode fileMode => UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>When set the file is neither read nor written (the values live in memory only).</summary>
    protected bool fileUntouchable { get; set; }

    protected void load()
    {
        if (fileUntouchable || !File.Exists(path))
            return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var plain = decode(bytes);
            parse(plain);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _values.Clear();
            try
            {
                damagedFileMovedTo = AtomicFile.MoveAside(path);
                logger.warning($"Preference file {path} is damaged ({ex.Message}); moved to {damagedFileMovedTo}, starting empty");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                logger.warning($"Preference file {path} is damaged ({ex.Message}) and could not be moved aside: {moveEx.Message}");
            }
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

    public void save()
    {
        // One writer at a time, so the file never ends up older than the values in memory.
        if (fileUntouchable)
            return;
        lock (_writeLock)
        {
            byte[] plain;
            lock (_lock)
                plain = serialize();
            try
            {
                AtomicFile.WriteAllBytes(path, encode(plain), fileMode);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                logger.error($"Could not write preference file {path}: {ex.Message}");
            }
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
