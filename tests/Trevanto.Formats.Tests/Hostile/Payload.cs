/*
 * Composes a byte stream through chained calls that append to one buffer and return the same
 * instance. Nothing checks that a declared count matches what follows, so tests can state false
 * ones.
 */
using System.Text;

namespace Trevanto.Formats.Tests.Hostile;

/// <summary>Builds hand-made serialisations record by record.</summary>
internal sealed class Payload
{
    private readonly MemoryStream _bytes = new();

    public static Payload Header(int rootId = 1)
    {
        var p = new Payload();
        p.u8(0).i32(rootId).i32(-1).i32(1).i32(0);
        return p;
    }

    public Payload u8(byte value)
    {
        _bytes.WriteByte(value);
        return this;
    }

    public Payload i32(int value)
    {
        _bytes.Write(BitConverter.GetBytes(value));
        return this;
    }

    public Payload str(string value)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        return len(utf8.Length).raw(utf8);
    }

    /// <summary>A 7-bit encoded length prefix.</summary>
    public Payload len(int length)
    {
        // Writes seven bits at a time, lowest first, with the high bit set while more follow: 300
        // becomes 0xAC 0x02. The unsigned shift also lets a negative length end, after five bytes.
        uint n = (uint)length;
        while (n >= 0x80)
        {
            u8((byte)(n | 0x80));
            n >>= 7;
        }
        return u8((byte)n);
    }

    public Payload raw(ReadOnlySpan<byte> bytes)
    {
        _bytes.Write(bytes);
        return this;
    }

    public Payload library(int id, string name = Nrbf.NrbfLibraries.kRecords) => u8(12).i32(id).str(name);

    public Payload end() => u8(11);

    public byte[] bytes => _bytes.ToArray();
}
