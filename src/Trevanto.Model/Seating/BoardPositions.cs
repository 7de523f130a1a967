using System.Numerics;

namespace Trevanto.Model;

/// <summary>
/// Where a screen shows the board's position indices, from the scene's <see cref="BoardLayout"/>: table
/// places, chairs, hand slots, bar seats and stacks, and the hit test that turns a point of the screen
/// into the position index a move is made with. Views own one; the game model never sees it.
/// </summary>
public sealed class BoardPositions
{
    private readonly Vector2[] _placePositions = new Vector2[BoardGeometry.kTablePlaces];
    private readonly Vector2[] _chairCenters = new Vector2[BoardGeometry.kChairs];

    public BoardPositions(BoardLayout layout, IModelLog? log = null)
    {
        this.layout = layout;
        indexedPositions = new IndexedPositions(layout, log);
        for (int p = 0; p < BoardGeometry.kTablePlaces; p++)
            _placePositions[p] = layout.firstTablePosition + BoardGeometry.TablePlaceOffset(p);
        for (int c = 0; c < BoardGeometry.kChairs; c++)
            _chairCenters[c] = layout.firstTablePosition + BoardTopology.chairOffset(c);
    }

    public BoardLayout layout { get; }

    public IndexedPositions indexedPositions { get; }

    public Vector2 firstTablePosition() => layout.firstTablePosition;

    public Vector2 tablePlacePosition(int place) =>
        (uint)place < (uint)_placePositions.Length ? _placePositions[place] : BoardGeometry.OffscreenPosition;

    /// <summary>Position of a standing table; (0, 0) otherwise.</summary>
    public Vector2 tablePosition(Table table) => table.isStanding ? tablePlacePosition(table.placeIndex) : Vector2.Zero;

    public void forEachTablePosition(Action<Vector2> callback)
    {
        foreach (Vector2 p in _placePositions)
            callback(p);
    }

    public int getIndexForPosition(Vector2 pos) => indexedPositions.getIndexForPosition(pos);

    public Vector2 positionForIndex(int idx) => IndexedPositions.GetPositionForIndex(indexedPositions, idx);

    /// <summary>The 24 chair centres in board order (places 0 to 11, chairs 0 to 3, each chair once).</summary>
    public IReadOnlyList<Vector2> getListOfSeatCentersNextToTables() => _chairCenters;

    public Vector2 chairCenter(int chair) => _chairCenters[chair];

    /// <summary>The screen centre of the chair at position index <paramref name="seatPosIndex"/>; the off-screen point when it is no chair.</summary>
    public Vector2 seatCenter(int seatPosIndex)
    {
        int chair = BoardTopology.chairForPosIndex(seatPosIndex);
        return chair < 0 ? BoardGeometry.OffscreenPosition : _chairCenters[chair];
    }

    /// <summary>The chair (0 to 23) containing pos (the last table place that matches decides); -1 if none.</summary>
    public int chairIndexForPosition(Vector2 pos)
    {
        int chair = -1;
        for (int p = 0; p < _placePositions.Length; p++)
        {
            int s = BoardGeometry.GetSeatIndexForPosition(_placePositions[p], pos);
            if (s >= 0)
                chair = BoardTopology.chairOfPlaceSeat(p, s);
        }
        return chair;
    }

    /// <summary>Position index of the chair containing pos; -1 if none.</summary>
    public int chairPosIndexForPosition(Vector2 pos)
    {
        int chair = chairIndexForPosition(pos);
        return chair < 0 ? -1 : BoardTopology.chairPosIndex(chair);
    }

    /// <summary>The centre of the chair containing pos; (0, 0) if none.</summary>
    public Vector2 getSeatCenterForPosition(Vector2 pos)
    {
        int chair = chairIndexForPosition(pos);
        return chair < 0 ? Vector2.Zero : _chairCenters[chair];
    }

    /// <summary>The chair centre under pos, or pos itself when it is on no chair.</summary>
    public Vector2 normalizedDropPos(Vector2 pos)
    {
        int chair = chairIndexForPosition(pos);
        return chair < 0 ? pos : _chairCenters[chair];
    }

    /// <summary>The nearest chair centre when it is closer than <paramref name="maxDistance"/>; null otherwise.</summary>
    public Vector2? nearestChairCenter(Vector2 pos, float maxDistance)
    {
        Vector2? best = null;
        float bestDistance = maxDistance;
        foreach (Vector2 c in _chairCenters)
        {
            float d = Vector2.Distance(c, pos);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>The first table place whose rectangle contains pos; -1 if none.</summary>
    public int tablePlaceForPosition(Vector2 pos)
    {
        for (int p = 0; p < _placePositions.Length; p++)
        {
            if (BoardGeometry.GetTableRectAtPosition(_placePositions[p]).contains(pos))
                return p;
        }
        return -1;
    }

    /// <summary>The first table place whose rectangle contains pos; (0, 0) if none.</summary>
    public Vector2 getTableCenterForPosition(Vector2 pos)
    {
        int place = tablePlaceForPosition(pos);
        return place < 0 ? Vector2.Zero : _placePositions[place];
    }

    /// <summary>Position index of the table place nearest to pos (for a tap that replaces a full table).</summary>
    public int nearestPlacePosIndex(Vector2 pos)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int p = 0; p < _placePositions.Length; p++)
        {
            float d = Vector2.DistanceSquared(_placePositions[p], pos);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return BoardTopology.placePosIndex(best);
    }

    public BoardRect handSlotRect(int slot) =>
        BoardRect.FromCenter(layout.handSlots[slot], 2 * layout.handScale, 2.8f * layout.handScale);

    /// <summary>The first hand slot whose rectangle contains pos; -1 if none.</summary>
    public int getHandIndexAtPosition(Vector2 pos)
    {
        for (int i = 0; i < BoardGeometry.kHandSlots; i++)
        {
            if (handSlotRect(i).contains(pos))
                return i;
        }
        return -1;
    }

    /// <summary>Whether pos lies within 0.15 (in x and y) of a hand slot.</summary>
    public bool isHandPosition(Vector2 pos)
    {
        foreach (Vector2 slot in layout.handSlots)
        {
            if (BoardGeometry.SimilarPosition(slot, pos))
                return true;
        }
        return false;
    }

    public Vector2 getHandPositionAtIndex(int idx) =>
        (uint)idx < BoardGeometry.kHandSlots ? layout.handSlots[idx] : BoardGeometry.OffscreenPosition;

    /// <summary>
    /// The one hit test of a guest dropped at pos: the chair under it, else the hand slot under it, else the
    /// bar (its first seat) when the bar area holds pos; -1 for the floor.
    /// </summary>
    public int dropTargetAt(Vector2 pos, Func<Vector2, bool>? isInBarArea)
    {
        int chair = chairIndexForPosition(pos);
        if (chair >= 0)
            return BoardTopology.chairPosIndex(chair);
        int slot = getHandIndexAtPosition(pos);
        if (slot >= 0)
            return BoardTopology.handSlotPosIndex(slot);
        if (isInBarArea is not null && isInBarArea(pos))
            return BoardTopology.kFirstBarIndex;
        return -1;
    }
}
