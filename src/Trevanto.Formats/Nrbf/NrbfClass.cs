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
    }

    public string name => type.name!;
    public string? library => type.library;
}
