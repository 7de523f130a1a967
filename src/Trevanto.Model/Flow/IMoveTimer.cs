namespace Trevanto.Model.Flow;

/// <summary>The stopwatch of the time game as the rules see it: 60 seconds a move, a multiplier of the seconds left.</summary>
public interface IMoveTimer
{
    /// <summary>The whole seconds left (0 to 60), shown as the multiplier of the drop being scored.</summary>
    int currentMultiplier();

    /// <summary>A fresh move starts at <paramref name="percentage"/> of the minute.</summary>
    void restart(float percentage, bool animate);

    /// <summary>Bar mode: the hand spins until a guest goes to the bar.</summary>
    void switchToBarMode();
}
