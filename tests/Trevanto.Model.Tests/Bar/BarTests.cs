/*
 * Checks the bar in two parts: BarModel, which counts taken seats, scores them and reports bar
 * mode, and BarGeometry, which turns an anchor and a scale into seat positions and a drop area.
 * The geometry tests mostly use a zero anchor and unit scale, so the expected numbers are plain
 * offsets. Model and geometry are built separately in each test and meet only in the seat index,
 * which runs from 0 to 20.
 */
using System.Numerics;

namespace Trevanto.Model.Tests.Bar;

public class BarTests
{
    [Fact]
    public void BarPoints()
    {
        var points = Enumerable.Range(0, BarModel.kMaxBarSeats).Select(BarModel.BarPointsAtIndex).ToList();
        // The sums pin the scoring table as a whole: the first five seats gain 15 together, while
        // the full bar costs 121. Indices outside the table score 0 and do not throw.
        Assert.Equal(-121, points.Sum());
        Assert.Equal(15, points.Take(5).Sum());
        Assert.Equal(0, BarModel.BarPointsAtIndex(21));
        Assert.Equal(0, BarModel.BarPointsAtIndex(-1));
        var bar = new BarModel { barCount = 10 };
        Assert.Equal(-4, bar.barPointsAtCurrenIndex());
    }

    /// <summary>
    /// Rows hold 6, 5, 4, 3, 2 and 1 seats and start at indices 0, 6, 11, 15, 18 and 20. Seats are
    /// 1.6 apart and rows 1.2, so index 10 is the fifth seat of the second row: x = 0.6 + 4 * 1.6 =
    /// 7.0, y = -0.4 - 1.2 = -1.6.
    /// </summary>
    [Theory]
    [InlineData(0, 0.6f, -0.4f)]
    [InlineData(5, 8.6f, -0.4f)]
    [InlineData(6, 0.6f, -1.6f)]
    [InlineData(10, 7.0f, -1.6f)]
    [InlineData(11, 0.6f, -2.8f)]
    [InlineData(15, 0.6f, -4.0f)]
    [InlineData(18, 0.6f, -5.2f)]
    [InlineData(19, 2.2f, -5.2f)]
    [InlineData(20, 0.6f, -6.4f)]
    public void SeatsFormATriangleOfRows(int index, float x, float y)
    {
        var g = new BarGeometry(Vector2.Zero, Vector3.One);
        Vector2 p = g.barPositionAtIndex(index);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void SeatsScaleWithTheBarAndOutOfRangeIsZero()
    {
        var g = new BarGeometry(new Vector2(1, 1), new Vector3(2, 2, 1));
        // Index 7 is the second seat of the second row, offset (2.2, -1.6). The offset is doubled
        // and then added to the anchor, giving (5.4, -2.2).
        Assert.Equal(new Vector2(1 + 1.2f + 3.2f, 1 - 0.8f - 2.4f), g.barPositionAtIndex(7));
        Assert.Equal(Vector2.Zero, g.barPositionAtIndex(21));
        Assert.Equal(Vector2.Zero, g.barPositionAtIndex(-1));
        Assert.Equal(new Vector3(1, 1, 0.5f), g.barCardScale);
    }

    // Without markers the area is the triangle A = seat 0 + (-1.625, 1.25), B = seat 5 + (2.875, 1.25),
    // C = seat 20 + (-1.625, -2.25); with the anchor at (0, 0) about A (-1.025, 0.85), B (11.475, 0.85), C (-1.025, -8.65).
    [Theory]
    [InlineData(2f, -2f, true)]
    [InlineData(5.2f, -3.9f, true)]
    [InlineData(5.3f, -4.0f, false)]
    [InlineData(-1.1f, -2f, false)]
    [InlineData(2f, 0.9f, false)]
    [InlineData(11.4f, 0.8f, true)]
    public void BarAreaWithoutMarkers(float x, float y, bool inside)
    {
        // The slanted edge from B to C falls 0.76 per unit of x. At x = 5.2 it lies at about
        // -3.92, so -3.9 is just inside; at x = 5.3 it lies at about -3.84, so -4.0 is outside.
        var g = new BarGeometry(Vector2.Zero, Vector3.One);
        Assert.Equal(inside, g.isInBarArea(new(x, y)));
    }

    [Fact]
    public void CornersOfTheBarAreaAreInside()
    {
        var g = new BarGeometry(new Vector2(3, 2), new Vector3(1.24f, 1.24f, 1));
        // The margins are added unscaled to seats that are already scaled by 1.24, so the border
        // around the seats keeps its width when the bar grows. Points on the edge count as inside.
        Assert.True(g.isInBarArea(g.seats[0] + new Vector2(-1.625f, 1.25f)));
        Assert.True(g.isInBarArea(g.seats[5] + new Vector2(2.875f, 1.25f)));
        Assert.True(g.isInBarArea(g.seats[20] + new Vector2(-1.625f, -2.25f)));
        Assert.False(g.isInBarArea(g.seats[20] + new Vector2(-1.625f, -2.3f)));
    }

    [Fact]
    public void BarAreaWithMarkersIsTheirTwoTriangles()
    {
        var g = new BarGeometry(Vector2.Zero, Vector3.One, new Vector2(12, 0.85f), new Vector2(12, -8.65f));
        Assert.True(g.isInBarArea(new(11.9f, -8f)));
        Assert.True(g.isInBarArea(new(12, 0.85f)));
        Assert.False(g.isInBarArea(new(12.1f, -4f)));
        // The same point as in the first assertion lies outside without markers, which proves that
        // the markers widen the area.
        Assert.False(new BarGeometry(Vector2.Zero, Vector3.One).isInBarArea(new(11.9f, -8f)));
    }

    [Theory]
    [InlineData(1024, 768, 1f)]
    [InlineData(800, 600, 1f)]
    [InlineData(2000, 1000, 1.24f)]
    [InlineData(3000, 1000, 1.24f)]
    public void BarScale(int w, int h, float s)
    {
        // The scale follows the aspect ratio, not the size: 1024 by 768 and 800 by 600 both give
        // 1. It is capped, since ratios 2 and 3 both give 1.24.
        var log = new RecordingLog();
        Vector3 scale = BarGeometry.BarScale(w, h, log);
        Assert.Equal(s, scale.X, 2);
        Assert.Equal(s, scale.Y, 2);
        Assert.Equal(1f, scale.Z);
        Assert.StartsWith("Bar Scale: ", log.lines.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void BarModeAndSeats()
    {
        var log = new RecordingLog();
        var bar = new BarModel(log);
        var seen = new List<bool>();
        bar.barModeChanged += seen.Add;
        bar.setBarMode(true);
        bar.setBarMode(false);
        Assert.Equal(["Entering bar mode...", "Exiting bar mode..."], log.lines);
        Assert.Equal([true, false], seen);
        // Seats are handed out in index order. The call after the last one returns -1 and leaves
        // the count at 21.
        for (int i = 0; i < BarModel.kMaxBarSeats; i++)
            Assert.Equal(i, bar.takeSeat());
        Assert.True(bar.isFull);
        Assert.Equal(-1, bar.takeSeat());
        Assert.Equal(21, bar.barCount);
    }
}
