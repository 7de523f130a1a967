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
    private int _updating; // depth: a callback may step the world again

    internal TweenManager(World world) => _world = world;

    public int count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (!t.isFinished)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Whether any tween or delayed call is still running.</summary>
    public bool isTweening()
    {
        foreach (var t in _tweens)
        {
            if (!t.isFinished)
                return true;
        }
        return false;
    }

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

    public bool isTweening(GameObject target)
    {
        if (!_byTarget.TryGetValue(target, out var list))
            return false;
        foreach (var t in list)
        {
            if (!t.isFinished)
                return true;
        }
        return false;
    }

    /// <summary>Cancels every tween and delayed call of the target, without completions.</summary>
    public void cancel(GameObject target, bool callOnComplete = false)
    {
        if (!_byTarget.TryGetValue(target, out var list))
            return;
        // Finished tweens leave the list only in compact(), so a completion that adds a tween to
        // the target just appends (not cancelled: it was not there when the cancel began).
        var n = list.Count;
        for (var i = 0; i < n && i < list.Count; i++)
            list[i].cancel(callOnComplete);
    }

    public void cancelAll()
    {
        foreach (var t in _tweens)
            t.finish();
        if (_updating > 0)
        {
            _dirty = true;
            return;
        }
        _tweens.Clear();
        _byTarget.Clear();
    }

    public void pauseAll() => allPaused = true;
    public void resumeAll() => allPaused = false;

    public void pause(GameObject target)
    {
        if (_byTarget.TryGetValue(target, out var list))
        {
            foreach (var t in list)
                t.pause();
        }
    }

    public void resume(GameObject target)
    {
        if (_byTarget.TryGetValue(target, out var list))
        {
            foreach (var t in list)
                t.resume();
        }
    }

    internal void remove(Tween tween) => _dirty = true;

    internal void update(float scaledDt, float unscaledDt, bool clockPaused)
    {
        if (clockPaused || allPaused || _tweens.Count == 0)
            return;
        // Tweens added during this step begin on the next one: only the first n are advanced, and
        // the list is compacted after the loop, so callbacks may add or cancel tweens freely.
        _updating++;
        try
        {
            // Adding may move the list to a larger array; this view of the old one still holds the
            // same first n tweens, as nothing is removed before compact().
            var tweens = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_tweens);
            for (var i = 0; i < tweens.Length; i++)
            {
                var t = tweens[i];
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
        }
        finally
        {
            _updating--;
        }
        if (_dirty && _updating == 0)
            compact();
    }

    private void compact()
    {
        _dirty = false;
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.isFinished)
            {
                _tweens[kept++] = t;
                continue;
            }
            if (t.target is { } target && _byTarget.TryGetValue(target, out var list))
            {
                list.Remove(t);
                if (list.Count == 0)
                    _byTarget.Remove(target);
            }
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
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
