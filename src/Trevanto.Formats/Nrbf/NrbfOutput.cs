/*
 * Collects the bytes of a serialisation in one array that grows as needed, with _length marking
 * the end of the valid part. Each write makes room first, then stores its bytes and moves _length
 * on; clear rewinds so that the same array serves again.
 */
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

    public int capacity => _buffer.Length;

    /// <summary>
    /// A view of the current array. A later write may move to a larger array or overwrite these
    /// bytes after clear, so use it before writing on.
    /// </summary>
    public ReadOnlySpan<byte> written => _buffer.AsSpan(0, _length);

    public byte[] toArray() => _buffer.AsSpan(0, _length).ToArray();

    public void clear() => _length = 0;

    /// <summary>
    /// At least doubles, or goes straight to the needed size when that is more, which also covers a
    /// capacity of 0.
    /// </summary>
    private void grow(int count) =>
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));

    /// <summary>
    /// The caller must fill the whole span, since it may still hold bytes from before a clear.
    /// </summary>
    private Span<byte> take(int count)
    {
        if (count > _buffer.Length - _length)
            grow(count);
        Span<byte> span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void writeByte(byte value)
    {
        if (_length >= _buffer.Length)
            grow(1);
        _buffer[_length++] = value;
    }

    public void writeInt32(int value)
    {
        if (_buffer.Length - _length < 4)
            grow(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void writeInt64(long value)
    {
        if (_buffer.Length - _length < 8)
            grow(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    public void writeBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(take(bytes.Length));

    /// <summary>
    /// Seven bits per byte, lowest first, with the top bit set while more follow: 300 becomes AC
    /// 02.
    /// </summary>
    private void writeLength(int byteCount)
    {
        uint n = (uint)byteCount;
        while (n >= 0x80)
        {
            writeByte((byte)(n | 0x80));
            n >>= 7;
        }
        writeByte((byte)n);
    }

    /// <summary>A length-prefixed string given as its UTF-8 bytes.</summary>
    public void writeUtf8(ReadOnlySpan<byte> utf8)
    {
        writeLength(utf8.Length);
        writeBytes(utf8);
    }

    /// <summary>A length-prefixed UTF-8 string (7-bit encoded length).</summary>
    public void writeString(string value)
    {
        // Up to 42 characters the UTF-8 form is below 128 bytes: one length byte, encoded in place.
        if (value.Length <= 42)
        {
            // Three bytes per UTF-16 unit at most, plus the length byte: 42 characters need up to
            // 127.
            int max = value.Length * 3 + 1;
            if (_buffer.Length - _length < max)
                grow(max);
            int written = Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length + 1));
            _buffer[_length] = (byte)written;
            _length += written + 1;
            return;
        }
        // Counted first because the length stands before the text and its own size varies.
        int byteCount = Encoding.UTF8.GetByteCount(value);
        writeLength(byteCount);
        Encoding.UTF8.GetBytes(value, take(byteCount));
    }
}
