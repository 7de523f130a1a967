namespace Trevanto.Engine.Timing;

/// <summary>
/// The game clock. The host advances it once per frame with the real frame time; tests advance it
/// by hand. Game time runs at <see cref="timeScale"/> and stands still while <see cref="paused"/>.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Scaled game time in seconds since the clock started.</summary>
    public double time { get; private set; }

    /// <summary>Unscaled time in seconds (still stops while paused).</summary>
    public double unscaledTime { get; private set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float deltaTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    public long frameCount { get; private set; }

    public bool paused { get; set; }

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Longest frame step; a long stall (debugger, window drag) is clipped to this.</summary>
    public float maxDeltaTime { get; set; } = 0.25f;

    public void advance(float realSeconds)
    {
        frameCount++;
        if (paused || !float.IsFinite(realSeconds) || realSeconds <= 0f)
        {
            deltaTime = 0f;
            unscaledDeltaTime = 0f;
            return;
        }
        var dt = MathF.Min(realSeconds, maxDeltaTime);
        unscaledDeltaTime = dt;
        deltaTime = dt * _timeScale;
        unscaledTime += dt;
        time += deltaTime;
    }
}
