namespace Trevanto.Formats.Nrbf;

/// <summary>A class of the closed schema: its name, library, member list and whether it is a value type.</summary>
internal sealed class NrbfClass
{
    public readonly NrbfType type;
    public readonly string[] memberNames;
    public readonly NrbfType[] memberTypes;
    public readonly bool isValueType;

    /// <summary>Some member is neither a primitive nor a string.</summary>
    public readonly bool hasObjectMembers;

    /// <summary>UTF-8 of the class name and of each member name, as they stand on the wire.</summary>
    public readonly byte[] nameUtf8;
    public readonly byte[][] memberNamesUtf8;

    private static int _count;

    /// <summary>A small number of its own per class, for tables indexed by class.</summary>
    public readonly int ordinal = Interlocked.Increment(ref _count) - 1;

    /// <summary>Written objects of an enum class by value, filled on first use.</summary>
    public NrbfObject?[]? valueCache;

    public NrbfClass(NrbfType type, bool isValueType, params (string name, NrbfType type)[] members)
    {
        this.type = type;
        this.isValueType = isValueType;
        memberNames = new string[members.Length];
        memberTypes = new NrbfType[members.Length];
        for (int i = 0; i < members.Length; i++)
        {
            memberNames[i] = members[i].name;
            memberTypes[i] = members[i].type;
            hasObjectMembers |= members[i].type.kind is not (NrbfBinaryType.Primitive or NrbfBinaryType.String);
        }
        nameUtf8 = type.nameUtf8!;
        memberNamesUtf8 = Array.ConvertAll(memberNames, System.Text.Encoding.UTF8.GetBytes);
    }

    /// <summary>Index of <paramref name="member"/>, looked up from <paramref name="hint"/> first; -1 when it is not a member.</summary>
    public int indexOf(string member, int hint)
    {
        string[] names = memberNames;
        if ((uint)hint < (uint)names.Length && ReferenceEquals(names[hint], member))
            return hint;
        return Array.IndexOf(names, member);
    }

    public string name => type.name!;
    public string? library => type.library;
}
