using Trevanto.Engine.Core;

namespace Trevanto.Engine.Tweening;

/// <summary>All tweens and delayed calls of a world, advanced once per frame after the components' update.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = [];
    private readonly World _world;
    private long _nextId;
    private bool _dirty;

    internal TweenManager(World world) => _world = world;

    public int count => _tweens.Count(t => !t.isFinished);

    /// <summary>Stops every tween from advancing (resume with <see cref="resumeAll"/>).</summary>
    public bool allPaused { get; set; }

    internal long nextId() => ++_nextId;

    public Tween add(GameObject? target, float duration, Func<Action<float>>? begin, bool isDelayedCall = false)
    {
        var t = new Tween(this, target, duration, begin, isDelayedCall);
        _tweens.Add(t);
        return t;
    }

    public IEnumerable<Tween> tweensOf(GameObject target) => _tweens.Where(t => !t.isFinished && t.target == target).ToArray();

    public bool isTweening(GameObject target) => _tweens.Any(t => !t.isFinished && t.target == target);

    /// <summary>Whether any tween or delayed call is still running.</summary>
    public bool isTweening() => _tweens.Any(t => !t.isFinished);

    /// <summary>Cancels every tween and delayed call of the target, without completions.</summary>
    public void cancel(GameObject target, bool callOnComplete = false)
    {
        foreach (var t in _tweens.Where(t => !t.isFinished && t.target == target).ToArray())
            t.cancel(callOnComplete);
    }

    public void cancelAll()
    {
        foreach (var t in _tweens.ToArray())
            t.finish();
        _tweens.Clear();
    }

    public void pauseAll() => allPaused = true;
    public void resumeAll() => allPaused = false;

    public void pause(GameObject target)
    {
        foreach (var t in tweensOf(target))
            t.pause();
    }

    public void resume(GameObject target)
    {
        foreach (var t in tweensOf(target))
            t.resume();
    }

    internal void remove(Tween tween) => _dirty = true;

    internal void update(float scaledDt, float unscaledDt, bool clockPaused)
    {
        if (clockPaused || allPaused || _tweens.Count == 0)
            return;
        // Tweens added during this step begin on the next one.
        var snapshot = _tweens.ToArray();
        foreach (var t in snapshot)
        {
            if (t.isFinished)
                continue;
            if (t.target is { isDestroyed: true })
            {
                t.finish();
                _dirty = true;
                continue;
            }
            bool done;
            try
            {
                done = t.advance(t.useUnscaledTime ? unscaledDt : scaledDt);
            }
            catch (Exception ex)
            {
                _world.logger.error($"Tween of {t.target?.name ?? "(none)"} failed: {ex}");
                t.finish();
                _dirty = true;
                continue;
            }
            if (done && !t.isFinished)
            {
                t.finish();
                _dirty = true;
                invokeSafe(t.onComplete);
            }
        }
        if (_dirty)
        {
            _dirty = false;
            _tweens.RemoveAll(t => t.isFinished);
        }
    }

    internal void invokeSafe(Action? action)
    {
        if (action is null)
            return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            _world.logger.error("Tween completion failed: " + ex);
        }
    }
}
