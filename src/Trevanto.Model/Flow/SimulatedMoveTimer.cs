namespace Trevanto.Model.Flow;

/// <summary>
/// A stopwatch for games without a screen: every action of play takes <see cref="secondsPerAction"/> of
/// the minute; bar mode stops it.
/// </summary>
public sealed class SimulatedMoveTimer : IMoveTimer
{
    private float _secondsLeft = 60f;
    private bool _barMode;

    public float secondsPerAction { get; set; } = 4f;

    public float secondsLeft => _secondsLeft;

    /// <summary>One action of play has taken its time.</summary>
    public void tick()
    {
        if (!_barMode)
            _secondsLeft = MathF.Max(0f, _secondsLeft - secondsPerAction);
    }

    public int currentMultiplier() => (int)MathF.Round(_secondsLeft, MidpointRounding.ToEven);

    public void restart(float percentage, bool animate)
    {
        _barMode = false;
        _secondsLeft = Math.Clamp(percentage, 0f, 100f) * 60f / 100f;
    }

    public void switchToBarMode()
    {
        _barMode = true;
        _secondsLeft = 60f;
    }
}
