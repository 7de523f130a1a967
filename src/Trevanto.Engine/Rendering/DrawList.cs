namespace Trevanto.Engine.Rendering;

/// <summary>The frame's draw items, sorted back to front: sorting layer, sorting order, then depth (far first).</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];
    private long _sequence;

    public int count { get; private set; }
    public Camera? camera { get; set; }

    public ref DrawItem this[int index] => ref _items[index];

    public ReadOnlySpan<DrawItem> items => _items.AsSpan(0, count);

    public void clear()
    {
        Array.Clear(_items, 0, count);
        count = 0;
        _sequence = 0;
    }

    public void add(in DrawItem item)
    {
        if (count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[count] = item;
        _items[count].sequence = _sequence++;
        count++;
    }

    /// <summary>
    /// A hash of everything the items draw (kind, place, colour, picture, text, clip) and of the camera:
    /// two frames with the same signature look alike, so the second need not be drawn again.
    /// </summary>
    public long signature()
    {
        var h = new HashCode();
        if (camera is { } cam)
        {
            h.Add(cam.worldToScreenMatrix);
            h.Add(cam.backgroundColor.GetHashCode());
        }
        h.Add(count);
        for (var i = 0; i < count; i++)
        {
            ref readonly var it = ref _items[i];
            h.Add(it.kind);
            h.Add(it.blend);
            h.Add(it.color.GetHashCode());
            h.Add(it.hasClip);
            if (it.hasClip)
                h.Add(it.clip.GetHashCode());
            if (it.kind == DrawKind.Text)
            {
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(it.text));
                h.Add(it.matrix);
            }
            else
            {
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(it.texture));
                h.Add(it.srcX);
                h.Add(it.srcY);
                h.Add(it.srcW);
                h.Add(it.srcH);
                h.Add(it.bottomLeft);
                h.Add(it.bottomRight);
                h.Add(it.topRight);
                h.Add(it.topLeft);
            }
        }
        return h.ToHashCode();
    }

    // A cached delegate: sorting through an IComparer would make a new one on every call.
    public void sort() => _items.AsSpan(0, count).Sort(_compare);

    private static readonly Comparison<DrawItem> _compare = static (a, b) =>
    {
        if (a.layer != b.layer) return a.layer.CompareTo(b.layer);
        if (a.order != b.order) return a.order.CompareTo(b.order);
        if (a.z != b.z) return b.z.CompareTo(a.z);
        return a.sequence.CompareTo(b.sequence);
    };
}
