/*
 * Checks the board's geometry: where tables, chairs, hand slots and bar seats lie, and how a point
 * is turned back into one of them. Some tests call the static geometry with plain numbers, others
 * use a fixture's positions, which combine the layout with an indexed list of points. Lookups that
 * find nothing do not throw but answer with -1, the zero vector, null or the offscreen position,
 * depending on the method. The edge values in the rows fix which side of a border belongs to which
 * area.
 */
using System.Numerics;

namespace Trevanto.Model.Tests.Seating;

public class GeometryTests
{
    [Fact]
    public void TablePlacesFormADiamondRing()
    {
        Vector2[] expected =
        [
            new(0, 0), new(2.8f, -2), new(5.6f, -4), new(8.4f, -6), new(5.6f, -8), new(2.8f, -10),
            new(0, -12), new(-2.8f, -10), new(-5.6f, -8), new(-8.4f, -6), new(-5.6f, -4), new(-2.8f, -2),
        ];
        // Each step moves 2.8 across and 2 up or down, changing direction at places 3, 6 and 9, so
        // that place 11 lies one step from place 0. The tolerance absorbs the rounding of the
        // added floats.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance(expected[i], BoardGeometry.TablePlaceOffset(i)) < 1e-4f, $"place {i}");
    }

    [Fact]
    public void TwentyFourChairsTouchOneTwoOrThreeTables()
    {
        var f = new ModelFixture(emptyBoard: false);
        var perChair = Enumerable.Range(0, BoardGeometry.kChairs).Select(c => f.board.tablesAtChair(c).count).ToList();
        // The counts must cover all table sides: 4 * 1 + 16 * 2 + 4 * 3 = 48, which is 12 tables
        // with 4 sides each.
        Assert.Equal(4, perChair.Count(n => n == 1));
        Assert.Equal(16, perChair.Count(n => n == 2));
        Assert.Equal(4, perChair.Count(n => n == 3));
        // Distinct compares the coordinates exactly, so a shared chair must give the very same
        // centre from each of its tables.
        Assert.Equal(24, f.positions.getListOfSeatCentersNextToTables().Distinct().Count());
        // The geometric lookup agrees with the chair table.
        for (int c = 0; c < BoardGeometry.kChairs; c++)
            Assert.Equal(perChair[c], f.board.tablesNextToSeat(f.positions.chairPosIndexForPosition(f.positions.chairCenter(c))).count);
    }

    [Theory]
    [InlineData(0f, 2f, 0)]
    [InlineData(0f, 1f, 0)]
    [InlineData(-1.4f, 3f, 0)]
    [InlineData(0f, 3.01f, -1)]
    [InlineData(0f, -2f, 2)]
    [InlineData(1.4f, -1f, 2)]
    [InlineData(2.8f, 0f, 1)]
    [InlineData(1.4f, 0f, 1)]
    [InlineData(4.2f, 0.99f, 1)]
    [InlineData(2.8f, 1f, -1)]
    [InlineData(-2.8f, 0f, 3)]
    [InlineData(-4.21f, 0f, -1)]
    [InlineData(0f, 0f, -1)]
    public void SeatIndexOfAPoint(float x, float y, int seat)
    {
        // The table is placed away from the origin, so the method has to work relative to it.
        // Chairs 0 to 3 lie above, right, below and left. Chair 0 reaches from 1 to 3 above the
        // centre with both ends included, while at the right chair a height of exactly 1 is
        // already outside.
        Vector2 table = new(10, -3);
        Assert.Equal(seat, BoardGeometry.GetSeatIndexForPosition(table, table + new Vector2(x, y)));
    }

    [Fact]
    public void SeatPositionForABadIndexIsTheTableAndLogs()
    {
        var log = new RecordingLog();
        // Index 4 is one past the last chair. The table's own position comes back and an error is
        // logged, so a caller can't tell from the result alone that the index was bad.
        Assert.Equal(new Vector2(1, 1), BoardGeometry.GetSeatPositionForIndexAtTablePosition(4, new(1, 1), log));
        Assert.Equal(["Invalid index for seat position at table!"], log.errors);
        Assert.Equal(new Vector2(1, -1), BoardGeometry.GetSeatPositionForIndexAtTablePosition(2, new(1, 1), log));
    }

    [Fact]
    public void IndexedPositionsOrderAndSharedChairsOnce()
    {
        var f = new ModelFixture();
        IndexedPositions ip = f.positions.indexedPositions;
        // Index 0 is the zero vector, 1 to 5 are hand slots, 6 to 26 bar seats and 27 the
        // offscreen point. With 12 tables, 24 chairs and 2 further points the list has 66 entries,
        // and shared chairs are entered once.
        Assert.Equal(28 + 12 + 24 + 2, ip.count);
        Assert.Equal(Vector2.Zero, ip.positionForIndex(0));
        Assert.Equal(f.positions.layout.handSlots, Enumerable.Range(1, 5).Select(ip.positionForIndex));
        Assert.Equal(f.barGeometry.seats, Enumerable.Range(6, 21).Select(ip.positionForIndex));
        Assert.Equal(BoardGeometry.OffscreenPosition, ip.positionForIndex(27));
        Assert.Equal(ModelFixture.kFirstTable, ip.positionForIndex(28));
        Assert.Equal(new Vector2(-14, 3), ip.positionForIndex(ip.count - 1));
        // Going from index to point and back must give the same index. Two entries at the same
        // spot would break this, since the lookup could return only one of them.
        for (int i = 0; i < ip.count; i++)
            Assert.Equal(i, ip.getIndexForPosition(IndexedPositions.GetPositionForIndex(ip, i)));
    }

    [Fact]
    public void IndexLookupFallbacks()
    {
        var f = new ModelFixture();
        IndexedPositions ip = f.positions.indexedPositions;
        // A far-off point gets the offscreen index 27, while a point slightly beside the first
        // table still gets that table's index. Neither lookup logs an error.
        Assert.Equal(27, ip.getIndexForPosition(new(480, 470)));
        Assert.Equal(28, ip.getIndexForPosition(ModelFixture.kFirstTable + new Vector2(0.1f, -0.14f)));
        Assert.Equal(BoardGeometry.OffscreenPosition, IndexedPositions.GetPositionForIndex(ip, ip.count));
        Assert.Equal(BoardGeometry.OffscreenPosition, IndexedPositions.GetPositionForIndex(ip, -1));
        Assert.Equal(["Index out of bounds for IndexedPosition", "Index out of bounds for IndexedPosition"], f.log.errors);

        var log = new RecordingLog();
        var empty = new IndexedPositions(log);
        // An empty list has no offscreen entry to fall back on, so the lookup answers -1 and logs.
        Assert.Equal(-1, empty.getIndexForPosition(Vector2.Zero));
        Assert.Equal(BoardGeometry.OffscreenPosition, IndexedPositions.GetPositionForIndex(empty, 0));
        Assert.Equal(["Couldn't assign an indexed position", "Position index array not initialized"], log.errors);
    }

    [Fact]
    public void SeatAndTableCentresOfAPoint()
    {
        var f = new ModelFixture();
        Vector2 first = ModelFixture.kFirstTable;
        // A point within a chair or table area snaps to its centre: (0.5, 2.3) from the table
        // becomes (0, 2). Without a hit the result is the zero vector, whereas normalizedDropPos
        // hands the point back unchanged.
        Assert.Equal(first + new Vector2(0, 2), f.positions.getSeatCenterForPosition(first + new Vector2(0.5f, 2.3f)));
        Assert.Equal(first + new Vector2(2.8f, -2), f.positions.getTableCenterForPosition(first + new Vector2(3.5f, -2.5f)));
        Assert.Equal(Vector2.Zero, f.positions.getSeatCenterForPosition(new(30, 30)));
        Assert.Equal(Vector2.Zero, f.positions.getTableCenterForPosition(first + new Vector2(0, 2)));
        Assert.Equal(new Vector2(30, 30), f.positions.normalizedDropPos(new(30, 30)));
        // The point is 1.5 from the chair and within the radius of 2. In the next call the
        // distance is 3.5, so the result is null.
        Assert.Equal(first + new Vector2(0, 2), f.positions.nearestChairCenter(first + new Vector2(0, 3.5f), 2));
        Assert.Null(f.positions.nearestChairCenter(first + new Vector2(0, 5.5f), 2));
    }

    [Theory]
    [InlineData(-4f, -10f, 0)]
    [InlineData(-5f, -10f, 0)]
    [InlineData(-3f, -10f, 1)]
    [InlineData(5f, -10f, -1)]
    [InlineData(-4f, -8.59f, -1)]
    [InlineData(-4f, -11.39f, 0)]
    [InlineData(4.99f, -8.61f, 4)]
    public void HandSlotOfAPoint(float x, float y, int slot)
    {
        var f = new ModelFixture();
        // Slots are 2 wide, and the left border belongs to the slot: -5 is slot 0, -3 already slot
        // 1, and 5 is past the last one. Vertically they reach 1.4 from the centre at -10, so
        // -8.61 hits and -8.59 misses.
        Assert.Equal(slot, f.positions.getHandIndexAtPosition(new(x, y)));
    }

    [Fact]
    public void HandPositionsAndScale()
    {
        var f = new ModelFixture();
        // This test is much tighter than the slot lookup. Being 0.14 beside the centre of slot 1
        // still counts as a hand position, 0.2 does not.
        Assert.True(f.positions.isHandPosition(new(-1.86f, -10.1f)));
        Assert.False(f.positions.isHandPosition(new(-1.8f, -10f)));
        Assert.Equal(BoardGeometry.OffscreenPosition, f.positions.getHandPositionAtIndex(5));
        Assert.Equal(Vector3.One, BoardGeometry.HandScale(1024, 768));
        // The scale for a wider screen is compared to two decimals. The depth stays at 1.
        Assert.Equal(1.4f, BoardGeometry.HandScale(2000, 1000).X, 2);
        Assert.Equal(1f, BoardGeometry.HandScale(2000, 1000).Z);
    }
}
