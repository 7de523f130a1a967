namespace Trevanto.Formats.Nrbf;

/// <summary>
/// One class instance as read from a serialisation, its members stored by their index in the schema's
/// member list: primitives as 64-bit numbers, everything else (strings, records, arrays, nulls) as objects.
/// A member the payload did not write is absent. Every getter throws <see cref="InvalidDataException"/>
/// for an absent member or a value of the wrong kind.
/// </summary>
internal sealed class NrbfRecord
{
    public readonly NrbfClass cls;
    private readonly long[] _numbers;
    private object?[]? _objects;
    private ulong _present;
    private ulong _primitive;
    private int _cursor;

    public NrbfRecord(NrbfClass cls)
    {
        this.cls = cls;
        int n = cls.memberNames.Length;
        _numbers = n == 0 ? [] : new long[n];
    }

    /// <summary>The values of the object members, by schema index; made on first use.</summary>
    public object?[] objects => _objects ??= new object?[cls.memberNames.Length];

    public void setNumber(int index, long value)
    {
        _numbers[index] = value;
        _present |= 1UL << index;
        _primitive |= 1UL << index;
    }

    /// <summary>Marks an object member as written; its value goes to <see cref="objects"/>.</summary>
    public void setPresent(int index) => _present |= 1UL << index;

    public bool isPrimitive(int index) => (_primitive & (1UL << index)) != 0;

    public bool isPresent(int index) => (_present & (1UL << index)) != 0;

    public long numberAt(int index) => _numbers[index];

    private int index(string member)
    {
        int i = cls.indexOf(member, _cursor);
        if (i < 0 || (_present & (1UL << i)) == 0)
            throw new InvalidDataException("Missing member " + member);
        _cursor = i + 1;
        return i;
    }

    public bool has(string member)
    {
        int i = cls.indexOf(member, _cursor);
        return i >= 0 && (_present & (1UL << i)) != 0;
    }

    private long number(string member)
    {
        int i = index(member);
        if ((_primitive & (1UL << i)) == 0)
            throw new InvalidDataException("Not a primitive: " + member);
        return _numbers[i];
    }

    public int getInt32(string member) => (int)number(member);

    public long getInt64(string member) => number(member);

    public byte getByte(string member) => (byte)number(member);

    public bool getBoolean(string member) => number(member) != 0;

    private object? value(string member)
    {
        int i = index(member);
        if ((_primitive & (1UL << i)) != 0)
            throw new InvalidDataException("A primitive: " + member);
        return _objects![i];
    }

    public string? getString(string member) => value(member) switch
    {
        null => null,
        string s => s,
        _ => throw new InvalidDataException("Not a string: " + member),
    };

    public NrbfRecord? getRecord(string member) => value(member) switch
    {
        null => null,
        NrbfRecord r => r,
        _ => throw new InvalidDataException("Not a record: " + member),
    };

    public NrbfArrayRecord? getArray(string member) => value(member) switch
    {
        null => null,
        NrbfArrayRecord a => a,
        _ => throw new InvalidDataException("Not an array: " + member),
    };
}
