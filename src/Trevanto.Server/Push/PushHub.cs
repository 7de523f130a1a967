using System.Collections.Concurrent;
using Trevanto.Server.Store;

namespace Trevanto.Server.Push;

/// <summary>The open push streams of this instance, woken after commits (own and, through the store, other instances').</summary>
public sealed class PushHub : IDisposable
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<PushSubscriber, byte>> _byUser = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly IServerStore _store;
    private readonly ITimer _ticker;
    private int _count;

    public PushHub(IServerStore store, TimeProvider time)
    {
        _store = store;
        _time = time;
        _store.pushCommitted += wake;
        _ticker = TimeProvider.System.CreateTimer(_ => tick(), null, TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(500));
    }

    /// <summary>Milliseconds of a monotonic clock: keep-alives follow real time, token expiry the server's clock.</summary>
    public static long MonotonicMs() => System.Diagnostics.Stopwatch.GetTimestamp() / (System.Diagnostics.Stopwatch.Frequency / 1000);

    public int count => Volatile.Read(ref _count);

    // Adding and removing under one lock, so that a set is never dropped while a stream joins it.
    private readonly object _gate = new();

    /// <summary>Adds the stream unless its user holds <paramref name="perUser"/> already (0: no limit).</summary>
    public bool add(PushSubscriber subscriber, int perUser = 0)
    {
        lock (_gate)
        {
            var set = _byUser.GetOrAdd(subscriber.uid, _ => new());
            if (perUser > 0 && set.Count >= perUser)
                return false;
            set.TryAdd(subscriber, 0);
        }
        Interlocked.Increment(ref _count);
        return true;
    }

    public void remove(PushSubscriber subscriber)
    {
        lock (_gate)
        {
            if (!_byUser.TryGetValue(subscriber.uid, out var set) || !set.TryRemove(subscriber, out _))
                return;
            if (set.IsEmpty)
                _byUser.TryRemove(subscriber.uid, out _);
        }
        Interlocked.Decrement(ref _count);
    }

    /// <summary>Wakes the streams of these users; "*" wakes all (after a lost notification connection).</summary>
    public void wake(IReadOnlyCollection<string> receivers)
    {
        if (receivers.Contains("*"))
        {
            foreach (var set in _byUser.Values)
                foreach (var s in set.Keys)
                    s.wakeForData();
            return;
        }
        foreach (var uid in receivers)
        {
            if (_byUser.TryGetValue(uid, out var set))
                foreach (var s in set.Keys)
                    s.wakeForData();
        }
    }

    /// <summary>Wakes every stream (server stopping).</summary>
    public void wakeAll()
    {
        foreach (var set in _byUser.Values)
            foreach (var s in set.Keys)
                s.wake();
    }

    private void tick()
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var tick = MonotonicMs();
        foreach (var set in _byUser.Values)
            foreach (var s in set.Keys)
            {
                if (tick >= s.nextKeepAliveMs || now >= s.expiresMs)
                    s.wake();
            }
    }

    public void Dispose()
    {
        _store.pushCommitted -= wake;
        _ticker.Dispose();
    }
}
