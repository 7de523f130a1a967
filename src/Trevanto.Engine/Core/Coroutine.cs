/*
 * Holds what CoroutineRunner needs between steps: the nested routines, innermost on top, and the
 * current wait.
 */
using System.Collections;

namespace Trevanto.Engine.Core;

/// <summary>A running stepped routine, owned by a component.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    internal Component owner { get; }
    internal Stack<IEnumerator> stack { get; } = new();
    internal object? waiting { get; set; }
    /// <summary>
    /// Clock reading, scaled or unscaled according to the type of waiting.
    /// </summary>
    internal double waitUntil { get; set; }
    public bool isDone { get; internal set; }
}
