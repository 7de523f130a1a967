namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>One frame of a window host, from the start of its update to the start of the next.</summary>
/// <param name="milliseconds">Wall time of the whole frame.</param>
/// <param name="stepMilliseconds">The world's step (input, components, tweens).</param>
/// <param name="drawMilliseconds">Collecting and submitting the draw list.</param>
/// <param name="presentMilliseconds">The driver's present (swapping the buffers).</param>
/// <param name="mainCpuMilliseconds">CPU time of the main thread (0 where the platform has no thread clock).</param>
/// <param name="processCpuMilliseconds">CPU time of the whole process, the driver's rasteriser threads included.</param>
/// <param name="allocatedBytes">Managed bytes the main thread allocated.</param>
/// <param name="drawn">What the frame drew (all zero when it was not drawn again).</param>
public readonly record struct FrameRecord(double milliseconds, double stepMilliseconds, double drawMilliseconds, double presentMilliseconds,
    double mainCpuMilliseconds, double processCpuMilliseconds, long allocatedBytes, Rendering.FrameCounts drawn = default);

/// <summary>Timing of the frames a window host has run (milliseconds, wall clock unless named CPU).</summary>
public sealed class FrameStats
{
    private readonly List<double> _frameMs = [];
    private readonly List<FrameRecord> _frames = [];

    public IReadOnlyList<double> frameMilliseconds => _frameMs;

    /// <summary>The frames in detail.</summary>
    public IReadOnlyList<FrameRecord> frames => _frames;

    internal void add(in FrameRecord frame)
    {
        _frameMs.Add(frame.milliseconds);
        _frames.Add(frame);
    }

    public double mean(int skip = 0) => _frameMs.Skip(skip).DefaultIfEmpty().Average();

    public double percentile(double p, int skip = 0) => Percentile(_frameMs, p, skip);

    public static double Percentile(IEnumerable<double> values, double p, int skip = 0)
    {
        var s = values.Skip(skip).OrderBy(x => x).ToArray();
        if (s.Length == 0)
            return 0;
        return s[Math.Clamp((int)Math.Ceiling(p / 100.0 * s.Length) - 1, 0, s.Length - 1)];
    }
}
