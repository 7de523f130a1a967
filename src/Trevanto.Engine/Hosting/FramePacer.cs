namespace Trevanto.Engine.Hosting;

/// <summary>
/// How many frames a second a window allows itself: <see cref="frameCap"/> while anything moves,
/// <see cref="idleFrameCap"/> once the picture has stood still for a few frames, and the world's
/// ambient cap while only decoration moves (the walking guests of a menu), until the player acts.
/// Keys, buttons and touches count as acting; a bare pointer move only over something that reacts to it.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Seconds after the player's last action during which the ambient cap is lifted.</summary>
    public const double kAmbientAfterInputSeconds = 2.0;

    /// <summary>Frames that looked like the one before, after which the idle cap holds.</summary>
    public const int kStillFramesBeforeIdle = 10;

    private double _lastInputAt = double.NegativeInfinity;

    public int frameCap { get; init; } = 60;
    public int idleFrameCap { get; init; } = 30;

    /// <summary>Tells of the input read for a frame at <paramref name="now"/> seconds.</summary>
    /// <param name="acted">A key, a button or a touch is down.</param>
    /// <param name="pointerMoved">The pointer stands elsewhere than in the last frame.</param>
    /// <param name="pointerOverReacting">What lies under the pointer changes its look under it.</param>
    public void noteInput(double now, bool acted, bool pointerMoved, bool pointerOverReacting)
    {
        if (acted || (pointerMoved && pointerOverReacting))
            _lastInputAt = now;
    }

    /// <summary>Frames a second allowed now (0: no cap).</summary>
    public int cap(double now, int stillFrames, int ambientFrameCap, bool pointerHeld)
    {
        var cap = stillFrames > kStillFramesBeforeIdle ? idleFrameCap : frameCap;
        if (ambientFrameCap > 0 && !pointerHeld && now - _lastInputAt > kAmbientAfterInputSeconds)
            cap = Math.Min(cap <= 0 ? int.MaxValue : cap, ambientFrameCap);
        return cap;
    }
}
