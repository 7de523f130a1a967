/*
 * Walks a binary serialisation with a single forward cursor and rejects it at the first broken
 * rule. Check builds one scanner per serialisation; scan reads the header and then hands each
 * record to readRecord, which is entered again through readMembers, readValue and readBinaryArray
 * for nested records. A broken rule is raised as InvalidPayload, which Check turns into false.
 * Ids, libraries, class layouts and references collect on the scanner as records go by, and
 * references are resolved only once the end record is reached.
 */
using System.Buffers.Binary;
using System.Text;

using Trevanto.Formats.Nrbf;

namespace Trevanto.Formats.Tests.Differential;

/// <summary>
/// The pre-scan of the reference reader: walks one serialisation record by record before the platform
/// decoder sees it, with the same limits as the game's reader, and accepts it only when it
/// stays inside the closed schema and the limits: known class and member names with the member types of
/// the schema, the one library of the game's records, array lengths within the schema's bounds and within
/// the bytes that remain, bounded record count and nesting, unique ids. Nothing is allocated in proportion
/// to a length the payload declares.
/// </summary>
internal sealed class NrbfScanner
{
    /// <summary>
    /// Taken from NrbfReader rather than copied, so that a changed limit moves both readers
    /// together and does not show up as a difference in verdict.
    /// </summary>
    private const int kMaxRecords = NrbfReader.kMaxRecords;
    private const int kMaxDepth = NrbfReader.kMaxDepth;
    private const int kMaxStringBytes = NrbfReader.kMaxStringBytes;
    private const int kMaxArrayItems = NrbfReader.kMaxArrayItems;
    private const int kMaxNameBytes = 1024;
    private const int kMaxMembers = 64;

    /// <summary>
    /// The second argument makes bad UTF-8 throw instead of turning into replacement characters, so
    /// a damaged name cannot pass as some other text.
    /// </summary>
    private static readonly UTF8Encoding _utf8 = new(false, true);

    private readonly byte[] _data;
    private readonly int _end;
    private int _pos;
    private int _records;
    /// <summary>
    /// Sum of the declared lengths of the object arrays; primitive arrays are not added, as skip
    /// bounds them by the bytes left.
    /// </summary>
    private int _arrayItems;
    /// <summary>
    /// Class layouts by the id of the object that declared them; a ClassWithId record repeats no
    /// names or types and is read with the layout stored here.
    /// </summary>
    private readonly Dictionary<int, Meta> _classes = new();
    /// <summary>
    /// Objects and libraries share one number space, so addId and readLibrary each look in both
    /// sets.
    /// </summary>
    private readonly HashSet<int> _ids = new();
    private readonly HashSet<int> _libraries = new();
    /// <summary>
    /// Ids named by member references, kept until the end because a reference may come before the
    /// object it names.
    /// </summary>
    private readonly HashSet<int> _references = new();

    private sealed record Meta(NrbfClass cls, NrbfBinaryType[] kinds, NrbfPrimitive[] primitives);

    private sealed class InvalidPayload : Exception
    {
    }

    private NrbfScanner(byte[] data, int offset, int count)
    {
        _data = data;
        _pos = offset;
        _end = offset + count;
    }

    /// <summary>
    /// Checks the serialisation that starts at <paramref name="offset"/>; on success gives its length
    /// in bytes (up to and including the end record).
    /// </summary>
    public static bool Check(byte[] data, int offset, int count, out int length)
    {
        length = 0;
        if (offset < 0 || count < 0 || offset + count > data.Length)
            return false;
        var scanner = new NrbfScanner(data, offset, count);
        try
        {
            scanner.scan();
        }
        catch (InvalidPayload)
        {
            return false;
        }
        // Bytes after the end record are neither read nor refused, so serialisations may lie back
        // to back and a caller can move on by this length.
        length = scanner._pos - offset;
        return true;
    }

    /// <summary>
    /// The compiler does not know that this never returns, which is why some callers throw directly
    /// or put a break or return after it.
    /// </summary>
    private static void Fail() => throw new InvalidPayload();

    private void scan()
    {
        if (readByte() != (byte)NrbfRecordType.SerializedStreamHeader)
            Fail();
        int rootId = readInt32();
        // The header id is read only to step over it; the next two numbers are the format version,
        // which must be 1.0.
        readInt32();
        if (readInt32() != 1 || readInt32() != 0 || rootId == 0)
            Fail();
        while (true)
        {
            var type = (NrbfRecordType)readByte();
            if (type == NrbfRecordType.MessageEnd)
                break;
            readRecord(type, 0);
        }
        // The root may be any object with an id, wherever it stands in the stream, so it is looked
        // up after the last record.
        if (!_ids.Contains(rootId))
            Fail();
        foreach (int reference in _references)
        {
            if (!_ids.Contains(reference))
                Fail();
        }
    }

    private void count()
    {
        if (++_records > kMaxRecords)
            Fail();
    }

    /// <summary>
    /// Depth is 0 for top-level records and one more for each record nested in a member or array
    /// item. The limit keeps this recursive walk from running out of stack on deep nesting.
    /// </summary>
    private void readRecord(NrbfRecordType type, int depth)
    {
        if (depth > kMaxDepth)
            Fail();
        count();
        switch (type)
        {
            case NrbfRecordType.BinaryLibrary:
                readLibrary();
                break;
            case NrbfRecordType.ClassWithId:
                readClassWithId(depth);
                break;
            case NrbfRecordType.SystemClassWithMembersAndTypes:
                readClass(depth, false);
                break;
            case NrbfRecordType.ClassWithMembersAndTypes:
                readClass(depth, true);
                break;
            case NrbfRecordType.BinaryObjectString:
                addId(readInt32());
                skipString(kMaxStringBytes);
                break;
            case NrbfRecordType.BinaryArray:
                readBinaryArray(depth);
                break;
            case NrbfRecordType.ArraySinglePrimitive:
                readPrimitiveArray();
                break;
            default:
                Fail();
                break;
        }
    }

    private void readLibrary()
    {
        int id = readInt32();
        if (!string.Equals(readString(kMaxNameBytes), NrbfLibraries.kRecords, StringComparison.Ordinal))
            Fail();
        if (!_libraries.Add(id) || _ids.Contains(id))
            Fail();
    }

    private void addId(int id)
    {
        if (id == 0 || _libraries.Contains(id) || !_ids.Add(id))
            Fail();
    }

    private void readClassWithId(int depth)
    {
        int id = readInt32();
        int metadataId = readInt32();
        if (!_classes.TryGetValue(metadataId, out Meta? meta))
            throw new InvalidPayload();
        addId(id);
        readMembers(meta, depth);
    }

    private void readClass(int depth, bool withLibrary)
    {
        int id = readInt32();
        string name = readString(kMaxNameBytes);
        if (!NrbfSchema.Classes.TryGetValue(name, out NrbfClass? cls))
            throw new InvalidPayload();
        int memberCount = readInt32();
        // A record may list fewer members than the schema but not more; checking first also bounds
        // the arrays allocated below.
        if (memberCount < 0 || memberCount > kMaxMembers || memberCount > cls.memberNames.Length)
            Fail();
        var schemaIndex = new int[memberCount];
        int last = -1;
        for (int i = 0; i < memberCount; i++)
        {
            string member = readString(kMaxNameBytes);
            // Searching from last + 1 forces schema order and refuses duplicates. With schema
            // names a, b, c, the list a, c gives indexes 0 and 2, while c, a fails because the
            // search for a starts past the end.
            int index = Array.IndexOf(cls.memberNames, member, last + 1);
            if (index < 0)
                Fail();
            schemaIndex[i] = last = index;
        }
        // The format puts the type bytes of all members first and their extra type details after
        // them, hence two loops.
        var kinds = new NrbfBinaryType[memberCount];
        for (int i = 0; i < memberCount; i++)
            kinds[i] = (NrbfBinaryType)readByte();
        var primitives = new NrbfPrimitive[memberCount];
        for (int i = 0; i < memberCount; i++)
        {
            NrbfType expected = cls.memberTypes[schemaIndex[i]];
            NrbfBinaryType kind = kinds[i];
            // Object is accepted in place of the schema's type; it carries no extra detail, so
            // only the value's own record shows what it is.
            if (kind != expected.kind && kind != NrbfBinaryType.Object)
                Fail();
            switch (kind)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    primitives[i] = (NrbfPrimitive)readByte();
                    if (primitives[i] != expected.primitive)
                        Fail();
                    break;
                case NrbfBinaryType.SystemClass:
                    if (!string.Equals(readString(kMaxNameBytes), expected.name, StringComparison.Ordinal))
                        Fail();
                    break;
                case NrbfBinaryType.Class:
                    if (!string.Equals(readString(kMaxNameBytes), expected.name, StringComparison.Ordinal))
                        Fail();
                    if (!_libraries.Contains(readInt32()))
                        Fail();
                    break;
                case NrbfBinaryType.String:
                case NrbfBinaryType.Object:
                    break;
                default:
                    Fail();
                    break;
            }
        }
        if (withLibrary != (cls.library is not null))
            Fail();
        if (withLibrary && !_libraries.Contains(readInt32()))
            Fail();
        addId(id);
        var meta = new Meta(cls, kinds, primitives);
        // Stored before the members are read, because a member's value may be a ClassWithId record
        // that uses this same layout, as in a linked chain.
        _classes[id] = meta;
        readMembers(meta, depth);
    }

    private void readMembers(Meta meta, int depth)
    {
        for (int i = 0; i < meta.kinds.Length; i++)
        {
            switch (meta.kinds[i])
            {
                // Primitive members lie inline with no record byte in front, unlike the other
                // kinds.
                case NrbfBinaryType.Primitive:
                    skipPrimitive(meta.primitives[i]);
                    break;
                default:
                    readValue(meta.kinds[i], depth);
                    break;
            }
        }
    }

    private NrbfRecordType nextValueRecord(int depth)
    {
        // A library record may stand in front of the value that needs it; it is consumed and
        // counted here and takes up no member or array slot.
        while (true)
        {
            var type = (NrbfRecordType)readByte();
            if (type != NrbfRecordType.BinaryLibrary)
                return type;
            count();
            readLibrary();
        }
    }

    /// <summary>
    /// Null and reference records end here, after counting towards the record limit. A string
    /// record is allowed only for String and Object members, and a String member takes no other
    /// object record. The rest goes to readRecord, which refuses the types it has no case for.
    /// </summary>
    private void readValue(NrbfBinaryType kind, int depth)
    {
        NrbfRecordType type = nextValueRecord(depth);
        switch (type)
        {
            case NrbfRecordType.ObjectNull:
                count();
                return;
            case NrbfRecordType.MemberReference:
                count();
                _references.Add(readInt32());
                return;
            case NrbfRecordType.BinaryObjectString:
                if (kind != NrbfBinaryType.String && kind != NrbfBinaryType.Object)
                    Fail();
                readRecord(type, depth + 1);
                return;
        }
        if (kind == NrbfBinaryType.String)
            Fail();
        readRecord(type, depth + 1);
    }

    private void readBinaryArray(int depth)
    {
        int id = readInt32();
        // Only plain one-dimensional arrays pass: array type 0 and rank 1.
        if (readByte() != 0 || readInt32() != 1)
            Fail();
        int length = readInt32();
        var kind = (NrbfBinaryType)readByte();
        string name;
        if (kind == NrbfBinaryType.SystemClass)
        {
            name = readString(kMaxNameBytes);
        }
        else if (kind == NrbfBinaryType.Class)
        {
            name = readString(kMaxNameBytes);
            if (!_libraries.Contains(readInt32()))
                Fail();
        }
        else
        {
            Fail();
            return;
        }
        if (!NrbfSchema.Classes.TryGetValue(name, out NrbfClass? cls) || (cls.library is null) != (kind == NrbfBinaryType.SystemClass))
            throw new InvalidPayload();
        int max = NrbfSchema.MaxArrayLength(name);
        // Every item takes at least one byte, except runs of nulls.
        if (length < 0 || length > max)
            Fail();
        _arrayItems += length;
        if (_arrayItems > kMaxArrayItems)
            Fail();
        addId(id);
        int remaining = length;
        // Counts the slots still to fill. A null run fills several at once: with length 5, one
        // object and a run of 4 end the loop.
        while (remaining > 0)
        {
            NrbfRecordType type = nextValueRecord(depth);
            switch (type)
            {
                case NrbfRecordType.ObjectNull:
                    count();
                    remaining--;
                    break;
                case NrbfRecordType.ObjectNullMultiple256:
                    count();
                    remaining -= nullRun(readByte(), remaining);
                    break;
                case NrbfRecordType.ObjectNullMultiple:
                    count();
                    remaining -= nullRun(readInt32(), remaining);
                    break;
                case NrbfRecordType.MemberReference:
                    count();
                    _references.Add(readInt32());
                    remaining--;
                    break;
                case NrbfRecordType.ClassWithId:
                case NrbfRecordType.ClassWithMembersAndTypes:
                case NrbfRecordType.SystemClassWithMembersAndTypes:
                    readRecord(type, depth + 1);
                    remaining--;
                    break;
                default:
                    Fail();
                    break;
            }
        }
    }

    /// <summary>
    /// A run of zero would fill no slot, and one longer than the slots left would take remaining
    /// below zero.
    /// </summary>
    private static int nullRun(int n, int remaining)
    {
        if (n < 1 || n > remaining)
            Fail();
        return n;
    }

    private void readPrimitiveArray()
    {
        addId(readInt32());
        int length = readInt32();
        var primitive = (NrbfPrimitive)readByte();
        int max = NrbfSchema.MaxPrimitiveArrayLength(primitive);
        if (length < 0 || length > max)
            Fail();
        // The contents are stepped over unread; skip refuses a length that passes the end of the
        // data.
        skip(checked(length * PrimitiveSize(primitive)));
    }

    private static int PrimitiveSize(NrbfPrimitive primitive) => primitive switch
    {
        NrbfPrimitive.Boolean or NrbfPrimitive.Byte or NrbfPrimitive.SByte => 1,
        NrbfPrimitive.Int16 or NrbfPrimitive.UInt16 => 2,
        NrbfPrimitive.Int32 or NrbfPrimitive.UInt32 or NrbfPrimitive.Single => 4,
        NrbfPrimitive.Int64 or NrbfPrimitive.UInt64 or NrbfPrimitive.Double or NrbfPrimitive.TimeSpan or NrbfPrimitive.DateTime => 8,
        _ => throw new InvalidPayload(),
    };

    private void skipPrimitive(NrbfPrimitive primitive)
    {
        // A Boolean byte must be 0 or 1; the other primitives may hold any bit pattern and are
        // only stepped over.
        if (primitive == NrbfPrimitive.Boolean)
        {
            if (readByte() > 1)
                Fail();
            return;
        }
        skip(PrimitiveSize(primitive));
    }

    private void skip(int count)
    {
        // Compared with the bytes left rather than by adding to _pos, so a large count cannot
        // overflow the sum.
        if (count < 0 || count > _end - _pos)
            Fail();
        _pos += count;
    }

    private byte readByte()
    {
        if (_pos >= _end)
            Fail();
        return _data[_pos++];
    }

    private int readInt32()
    {
        if (_end - _pos < 4)
            Fail();
        int v = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_pos, 4));
        _pos += 4;
        return v;
    }

    /// <summary>
    /// Lengths are stored seven bits per byte, low bits first, with the top bit set when another
    /// byte follows: AC 02 gives 0x2C + (2 &lt;&lt; 7) = 300. At most five bytes are taken, and a
    /// fifth byte that reaches the sign bit gives a negative length, which is refused.
    /// </summary>
    private int readStringLength(int maxBytes)
    {
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28)
                Fail();
            byte b = readByte();
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
        }
        if (length < 0 || length > maxBytes || length > _end - _pos)
            Fail();
        return length;
    }

    private void skipString(int maxBytes) => skip(readStringLength(maxBytes));

    private string readString(int maxBytes)
    {
        int length = readStringLength(maxBytes);
        string s;
        try
        {
            s = _utf8.GetString(_data, _pos, length);
        }
        catch (ArgumentException)
        {
            // The strict decoder's failure is a kind of ArgumentException; it becomes the
            // scanner's own exception so that Check returns false.
            throw new InvalidPayload();
        }
        _pos += length;
        return s;
    }
}
