using System.Buffers.Binary;

namespace Trevanto.Assets.Tests;

/// <summary>Reads the size from a PNG's signature and IHDR chunk without decoding the picture.</summary>
public static class PngHeader
{
    private static readonly byte[] _signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height, or null when the bytes are not a PNG with a valid header.</summary>
    public static (int Width, int Height)? Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 33 || !data[..8].SequenceEqual(_signature))
            return null;
        uint length = BinaryPrimitives.ReadUInt32BigEndian(data[8..12]);
        if (length != 13 || !data[12..16].SequenceEqual("IHDR"u8))
            return null;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data[16..20]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data[20..24]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
            return null;
        return ((int)w, (int)h);
    }
}
