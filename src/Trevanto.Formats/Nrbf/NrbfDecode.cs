namespace Trevanto.Formats.Nrbf;

/// <summary>A reader of one serialisation into records; see <see cref="NrbfReader.TryRead"/>.</summary>
internal delegate bool NrbfDecode(byte[] data, int offset, int count, out object? root, out int length);
