namespace Trevanto.Formats.Nrbf;

/// <summary>
/// A one-dimensional, zero-based array of a graph to write: either a primitive array (<see cref="primitives"/>)
/// or an array of classes whose items are <see cref="NrbfObject"/> or null.
/// </summary>
internal sealed class NrbfArray
{
    public readonly NrbfType type;
    public readonly Array? primitives;
    public readonly NrbfObject?[]? items;

    private NrbfArray(NrbfType type, Array? primitives, NrbfObject?[]? items)
    {
        this.type = type;
        this.primitives = primitives;
        this.items = items;
    }

    public static NrbfArray OfPrimitives(NrbfType type, Array values) => new(type, values, null);

    public static NrbfArray OfObjects(NrbfType arrayType, NrbfObject?[] items) => new(arrayType, null, items);

    public int length => primitives?.Length ?? items!.Length;
}
