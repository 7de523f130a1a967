namespace Trevanto.Model;

/// <summary>
/// The standing tables next to one chair (at most three), in table stack order, each with the chair's
/// seat index at that table. A value type, so seating tests need no allocation.
/// </summary>
public struct NeighbourTables
{
    public const int kMaxTables = 3;

    private TableBuffer _tables;
    private SeatBuffer _seats;

    public int count { readonly get; private set; }

    public readonly Table table(int i) => (uint)i < kMaxTables ? _tables[i]! : throw new ArgumentOutOfRangeException(nameof(i));

    public readonly int seat(int i) => (uint)i < kMaxTables ? _seats[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public readonly bool contains(Table t)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(_tables[i], t))
                return true;
        }
        return false;
    }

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
        _tables[i] = t;
        _seats[i] = seatIndex;
    }

    [System.Runtime.CompilerServices.InlineArray(kMaxTables)]
    private struct TableBuffer
    {
        private Table? _element;
    }

    [System.Runtime.CompilerServices.InlineArray(kMaxTables)]
    private struct SeatBuffer
    {
        private int _element;
    }
}
