/*
 * Parses one serialisation into records while checking it against NrbfSchema. TryRead borrows the
 * thread's cached NrbfReader, and read then takes the header and the top-level records up to the
 * end record, with readRecord calling the method for each record type and nested values coming
 * back to it one level deeper. Objects are registered by id as they appear; references are only
 * noted as fixups and filled in once all records are read, since they may point forward. A refusal
 * throws InvalidPayload, which TryRead turns into false before it resets the reader for the next
 * call.
 */
using System.Buffers.Binary;
using System.Text;

namespace Trevanto.Formats.Nrbf;

/// <summary>
/// Reads one serialisation straight from its bytes into <see cref="NrbfRecord"/>s and
/// <see cref="NrbfArrayRecord"/>s, accepting it only when it stays inside the closed schema and the limits:
/// known class and member names (the schema's, in its order) with the schema's member types, the one
/// library of the game's records, array lengths within the schema's bounds and within the bytes that remain
/// (checked before anything is allocated), a bounded number of records, array items and nesting, unique ids
/// and references that resolve. No type is ever loaded from a payload's names, and every failure is a false
/// result, never an exception.
/// </summary>
internal sealed class NrbfReader
{
    /// <summary>
    /// Records of one serialisation: the fullest match a client can build (8,192 chat messages of three records
    /// each, four players with full move lists, four snapshots) needs about 30,000.
    /// </summary>
    public const int kMaxRecords = 48 * 1024;
    /// <summary>
    /// Top-level records stand at depth 0 and each record nested in place adds one, so depth 8 is
    /// accepted and 9 refused. References add no depth.
    /// </summary>
    public const int kMaxDepth = 8;

    /// <summary>One string: as long as the inflated match data may be, so every text the writer puts out reads back.</summary>
    public const int kMaxStringBytes = 4 * 1024 * 1024;

    /// <summary>Items of all arrays of classes in one serialisation together (nulls included).</summary>
    public const int kMaxArrayItems = 32 * 1024;
    private const int kMaxNameBytes = 1024;
    private const int kMaxMembers = 64;

    /// <summary>
    /// Strict: invalid UTF-8 throws instead of turning into replacement characters.
    /// </summary>
    private static readonly UTF8Encoding _utf8 = new(false, true);
    private static readonly byte[] _recordsLibrary = Encoding.UTF8.GetBytes(NrbfLibraries.kRecords);
    private static readonly NrbfClass[] _classes = [.. NrbfSchema.Classes.Values];

    /// <summary>Reads through another decoder instead, on this thread only (the differential tests' reference).</summary>
    [ThreadStatic]
    internal static NrbfDecode? referenceDecoder;

    /// <summary>
    /// One reader kept per thread, so that its tables and lists are reused without locking.
    /// </summary>
    [ThreadStatic]
    private static NrbfReader? _cached;

    /// <summary>
    /// The caller's array, not a copy. _pos is the next byte to read and _end is one past the last
    /// byte allowed.
    /// </summary>
    private byte[] _data = [];
    private int _end;
    private int _pos;
    private int _records;
    private int _arrayItems;
    // Objects by id: small ids (the writers count from 1 up, nested values from -1 down) in two tables,
    // any other id in the dictionary. A taken slot is never null.
    private const int kTableIds = 8192;
    private object?[] _positive = new object?[512];
    private object?[] _negative = new object?[512];
    /// <summary>
    /// One more than the highest index taken in the table, so that reset clears only that part.
    /// </summary>
    private int _positiveUsed;
    private int _negativeUsed;
    private readonly Dictionary<int, object> _otherIds = new();
    /// <summary>
    /// Layouts by the id of the full class record that defined them. Objects written in the short
    /// form add no entry, so they cannot serve as the layout of another.
    /// </summary>
    private readonly Dictionary<int, Meta> _metas = new();
    private readonly List<int> _libraries = new();
    /// <summary>
    /// References still to be filled in; until then their slots hold null.
    /// </summary>
    private readonly List<Fixup> _fixups = new();

    /// <summary>
    /// How the members of one class record stand on the wire. The three arrays run in wire order,
    /// and schemaIndex gives each member's place in the schema's list, which differs when members
    /// are left out.
    /// </summary>
    private sealed class Meta(NrbfClass cls, int[] schemaIndex, NrbfBinaryType[] kinds, NrbfPrimitive[] primitives)
    {
        public readonly NrbfClass cls = cls;
        public readonly int[] schemaIndex = schemaIndex;
        public readonly NrbfBinaryType[] kinds = kinds;
        public readonly NrbfPrimitive[] primitives = primitives;
    }

    /// <summary>
    /// A slot, target[index], that is to receive the object with this id.
    /// </summary>
    private readonly record struct Fixup(object?[] target, int index, int id);

    private sealed class InvalidPayload : Exception
    {
    }

    /// <summary>
    /// Reads the serialisation that starts at <paramref name="offset"/>: its root (a record, an array or a
    /// string) and its length in bytes up to and including the end record. False for anything invalid.
    /// </summary>
    public static bool TryRead(byte[] data, int offset, int count, out object? root, out int length)
    {
        if (referenceDecoder is { } other)
            return other(data, offset, count, out root, out length);
        root = null;
        length = 0;
        // Subtracting instead of adding avoids overflow. A count above data.Length makes the right
        // side negative, so any offset is refused.
        if (offset < 0 || count < 0 || offset > data.Length - count)
            return false;
        NrbfReader reader = _cached ?? new NrbfReader();
        // Taken out while in use, so that a nested call on this thread would build a reader of its
        // own instead of sharing this state.
        _cached = null;
        try
        {
            reader.start(data, offset, count);
            root = reader.read();
            // Bytes after the end record are neither read nor refused; the caller learns from the
            // length where the serialisation stopped.
            length = reader._pos - offset;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // InvalidPayload for every refusal; anything else would be a fault of ours, still not the caller's.
            root = null;
            length = 0;
            return false;
        }
        finally
        {
            // Runs on failure too, so the cached reader keeps no hold on the caller's data or on
            // the objects read, and no ids leak into the next read.
            reader.reset();
            _cached = reader;
        }
    }

    private void start(byte[] data, int offset, int count)
    {
        _data = data;
        _pos = offset;
        _end = offset + count;
        _records = 0;
        _arrayItems = 0;
    }

    private void reset()
    {
        _data = [];
        Array.Clear(_positive, 0, _positiveUsed);
        Array.Clear(_negative, 0, _negativeUsed);
        _positiveUsed = 0;
        _negativeUsed = 0;
        // A hostile payload may have grown the tables; the reader kept for the next read drops that memory.
        bool large = _otherIds.Count > 1024 || _metas.Count > 1024 || _fixups.Count > 4096;
        // The sizes had to be judged before these calls, which set the counts to zero.
        _otherIds.Clear();
        _metas.Clear();
        _libraries.Clear();
        _fixups.Clear();
        if (large)
        {
            _otherIds.TrimExcess();
            _metas.TrimExcess();
            _fixups.TrimExcess();
        }
    }

    /// <summary>
    /// Always throws, but its signature does not tell the compiler so; where a value is needed
    /// afterwards, the code throws directly or adds a return that is not reached.
    /// </summary>
    private static void Fail() => throw new InvalidPayload();

    private object? read()
    {
        if (readByte() != (byte)NrbfRecordType.SerializedStreamHeader)
            Fail();
        int rootId = readInt32();
        // Part of the header that is read only to move past it; its value is not checked.
        readInt32();
        if (readInt32() != 1 || readInt32() != 0 || rootId == 0)
            Fail();
        // Ends only at the end record. When the bytes run out first, readByte fails.
        while (true)
        {
            var type = (NrbfRecordType)readByte();
            if (type == NrbfRecordType.MessageEnd)
                break;
            // The result is not needed here: the record has been registered under its id, and
            // references find it there.
            readRecord(type, 0);
        }
        // Looked up only now because the root's record may stand anywhere among the top-level
        // ones. An id that belongs to a library is not found and is refused.
        object root = find(rootId) ?? throw new InvalidPayload();
        // Needs every id registered first: a member written before its target refers to a record
        // further on. An id that was never defined fails the whole read.
        foreach (Fixup f in _fixups)
            f.target[f.index] = find(f.id) ?? throw new InvalidPayload();
        return root;
    }

    /// <summary>
    /// Null means the id is not taken. A small id may also lie beyond the present end of its table,
    /// which grows on demand. Ids such as 8192 or -8192 and beyond go to the dictionary.
    /// </summary>
    private object? find(int id)
    {
        if (id > 0 && id < kTableIds)
            return id < _positive.Length ? _positive[id] : null;
        if (id < 0 && id > -kTableIds)
            return -id < _negative.Length ? _negative[-id] : null;
        return _otherIds.GetValueOrDefault(id);
    }

    /// <summary>
    /// Registers a value in a table, or returns false when the id is taken. Callers pass an index
    /// below kTableIds, so the cap still leaves room for it: index 600 in a table of 512 gives 1024
    /// slots, index 5000 gives 5001.
    /// </summary>
    private static bool TryAdd(ref object?[] table, ref int used, int index, object value)
    {
        if (index >= table.Length)
            Array.Resize(ref table, Math.Min(kTableIds, Math.Max(index + 1, table.Length * 2)));
        if (table[index] is not null)
            return false;
        table[index] = value;
        used = Math.Max(used, index + 1);
        return true;
    }

    /// <summary>
    /// Called for nulls and references as well as objects. A run of nulls counts as one record, its
    /// length being limited by the array it stands in.
    /// </summary>
    private void count()
    {
        if (++_records > kMaxRecords)
            Fail();
    }

    /// <summary>
    /// Reads the rest of a record whose type byte has already been taken. It serves top-level and
    /// nested records alike; nulls and references are not accepted here, as readValue and
    /// readBinaryArray handle them.
    /// </summary>
    private object? readRecord(NrbfRecordType type, int depth)
    {
        if (depth > kMaxDepth)
            Fail();
        count();
        switch (type)
        {
            case NrbfRecordType.BinaryLibrary:
                readLibrary();
                return null;
            case NrbfRecordType.ClassWithId:
                return readClassWithId(depth);
            case NrbfRecordType.SystemClassWithMembersAndTypes:
                return readClass(depth, false);
            case NrbfRecordType.ClassWithMembersAndTypes:
                return readClass(depth, true);
            case NrbfRecordType.BinaryObjectString:
                int id = readInt32();
                string s = readString(kMaxStringBytes);
                addId(id, s);
                return s;
            case NrbfRecordType.BinaryArray:
                return readBinaryArray(depth);
            case NrbfRecordType.ArraySinglePrimitive:
                return readPrimitiveArray();
            default:
                Fail();
                return null;
        }
    }

    private void readLibrary()
    {
        int id = readInt32();
        if (!readName().SequenceEqual(_recordsLibrary))
            Fail();
        // Libraries and objects share one range of ids. This refuses a library id already in use,
        // and addId makes the same check the other way round.
        if (_libraries.Contains(id) || find(id) is not null)
            Fail();
        _libraries.Add(id);
    }

    private void checkLibrary(int id)
    {
        if (!_libraries.Contains(id))
            Fail();
    }

    /// <summary>
    /// Refuses 0, a library's id and an id seen before, so each id stands for exactly one object.
    /// </summary>
    private void addId(int id, object value)
    {
        if (id == 0 || _libraries.Contains(id))
            Fail();
        bool added = id > 0 && id < kTableIds ? TryAdd(ref _positive, ref _positiveUsed, id, value)
            : id < 0 && id > -kTableIds ? TryAdd(ref _negative, ref _negativeUsed, -id, value)
            : _otherIds.TryAdd(id, value);
        if (!added)
            Fail();
    }

    private NrbfRecord readClassWithId(int depth)
    {
        int id = readInt32();
        // Has to name a full class record read earlier, because its names and types are needed to
        // understand the bytes that follow.
        int metadataId = readInt32();
        if (!_metas.TryGetValue(metadataId, out Meta? meta))
            throw new InvalidPayload();
        var record = new NrbfRecord(meta.cls);
        addId(id, record);
        readMembers(meta, record, depth);
        return record;
    }

    /// <summary>
    /// Compares the raw bytes, so no string is built from a name in the payload. Null means the
    /// class is not in the schema.
    /// </summary>
    private static NrbfClass? FindClass(ReadOnlySpan<byte> name)
    {
        foreach (NrbfClass cls in _classes)
        {
            if (name.SequenceEqual(cls.nameUtf8))
                return cls;
        }
        return null;
    }

    /// <summary>
    /// Reads a full class record: names, kinds, type descriptions and library id, then the member
    /// values. withLibrary tells which record type it was and must agree with the schema's class.
    /// </summary>
    private NrbfRecord readClass(int depth, bool withLibrary)
    {
        int id = readInt32();
        NrbfClass cls = FindClass(readName()) ?? throw new InvalidPayload();
        int memberCount = readInt32();
        if (memberCount < 0 || memberCount > kMaxMembers || memberCount > cls.memberNames.Length)
            Fail();
        var schemaIndex = new int[memberCount];
        int last = -1;
        byte[][] names = cls.memberNamesUtf8;
        for (int i = 0; i < memberCount; i++)
        {
            ReadOnlySpan<byte> member = readName();
            // The search starts after the last match, so members may be missing but not repeated
            // or out of order. With schema names a, b, c, the list a, c gives indexes 0 and 2,
            // while c, a fails because nothing is left after c.
            int index = last + 1;
            while (index < names.Length && !member.SequenceEqual(names[index]))
                index++;
            if (index == names.Length)
                Fail();
            schemaIndex[i] = last = index;
        }
        // The kinds stand together before any description, so they are read in full before the
        // loop below can go through the descriptions.
        var kinds = new NrbfBinaryType[memberCount];
        for (int i = 0; i < memberCount; i++)
            kinds[i] = (NrbfBinaryType)readByte();
        var primitives = new NrbfPrimitive[memberCount];
        for (int i = 0; i < memberCount; i++)
        {
            NrbfType expected = cls.memberTypes[schemaIndex[i]];
            NrbfBinaryType kind = kinds[i];
            // Object is accepted in place of the schema's kind. It has no description to compare,
            // and the member is then read as a record of its own.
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
                    if (!readName().SequenceEqual(expected.nameUtf8))
                        Fail();
                    break;
                case NrbfBinaryType.Class:
                    if (!readName().SequenceEqual(expected.nameUtf8))
                        Fail();
                    checkLibrary(readInt32());
                    break;
                case NrbfBinaryType.String:
                case NrbfBinaryType.Object:
                    break;
                default:
                    Fail();
                    break;
            }
        }
        // A class of the records library must come in the record type that carries a library id,
        // and a system class in the one without.
        if (withLibrary != (cls.library is not null))
            Fail();
        if (withLibrary)
            checkLibrary(readInt32());
        var record = new NrbfRecord(cls);
        addId(id, record);
        var meta = new Meta(cls, schemaIndex, kinds, primitives);
        // Stored before the members are read, because a value nested in them may already use this
        // layout through the short form. It cannot replace another entry, since addId has refused
        // repeated ids.
        _metas[id] = meta;
        readMembers(meta, record, depth);
        return record;
    }

    /// <summary>
    /// Follows the wire order and stores by schema index. Primitives have no record type byte and
    /// go in as numbers; everything else is a record or a reference and lands in record.objects.
    /// </summary>
    private void readMembers(Meta meta, NrbfRecord record, int depth)
    {
        NrbfBinaryType[] kinds = meta.kinds;
        int[] schemaIndex = meta.schemaIndex;
        for (int i = 0; i < kinds.Length; i++)
        {
            int index = schemaIndex[i];
            if (kinds[i] == NrbfBinaryType.Primitive)
            {
                record.setNumber(index, readPrimitive(meta.primitives[i]));
            }
            else
            {
                // Done for a null value too, so that a member written as null can be told from one
                // that was left out.
                record.setPresent(index);
                readValue(kinds[i], depth, record.objects, index);
            }
        }
    }

    /// <summary>
    /// Gives the type byte of the next value. Library records may stand directly before a value, so
    /// they are read and counted on the way.
    /// </summary>
    private NrbfRecordType nextValueRecord()
    {
        while (true)
        {
            var type = (NrbfRecordType)readByte();
            if (type != NrbfRecordType.BinaryLibrary)
                return type;
            count();
            readLibrary();
        }
    }

    private void reference(object?[] target, int index)
    {
        count();
        _fixups.Add(new Fixup(target, index, readInt32()));
    }

    /// <summary>
    /// Fills target[index] with a null, a nested record or, through a fixup, the target of a
    /// reference. A String member takes only nulls, references and strings, and a string in place
    /// is accepted only for String and Object members.
    /// </summary>
    private void readValue(NrbfBinaryType kind, int depth, object?[] target, int index)
    {
        NrbfRecordType type = nextValueRecord();
        switch (type)
        {
            case NrbfRecordType.ObjectNull:
                count();
                target[index] = null;
                return;
            case NrbfRecordType.MemberReference:
                reference(target, index);
                return;
            case NrbfRecordType.BinaryObjectString:
                if (kind != NrbfBinaryType.String && kind != NrbfBinaryType.Object)
                    Fail();
                target[index] = readRecord(type, depth + 1);
                return;
        }
        if (kind == NrbfBinaryType.String)
            Fail();
        target[index] = readRecord(type, depth + 1);
    }

    private NrbfArrayRecord readBinaryArray(int depth)
    {
        int id = readInt32();
        // Only one-dimensional arrays in their plain form, as NrbfGraphWriter writes them.
        if (readByte() != 0 || readInt32() != 1)
            Fail();
        int length = readInt32();
        var kind = (NrbfBinaryType)readByte();
        if (kind is not (NrbfBinaryType.SystemClass or NrbfBinaryType.Class))
            Fail();
        NrbfClass? cls = FindClass(readName());
        if (kind == NrbfBinaryType.Class)
            checkLibrary(readInt32());
        // The kind has to fit the class: SystemClass for one without a library, Class for one of
        // the records library.
        if (cls is null || (cls.library is null) != (kind == NrbfBinaryType.SystemClass))
            throw new InvalidPayload();
        int max = NrbfSchema.MaxArrayLength(cls.name);
        if (length < 0 || length > max)
            Fail();
        // Both limits are checked before the items are allocated: the bound of this class, and the
        // sum over all arrays of classes so far.
        _arrayItems += length;
        if (_arrayItems > kMaxArrayItems)
            Fail();
        var items = length == 0 ? [] : new object?[length];
        var array = NrbfArrayRecord.OfItems(cls, items);
        addId(id, array);
        int i = 0;
        // i moves on by one for an item and by the run's length for nulls. The slots passed over
        // are already null from the allocation.
        while (i < length)
        {
            NrbfRecordType type = nextValueRecord();
            switch (type)
            {
                case NrbfRecordType.ObjectNull:
                    count();
                    i++;
                    break;
                case NrbfRecordType.ObjectNullMultiple256:
                    count();
                    i += NullRun(readByte(), length - i);
                    break;
                case NrbfRecordType.ObjectNullMultiple:
                    count();
                    i += NullRun(readInt32(), length - i);
                    break;
                case NrbfRecordType.MemberReference:
                    reference(items, i);
                    i++;
                    break;
                // Items written in place must be class records; a string or an array here falls to
                // the default and is refused.
                case NrbfRecordType.ClassWithId:
                case NrbfRecordType.ClassWithMembersAndTypes:
                case NrbfRecordType.SystemClassWithMembersAndTypes:
                    items[i] = readRecord(type, depth + 1);
                    i++;
                    break;
                default:
                    Fail();
                    break;
            }
        }
        return array;
    }

    /// <summary>
    /// Checks a run against the slots left: with length 10 and i at 4, a run of 6 is accepted and 7
    /// refused. Requiring at least 1 keeps the loop moving forward.
    /// </summary>
    private static int NullRun(int n, int remaining)
    {
        if (n < 1 || n > remaining)
            Fail();
        return n;
    }

    private NrbfArrayRecord readPrimitiveArray()
    {
        int id = readInt32();
        int length = readInt32();
        var primitive = (NrbfPrimitive)readByte();
        int max = NrbfSchema.MaxPrimitiveArrayLength(primitive);
        if (length < 0 || length > max)
            Fail();
        NrbfArrayRecord array;
        if (primitive == NrbfPrimitive.Byte)
        {
            // take checks the remaining bytes before ToArray allocates, so a length that is too
            // large costs no memory. The copy frees the result from the caller's array.
            array = NrbfArrayRecord.OfBytes(take(length).ToArray());
        }
        else
        {
            // Anything but Byte is read as 32-bit integers, so other element types have to be
            // refused by the bound above. The bytes are claimed before the array is allocated, and
            // an overflow in the product throws and ends as a false result.
            ReadOnlySpan<byte> raw = take(checked(length * 4));
            var ints = new int[length];
            for (int i = 0; i < ints.Length; i++)
                ints[i] = BinaryPrimitives.ReadInt32LittleEndian(raw[(i * 4)..]);
            array = NrbfArrayRecord.OfInts(ints);
        }
        addId(id, array);
        return array;
    }

    /// <summary>
    /// Widens each primitive to long, the form setNumber takes. A Boolean must be exactly 0 or 1.
    /// </summary>
    private long readPrimitive(NrbfPrimitive primitive)
    {
        switch (primitive)
        {
            case NrbfPrimitive.Boolean:
                byte b = readByte();
                if (b > 1)
                    Fail();
                return b;
            case NrbfPrimitive.Byte:
                return readByte();
            case NrbfPrimitive.Int32:
                return readInt32();
            case NrbfPrimitive.UInt32:
                // The cast to uint keeps large values positive: four FF bytes give 4294967295, not
                // -1.
                return (uint)readInt32();
            case NrbfPrimitive.Int64:
                return BinaryPrimitives.ReadInt64LittleEndian(take(8));
            default:
                Fail();
                return 0;
        }
    }

    /// <summary>
    /// Hands out the next count bytes as a view into the caller's array and moves past them; what
    /// must outlive the read has to be copied. Comparing with the bytes left avoids adding to _pos,
    /// which could overflow.
    /// </summary>
    private ReadOnlySpan<byte> take(int count)
    {
        if (count < 0 || count > _end - _pos)
            Fail();
        var span = new ReadOnlySpan<byte>(_data, _pos, count);
        _pos += count;
        return span;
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
        int v = BinaryPrimitives.ReadInt32LittleEndian(new ReadOnlySpan<byte>(_data, _pos, 4));
        _pos += 4;
        return v;
    }

    /// <summary>
    /// Seven bits per byte, lowest first: AC 02 gives 44 + (2 &lt;&lt; 7) = 300. Shift 28 belongs
    /// to the fifth byte, so a sixth is refused.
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
        // The fifth byte can reach the sign bit, which makes the length negative. Checking against
        // the bytes left here stops a false length before any text is decoded.
        if (length < 0 || length > maxBytes || length > _end - _pos)
            Fail();
        return length;
    }

    /// <summary>
    /// A view of the raw bytes, to be compared with the schema's encoded names.
    /// </summary>
    private ReadOnlySpan<byte> readName() => take(readStringLength(kMaxNameBytes));

    private string readString(int maxBytes)
    {
        ReadOnlySpan<byte> bytes = take(readStringLength(maxBytes));
        try
        {
            // The decoder's exception for invalid bytes derives from ArgumentException, so the
            // catch below makes malformed text an ordinary refusal.
            return _utf8.GetString(bytes);
        }
        catch (ArgumentException)
        {
            throw new InvalidPayload();
        }
    }
}
