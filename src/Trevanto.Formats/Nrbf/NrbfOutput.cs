using System.Buffers.Binary;
using System.Text;

namespace Trevanto.Formats.Nrbf;

/// <summary>A growing little-endian byte buffer.</summary>
internal sealed class NrbfOutput
{
    private byte[] _buffer;
    private int _length;

    public NrbfOutput(int capacity = 1024)
    {
        _buffer = new byte[capacity];
    }

    public int length => _length;

    public ReadOnlySpan<byte> written => _buffer.AsSpan(0, _length);

    public byte[] toArray() => _buffer.AsSpan(0, _length).ToArray();

    public void clear() => _length = 0;

    private Span<byte> take(int count)
    {
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        Span<byte> span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void writeByte(byte value)
    {
        if (_length < _buffer.Length)
            _buffer[_length++] = value;
        else
            take(1)[0] = value;
    }

    public void writeInt32(int value)
    {
        if (_length + 4 <= _buffer.Length)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
            _length += 4;
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(take(4), value);
        }
    }

    public void writeInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(take(8), value);

    public void writeBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(take(bytes.Length));

    /// <summary>A length-prefixed UTF-8 string (7-bit encoded length).</summary>
    public void writeString(string value)
    {
        int byteCount = Encoding.UTF8.GetByteCount(value);
        uint n = (uint)byteCount;
        while (n >= 0x80)
        {
            writeByte((byte)(n | 0x80));
            n >>= 7;
        }
        writeByte((byte)n);
        Encoding.UTF8.GetBytes(value, take(byteCount));
    }
}
