/*
 * Keeps one match record per id and lets the version decide whether an incoming record replaces
 * the one held. Only add takes the lock, because it compares and then stores; lookups, removal and
 * clearing rely on the concurrent dictionary alone.
 */
using System.Collections.Concurrent;
using Trevanto.Model;

namespace Trevanto.Online.Matches;

/// <summary>The match records read so far, by id; a record is taken only when its version is newer.</summary>
public sealed class MatchCache
{
    private readonly ConcurrentDictionary<string, TBGS_MatchFB> _matches = new(StringComparer.Ordinal);
    private readonly IModelLog _log;
    private readonly object _lock = new();

    public MatchCache(IModelLog log) => _log = log;

    /// <summary>The cache holds the user's whole list (after a reload).</summary>
    public volatile bool isCurrent;

    public bool add(TBGS_MatchFB? match)
    {
        if (match is null || string.IsNullOrEmpty(match.id))
            return false;
        lock (_lock)
        {
            // An equal version is refused too: with v5 cached, v5 and v4 answer false and only v6
            // or higher is stored.
            if (_matches.TryGetValue(match.id, out TBGS_MatchFB? cached) && cached.version >= match.version)
            {
                if (cached.version == match.version)
                    _log.info("Match v" + match.version + " unchanged, not updating cache");
                else
                    _log.info("Tried to add older match v" + match.version + " to cache v" + cached.version + ", rejected: " + match);
                return false;
            }
            _matches[match.id] = match;
            return true;
        }
    }

    public TBGS_MatchFB? get(string id) => _matches.TryGetValue(id, out TBGS_MatchFB? m) ? m : null;

    public void remove(string id) => _matches.TryRemove(id, out _);

    public void clear()
    {
        // The flag falls with the entries, since an emptied cache no longer holds the user's whole
        // list.
        _matches.Clear();
        isCurrent = false;
    }

    public ICollection<TBGS_MatchFB> all => _matches.Values;

    public int count => _matches.Count;
}
