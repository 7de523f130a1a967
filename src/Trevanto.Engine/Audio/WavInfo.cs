/*
 * Walks the RIFF chunks of a byte span up to the samples, picking up the format on the way, and
 * converts byte counts to seconds. The span may be just the start of a file.
 */
using System.Buffers.Binary;

namespace Trevanto.Engine.Audio;

/// <summary>Reads the format and length of a PCM WAV file's header.</summary>
public static class WavInfo
{
    public static bool TryRead(ReadOnlySpan<byte> data, out int channels, out int sampleRate, out int bitsPerSample,
        out int dataOffset, out int dataLength)
    {
        channels = sampleRate = bitsPerSample = dataOffset = dataLength = 0;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            return false;
        var pos = 12;
        var haveFmt = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]), int.MaxValue);
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= data.Length)
            {
                var format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(body + 4)..]);
                bitsPerSample = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 14)..]);
                // Only uncompressed PCM (format 1), mono or stereo, with 8 or 16 bits is accepted.
                // This chunk must come before the data chunk, which ends the walk.
                haveFmt = format == 1 && channels is 1 or 2 && sampleRate > 0 && bitsPerSample is 8 or 16;
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOffset = body;
                // Limited to the bytes present, so for a partial span this is less than the
                // declared size.
                dataLength = Math.Min(size, data.Length - body);
                return haveFmt && dataLength >= 0;
            }
            // The sum is made as long because size can be int.MaxValue.
            if (size < 0 || body + (long)size > data.Length)
                return false;
            // RIFF chunks are padded to even length: a size of 5 advances 6 bytes.
            pos = body + size + (size & 1);
        }
        return false;
    }

    /// <summary>
    /// 16-bit stereo at 44100 Hz takes 176400 bytes a second, so 352800 bytes give 2 seconds.
    /// </summary>
    public static float LengthSeconds(int channels, int sampleRate, int bitsPerSample, int dataLength) =>
        channels <= 0 || sampleRate <= 0 || bitsPerSample <= 0 ? 0f : dataLength / (float)(channels * sampleRate * bitsPerSample / 8);
}
