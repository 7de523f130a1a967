/*
 * Saves float buffers as 16-bit wave files, creating the folder if needed and replacing an
 * existing file. Both public methods pass their channels to one writer, which emits a 44-byte
 * header and then interleaved frames.
 */
using System.Text;

namespace Trevanto.AudioGen.Dsp;

/// <summary>Writes 16-bit PCM RIFF/WAVE files.</summary>
public static class WavFile
{
    public static void WriteMono(string path, float[] samples, int rate = Audio.kRate)
    {
        Write(path, [samples], rate);
    }

    public static void WriteStereo(string path, float[] left, float[] right, int rate = Audio.kRate)
    {
        Write(path, [left, right], rate);
    }

    private static void Write(string path, float[][] channels, int rate)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The first channel sets the length, so the right buffer must be at least as long as the
        // left.
        var frames = channels[0].Length;
        var nch = channels.Length;
        var dataBytes = frames * nch * 2;
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs, Encoding.ASCII);
        w.Write("RIFF"u8);
        // The file size without its first 8 bytes: 44 header bytes less 8, plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)nch);
        w.Write(rate);
        w.Write(rate * nch * 2);
        w.Write((short)(nch * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < nch; c++)
            {
                // Without the clamp, a sample beyond full scale would not fit a short.
                var v = Math.Clamp(channels[c][i], -1f, 1f);
                w.Write((short)Math.Round(v * 32767));
            }
        }
    }
}
