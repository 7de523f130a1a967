/*
 * Describes a rectangle by one corner and a size, and derives its edges, centre and hit tests from
 * them. Width and height are expected to be zero or more: with a negative width, xMax falls below
 * xMin and no point counts as inside. Methods that combine points or rectangles work on the edges
 * and turn them back into a corner and a size at the end.
 */
using System.Numerics;

namespace Trevanto.Engine.Maths;

/// <summary>An axis-aligned rectangle; (x, y) is the lower left corner in world units.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2f, y + height / 2f);
    public Vector2 size => new(width, height);

    public static Rect FromCenter(Vector2 center, Vector2 size) =>
        new(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);

    /// <summary>Lower and left edges inclusive, upper and right exclusive.</summary>
    public bool contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;

    /// <summary>
    /// Takes in all four edges, so a zero-sized rectangle still holds its own corner, which
    /// contains would refuse.
    /// </summary>
    public bool containsInclusive(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge, such as x 0 to 1 and x 1
    /// to 2, do not overlap.
    /// </summary>
    public bool overlaps(Rect other) =>
        other.xMin < xMax && other.xMax > xMin && other.yMin < yMax && other.yMax > yMin;

    /// <summary>The smallest rectangle holding the four points.</summary>
    public static Rect Bounding(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    public Rect encapsulate(Rect other)
    {
        var minX = MathF.Min(xMin, other.xMin);
        var minY = MathF.Min(yMin, other.yMin);
        var maxX = MathF.Max(xMax, other.xMax);
        var maxY = MathF.Max(yMax, other.yMax);
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
