namespace Trevanto.Model;

/// <summary>
/// The twelve table places and what stands there: putting, replacing and restoring tables, the tables
/// next to a chair, full tables, and writing guests into the tables' chairs.
/// </summary>
public sealed class TablePlaces
{
    private readonly CardRegistry _cards;
    private readonly IModelLog _log;
    private readonly Table?[] _places = new Table?[BoardGeometry.kTablePlaces];

    public TablePlaces(CardRegistry cards, IModelLog log)
    {
        _cards = cards;
        _log = log;
    }

    /// <summary>The table standing at place <paramref name="place"/>, or null.</summary>
    public Table? tableAtPlace(int place)
    {
        Table? t = (uint)place < (uint)_places.Length ? _places[place] : null;
        return t is not null && t.isStanding && t.placeIndex == place ? t : null;
    }

    /// <summary>Stands the table at a place: OnBoard, no longer lifted or trembling.</summary>
    public void putTableAtPlace(Table table, int place)
    {
        _places[place] = table;
        table.placeIndex = place;
        table.setPlace(CardState.OnBoard);
        table.setFlag(CardState.Lifted | CardState.Trembling | CardState.Small, false);
        table.tablePosIndex = BoardTopology.placePosIndex(place);
        table.posIndex = 0;
    }

    /// <summary>Draws a table card for each of the twelve places in board order; returns how many were placed.</summary>
    public int dealTableCards()
    {
        int dealt = 0;
        for (int p = 0; p < BoardGeometry.kTablePlaces; p++)
        {
            Table? t = _cards.drawTableCard();
            if (t is null)
                break;
            putTableAtPlace(t, p);
            dealt++;
        }
        return dealt;
    }

    /// <summary>Rebuilds the places from the tables' saved position indices (after the registry was restored).</summary>
    public void restoreTablePlaces()
    {
        Array.Clear(_places);
        foreach (Table t in _cards.tableSpan)
        {
            t.placeIndex = -1;
            if ((t.state & Card.kPlaceMask) != CardState.OnBoard || t.tablePosIndex == 0)
                continue;
            int place = BoardTopology.placeForPosIndex(t.tablePosIndex);
            if (place < 0)
            {
                _log.error("Table position index is no table place: " + t.tablePosIndex);
                continue;
            }
            _places[place] = t;
            t.placeIndex = place;
        }
    }

    /// <summary>The standing tables next to chair <paramref name="chair"/> (0 to 23), in table stack order.</summary>
    public NeighbourTables tablesAtChair(int chair)
    {
        var tables = new NeighbourTables();
        if ((uint)chair >= BoardGeometry.kChairs)
            return tables;
        foreach ((int place, int seat) in BoardTopology.chairNeighbours(chair))
        {
            Table? t = tableAtPlace(place);
            if (t is not null)
                tables.add(t, seat);
        }
        return tables;
    }

    /// <summary>Tables on the board that are full, in stack order.</summary>
    public List<Table> getListOfFullTables()
    {
        var list = new List<Table>();
        foreach (Table t in _cards.tableSpan)
        {
            if ((t.state & Card.kPlaceMask) == CardState.OnBoard && t.isFull)
                list.Add(t);
        }
        return list;
    }

    public int getFullTablesCount()
    {
        int n = 0;
        foreach (Table t in _cards.tableSpan)
        {
            if ((t.state & Card.kPlaceMask) == CardState.OnBoard && t.isFull)
                n++;
        }
        return n;
    }

    /// <summary>
    /// The full table to replace for a tap at position index <paramref name="posIndex"/>: the full table at that
    /// place, else the first full table in stack order; null when none is full.
    /// </summary>
    public Table? chooseFullTable(int posIndex)
    {
        Table? tapped = tableAtPlace(BoardTopology.placeForPosIndex(posIndex));
        if (tapped is not null && tapped.isFull && (tapped.state & Card.kPlaceMask) == CardState.OnBoard)
            return tapped;
        foreach (Table t in _cards.tableSpan)
        {
            if ((t.state & Card.kPlaceMask) == CardState.OnBoard && t.isFull && t.isStanding)
                return t;
        }
        return null;
    }

    /// <summary>
    /// Puts the new table card in the place of the full table: the full table's guests leave all tables,
    /// it goes out of the game, the new one stands in its place. Returns the place, or -1.
    /// </summary>
    public int replaceTable(Table fullTable, Table newTable)
    {
        int place = fullTable.placeIndex;
        if (place < 0)
            return -1;
        fullTable.cleanup();
        putTableAtPlace(newTable, place);
        return place;
    }

    /// <summary>Whether any guest sits at one of the tables (cheaper than counting them).</summary>
    public static bool AnyGuest(in NeighbourTables tables)
    {
        for (int i = 0; i < tables.count; i++)
        {
            int[] seats = tables.table(i).guestSeats;
            if ((seats[0] | seats[1] | seats[2] | seats[3]) != 0)
                return true;
        }
        return false;
    }

    /// <summary>The number of distinct guests seated at the tables.</summary>
    public static int GuestCount(in NeighbourTables tables)
    {
        Span<int> seen = stackalloc int[NeighbourTables.kMaxTables * Table.kSeats];
        int n = 0;
        for (int i = 0; i < tables.count; i++)
            n = countDistinct(tables.table(i), seen, n);
        return n;
    }

    public static int GuestCount(IReadOnlyList<Table> tables)
    {
        Span<int> seen = stackalloc int[tables.Count * Table.kSeats];
        int n = 0;
        for (int i = 0; i < tables.Count; i++)
            n = countDistinct(tables[i], seen, n);
        return n;
    }

    /// <summary>Sum of the scores of the tables.</summary>
    public static int Score(in NeighbourTables tables)
    {
        int sum = 0;
        for (int i = 0; i < tables.count; i++)
            sum += tables.table(i).evaluateScore();
        return sum;
    }

    public static int Score(IReadOnlyList<Table> tables)
    {
        int sum = 0;
        for (int i = 0; i < tables.Count; i++)
            sum += tables[i].evaluateScore();
        return sum;
    }

    /// <summary>
    /// Writes the guest into its chair at each table (and the tables into the guest's sides); with no guest,
    /// takes whoever sits there off. With <paramref name="log"/>, a guest side already set is logged.
    /// </summary>
    public void place(Character? guest, in NeighbourTables tables, bool log)
    {
        ReadOnlySpan<int> matrix = BoardGeometry.SeatTableMatrix;
        for (int i = 0; i < tables.count; i++)
        {
            Table t = tables.table(i);
            int s = tables.seat(i);
            int side = matrix[s];
            if (guest is not null)
            {
                t.guestSeats[s] = guest.cardID;
                if (log && guest.tables[side] != 0)
                    _log.error("Guest seat entry for table not empty for guest " + guest);
                guest.tables[side] = t.cardID;
            }
            else
            {
                int id = t.guestSeats[s];
                t.guestSeats[s] = 0;
                Character? occupant = id == 0 ? null : _cards.getCharacterForID(id);
                if (occupant is not null && occupant.tables[side] == t.cardID)
                    occupant.tables[side] = 0;
            }
        }
    }

    private static int countDistinct(Table t, Span<int> seen, int n)
    {
        for (int s = 0; s < Table.kSeats; s++)
        {
            int id = t.guestSeats[s];
            if (id != 0 && seen[..n].IndexOf(id) < 0)
                seen[n++] = id;
        }
        return n;
    }
}
