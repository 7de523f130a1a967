namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>Timing of the frames a window host has run (milliseconds, wall clock).</summary>
public sealed class FrameStats
{
    private readonly List<double> _frameMs = [];

    public IReadOnlyList<double> frameMilliseconds => _frameMs;

    internal void add(double ms) => _frameMs.Add(ms);

    public double mean(int skip = 0) => _frameMs.Skip(skip).DefaultIfEmpty().Average();

    public double percentile(double p, int skip = 0)
    {
        var s = _frameMs.Skip(skip).OrderBy(x => x).ToArray();
        if (s.Length == 0)
            return 0;
        return s[Math.Clamp((int)Math.Ceiling(p / 100.0 * s.Length) - 1, 0, s.Length - 1)];
    }
}
