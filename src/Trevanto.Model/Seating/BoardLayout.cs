using System.Numerics;

namespace Trevanto.Model;

/// <summary>
/// Where the scene puts the fixed places, in world units: the first table place, the five hand slots
/// with their scale, the 21 bar seats, and the two stacks.
/// </summary>
public sealed class BoardLayout
{
    public BoardLayout(Vector2 firstTablePosition, IReadOnlyList<Vector2> handSlots, float handScale,
        IReadOnlyList<Vector2> barSeats, Vector2 tableStackPosition, Vector2 guestStackPosition)
    {
        if (handSlots.Count != BoardGeometry.kHandSlots)
            throw new ArgumentException("Five hand slots expected", nameof(handSlots));
        if (barSeats.Count != BarModel.kMaxBarSeats)
            throw new ArgumentException("21 bar seats expected", nameof(barSeats));
        this.firstTablePosition = firstTablePosition;
        this.handSlots = handSlots.ToArray();
        this.handScale = handScale;
        this.barSeats = barSeats.ToArray();
        this.tableStackPosition = tableStackPosition;
        this.guestStackPosition = guestStackPosition;
    }

    public Vector2 firstTablePosition { get; }

    public IReadOnlyList<Vector2> handSlots { get; }

    public float handScale { get; }

    public IReadOnlyList<Vector2> barSeats { get; }

    public Vector2 tableStackPosition { get; }

    public Vector2 guestStackPosition { get; }
}
