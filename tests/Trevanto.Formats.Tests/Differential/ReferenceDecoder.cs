/*
 * Gives a verdict and a record graph for a serialisation without running the game's decoder.
 * TryDecode lets NrbfScanner check the bytes and find their length, and only then passes exactly
 * that stretch to the platform decoder. TryRead takes the decoded root through Converter, which
 * rebuilds it from strings, NrbfRecord and NrbfArrayRecord objects so that RecordComparer can
 * compare it. Exceptions from decoding and converting come out as false, apart from running out of
 * memory, which is passed on.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using Trevanto.Formats.Nrbf;

namespace Trevanto.Formats.Tests.Differential;

/// <summary>
/// The second, independent reader the game's own reader is checked against: the raw bytes are first walked
/// by <see cref="NrbfScanner"/>, then decoded by System.Formats.Nrbf and converted to the same records the
/// game's reader gives.
/// </summary>
internal static class ReferenceDecoder
{
    /// <summary>
    /// A type name made of more than 16 nodes is refused while it is parsed.
    /// </summary>
    private static readonly PayloadOptions _options = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 16 },
    };

    /// <summary>The platform decoder's records of the serialisation at <paramref name="offset"/>; false for anything invalid.</summary>
    public static bool TryDecode(byte[] data, int offset, int count, out SerializationRecord? root, out int length)
    {
        root = null;
        if (!NrbfScanner.Check(data, offset, count, out length))
            return false;
        try
        {
            using var stream = new MemoryStream(data, offset, length, writable: false);
            // leaveOpen keeps the stream usable for the check on the next line; without it Decode
            // would close the stream and reading Position would throw.
            root = NrbfDecoder.Decode(stream, _options, leaveOpen: true);
            // Both must agree on the end: a decoder that stops short of the scanner's length makes
            // the payload invalid.
            return stream.Position == length;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            root = null;
            return false;
        }
    }

    /// <summary>Same contract as <see cref="NrbfReader.TryRead"/>.</summary>
    public static bool TryRead(byte[] data, int offset, int count, out object? root, out int length)
    {
        root = null;
        if (!TryDecode(data, offset, count, out SerializationRecord? decoded, out length))
            return false;
        try
        {
            root = new Converter().convert(decoded);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A record the converter cannot map counts as a rejection, so it shows up as a
            // difference in verdict if the game's reader accepts the payload.
            root = null;
            return false;
        }
    }

    private sealed class Converter
    {
        /// <summary>
        /// Converted records by identity: a record reached twice gives the same result object,
        /// which preserves sharing for the comparison.
        /// </summary>
        private readonly Dictionary<SerializationRecord, object?> _done = new(ReferenceEqualityComparer.Instance);

        public object? convert(SerializationRecord? record)
        {
            if (record is null)
                return null;
            if (_done.TryGetValue(record, out object? known))
                return known;
            switch (record)
            {
                case PrimitiveTypeRecord<string> s:
                    return _done[record] = s.Value;
                case PrimitiveTypeRecord<int> boxed:
                    // The decoder hands over a boxed Int32 as a bare value; it is wrapped in a
                    // BoxedInt32 record, with the number in slot 0, to fit the schema's form.
                    var box = new NrbfRecord(NrbfSchema.BoxedInt32);
                    box.setNumber(0, boxed.Value);
                    return _done[record] = box;
                case ClassRecord c:
                    NrbfClass cls = NrbfSchema.Classes[c.TypeName.FullName];
                    var result = new NrbfRecord(cls);
                    // Registered before the members are converted, so that a member pointing back
                    // to this record finds it instead of recursing endlessly.
                    _done[record] = result;
                    foreach (string member in c.MemberNames)
                    {
                        // Only members in the stream are visited, and the others are left unset.
                        // The scanner has already matched the names with the schema, so the index
                        // is found.
                        int index = Array.IndexOf(cls.memberNames, member);
                        switch (c.GetRawValue(member))
                        {
                            case bool b:
                                result.setNumber(index, b ? 1 : 0);
                                break;
                            case byte b:
                                result.setNumber(index, b);
                                break;
                            case int i:
                                result.setNumber(index, i);
                                break;
                            case uint u:
                                result.setNumber(index, u);
                                break;
                            case long l:
                                result.setNumber(index, l);
                                break;
                            case null:
                                // Marked present with no object, which keeps a null that was
                                // written apart from a member that was left out.
                                result.setPresent(index);
                                break;
                            case string s:
                                result.setPresent(index);
                                result.objects[index] = s;
                                break;
                            case SerializationRecord r:
                                result.setPresent(index);
                                result.objects[index] = convert(r);
                                break;
                            case var other:
                                throw new InvalidDataException("Unexpected member value " + other.GetType());
                        }
                    }
                    return result;
                case SZArrayRecord<byte> bytes:
                    return _done[record] = NrbfArrayRecord.OfBytes(bytes.GetArray());
                case SZArrayRecord<int> ints:
                    return _done[record] = NrbfArrayRecord.OfInts(ints.GetArray());
                case SZArrayRecord<SerializationRecord> array:
                    string name = array.TypeName.FullName;
                    // The array's type name ends in [], so dropping two characters leaves the
                    // element class: X[] gives X.
                    NrbfClass element = NrbfSchema.Classes[name[..^2]];
                    SerializationRecord?[] source = array.GetArray();
                    var items = new object?[source.Length];
                    // Registered before its items are converted, because an item may lead back to
                    // this array.
                    _done[record] = NrbfArrayRecord.OfItems(element, items);
                    for (int i = 0; i < items.Length; i++)
                        items[i] = convert(source[i]);
                    return _done[record];
                default:
                    throw new InvalidDataException("Unexpected record " + record.GetType());
            }
        }
    }
}
