/*
 * Drives routines by calling MoveNext on the innermost enumerator of each Coroutine. start steps a
 * new routine at once; after that update checks the owner, asks ready whether the wait is over,
 * and calls step. step runs on until the routine yields something to wait for, ends or throws.
 * Stopping or finishing sets isDone, and forget then removes the entry directly or, during a pass,
 * leaves that to the end of the outermost update.
 */
using System.Collections;

namespace Trevanto.Engine.Core;

/// <summary>Steps routines once per frame after the components' update. A routine stops with its component.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = [];
    private readonly World _world;
    private int _updating; // depth: a callback may step the world again
    private bool _dirty;

    internal CoroutineRunner(World world) => _world = world;

    public int count
    {
        get
        {
            var n = 0;
            foreach (var co in _running)
            {
                if (!co.isDone)
                    n++;
            }
            return n;
        }
    }

    internal Coroutine start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        _running.Add(co);
        // Like the engines the game was written for: the routine runs up to its first yield at once.
        step(co);
        return co;
    }

    internal void stop(Coroutine? co)
    {
        if (co is null)
            return;
        co.isDone = true;
        forget(co);
    }

    internal void stopAll(Component owner)
    {
        // Goes backwards because, outside a pass, stop removes the entry at i and shifts the later
        // ones down.
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            if (i < _running.Count && _running[i].owner == owner)
                stop(_running[i]);
        }
    }

    // While routines are stepped, finished ones stay in the list (skipped) and leave it afterwards.
    private void forget(Coroutine co)
    {
        if (_updating > 0)
            _dirty = true;
        else
            _running.Remove(co);
    }

    internal void update()
    {
        if (_running.Count == 0)
            return;
        _updating++;
        try
        {
            // Routines started during this pass ran to their first yield already; they wait for the next frame.
            var n = _running.Count;
            // The indexes up to n stay valid because nothing leaves the list while _updating is
            // above 0; new routines are appended behind n.
            for (var i = 0; i < n; i++)
            {
                var co = _running[i];
                if (co.isDone)
                    continue;
                if (!co.owner.isActiveAndEnabled)
                {
                    // An owner that is merely disabled keeps its routine, which pauses here. Its
                    // deadline is a fixed clock reading, so a wait that runs out meanwhile is over
                    // as soon as the owner is enabled again.
                    if (co.owner.isDestroyed || !co.owner.gameObject.activeInHierarchy)
                        stop(co);
                    continue;
                }
                if (!ready(co))
                    continue;
                step(co);
            }
        }
        finally
        {
            // Lowered even when a WaitUntil condition throws out of ready; otherwise finished
            // routines would only be marked and never removed.
            _updating--;
        }
        // An inner pass must not shrink the list, since the outer one is still indexing it.
        if (_dirty && _updating == 0)
        {
            _dirty = false;
            _running.RemoveAll(_isDone);
        }
    }

    private static readonly Predicate<Coroutine> _isDone = static co => co.isDone;

    private bool ready(Coroutine co)
    {
        switch (co.waiting)
        {
            case WaitForSeconds:
                return _world.clock.time >= co.waitUntil;
            case WaitForSecondsRealtime:
                return _world.clock.unscaledTime >= co.waitUntil;
            case WaitUntil w:
                return w.condition();
            default:
                // A null or any other yielded value waits just until the next pass.
                return true;
        }
    }

    private void step(Coroutine co)
    {
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _world.logger.error($"Routine of {co.owner} failed: {ex}");
                // An exception in a nested routine ends the whole stack; the outer routines are
                // not resumed.
                stop(co);
                return;
            }
            // The routine may have stopped itself, or destroyed its owner, inside MoveNext.
            if (co.isDone)
                return;
            if (!moved)
            {
                co.stack.Pop();
                // The outer routine goes on in the same step, so the end of a nested one costs no
                // frame.
                continue;
            }
            co.waiting = top.Current;
            switch (top.Current)
            {
                case IEnumerator nested:
                    co.stack.Push(nested);
                    co.waiting = null;
                    continue;
                case WaitForSeconds w:
                    // Yielded at time 10 with 0.5 seconds, the routine resumes in the first pass
                    // where the scaled time is at least 10.5.
                    co.waitUntil = _world.clock.time + w.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.waitUntil = _world.clock.unscaledTime + r.seconds;
                    return;
                case WaitUntil u:
                    // A condition that already holds does not cost a frame.
                    if (u.condition())
                        continue;
                    return;
                default:
                    return;
            }
        }
        co.isDone = true;
        forget(co);
    }
}
