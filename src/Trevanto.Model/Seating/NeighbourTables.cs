namespace Trevanto.Model;

/// <summary>
/// The standing tables next to one chair (at most three), in table stack order, each with the chair's
/// seat index at that table. A value type, so seating tests need no allocation.
/// </summary>
public struct NeighbourTables
{
    public const int kMaxTables = 3;

    private Table? _t0, _t1, _t2;
    private int _s0, _s1, _s2;

    public int count { readonly get; private set; }

    public readonly Table table(int i) => i switch
    {
        0 => _t0!,
        1 => _t1!,
        2 => _t2!,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    public readonly int seat(int i) => i switch
    {
        0 => _s0,
        1 => _s1,
        2 => _s2,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    public readonly bool contains(Table t) =>
        (count > 0 && ReferenceEquals(_t0, t)) || (count > 1 && ReferenceEquals(_t1, t)) || (count > 2 && ReferenceEquals(_t2, t));

    /// <summary>Inserts a table keeping the stack order; ignored beyond three tables.</summary>
    internal void add(Table newTable, int seatIndex)
    {
        if (count >= kMaxTables)
            return;
        set(count, newTable, seatIndex);
        count++;
        for (int i = count - 1; i > 0 && table(i - 1).stackIndex > table(i).stackIndex; i--)
        {
            Table t = table(i - 1);
            int s = seat(i - 1);
            set(i - 1, table(i), seat(i));
            set(i, t, s);
        }
    }

    public readonly List<Table> toList()
    {
        var list = new List<Table>(count);
        for (int i = 0; i < count; i++)
            list.Add(table(i));
        return list;
    }

    private void set(int i, Table t, int seatIndex)
    {
        switch (i)
        {
            case 0: _t0 = t; _s0 = seatIndex; break;
            case 1: _t1 = t; _s1 = seatIndex; break;
            default: _t2 = t; _s2 = seatIndex; break;
        }
    }
}
