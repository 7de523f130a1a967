using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Trevanto.Formats.Nrbf;

/// <summary>
/// Decodes one serialisation after <see cref="NrbfScanner"/> has accepted it, so the decoder only ever
/// sees payloads inside the closed schema and the limits. No type is ever loaded from a payload's names.
/// </summary>
internal static class NrbfGraphReader
{
    private static readonly PayloadOptions _options = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 16 },
    };

    /// <summary>Decodes the serialisation at <paramref name="offset"/>; false for anything invalid, never an exception.</summary>
    public static bool TryDecode(byte[] data, int offset, int count, out SerializationRecord? root, out int length)
    {
        root = null;
        if (!NrbfScanner.Check(data, offset, count, out length))
            return false;
        try
        {
            using var stream = new MemoryStream(data, offset, length, writable: false);
            root = NrbfDecoder.Decode(stream, _options, leaveOpen: true);
            return stream.Position == length;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            root = null;
            return false;
        }
    }
}
