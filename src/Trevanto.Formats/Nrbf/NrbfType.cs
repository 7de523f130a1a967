namespace Trevanto.Formats.Nrbf;

/// <summary>
/// The type of a member or array element as the format writes it. Instances are shared: two members
/// have the same type exactly when they hold the same instance.
/// </summary>
internal sealed class NrbfType
{
    public readonly NrbfBinaryType kind;
    public readonly NrbfPrimitive primitive;

    /// <summary>Full type name for classes (the element's for arrays of classes).</summary>
    public readonly string? name;

    /// <summary>UTF-8 of <see cref="name"/>.</summary>
    public readonly byte[]? nameUtf8;

    /// <summary>Library of a class, or null for a system class.</summary>
    public readonly string? library;

    /// <summary>For class types: the element type when this is a one-dimensional array of classes.</summary>
    public readonly NrbfType? element;

    private NrbfType(NrbfBinaryType kind, NrbfPrimitive primitive, string? name, string? library, NrbfType? element)
    {
        this.kind = kind;
        this.primitive = primitive;
        this.name = name;
        nameUtf8 = name is null ? null : System.Text.Encoding.UTF8.GetBytes(name);
        this.library = library;
        this.element = element;
    }

    public static NrbfType Boolean { get; } = new(NrbfBinaryType.Primitive, NrbfPrimitive.Boolean, null, null, null);
    public static NrbfType Byte { get; } = new(NrbfBinaryType.Primitive, NrbfPrimitive.Byte, null, null, null);
    public static NrbfType Int32 { get; } = new(NrbfBinaryType.Primitive, NrbfPrimitive.Int32, null, null, null);
    public static NrbfType Int64 { get; } = new(NrbfBinaryType.Primitive, NrbfPrimitive.Int64, null, null, null);
    public static NrbfType UInt32 { get; } = new(NrbfBinaryType.Primitive, NrbfPrimitive.UInt32, null, null, null);
    public static NrbfType String { get; } = new(NrbfBinaryType.String, NrbfPrimitive.None, null, null, null);
    public static NrbfType Object { get; } = new(NrbfBinaryType.Object, NrbfPrimitive.None, null, null, null);
    public static NrbfType ByteArray { get; } = new(NrbfBinaryType.PrimitiveArray, NrbfPrimitive.Byte, null, null, null);
    public static NrbfType Int32Array { get; } = new(NrbfBinaryType.PrimitiveArray, NrbfPrimitive.Int32, null, null, null);

    public static NrbfType Class(string name, string? library) =>
        new(library is null ? NrbfBinaryType.SystemClass : NrbfBinaryType.Class, NrbfPrimitive.None, name, library, null);

    /// <summary>A one-dimensional array of the class <paramref name="element"/>; its name ends in "[]".</summary>
    public static NrbfType ArrayOf(NrbfType element) =>
        new(element.library is null ? NrbfBinaryType.SystemClass : NrbfBinaryType.Class, NrbfPrimitive.None,
            element.name + "[]", element.library, element);

    public bool isPrimitive => kind == NrbfBinaryType.Primitive;

    public override string ToString() => name ?? (kind + "/" + primitive);
}
