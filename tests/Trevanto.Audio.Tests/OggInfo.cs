/*
 * Decodes a whole Ogg Vorbis file into memory for tests to measure. The samples stay interleaved
 * as read, and duration and single channels are computed from that array on request.
 */
using NVorbis;

namespace Trevanto.Audio.Tests;

/// <summary>An Ogg Vorbis file decoded in full (interleaved samples).</summary>
public sealed record OggInfo(int channels, int sampleRate, float[] samples)
{
    public double seconds => samples.Length / (double)channels / sampleRate;

    public static OggInfo Read(string path)
    {
        using var reader = new VorbisReader(path);
        var all = new List<float>();
        var buf = new float[reader.Channels * 4096];
        int n;
        // Only the first n floats of buf belong to this read, so the rest must not be copied; zero
        // marks the end.
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            all.AddRange(buf.AsSpan(0, n));
        return new OggInfo(reader.Channels, reader.SampleRate, [.. all]);
    }

    /// <summary>One channel, de-interleaved.</summary>
    public float[] channel(int c)
    {
        var frames = samples.Length / channels;
        var result = new float[frames];
        for (var i = 0; i < frames; i++)
            result[i] = samples[i * channels + c];
        return result;
    }
}
