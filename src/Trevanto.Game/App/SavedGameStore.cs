/*
 * Adapts the engine's preference store to the interface saved games use, calling save after each
 * write or delete so that no change waits for a later save.
 */
using EngineStore = Trevanto.Engine.Storage.IPreferenceStore;
using FormatsStore = Trevanto.Formats.Persistence.IPreferenceStore;

namespace Trevanto.Game.App;

/// <summary>The engine's plain preference store as the string store saved games need.</summary>
public sealed class SavedGameStore : FormatsStore
{
    private readonly EngineStore _store;

    public SavedGameStore(EngineStore store) => _store = store;

    public bool hasKey(string key) => _store.hasKey(key);

    /// <summary>
    /// Asks hasKey first, so a missing key reads as null, apart from a stored empty string.
    /// </summary>
    public string? getString(string key) => _store.hasKey(key) ? _store.getString(key) : null;

    public void setString(string key, string value)
    {
        _store.setString(key, value);
        _store.save();
    }

    public void deleteKey(string key)
    {
        _store.deleteKey(key);
        _store.save();
    }
}
