using System.Runtime.CompilerServices;

namespace Trevanto.Formats.Nrbf;

/// <summary>
/// A map keyed by object identity (open addressing on the runtime's identity hash), cheaper than a
/// dictionary with a reference comparer for the many short lookups of one serialisation.
/// </summary>
internal sealed class IdentityMap<TValue>
{
    private object?[] _keys = new object?[64];
    private TValue[] _values = new TValue[64];
    private int _count;

    public int count => _count;

    public void clear()
    {
        if (_count == 0)
            return;
        Array.Clear(_keys);
        Array.Clear(_values);
        _count = 0;
    }

    private int slot(object key)
    {
        int mask = _keys.Length - 1;
        int i = RuntimeHelpers.GetHashCode(key) & mask;
        while (true)
        {
            object? k = _keys[i];
            if (k is null || ReferenceEquals(k, key))
                return i;
            i = (i + 1) & mask;
        }
    }

    public bool tryGetValue(object key, out TValue value)
    {
        int i = slot(key);
        if (_keys[i] is null)
        {
            value = default!;
            return false;
        }
        value = _values[i];
        return true;
    }

    /// <summary>The value of <paramref name="key"/>; a new key gets <paramref name="value"/> and true in <paramref name="added"/>.</summary>
    public TValue getOrAdd(object key, TValue value, out bool added)
    {
        int i = slot(key);
        if (_keys[i] is not null)
        {
            added = false;
            return _values[i];
        }
        added = true;
        _keys[i] = key;
        _values[i] = value;
        if (++_count * 2 > _keys.Length)
            grow();
        return value;
    }

    public void set(object key, TValue value)
    {
        int i = slot(key);
        if (_keys[i] is null)
        {
            _keys[i] = key;
            _values[i] = value;
            if (++_count * 2 > _keys.Length)
                grow();
        }
        else
        {
            _values[i] = value;
        }
    }

    private void grow()
    {
        object?[] keys = _keys;
        TValue[] values = _values;
        _keys = new object?[keys.Length * 2];
        _values = new TValue[keys.Length * 2];
        for (int j = 0; j < keys.Length; j++)
        {
            if (keys[j] is { } k)
            {
                int i = slot(k);
                _keys[i] = k;
                _values[i] = values[j];
            }
        }
    }
}
