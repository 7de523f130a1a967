/*
 * Keeps each sample in a list behind a lock, so parallel workers can add to one instance, and
 * sorts a copy whenever a percentile is asked for.
 */
namespace Trevanto.Server.Bench;

/// <summary>Collects latencies and reports percentiles.</summary>
public sealed class LatencyStats
{
    private readonly List<double> _ms = [];
    private readonly object _lock = new();

    public void add(double ms)
    {
        lock (_lock)
            _ms.Add(ms);
    }

    public int count
    {
        get
        {
            lock (_lock)
                return _ms.Count;
        }
    }

    public double percentile(double p)
    {
        lock (_lock)
        {
            if (_ms.Count == 0)
                return double.NaN;
            var sorted = _ms.Order().ToList();
            // Nearest rank: p50 of 5 samples is ceil(2.5) - 1, index 2. The clamp keeps p = 0 on
            // the first sample.
            return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];
        }
    }

    public string summary() => $"n={count} p50={percentile(50):0.00} ms p99={percentile(99):0.00} ms max={percentile(100):0.00} ms";
}
