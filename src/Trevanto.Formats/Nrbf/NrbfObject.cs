namespace Trevanto.Formats.Nrbf;

/// <summary>
/// One class instance of a graph to write. Member values are boxed primitives of the member's exact type,
/// strings, <see cref="NrbfObject"/>, <see cref="NrbfArray"/> or null. Classes that supply their own member
/// list (or whose member types depend on the values) pass <paramref name="memberTypes"/>.
/// </summary>
internal sealed class NrbfObject
{
    public readonly NrbfClass cls;
    public readonly object?[] values;
    public readonly string[] memberNames;
    public readonly NrbfType[] memberTypes;

    public NrbfObject(NrbfClass cls, object?[] values, string[]? memberNames = null, NrbfType[]? memberTypes = null)
    {
        this.cls = cls;
        this.values = values;
        this.memberNames = memberNames ?? cls.memberNames;
        this.memberTypes = memberTypes ?? cls.memberTypes;
    }
}
