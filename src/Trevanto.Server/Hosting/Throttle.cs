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

    /// <summary>Wrong device secrets per account.</summary>
    public readonly Throttle failuresByAccount = new(options.secretFailuresPerAccount, TimeSpan.FromMinutes(15), time);

    /// <summary>New accounts per client address.</summary>
    public readonly Throttle accountsByAddress = new(options.accountsPerHour, TimeSpan.FromHours(1), time);
}
