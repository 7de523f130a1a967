/*
 * Keeps preferences in a dictionary compared by ordinal key, which tests may fill directly through
 * values without raising the write count.
 */
namespace Trevanto.Formats.Tests.Fixtures;

using Trevanto.Formats.Persistence;

/// <summary>A preference store in memory that counts its writes.</summary>
public sealed class MemoryStore : IPreferenceStore
{
    public readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    public int writes;

    public bool hasKey(string key) => values.ContainsKey(key);

    public string? getString(string key) => values.GetValueOrDefault(key);

    public void setString(string key, string value)
    {
        writes++;
        values[key] = value;
    }

    public void deleteKey(string key)
    {
        // Counts as a write even when the key is absent.
        writes++;
        values.Remove(key);
    }
}
