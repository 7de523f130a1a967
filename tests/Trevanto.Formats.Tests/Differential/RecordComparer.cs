/*
 * Walks two object graphs side by side, depth first, and returns the path and kind of the first
 * difference. compare handles nulls, strings, records and arrays, and calls itself for nested
 * objects, extending the path as it goes, as in root.member[2]. _pairs lives for one Difference
 * call and remembers which b each a was matched with.
 */
using Trevanto.Formats.Nrbf;

namespace Trevanto.Formats.Tests.Differential;

/// <summary>
/// Compares two record graphs: same classes, same members present with the same values, same array
/// contents, and the same sharing (an object met twice in one graph is met twice in the other).
/// </summary>
internal sealed class RecordComparer
{
    private readonly Dictionary<object, object> _pairs = new(ReferenceEqualityComparer.Instance);

    /// <summary>Null when the graphs are the same, else where they first differ.</summary>
    public static string? Difference(object? a, object? b) => new RecordComparer().compare(a, b, "root");

    private string? compare(object? a, object? b, string path)
    {
        if (a is null || b is null)
            return a is null && b is null ? null : path + ": null against a value";
        // Strings are compared by value before the sharing check, so it makes no difference
        // whether equal strings are one object or two.
        if (a is string sa)
            return b is string sb && sa == sb ? null : path + ": strings differ";
        // An object of a that is met again must meet the same partner: [x, x] against [y, z] fails
        // at root[1], even when y and z hold equal values.
        if (_pairs.TryGetValue(a, out object? partner))
            return ReferenceEquals(partner, b) ? null : path + ": sharing differs";
        // Recorded before the members are visited, so a cycle ends at the lookup above instead of
        // recursing for ever.
        _pairs[a] = b;
        switch (a)
        {
            case NrbfRecord ra when b is NrbfRecord rb:
                if (ra.cls != rb.cls)
                    return path + ": " + ra.cls.name + " against " + rb.cls.name;
                for (int i = 0; i < ra.cls.memberNames.Length; i++)
                {
                    string member = path + "." + ra.cls.memberNames[i];
                    if (ra.isPresent(i) != rb.isPresent(i) || ra.isPrimitive(i) != rb.isPrimitive(i))
                        return member + ": presence differs";
                    if (ra.isPrimitive(i))
                    {
                        if (ra.numberAt(i) != rb.numberAt(i))
                            return member + ": values differ";
                    }
                    else if (compare(ra.objects[i], rb.objects[i], member) is { } d)
                    {
                        return d;
                    }
                }
                return null;
            case NrbfArrayRecord xa when b is NrbfArrayRecord xb:
                if (xa.element != xb.element || xa.length != xb.length)
                    return path + ": array shapes differ";
                if (xa.bytes is not null)
                    return xb.bytes is not null && xa.bytes.AsSpan().SequenceEqual(xb.bytes) ? null : path + ": bytes differ";
                if (xa.ints is not null)
                    return xb.ints is not null && xa.ints.AsSpan().SequenceEqual(xb.ints) ? null : path + ": ints differ";
                // At this point a has neither bytes nor ints, so it holds items and b must hold
                // them too.
                if (xb.items is null)
                    return path + ": array kinds differ";
                for (int i = 0; i < xa.items!.Length; i++)
                {
                    if (compare(xa.items[i], xb.items[i], path + "[" + i + "]") is { } d)
                        return d;
                }
                return null;
            // The when guards above also send a record paired with an array here.
            default:
                return path + ": " + a.GetType().Name + " against " + b.GetType().Name;
        }
    }
}
