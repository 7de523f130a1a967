/*
 * Reuses game objects built by registered template functions. make builds an object, marks it as
 * belonging to this pool and records its look in a Snapshot; spawn takes a parked object or makes
 * one, resets it and hands it out; despawn parks it again. Each live object is either in _out or
 * on the free stack of its template, and moves between the two through spawn and despawn.
 * Templates have to be registered before they can be spawned.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Maths;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Pooling;

/// <summary>
/// A named pool of objects made from templates. <see cref="spawn"/> hands out a parked object (or
/// makes one) reset to its template state: tweens cancelled, renderer colours and alpha, scale,
/// rotation as built, parent as asked, active. <see cref="despawn"/> parks it inactive.
/// Parked objects of a kept pool survive scene loads.
/// </summary>
public sealed class ObjectPool
{
    private readonly World _world;
    private readonly Dictionary<string, Func<World, GameObject>> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Parked objects by template. A stack may still hold objects destroyed while parked; spawn
    /// discards them as it pops, and countFree leaves them out.
    /// </summary>
    private readonly Dictionary<string, Stack<GameObject>> _free = new(StringComparer.Ordinal);
    /// <summary>
    /// Tells handed-out objects from parked ones, which lets despawn ignore a second return.
    /// </summary>
    private readonly HashSet<GameObject> _out = [];
    /// <summary>
    /// Taken once, when an object is made, and reused at each spawn.
    /// </summary>
    private readonly Dictionary<GameObject, Snapshot> _snapshots = [];

    internal ObjectPool(World world, string name, bool keptAcrossLoads)
    {
        _world = world;
        this.name = name;
        this.keptAcrossLoads = keptAcrossLoads;
    }

    public string name { get; }
    public bool keptAcrossLoads { get; }

    /// <summary>Objects handed out and not yet returned (destroyed ones no longer count).</summary>
    public int countActive => _out.Count(o => !o.isDestroyed);

    public int countFree => _free.Values.Sum(s => s.Count(o => !o.isDestroyed));

    public bool hasTemplate(string template) => _templates.ContainsKey(template);

    public IEnumerable<string> templates => _templates.Keys;

    /// <summary>
    /// Builds and parks preload objects at once, so that early spawns need not run the builder.
    /// Registering a name again replaces the builder, but objects already parked under that name
    /// are still handed out.
    /// </summary>
    public void registerTemplate(string template, Func<World, GameObject> builder, int preload = 0)
    {
        _templates[template] = builder;
        for (var i = 0; i < preload; i++)
        {
            var o = make(template);
            if (o is not null)
                park(o);
        }
    }

    /// <summary>Hands out an object of the template; an unknown template logs an error and gives nothing.</summary>
    public GameObject? spawn(string template, Transform? parent = null)
    {
        GameObject? obj = null;
        if (_free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0 && obj is null)
            {
                var candidate = stack.Pop();
                if (!candidate.isDestroyed)
                    obj = candidate;
            }
        }
        obj ??= make(template);
        if (obj is null)
            return null;
        // Reset comes before parenting and activation, so the object becomes active with its
        // template look and under its new parent.
        reset(obj);
        obj.transform.setParent(parent, worldPositionStays: false);
        // Undoes the flag set by park, as only parked objects are meant to outlive a scene load.
        obj.keptAcrossLoads = false;
        _out.Add(obj);
        obj.setActive(true);
        return obj;
    }

    /// <summary>Takes an object back; one that is not from this pool is logged and destroyed.</summary>
    public void despawn(GameObject? obj)
    {
        if (obj is null || obj.isDestroyed)
            return;
        if (obj.pool != this || obj.poolTemplate is null)
        {
            Log.warning($"Object {obj.name} does not belong to pool {name}; destroying it");
            GameObject.Destroy(obj);
            return;
        }
        // Without this check an object returned twice would be on the stack twice and could be
        // handed to two callers.
        if (!_out.Remove(obj))
            return; // already parked
        park(obj);
    }

    /// <summary>
    /// Drops the pool's records of an object. The free stacks are left alone, because spawn skips
    /// destroyed entries anyway.
    /// </summary>
    internal void forget(GameObject obj)
    {
        _out.Remove(obj);
        _snapshots.Remove(obj);
    }

    private GameObject? make(string template)
    {
        if (!_templates.TryGetValue(template, out var builder))
        {
            _world.logger.error($"Pool {name} has no template {template}");
            return null;
        }
        var obj = builder(_world);
        obj.pool = this;
        obj.poolTemplate = template;
        // Taken straight after the builder returns, before a caller can change the object, so it
        // holds the template state.
        _snapshots[obj] = Snapshot.Take(obj);
        return obj;
    }

    private void park(GameObject obj)
    {
        _world.tweens.cancel(obj);
        obj.setActive(false);
        // Takes the object out of the caller's hierarchy, so that it does not stay under a parent
        // the pool knows nothing about.
        obj.transform.setParent(null, worldPositionStays: false);
        if (keptAcrossLoads)
            obj.keptAcrossLoads = true;
        // The stack for a template is created when its first object is parked. poolTemplate is set
        // here, since make fills it in and despawn checks it.
        if (!_free.TryGetValue(obj.poolTemplate!, out var stack))
            _free[obj.poolTemplate!] = stack = new Stack<GameObject>();
        stack.Push(obj);
    }

    private void reset(GameObject obj)
    {
        // Walks the whole tree because park cancels only the root's tweens; one still running on a
        // child would overwrite the restored values.
        void cancelTree(GameObject o)
        {
            _world.tweens.cancel(o);
            foreach (var c in o.transform.children)
                cancelTree(c.gameObject);
        }
        cancelTree(obj);
        if (_snapshots.TryGetValue(obj, out var snap))
            snap.restore(obj);
    }

    /// <summary>The template state of an object tree: scale, rotation and colours.</summary>
    private sealed class Snapshot
    {
        private readonly Vector3 _scale;
        private readonly Vector3 _euler;
        private readonly List<(Renderer renderer, Color color)> _colors = [];
        /// <summary>
        /// All descendants in one flat list. Each is held by reference, so it is still restored
        /// after being moved elsewhere in the tree.
        /// </summary>
        private readonly List<(Transform t, Vector3 scale, Vector3 euler)> _children = [];

        private Snapshot(GameObject obj)
        {
            _scale = obj.transform.localScale;
            _euler = obj.transform.localEulerAngles;
            // Inactive renderers are included, so that parts hidden at build time also get their
            // colours back.
            foreach (var r in obj.getComponentsInChildren<Renderer>(includeInactive: true))
                _colors.Add((r, r.color));
            collect(obj.transform);
        }

        private void collect(Transform t)
        {
            foreach (var c in t.children)
            {
                _children.Add((c, c.localScale, c.localEulerAngles));
                collect(c);
            }
        }

        public static Snapshot Take(GameObject obj) => new(obj);

        public void restore(GameObject obj)
        {
            obj.transform.localScale = _scale;
            obj.transform.localEulerAngles = _euler;
            foreach (var (t, s, e) in _children)
            {
                // A child may have been destroyed while the object was out; the rest of the tree
                // is still restored.
                if (t.gameObject.isDestroyed)
                    continue;
                t.localScale = s;
                t.localEulerAngles = e;
            }
            foreach (var (r, c) in _colors)
            {
                if (!r.isDestroyed)
                    r.color = c;
            }
        }
    }
}
