/*
 * Keeps the settings and progress of one tween, which TweenManager steps through advance once per
 * update. The first step past the delay calls the begin function, which returns the setter that
 * later steps feed with eased progress. When advance returns true, the manager marks the tween
 * finished and then runs onComplete; cancel sets the same flag itself. A finished tween stays in
 * the manager's lists until they are compacted.
 */
using Trevanto.Engine.Core;

namespace Trevanto.Engine.Tweening;

/// <summary>
/// A running tween or delayed call on the game clock. Configure it fluently right after creation:
/// <c>Tweens.move(go, target, 0.3f).setEase(Ease.OutSine).setDelay(0.1f).setOnComplete(done)</c>.
/// The start value is taken when the tween begins (after its delay).
/// </summary>
public sealed class Tween
{
    private readonly Func<Action<float>>? _begin;
    private Action<float>? _apply;
    /// <summary>
    /// Counts the delay too, so time left over when the delay ends goes into the first step: 0.112
    /// s with a 0.1 s delay starts at 0.012 s.
    /// </summary>
    private float _elapsed;
    private int _cyclesDone;

    internal Tween(TweenManager manager, GameObject? target, float duration, Func<Action<float>>? begin, bool isDelayedCall)
    {
        this.manager = manager;
        this.target = target;
        this.duration = MathF.Max(0f, duration);
        _begin = begin;
        this.isDelayedCall = isDelayedCall;
        id = manager.nextId();
    }

    internal TweenManager manager { get; }

    public long id { get; }
    public GameObject? target { get; }
    public float duration { get; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.Linear;
    public LoopType loopType { get; private set; }

    /// <summary>Number of cycles; -1 runs without end.</summary>
    public int loops { get; private set; } = 1;

    public bool isDelayedCall { get; }
    public bool useUnscaledTime { get; private set; }
    public bool isPaused { get; private set; }
    public bool isFinished { get; private set; }
    public bool hasBegun { get; private set; }

    /// <summary>Seconds since the tween began (after its delay).</summary>
    public float elapsed => MathF.Max(0f, _elapsed - delay);

    internal Action? onComplete { get; private set; }
    internal Action<float>? onUpdate { get; private set; }
    internal Action? onStart { get; private set; }

    public Tween setEase(Ease value) { ease = value; return this; }
    public Tween setDelay(float seconds) { delay = MathF.Max(0f, seconds); return this; }
    public Tween setOnComplete(Action action) { onComplete = action; return this; }

    /// <summary>Called every step with the eased progress (0..1; beyond for overshooting curves).</summary>
    public Tween setOnUpdate(Action<float> action) { onUpdate = action; return this; }

    public Tween setOnStart(Action action) { onStart = action; return this; }
    public Tween setUseUnscaledTime(bool value = true) { useUnscaledTime = value; return this; }

    public Tween setLoops(int count, LoopType type)
    {
        // A count of 0 plays once; any negative count is endless, as advance only tests for loops
        // >= 0.
        loops = count == 0 ? 1 : count;
        loopType = type;
        return this;
    }

    public Tween setLoopPingPong(int count = -1) => setLoops(count, LoopType.PingPong);
    public Tween setLoopRestart(int count = -1) => setLoops(count, LoopType.Restart);

    public void pause() => isPaused = true;
    public void resume() => isPaused = false;

    /// <summary>Stops the tween where it is; the completion runs only when asked.</summary>
    public void cancel(bool callOnComplete = false)
    {
        if (isFinished)
            return;
        // Set before the completion runs, so a callback that cancels this tween again returns
        // early and cannot fire it twice.
        isFinished = true;
        manager.remove(this);
        if (callOnComplete)
            manager.invokeSafe(onComplete);
    }

    private float cycleLength => loopType == LoopType.PingPong ? duration * 2f : duration;

    /// <summary>Advances; returns true when finished (the completion is then due).</summary>
    internal bool advance(float dt)
    {
        if (isFinished)
            return true;
        if (isPaused)
            return false;
        _elapsed += dt;
        if (_elapsed < delay)
            return false;
        if (!hasBegun)
        {
            // Set before the callbacks, so a nested world step cannot begin the tween again.
            // onStart runs before _begin, so a start value read there includes what onStart
            // changed.
            hasBegun = true;
            manager.invokeSafe(onStart);
            if (_begin is not null)
                _apply = _begin();
        }
        if (isDelayedCall)
            return true;
        var t = _elapsed - delay;
        var cycle = cycleLength;
        // Avoids dividing by a zero duration: the end value is applied at once, and an endless
        // tween applies it again on each step.
        if (cycle <= 0f)
        {
            apply(loopType == LoopType.PingPong ? 0f : 1f);
            return loops >= 0;
        }
        // One long step may pass several cycles: with Restart, duration 0.5 and t = 1.3, cycles is
        // 2, phase 0.3 and p 0.6.
        var cycles = (int)MathF.Floor(t / cycle);
        if (loops >= 0 && cycles >= loops)
        {
            apply(loopType == LoopType.PingPong ? 0f : 1f);
            return true;
        }
        _cyclesDone = cycles;
        var phase = t - cycles * cycle;
        // On the way back progress falls from 1 to 0: with duration 1, phase 1.5 gives 0.5.
        var p = loopType == LoopType.PingPong
            ? (phase <= duration ? phase / duration : 2f - phase / duration)
            : phase / duration;
        apply(p);
        return false;
    }

    /// <summary>Cycles completed so far.</summary>
    public int cyclesDone => _cyclesDone;

    private void apply(float progress)
    {
        // The setter runs before onUpdate, so the callback sees the new value. An exception from
        // either reaches the manager's update, which logs it and ends the tween without its
        // completion.
        var v = Easing.Evaluate(ease, progress);
        _apply?.Invoke(v);
        onUpdate?.Invoke(v);
    }

    internal void finish() => isFinished = true;
}
