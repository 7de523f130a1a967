namespace Trevanto.Model;

/// <summary>The bar's counters and points: 21 seats filled in order, points first, penalties later.</summary>
public sealed class BarModel
{
    public const int kMaxBarSeats = 21;

    private static readonly int[] _barPoints = [1, 2, 3, 4, 5, -2, -4, -6, -8, -10, -4, -6, -8, -10, -12, -6, -8, -10, -12, -14, -16];

    private readonly IModelLog _log;
    private bool _barMode;

    public BarModel(IModelLog? log = null)
    {
        _log = log ?? NullModelLog.Instance;
    }

    /// <summary>Guests at the bar, which is also the index of the next free seat (0 to 21).</summary>
    public int barCount;

    /// <summary>How many times in a row a full hand offered no playable guest.</summary>
    public int barModeCount;

    public bool barMode => _barMode;

    public bool isFull => barCount >= kMaxBarSeats;

    /// <summary>Raised when bar mode is switched (views play the music, blink the signs, fade the spotlight).</summary>
    public event Action<bool>? barModeChanged;

    public static int BarPointsAtIndex(int index) => (uint)index < (uint)_barPoints.Length ? _barPoints[index] : 0;

    public int barPointsAtIndex(int index) => BarPointsAtIndex(index);

    public int barPointsAtCurrenIndex() => BarPointsAtIndex(barCount);

    public void setBarMode(bool isBarMode)
    {
        _barMode = isBarMode;
        _log.info(isBarMode ? "Entering bar mode..." : "Exiting bar mode...");
        barModeChanged?.Invoke(isBarMode);
    }

    /// <summary>Takes the next seat; returns its index, or -1 when the bar is full.</summary>
    public int takeSeat()
    {
        if (barCount >= kMaxBarSeats)
            return -1;
        return barCount++;
    }

    public void reset()
    {
        barCount = 0;
        barModeCount = 0;
        _barMode = false;
    }
}
