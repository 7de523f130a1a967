namespace Trevanto.Formats.Nrbf;

/// <summary>
/// A one-dimensional array as read from a serialisation: bytes, 32-bit integers, or items of a schema
/// class (records, nulls, or whatever a reference pointed at).
/// </summary>
internal sealed class NrbfArrayRecord
{
    /// <summary>Element class of an array of classes, else null.</summary>
    public readonly NrbfClass? element;
    public readonly byte[]? bytes;
    public readonly int[]? ints;
    public readonly object?[]? items;

    private NrbfArrayRecord(NrbfClass? element, byte[]? bytes, int[]? ints, object?[]? items)
    {
        this.element = element;
        this.bytes = bytes;
        this.ints = ints;
        this.items = items;
    }

    public static NrbfArrayRecord OfBytes(byte[] bytes) => new(null, bytes, null, null);

    public static NrbfArrayRecord OfInts(int[] ints) => new(null, null, ints, null);

    public static NrbfArrayRecord OfItems(NrbfClass element, object?[] items) => new(element, null, null, items);

    public int length => bytes?.Length ?? ints?.Length ?? items!.Length;
}
