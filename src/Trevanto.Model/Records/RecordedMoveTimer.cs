using Trevanto.Model.Flow;

namespace Trevanto.Model.Records;

/// <summary>The stopwatch of a replayed time game: it shows whatever multiplier the record gives the next drop.</summary>
public sealed class RecordedMoveTimer : IMoveTimer
{
    public int next { get; set; }

    public int currentMultiplier() => next;

    public void restart(float percentage, bool animate)
    {
    }

    public void switchToBarMode()
    {
    }
}
