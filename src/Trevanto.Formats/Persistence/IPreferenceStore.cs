namespace Trevanto.Formats.Persistence;

/// <summary>
/// The string part of a key-value preference store, as saved games need it. The game layer adapts the
/// engine's plain store to it.
/// </summary>
public interface IPreferenceStore
{
    bool hasKey(string key);

    /// <summary>The stored text, or null when the key is missing.</summary>
    string? getString(string key);

    void setString(string key, string value);

    void deleteKey(string key);
}
