/*
 * Turns a graph of NrbfObject and NrbfArray nodes into one serialisation appended to an
 * NrbfOutput. write gives the root its id and drains a queue: each item taken from it first gets
 * its library record if that is still missing, then writeObject or writeArray writes its body.
 * Strings and nested value types are written in place; other objects become references and are
 * queued when first met. Objects, libraries and nested values draw ids from one counter, so the
 * order of the calls that take an id decides the output bytes. Null array items are only counted,
 * and flushed before the next record.
 */
namespace Trevanto.Formats.Nrbf;

/// <summary>
/// Writes an object graph in the binary object-graph format with the record choices of the platform's
/// reference writer, so that the same graph gives the same bytes: typed class records, a repeated class
/// as a reference to its first record, a library record just before its first use, value types nested
/// in place with negative ids, other objects queued and written in the order they were first met,
/// strings shared only when they are the same instance, and runs of null array items combined.
/// </summary>
internal sealed class NrbfGraphWriter
{
    /// <summary>
    /// Supplied by the caller. write appends to it and does not rewind it, even when it throws
    /// halfway.
    /// </summary>
    private readonly NrbfOutput _out;
    /// <summary>
    /// Ids of the objects and strings met so far, by instance: two equal strings in separate
    /// instances get two ids and are both written in full.
    /// </summary>
    private readonly IdentityMap<int> _ids = new();
    private readonly Queue<object> _queue = new();
    private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
    // The first record written of each class, by class ordinal; valid when its stamp is the current one.
    private ClassMap[] _classes = new ClassMap[32];
    /// <summary>
    /// Number of the current serialisation. Raising it in forget makes the entries of _classes
    /// stale without clearing the array.
    /// </summary>
    private int _stamp;
    /// <summary>
    /// Next id to hand out; nested values take it negated.
    /// </summary>
    private int _currentId;
    private bool _recordsWritten;
    /// <summary>
    /// The last object getId answered for. This is more than a shortcut: a hit here uses up no id,
    /// while a lookup in the map does.
    /// </summary>
    private object? _previousObj;
    private int _previousId;
    private int _pendingNulls;
    private string? _lastLibrary;
    private int _lastLibraryId;

    private static readonly byte[] _recordsLibrary = System.Text.Encoding.UTF8.GetBytes(NrbfLibraries.kRecords);

    /// <summary>
    /// The names and types are the lists the record was written with. A default entry has stamp 0,
    /// which does not match because write calls forget first and _stamp is then at least 1.
    /// </summary>
    private readonly record struct ClassMap(int stamp, int id, string[] names, NrbfType[] types);

    public NrbfGraphWriter(NrbfOutput output)
    {
        _out = output;
    }

    /// <summary>Drops the references to the objects of the last serialisation.</summary>
    public void forget()
    {
        _ids.clear();
        _queue.Clear();
        _libraries.Clear();
        _stamp++;
        _previousObj = null;
        _lastLibrary = null;
        _recordsWritten = false;
    }

    /// <summary>Appends one complete serialisation of <paramref name="root"/> (an object or an array).</summary>
    public void write(object root)
    {
        forget();
        _currentId = 1;
        _previousObj = null;
        _previousId = 0;
        // forget leaves this counter alone, and a write that threw inside an array may have left
        // nulls pending.
        _pendingNulls = 0;
        _lastLibrary = null;

        // The root draws first, so its id is 1, and the header has to name it before any record is
        // written.
        int topId = getId(root, out _);
        _out.writeByte((byte)NrbfRecordType.SerializedStreamHeader);
        _out.writeInt32(topId);
        _out.writeInt32(-1);
        _out.writeInt32(1);
        _out.writeInt32(0);

        _queue.Enqueue(root);
        while (_queue.Count > 0)
        {
            object next = _queue.Dequeue();
            // The id was given when the item was queued. Asking getId again could use up a number
            // and would change _previousObj, shifting later ids.
            _ids.tryGetValue(next, out int id);
            if (next is NrbfObject obj)
            {
                // Has to come before the class record: writeObject asks for the library id in the
                // middle of that record, where a new library record would break the layout.
                libraryId(obj.cls.library);
                writeObject(obj, id);
            }
            else
            {
                var array = (NrbfArray)next;
                libraryId(array.type.library);
                writeArray(array, id);
            }
        }
        flushNulls();
        _out.writeByte((byte)NrbfRecordType.MessageEnd);
    }

    /// <summary>
    /// The counter moves on at each map lookup, even when the object is already known. With the
    /// next id at 3, strings A, B, A get 3, 4 and 3, but the last lookup uses up 5, so the next new
    /// object gets 6. For A, A, B the second A hits the cache and B gets 4.
    /// </summary>
    private int getId(object obj, out bool isNew)
    {
        if (ReferenceEquals(obj, _previousObj))
        {
            isNew = false;
            return _previousId;
        }
        int id = _ids.getOrAdd(obj, _currentId++, out isNew);
        _previousObj = obj;
        _previousId = id;
        return id;
    }

    /// <summary>
    /// Not entered in _ids, so a nested value cannot be the target of a reference. With the counter
    /// at 7 this gives -7, and the next new object gets 8.
    /// </summary>
    private int nestedId() => -(_currentId++);

    /// <summary>
    /// Gives the id of a library and writes its record on first use, so a call may produce output
    /// and must not fall inside another record. Null, meaning a system class, gives 0 and writes
    /// nothing.
    /// </summary>
    private int libraryId(string? library)
    {
        if (library is null)
            return 0;
        if (ReferenceEquals(library, _lastLibrary))
            return _lastLibraryId;
        if (_libraries.TryGetValue(library, out int id))
        {
            _lastLibrary = library;
            _lastLibraryId = id;
            return id;
        }
        id = _currentId++;
        // Forces the next getId through the map even for the same object, which then uses up a
        // number; the ids that follow depend on this.
        _previousObj = null;
        _libraries[library] = id;
        flushNulls();
        _out.writeByte((byte)NrbfRecordType.BinaryLibrary);
        _out.writeInt32(id);
        if (string.Equals(library, NrbfLibraries.kRecords, StringComparison.Ordinal))
        {
            _out.writeUtf8(_recordsLibrary);
            _recordsWritten = true;
        }
        else
        {
            _out.writeString(library);
        }
        return id;
    }

    /// <summary>
    /// The value decides before the declared type, since a member declared as Object may hold a
    /// class of the schema. A null or a string falls back to the declared type, so a null member of
    /// a class type still brings its library out.
    /// </summary>
    private static string? valueLibrary(NrbfType declared, object? value) => value switch
    {
        NrbfObject obj => obj.cls.library,
        NrbfArray array => array.type.library,
        _ => declared.kind is NrbfBinaryType.Class or NrbfBinaryType.SystemClass ? declared.library : null,
    };

    private void writeObject(NrbfObject obj, int id)
    {
        string[] names = obj.memberNames;
        NrbfType[] types = obj.memberTypes;
        object?[] values = obj.values;

        // Every class of the schema lives in the one records library or is a system class, so once that
        // library is written no member can need another library record.
        if (!_recordsWritten && (obj.cls.hasObjectMembers || !ReferenceEquals(types, obj.cls.memberTypes)))
        {
            // Done for all members before the class record starts, because their type descriptions
            // name library ids from inside that record.
            for (int i = 0; i < types.Length; i++)
            {
                NrbfType t = types[i];
                if (t.kind != NrbfBinaryType.Primitive && t.kind != NrbfBinaryType.String)
                    libraryId(valueLibrary(t, values[i]));
            }
        }

        flushNulls();
        int ordinal = obj.cls.ordinal;
        // The ordinal is at least the current length here, so twice the ordinal leaves room for
        // it: ordinal 40 gives 80 entries.
        if (ordinal >= _classes.Length)
            Array.Resize(ref _classes, ordinal * 2);
        ClassMap map = _classes[ordinal];
        bool known = map.stamp == _stamp;
        // The short form carries no names or types; a reader takes them from the record with
        // map.id, so the two layouts must agree exactly.
        if (known && compatible(map, names, types))
        {
            _out.writeByte((byte)NrbfRecordType.ClassWithId);
            _out.writeInt32(id);
            _out.writeInt32(map.id);
        }
        else
        {
            bool system = obj.cls.library is null;
            _out.writeByte((byte)(system ? NrbfRecordType.SystemClassWithMembersAndTypes : NrbfRecordType.ClassWithMembersAndTypes));
            _out.writeInt32(id);
            _out.writeUtf8(obj.cls.nameUtf8);
            _out.writeInt32(names.Length);
            // The names encoded in advance serve when the object's list is a leading part of the
            // class's own, such as the first two of three. Any other list is encoded name by name.
            if (names.Length <= obj.cls.memberNames.Length && names.AsSpan().SequenceEqual(obj.cls.memberNames.AsSpan(0, names.Length)))
            {
                byte[][] utf8 = obj.cls.memberNamesUtf8;
                for (int i = 0; i < names.Length; i++)
                    _out.writeUtf8(utf8[i]);
            }
            else
            {
                foreach (string member in names)
                    _out.writeString(member);
            }
            // The kinds of all members come first and their further descriptions after them;
            // NrbfReader reads them in two passes likewise.
            foreach (NrbfType t in types)
                _out.writeByte((byte)t.kind);
            foreach (NrbfType t in types)
                writeTypeInfo(t);
            if (!system)
                _out.writeInt32(libraryId(obj.cls.library));
            // The first layout stays the one to refer to. A later object with a different layout
            // is written in full each time and is not remembered.
            if (!known)
                _classes[ordinal] = new ClassMap(_stamp, id, names, types);
        }

        for (int i = 0; i < types.Length; i++)
            writeMember(types[i], values[i]);
    }

    /// <summary>
    /// Names are compared by text but types by instance, so an equal type held in a second NrbfType
    /// object leads to a full class record.
    /// </summary>
    private static bool compatible(ClassMap map, string[] names, NrbfType[] types)
    {
        if (ReferenceEquals(map.names, names) && ReferenceEquals(map.types, types))
            return true;
        if (map.names.Length != names.Length)
            return false;
        for (int i = 0; i < names.Length; i++)
        {
            if (!string.Equals(map.names[i], names[i], StringComparison.Ordinal) || !ReferenceEquals(map.types[i], types[i]))
                return false;
        }
        return true;
    }

    /// <summary>
    /// String and Object kinds have no further description and write nothing here.
    /// </summary>
    private void writeTypeInfo(NrbfType t)
    {
        switch (t.kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                _out.writeByte((byte)t.primitive);
                break;
            case NrbfBinaryType.SystemClass:
                _out.writeUtf8(t.nameUtf8);
                break;
            case NrbfBinaryType.Class:
                _out.writeUtf8(t.nameUtf8);
                _out.writeInt32(libraryId(t.library));
                break;
        }
    }

    private void writeMember(NrbfType t, object? value)
    {
        if (value is null)
        {
            flushNulls();
            _out.writeByte((byte)NrbfRecordType.ObjectNull);
            return;
        }
        switch (t.kind)
        {
            case NrbfBinaryType.Primitive:
                writePrimitive(t.primitive, value);
                return;
            case NrbfBinaryType.String:
                writeString((string)value);
                return;
        }
        switch (value)
        {
            case string s:
                writeString(s);
                break;
            // Behind a member declared as Object a value type is treated like any other object: it
            // gets a positive id, is queued and is written as a reference.
            case NrbfObject obj when obj.cls.isValueType && t.kind != NrbfBinaryType.Object:
                writeObject(obj, nestedId());
                break;
            default:
                // Queuing only on first sight writes each such object once and lets a graph with
                // cycles come to an end.
                int id = getId(value, out bool isNew);
                if (isNew)
                    _queue.Enqueue(value);
                _out.writeByte((byte)NrbfRecordType.MemberReference);
                _out.writeInt32(id);
                break;
        }
    }

    private void writeString(string value)
    {
        int id = getId(value, out bool isNew);
        flushNulls();
        if (isNew)
        {
            _out.writeByte((byte)NrbfRecordType.BinaryObjectString);
            _out.writeInt32(id);
            _out.writeString(value);
        }
        else
        {
            _out.writeByte((byte)NrbfRecordType.MemberReference);
            _out.writeInt32(id);
        }
    }

    /// <summary>
    /// The casts unbox, so the value must have exactly the member's type: a boxed int for a Byte
    /// member throws InvalidCastException.
    /// </summary>
    private void writePrimitive(NrbfPrimitive primitive, object value)
    {
        switch (primitive)
        {
            case NrbfPrimitive.Boolean:
                _out.writeByte((bool)value ? (byte)1 : (byte)0);
                break;
            case NrbfPrimitive.Byte:
                _out.writeByte((byte)value);
                break;
            case NrbfPrimitive.Int32:
                _out.writeInt32((int)value);
                break;
            case NrbfPrimitive.UInt32:
                // Keeps the 32 bits as they are: 4294967295 becomes -1 and is written as four FF
                // bytes.
                _out.writeInt32(unchecked((int)(uint)value));
                break;
            case NrbfPrimitive.Int64:
                _out.writeInt64((long)value);
                break;
            default:
                throw new NotSupportedException("Primitive " + primitive);
        }
    }

    private void writeArray(NrbfArray array, int id)
    {
        flushNulls();
        if (array.primitives is { } primitives)
        {
            _out.writeByte((byte)NrbfRecordType.ArraySinglePrimitive);
            _out.writeInt32(id);
            _out.writeInt32(primitives.Length);
            _out.writeByte((byte)array.type.primitive);
            switch (primitives)
            {
                case byte[] bytes:
                    _out.writeBytes(bytes);
                    break;
                case int[] ints:
                    foreach (int v in ints)
                        _out.writeInt32(v);
                    break;
                default:
                    throw new NotSupportedException("Primitive array " + primitives.GetType());
            }
            return;
        }

        NrbfType element = array.type.element!;
        NrbfObject?[] items = array.items!;
        _out.writeByte((byte)NrbfRecordType.BinaryArray);
        _out.writeInt32(id);
        // Array kind 0 and one dimension, the only pair NrbfReader accepts.
        _out.writeByte(0);
        _out.writeInt32(1);
        _out.writeInt32(items.Length);
        _out.writeByte((byte)element.kind);
        writeTypeInfo(element);
        foreach (NrbfObject? item in items)
        {
            if (item is null)
            {
                // Written later by flushNulls, so that neighbouring nulls share one record.
                _pendingNulls++;
            }
            else if (item.cls.isValueType)
            {
                writeObject(item, nestedId());
            }
            else
            {
                int itemId = getId(item, out bool isNew);
                if (isNew)
                {
                    // The item's id is drawn before the library's, and the library record has to
                    // be out before the reference record starts.
                    libraryId(item.cls.library);
                    _queue.Enqueue(item);
                }
                flushNulls();
                _out.writeByte((byte)NrbfRecordType.MemberReference);
                _out.writeInt32(itemId);
            }
        }
        flushNulls();
    }

    /// <summary>
    /// Picks the shortest record for the run: 1 null takes one byte, 3 take two bytes, and 300 take
    /// five because the count no longer fits a byte.
    /// </summary>
    private void flushNulls()
    {
        int n = _pendingNulls;
        if (n == 0)
            return;
        _pendingNulls = 0;
        if (n == 1)
        {
            _out.writeByte((byte)NrbfRecordType.ObjectNull);
        }
        else if (n < 256)
        {
            _out.writeByte((byte)NrbfRecordType.ObjectNullMultiple256);
            _out.writeByte((byte)n);
        }
        else
        {
            _out.writeByte((byte)NrbfRecordType.ObjectNullMultiple);
            _out.writeInt32(n);
        }
    }
}
