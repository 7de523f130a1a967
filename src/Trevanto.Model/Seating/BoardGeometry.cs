using System.Numerics;

namespace Trevanto.Model;

/// <summary>Fixed geometry of the café in world units: twelve table places in a ring and their chairs.</summary>
public static class BoardGeometry
{
    public const int kTablePlaces = 12;
    public const int kChairs = 24;
    public const int kHandSlots = 5;
    public const float kTableDistX = 2.8f;
    public const float kTableDistY = 2.0f;
    public const float kTableWidth = 2.8f;
    public const float kTableHeight = 2.0f;

    /// <summary>Two positions within this distance in x and in y are the same place.</summary>
    public const float kSimilarDistance = 0.15f;

    /// <summary>The chair s of a table is the guest's side tables[SeatTableMatrix[s]].</summary>
    public static ReadOnlySpan<int> SeatTableMatrix => [2, 3, 0, 1];

    public static Vector2 OffscreenPosition => new(500, 500);

    /// <summary>Offset of table place i from the first table place, in board order (a diamond ring).</summary>
    public static Vector2 TablePlaceOffset(int place)
    {
        float x = 0, y = 0, dx = kTableDistX, dy = -kTableDistY;
        for (int i = 0; i < place; i++)
        {
            x += dx;
            y += dy;
            // The x step changes sign after the 4th and the 10th place, the y step after the 7th.
            if (i == 2 || i == 8)
                dx = -dx;
            if (i == 5)
                dy = -dy;
        }
        return new Vector2(x, y);
    }

    /// <summary>Offset of chair s (0 above, 1 right, 2 below, 3 left) from its table.</summary>
    public static Vector2 ChairOffset(int seat) => seat switch
    {
        0 => new Vector2(0, kTableDistY),
        1 => new Vector2(kTableDistX, 0),
        2 => new Vector2(0, -kTableDistY),
        3 => new Vector2(-kTableDistX, 0),
        _ => Vector2.Zero,
    };

    /// <summary>Seat index (0 to 3) of <paramref name="seatPos"/> at the table at <paramref name="tablePos"/>; -1 if none.</summary>
    public static int GetSeatIndexForPosition(Vector2 tablePos, Vector2 seatPos)
    {
        float x = tablePos.X, y = tablePos.Y, px = seatPos.X, py = seatPos.Y;
        bool inColumn = x - 1.4f <= px && px <= x + 1.4f;
        if (inColumn && y + 1 <= py && py <= y + 3)
            return 0;
        if (inColumn && y - 3 <= py && py <= y - 1)
            return 2;
        if (y - 1 < py && py < y + 1)
        {
            if (x + 1.4f <= px && px <= x + 4.2f)
                return 1;
            if (x - 4.2f <= px && px <= x - 1.4f)
                return 3;
        }
        return -1;
    }

    /// <summary>Centre of chair <paramref name="idx"/> of the table at <paramref name="tablePos"/>; the table position for a bad index.</summary>
    public static Vector2 GetSeatPositionForIndexAtTablePosition(int idx, Vector2 tablePos, IModelLog? log = null)
    {
        if (idx < 0 || idx >= Table.kSeats)
        {
            log?.error("Invalid index for seat position at table!");
            return tablePos;
        }
        return tablePos + ChairOffset(idx);
    }

    public static BoardRect GetTableRectAtPosition(Vector2 tablePos) => BoardRect.FromCenter(tablePos, kTableWidth, kTableHeight);

    public static BoardRect GetSeatRectForCenter(Vector2 seatCenter) => BoardRect.FromCenter(seatCenter, kTableWidth, kTableHeight);

    public static BoardRect GetSeatRectAtIndex(int idx, Vector2 tablePos) =>
        GetSeatRectForCenter(GetSeatPositionForIndexAtTablePosition(idx, tablePos));

    public static bool SimilarPosition(Vector2 p1, Vector2 p2) =>
        MathF.Abs(p1.X - p2.X) <= kSimilarDistance && MathF.Abs(p1.Y - p2.Y) <= kSimilarDistance;

    /// <summary>Hand scale for a screen of w × h pixels: (1, 1, 1) below 1.1.</summary>
    public static Vector3 HandScale(float width, float height, IModelLog? log = null)
    {
        float s = MathF.Min(2 * height, width) * 6250f / (10417f * height) + 0.2000456f;
        log?.info("Hand Scale: " + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return s < 1.1f ? Vector3.One : new Vector3(s, s, 1);
    }
}
