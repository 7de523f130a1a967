using System.Net;
using Microsoft.AspNetCore.Http;

namespace Trevanto.Server.Hosting;

/// <summary>Token buckets per key: <c>limit</c> requests at once, refilled evenly over <c>window</c>. A limit of 0
/// lets everything through. Full buckets are forgotten, so memory follows the keys that were busy lately.</summary>
public sealed class Throttle(int limit, TimeSpan window, TimeProvider time)
{
    private const int kSweepAbove = 10_000;

    private readonly Dictionary<string, (double tokens, long atMs)> _buckets = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private long _nextSweepMs;

    public bool enabled => limit > 0;

    private double perMs => limit / window.TotalMilliseconds;

    private double tokens(string key, long now)
    {
        if (!_buckets.TryGetValue(key, out var b))
            return limit;
        return Math.Min(limit, b.tokens + (now - b.atMs) * perMs);
    }

    /// <summary>Zero when a request for <paramref name="key"/> may go ahead now, else the wait until it may.</summary>
    public TimeSpan wait(string key)
    {
        if (!enabled)
            return TimeSpan.Zero;
        lock (_gate)
        {
            double t = tokens(key, time.GetUtcNow().ToUnixTimeMilliseconds());
            return t >= 1 ? TimeSpan.Zero : TimeSpan.FromMilliseconds((1 - t) / perMs);
        }
    }

    /// <summary>Takes one token; answers the wait as <see cref="wait"/> does when none is left (nothing is taken then).</summary>
    public TimeSpan take(string key)
    {
        if (!enabled)
            return TimeSpan.Zero;
        lock (_gate)
        {
            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            double t = tokens(key, now);
            if (t < 1)
                return TimeSpan.FromMilliseconds((1 - t) / perMs);
            _buckets[key] = (t - 1, now);
            if (_buckets.Count > kSweepAbove && now >= _nextSweepMs)
                sweep(now);
            return TimeSpan.Zero;
        }
    }

    private void sweep(long now)
    {
        foreach (var (key, _) in _buckets)
        {
            if (tokens(key, now) >= limit)
                _buckets.Remove(key);
        }
        _nextSweepMs = now + (long)(window.TotalMilliseconds / 10);
    }

    /// <summary>The key of a client address: IPv4 as it is, IPv6 by its /64 network (one subscriber's allocation).</summary>
    public static string AddressKey(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
            return "-";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}

/// <summary>The server's throttles, sized by the settings.</summary>
public sealed class Throttles(ServerOptions options, TimeProvider time)
{
    /// <summary>Sign-in requests (authorisation code, sign-in, refresh) per client address.</summary>
    public readonly Throttle signInByAddress = new(options.signInPerMinute, TimeSpan.FromMinutes(1), time);

    /// <summary>Wrong device secrets per account and client address.</summary>
    public readonly FailureDelays secretFailures = new(options.secretFailuresPerAddress, TimeSpan.FromSeconds(Math.Max(1, options.secretDelayMaxSeconds)), time);

    /// <summary>New accounts per client address.</summary>
    public readonly Throttle accountsByAddress = new(options.accountsPerHour, TimeSpan.FromHours(1), time);
}

/// <summary>Failures per key with growing waits: the first <c>free</c> cost nothing, after each further one the key
/// waits 1 s, then 2 s, 4 s ... up to <c>maxDelay</c>. A success clears the key; keys quiet for a while are forgotten.
/// A <c>free</c> of 0 lets everything through.</summary>
public sealed class FailureDelays(int free, TimeSpan maxDelay, TimeProvider time)
{
    private const int kSweepAbove = 10_000;

    private readonly Dictionary<string, (int failures, long untilMs, long lastMs)> _keys = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly long _forgetMs = (long)Math.Max(TimeSpan.FromMinutes(15).TotalMilliseconds, 2 * maxDelay.TotalMilliseconds);
    private long _nextSweepMs;

    public bool enabled => free > 0;

    /// <summary>Zero when <paramref name="key"/> may try now, else the rest of its wait.</summary>
    public TimeSpan wait(string key)
    {
        if (!enabled)
            return TimeSpan.Zero;
        lock (_gate)
        {
            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            return _keys.TryGetValue(key, out var k) && k.untilMs > now ? TimeSpan.FromMilliseconds(k.untilMs - now) : TimeSpan.Zero;
        }
    }

    /// <summary>Counts a failure and answers the wait it starts (zero while failures are free).</summary>
    public TimeSpan fail(string key)
    {
        if (!enabled)
            return TimeSpan.Zero;
        lock (_gate)
        {
            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            int failures = _keys.TryGetValue(key, out var k) && now - k.lastMs < _forgetMs ? k.failures + 1 : 1;
            long delayMs = failures < free ? 0 : (long)Math.Min(maxDelay.TotalMilliseconds, 1000.0 * Math.Pow(2, Math.Min(failures - free, 30)));
            _keys[key] = (failures, now + delayMs, now);
            if (_keys.Count > kSweepAbove && now >= _nextSweepMs)
            {
                foreach (var (name, entry) in _keys)
                {
                    if (now - entry.lastMs >= _forgetMs)
                        _keys.Remove(name);
                }
                _nextSweepMs = now + _forgetMs / 10;
            }
            return TimeSpan.FromMilliseconds(delayMs);
        }
    }

    public void clear(string key)
    {
        if (!enabled)
            return;
        lock (_gate)
            _keys.Remove(key);
    }
}
