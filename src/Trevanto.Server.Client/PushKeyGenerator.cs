using System.Security.Cryptography;

namespace Trevanto.Server.Client;

/// <summary>20-character keys that sort in creation order: 8 characters of milliseconds (server time, from the local
/// clock plus the measured offset) and 12 random characters, incremented when two keys fall in one millisecond.</summary>
public sealed class PushKeyGenerator
{
    public const string kAlphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly TimeProvider _time;
    private readonly Random? _random;
    private readonly int[] _last = new int[12];
    private long _lastMs = -1;
    private readonly object _lock = new();

    /// <param name="random">a seeded source for tests; by default a cryptographic source</param>
    public PushKeyGenerator(TimeProvider time, Random? random = null)
    {
        _time = time;
        _random = random;
    }

    /// <summary>Server time minus local time, in milliseconds.</summary>
    public long serverOffsetMs { get; set; }

    public string next()
    {
        lock (_lock)
        {
            long now = _time.GetUtcNow().ToUnixTimeMilliseconds() + serverOffsetMs;
            if (now < _lastMs)
                now = _lastMs;
            var chars = new char[20];
            long t = now;
            for (int i = 7; i >= 0; i--)
            {
                chars[i] = kAlphabet[(int)(t % 64)];
                t /= 64;
            }
            if (now != _lastMs)
            {
                for (int i = 0; i < 12; i++)
                    _last[i] = _random?.Next(64) ?? RandomNumberGenerator.GetInt32(64);
            }
            else
            {
                int i = 11;
                while (i >= 0 && _last[i] == 63)
                    _last[i--] = 0;
                if (i >= 0)
                    _last[i]++;
            }
            _lastMs = now;
            for (int i = 0; i < 12; i++)
                chars[8 + i] = kAlphabet[_last[i]];
            return new string(chars);
        }
    }
}
