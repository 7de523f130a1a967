namespace Trevanto.Engine.Storage;

/// <summary>A key-value store of strings, 32-bit integers, floats and 64-bit integers. A get of a
/// missing key, or of a key holding another kind of value, gives the default.</summary>
public interface IPreferenceStore
{
    bool hasKey(string key);

    void setString(string key, string value);
    string getString(string key, string defaultValue = "");

    void setInt(string key, int value);
    int getInt(string key, int defaultValue = 0);

    void setFloat(string key, float value);
    float getFloat(string key, float defaultValue = 0f);

    void setLong(string key, long value);
    long getLong(string key, long defaultValue = 0L);

    void deleteKey(string key);
    void deleteAll();

    IReadOnlyCollection<string> keys { get; }

    /// <summary>Writes the store to its file now (sets write through unless autoSave is off).</summary>
    void save();

    /// <summary>
    /// Sets several strings (a null value deletes its key) and writes the file once, whatever autoSave
    /// says. False when the file could not be written; the values are kept in memory all the same.
    /// </summary>
    bool writeStrings(IReadOnlyCollection<KeyValuePair<string, string?>> changes);
}
