using System.Numerics;

namespace Trevanto.Model;

/// <summary>
/// The fixed places of the screen by position index: 0 is (0, 0), 1–5 the hand slots, 6–26 the bar seats,
/// 27 the off-screen point, then each table place followed by its chairs (shared chairs once), then the
/// table stack and the guest stack.
/// </summary>
public sealed class IndexedPositions
{
    public const int kZeroIndex = 0;
    public const int kFirstHandIndex = 1;
    public const int kFirstBarIndex = 6;
    public const int kOffscreenIndex = 27;

    private readonly List<Vector2> _positions = new();
    private readonly IModelLog _log;

    public IndexedPositions(BoardLayout layout, IModelLog? log = null)
    {
        _log = log ?? NullModelLog.Instance;
        add(Vector2.Zero);
        foreach (Vector2 slot in layout.handSlots)
            add(slot);
        foreach (Vector2 seat in layout.barSeats)
            add(seat);
        add(BoardGeometry.OffscreenPosition);
        for (int place = 0; place < BoardGeometry.kTablePlaces; place++)
        {
            Vector2 table = layout.firstTablePosition + BoardGeometry.TablePlaceOffset(place);
            add(table);
            for (int s = 0; s < Table.kSeats; s++)
                add(table + BoardGeometry.ChairOffset(s));
        }
        add(layout.tableStackPosition);
        add(layout.guestStackPosition);
    }

    /// <summary>An empty list (every lookup fails and logs).</summary>
    public IndexedPositions(IModelLog? log)
    {
        _log = log ?? NullModelLog.Instance;
    }

    public int count => _positions.Count;

    public IReadOnlyList<Vector2> positions => _positions;

    /// <summary>The first indexed position within 0.15 of pos; else the nearest one; -1 for an empty list.</summary>
    public int getIndexForPosition(Vector2 pos)
    {
        if (_positions.Count == 0)
        {
            _log.error("Couldn't assign an indexed position");
            return -1;
        }
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < _positions.Count; i++)
        {
            if (BoardGeometry.SimilarPosition(_positions[i], pos))
                return i;
            float d = Vector2.DistanceSquared(_positions[i], pos);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        return nearest;
    }

    /// <summary>The position of index idx; the off-screen point (500, 500) when the list is empty or idx is out of range.</summary>
    public static Vector2 GetPositionForIndex(IndexedPositions positions, int idx)
    {
        if (positions._positions.Count == 0)
        {
            positions._log.error("Position index array not initialized");
            return BoardGeometry.OffscreenPosition;
        }
        if (idx < 0 || idx >= positions._positions.Count)
        {
            positions._log.error("Index out of bounds for IndexedPosition");
            return BoardGeometry.OffscreenPosition;
        }
        return positions._positions[idx];
    }

    public Vector2 positionForIndex(int idx) => GetPositionForIndex(this, idx);

    private void add(Vector2 p)
    {
        foreach (Vector2 q in _positions)
        {
            if (BoardGeometry.SimilarPosition(p, q))
                return;
        }
        _positions.Add(p);
    }
}
