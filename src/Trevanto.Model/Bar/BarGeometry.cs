using System.Numerics;

namespace Trevanto.Model;

/// <summary>
/// Where the 21 bar seats lie (a triangle of rows of 6, 5, 4, 3, 2 and 1 seats below the anchor) and
/// which points belong to the bar area.
/// </summary>
public sealed class BarGeometry
{
    private readonly Vector2[] _seats = new Vector2[BarModel.kMaxBarSeats];

    /// <param name="barSeatsAnchor">Position of the bar seats sprite.</param>
    /// <param name="barScale">The bar scale (x and y used).</param>
    /// <param name="areaMarker1">First corner marker of the bar area, when the scene has one.</param>
    /// <param name="areaMarker2">Second corner marker of the bar area, when the scene has one.</param>
    public BarGeometry(Vector2 barSeatsAnchor, Vector3 barScale, Vector2? areaMarker1 = null, Vector2? areaMarker2 = null)
    {
        anchor = barSeatsAnchor;
        scale = barScale;
        this.areaMarker1 = areaMarker1;
        this.areaMarker2 = areaMarker2;
        for (int i = 0; i < _seats.Length; i++)
            _seats[i] = computeSeat(i);
    }

    public Vector2 anchor { get; }

    public Vector3 scale { get; }

    public Vector2? areaMarker1 { get; }

    public Vector2? areaMarker2 { get; }

    /// <summary>The 21 seat positions in order.</summary>
    public IReadOnlyList<Vector2> seats => _seats;

    /// <summary>Scale of a guest card at the bar: half the bar scale.</summary>
    public Vector3 barCardScale => scale / 2;

    /// <summary>Seat position of index idx; (0, 0) for an index outside 0..20.</summary>
    public Vector2 barPositionAtIndex(int idx) => (uint)idx < (uint)_seats.Length ? _seats[idx] : Vector2.Zero;

    /// <summary>Whether pos lies in the bar area (points on an edge count as inside).</summary>
    public bool isInBarArea(Vector2 pos)
    {
        Vector2 a = _seats[0] + new Vector2(-1.625f, 1.25f);
        Vector2 c = _seats[20] + new Vector2(-1.625f, -2.25f);
        if (areaMarker1 is Vector2 m1 && areaMarker2 is Vector2 m2)
            return InTriangle(pos, a, m1, m2) || InTriangle(pos, a, m2, c);
        return InTriangle(pos, a, _seats[5] + new Vector2(2.875f, 1.25f), c);
    }

    /// <summary>Same-side test: for each edge, p lies on the same side as the opposite corner (edges included).</summary>
    public static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        SameSide(p, a, b, c) && SameSide(p, b, c, a) && SameSide(p, c, a, b);

    /// <summary>Bar scale for a screen of w × h pixels: (1, 1, 1) below 1.1.</summary>
    public static Vector3 BarScale(float width, float height, IModelLog? log = null)
    {
        float s = MathF.Min(2 * height, width) * 37500f / (104167f * height) + 0.5200027f;
        log?.info("Bar Scale: " + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return s < 1.1f ? Vector3.One : new Vector3(s, s, 1);
    }

    // p and reference lie on the same side of the line (e1, e2), or p lies on it.
    private static bool SameSide(Vector2 p, Vector2 e1, Vector2 e2, Vector2 reference)
    {
        Vector2 edge = e2 - e1;
        float cp = Cross(edge, p - e1);
        float cr = Cross(edge, reference - e1);
        return cp * cr >= 0;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private Vector2 computeSeat(int idx)
    {
        int row = 0, first = 0, length = 6;
        while (idx >= first + length)
        {
            first += length;
            length--;
            row++;
        }
        int c = idx - first;
        return new Vector2(anchor.X + scale.X * 0.6f + scale.X * 1.6f * c, anchor.Y - scale.Y * 0.4f - scale.Y * 1.2f * row);
    }
}
