/*
 * Keeps every latency in one list, locked on each access so that parallel clients can add to it,
 * and sorts a copy whenever a percentile is asked for.
 */
namespace Trevanto.Online.Bench;

/// <summary>Collects latencies and reports percentiles.</summary>
public sealed class Stats
{
    private readonly List<double> _ms = [];

    public void add(double ms)
    {
        lock (_ms)
            _ms.Add(ms);
    }

    public int count
    {
        get
        {
            lock (_ms)
                return _ms.Count;
        }
    }

    public double percentile(double p)
    {
        lock (_ms)
        {
            if (_ms.Count == 0)
                return double.NaN;
            var sorted = _ms.Order().ToList();
            // Nearest rank: for p50 of 5 values, 2.5 rounds up to 3, giving index 2, the middle
            // one.
            return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];
        }
    }

    public string summary() => $"n={count} p50={percentile(50):0.0} ms p99={percentile(99):0.0} ms max={percentile(100):0.0} ms";
}
