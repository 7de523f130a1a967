/*
 * Checks the WAV parser on files built in memory. Wav writes a plain 44-byte header with
 * alternating samples, and its parameters, or a slice of its result, give the broken variants that
 * the parser must refuse.
 */
using System.Text;

namespace Trevanto.Audio.Tests;

public class WavInfoTests
{
    /// <summary>
    /// declaredData writes a size in the data header that differs from the bytes that follow; null
    /// keeps the two equal.
    /// </summary>
    private static byte[] Wav(short format = 1, short channels = 1, int rate = 22050, short bits = 16, int dataBytes = 4, int? declaredData = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        w.Write("data"u8);
        w.Write(declaredData ?? dataBytes);
        // These two values parse to exactly 0.5 and -1, so the test can compare floats without a
        // tolerance.
        for (var i = 0; i < dataBytes / 2; i++)
            w.Write((short)(i % 2 == 0 ? 16384 : -32768));
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void ReadsHeaderAndSamples()
    {
        var wav = WavInfo.Parse(Wav(channels: 2, rate: 44100, dataBytes: 8));
        Assert.Equal((1, 2, 44100, 16), (wav.format, wav.channels, wav.sampleRate, wav.bitsPerSample));
        Assert.Equal([0.5f, -1f, 0.5f, -1f], wav.samples);
        // Eight bytes are four samples, which make two frames in stereo.
        Assert.Equal(2 / 44100.0, wav.seconds, 9);
    }

    /// <summary>
    /// Cutting at 30 bytes leaves the fmt body, which starts at 20 and needs 16, short of its end
    /// at 36.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "not RIFF", [.. "RIFX"u8, .. Wav()[4..]] },
        { "data overruns the file", Wav(declaredData: 4000) },
        { "8-bit samples", Wav(bits: 8) },
        { "header cut short", Wav()[..30] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void RejectsMalformedFiles(string why, byte[] bytes)
    {
        _ = why; // names the case in the test output
        Assert.Throws<InvalidDataException>(() => WavInfo.Parse(bytes));
    }
}
