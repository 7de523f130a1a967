/*
 * Steps through the chunks of a RIFF file held in memory, keeping the format fields and turning
 * 16-bit data into floats. Read loads the file and passes it to Parse, which takes bytes so that
 * tests can build input without a disk. The fmt chunk has to precede the data, and chunks with
 * other names are stepped over.
 */
using System.Text;

namespace Trevanto.Audio.Tests;

/// <summary>Header and samples of a RIFF/WAVE file; throws InvalidDataException for anything malformed.</summary>
public sealed record WavInfo(int format, int channels, int sampleRate, int bitsPerSample, float[] samples)
{
    public double seconds => samples.Length / (double)channels / sampleRate;

    public static WavInfo Read(string path) => Parse(File.ReadAllBytes(path));

    public static WavInfo Parse(byte[] bytes)
    {
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
            throw new InvalidDataException("not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        float[]? samples = null;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BitConverter.ToInt32(bytes, pos + 4);
            var body = pos + 8;
            if (size < 0 || body + size > bytes.Length)
                throw new InvalidDataException($"chunk {id} overruns the file");
            if (id == "fmt ")
            {
                if (size < 16)
                    throw new InvalidDataException("short fmt chunk");
                format = BitConverter.ToInt16(bytes, body);
                channels = BitConverter.ToInt16(bytes, body + 2);
                rate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToInt16(bytes, body + 14);
            }
            else if (id == "data")
            {
                // bits is still 0 until a fmt chunk is read, so this one test rejects both a wrong
                // order and other sample widths.
                if (bits != 16)
                    throw new InvalidDataException("data before a 16-bit fmt chunk");
                samples = new float[size / 2];
                // Dividing by 32768 maps -32768 to -1 and 16384 to 0.5; the largest value, 32767,
                // stays just below 1.
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BitConverter.ToInt16(bytes, body + 2 * i) / 32768f;
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6 bytes.
            pos = body + size + (size & 1);
        }
        if (format == 0 || samples is null)
            throw new InvalidDataException("missing fmt or data chunk");
        return new WavInfo(format, channels, rate, bits, samples);
    }
}
