using System.Numerics;

namespace Trevanto.Model;

/// <summary>
/// The board by position index, independent of any screen: 0 is the zero point, 1–5 the hand slots,
/// 6–26 the bar seats, 27 the off-screen point, then each table place followed by its chairs (a chair
/// shared by two or three tables once, under the first place that has it), then the table stack and the
/// guest stack. Which table seats meet at a chair follows from the fixed geometry of the ring.
/// </summary>
public static class BoardTopology
{
    public const int kZeroIndex = 0;
    public const int kFirstHandIndex = 1;
    public const int kFirstBarIndex = 6;
    public const int kOffscreenIndex = 27;
    public const int kFirstPlaceIndex = 28;

    private static readonly int[] _placePosIndex = new int[BoardGeometry.kTablePlaces];
    private static readonly int[] _chairPosIndex = new int[BoardGeometry.kChairs];
    private static readonly int[] _chairOfPlaceSeat = new int[BoardGeometry.kTablePlaces * Table.kSeats];
    private static readonly (int place, int seat)[][] _chairNeighbours = new (int, int)[BoardGeometry.kChairs][];
    private static readonly Vector2[] _chairOffsets = new Vector2[BoardGeometry.kChairs];
    private static readonly int[] _chairOfPosIndex;
    private static readonly int[] _placeOfPosIndex;

    static BoardTopology()
    {
        int idx = kFirstPlaceIndex;
        int chairs = 0;
        var neighbours = new List<(int, int)>[BoardGeometry.kChairs];
        for (int p = 0; p < BoardGeometry.kTablePlaces; p++)
        {
            Vector2 place = BoardGeometry.TablePlaceOffset(p);
            _placePosIndex[p] = idx++;
            for (int s = 0; s < Table.kSeats; s++)
            {
                Vector2 chair = place + BoardGeometry.ChairOffset(s);
                int c = Array.FindIndex(_chairOffsets, 0, chairs, q => BoardGeometry.SimilarPosition(q, chair));
                if (c < 0)
                {
                    c = chairs++;
                    _chairOffsets[c] = chair;
                    _chairPosIndex[c] = idx++;
                    neighbours[c] = new List<(int, int)>(3);
                }
                _chairOfPlaceSeat[p * Table.kSeats + s] = c;
                neighbours[c].Add((p, s));
            }
        }
        tableStackIndex = idx++;
        guestStackIndex = idx++;
        count = idx;
        for (int c = 0; c < BoardGeometry.kChairs; c++)
            _chairNeighbours[c] = neighbours[c].ToArray();
        _chairOfPosIndex = new int[count];
        _placeOfPosIndex = new int[count];
        Array.Fill(_chairOfPosIndex, -1);
        Array.Fill(_placeOfPosIndex, -1);
        for (int c = 0; c < BoardGeometry.kChairs; c++)
            _chairOfPosIndex[_chairPosIndex[c]] = c;
        for (int p = 0; p < BoardGeometry.kTablePlaces; p++)
            _placeOfPosIndex[_placePosIndex[p]] = p;
    }

    /// <summary>Number of position indices.</summary>
    public static int count { get; }

    public static int tableStackIndex { get; }

    public static int guestStackIndex { get; }

    public static int placePosIndex(int place) => _placePosIndex[place];

    public static int chairPosIndex(int chair) => _chairPosIndex[chair];

    /// <summary>The chair (0 to 23) at position index idx; -1 when idx is no chair.</summary>
    public static int chairForPosIndex(int idx) => (uint)idx < (uint)count ? _chairOfPosIndex[idx] : -1;

    /// <summary>The table place (0 to 11) at position index idx; -1 when idx is no table place.</summary>
    public static int placeForPosIndex(int idx) => (uint)idx < (uint)count ? _placeOfPosIndex[idx] : -1;

    /// <summary>The hand slot (0 to 4) at position index idx; -1 otherwise.</summary>
    public static int handSlotForPosIndex(int idx) =>
        idx >= kFirstHandIndex && idx < kFirstHandIndex + BoardGeometry.kHandSlots ? idx - kFirstHandIndex : -1;

    public static int handSlotPosIndex(int slot) => kFirstHandIndex + slot;

    /// <summary>The bar seat (0 to 20) at position index idx; -1 otherwise.</summary>
    public static int barSeatForPosIndex(int idx) =>
        idx >= kFirstBarIndex && idx < kFirstBarIndex + BarModel.kMaxBarSeats ? idx - kFirstBarIndex : -1;

    public static int barSeatPosIndex(int seat) => kFirstBarIndex + seat;

    /// <summary>The chair (0 to 23) of seat s (0 above, 1 right, 2 below, 3 left) at table place p.</summary>
    public static int chairOfPlaceSeat(int place, int seat) => _chairOfPlaceSeat[place * Table.kSeats + seat];

    /// <summary>The table places and their seats that meet at the chair.</summary>
    public static ReadOnlySpan<(int place, int seat)> chairNeighbours(int chair) => _chairNeighbours[chair];

    /// <summary>Offset of the chair's centre from the first table place, in board units.</summary>
    public static Vector2 chairOffset(int chair) => _chairOffsets[chair];
}
