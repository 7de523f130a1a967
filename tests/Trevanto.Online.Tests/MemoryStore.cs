/*
 * Keeps string preferences in a concurrent dictionary with ordinal, case-sensitive keys; a missing
 * key reads as null, and deleting an absent one does nothing.
 */
using System.Collections.Concurrent;
using Trevanto.Formats.Persistence;

namespace Trevanto.Online.Tests;

public sealed class MemoryStore : IPreferenceStore
{
    public readonly ConcurrentDictionary<string, string> values = new(StringComparer.Ordinal);

    public bool hasKey(string key) => values.ContainsKey(key);

    public string? getString(string key) => values.GetValueOrDefault(key);

    public void setString(string key, string value) => values[key] = value;

    public void deleteKey(string key) => values.TryRemove(key, out _);
}
