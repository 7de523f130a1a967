namespace Trevanto.Formats.Nrbf;

/// <summary>A class of the closed schema: its name, library, member list and whether it is a value type.</summary>
internal sealed class NrbfClass
{
    public readonly NrbfType type;
    public readonly string[] memberNames;
    public readonly NrbfType[] memberTypes;
    public readonly bool isValueType;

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
        }
    }

    public string name => type.name!;
    public string? library => type.library;
}
