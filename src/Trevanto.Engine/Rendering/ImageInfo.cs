/*
 * Finds an image's dimensions from header bytes without decoding pixels. The path overload buffers
 * the start of the file and hands it to the span overload, which reads fixed PNG offsets or walks
 * JPEG segments to the frame header.
 */
using System.Buffers.Binary;

namespace Trevanto.Engine.Rendering;

/// <summary>Reads the pixel size from the header of a PNG or JPEG image.</summary>
public static class ImageInfo
{
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // Twenty-four bytes reach the end of the IHDR height, which follows the width at offset
        // 16.
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G'
            && data[12] == (byte)'I' && data[13] == (byte)'H' && data[14] == (byte)'D' && data[15] == (byte)'R')
        {
            width = (int)BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
            height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
            return width > 0 && height > 0 && width <= 16384 && height <= 16384;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            var i = 2;
            // This bound keeps the furthest read, bytes i + 7 and i + 8, inside the data.
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF)
                    return false;
                var marker = data[i + 1];
                // Extra 0xFF bytes may pad a marker, so advance one byte only.
                if (marker == 0xFF)
                {
                    i++;
                    continue;
                }
                var len = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
                // C4, C8 and CC lie in this range but are not frame headers.
                if (marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                    return width > 0 && height > 0;
                }
                if (len < 2)
                    return false;
                // The length counts its own two bytes but not the marker: from 2 with length 16,
                // the next marker is at 20.
                i += 2 + len;
            }
        }
        return false;
    }

    public static bool TryReadSize(string path, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var fs = File.OpenRead(path);
            // A JPEG frame header beyond the first 64 KB is not found.
            var buf = new byte[Math.Min(fs.Length, 64 * 1024)];
            var n = fs.ReadAtLeast(buf, buf.Length, throwOnEndOfStream: false);
            return TryReadSize(buf.AsSpan(0, n), out width, out height);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
