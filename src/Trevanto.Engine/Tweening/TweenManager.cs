using Trevanto.Engine.Core;

namespace Trevanto.Engine.Tweening;

/// <summary>All tweens and delayed calls of a world, advanced once per frame after the components' update.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = [];
    private readonly Dictionary<GameObject, List<Tween>> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly World _world;
    private long _nextId;
    private bool _dirty;

    internal TweenManager(World world) => _world = world;

    public int count => _tweens.Count(t => !t.isFinished);

    /// <summary>Whether any tween or delayed call is still running.</summary>
    public bool isTweening() => _tweens.Exists(t => !t.isFinished);

    /// <summary>Stops every tween from advancing (resume with <see cref="resumeAll"/>).</summary>
    public bool allPaused { get; set; }

    internal long nextId() => ++_nextId;

    public Tween add(GameObject? target, float duration, Func<Action<float>>? begin, bool isDelayedCall = false)
    {
        var t = new Tween(this, target, duration, begin, isDelayedCall);
        _tweens.Add(t);
        if (target is not null)
        {
            if (!_byTarget.TryGetValue(target, out var list))
                _byTarget[target] = list = [];
            list.Add(t);
        }
        return t;
    }

    public IEnumerable<Tween> tweensOf(GameObject target) =>
        _byTarget.TryGetValue(target, out var list) ? list.Where(t => !t.isFinished).ToArray() : [];

    public bool isTweening(GameObject target) => _byTarget.TryGetValue(target, out var list) && list.Exists(t => !t.isFinished);

    /// <summary>Cancels every tween and delayed call of the target, without completions.</summary>
    public void cancel(GameObject target, bool callOnComplete = false)
    {
        if (!_byTarget.TryGetValue(target, out var list))
            return;
        foreach (var t in list.ToArray())
            t.cancel(callOnComplete);
    }

    public void cancelAll()
    {
        foreach (var t in _tweens.ToArray())
            t.finish();
        _tweens.Clear();
        _byTarget.Clear();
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
            compact();
    }

    private void compact()
    {
        _dirty = false;
        _tweens.RemoveAll(t =>
        {
            if (!t.isFinished)
                return false;
            if (t.target is { } target && _byTarget.TryGetValue(target, out var list))
            {
                list.Remove(t);
                if (list.Count == 0)
                    _byTarget.Remove(target);
            }
            return true;
        });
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
