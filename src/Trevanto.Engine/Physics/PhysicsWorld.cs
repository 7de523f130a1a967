/*
 * Finds the colliders under a point and turns pointer input into presses, releases and clicks.
 * Screen points become world points through the main camera; hitTest then makes a Candidate of
 * each collider that is hit, and ranksAbove decides which is in front. raycastWorld keeps the best
 * in one pass, while raycastAllWorld sorts them all. processTouches builds on raycast and keeps
 * the pressed item in _pressed from pointer down to pointer up.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Physics;

/// <summary>
/// Rays from the camera through a screen point. The front-most hit wins: higher sorting layer,
/// then higher sorting order, then smaller z (nearer). A collider is ranked by the first renderer on
/// its object or, failing that, on its parents; a collider with none ranks below all rendered ones.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private Touchable? _pressed;

    internal PhysicsWorld(World world) => _world = world;

    public RaycastHit? raycast(Vector2 screenPoint) => raycastWorld(_world.mainCamera.screenToWorld(screenPoint));

    /// <summary>All hits at a screen point, front-most first.</summary>
    public IReadOnlyList<RaycastHit> raycastAll(Vector2 screenPoint) => raycastAllWorld(_world.mainCamera.screenToWorld(screenPoint));

    /// <summary>
    /// Only x and y of the point matter; the z in the returned hit is that of the collider.
    /// </summary>
    public RaycastHit? raycastWorld(Vector3 worldPoint)
    {
        var p = new Vector2(worldPoint.X, worldPoint.Y);
        var colliders = _world.colliders;
        Candidate best = default;
        var found = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (hitTest(colliders[i], p, i, out var c) && (!found || ranksAbove(c, best)))
            {
                best = c;
                found = true;
            }
        }
        return found ? new RaycastHit(best.collider, new Vector3(p, best.z)) : null;
    }

    public IReadOnlyList<RaycastHit> raycastAllWorld(Vector3 worldPoint)
    {
        var p = new Vector2(worldPoint.X, worldPoint.Y);
        var colliders = _world.colliders;
        var hits = new List<Candidate>();
        for (var i = 0; i < colliders.Count; i++)
        {
            if (hitTest(colliders[i], p, i, out var c))
                hits.Add(c);
        }
        // The sequence number breaks remaining ties, so the order does not depend on the sort
        // being stable.
        hits.Sort(static (a, b) => ranksAbove(a, b) ? -1 : ranksAbove(b, a) ? 1 : 0);
        var result = new RaycastHit[hits.Count];
        for (var i = 0; i < result.Length; i++)
            result[i] = new RaycastHit(hits[i].collider, new Vector3(p, hits[i].z));
        return result;
    }

    private readonly record struct Candidate(BoxCollider collider, int layer, int order, float z, int seq);

    private static bool hitTest(BoxCollider c, Vector2 p, int seq, out Candidate candidate)
    {
        candidate = default;
        if (!c.isActiveAndEnabled || !c.containsWorldPoint(p))
            return false;
        // A point outside the clip region misses the collider, even where its box extends further.
        if (ClipRegion.Of(c.gameObject) is { } region && !region.worldRect.containsInclusive(p))
            return false;
        var r = c.gameObject.getComponentInParent<Renderer>();
        // Without a renderer the lowest order is used along with layer -1, which places the
        // collider behind rendered ones.
        candidate = new Candidate(c, r?.sortingLayer ?? -1, r?.sortingOrder ?? int.MinValue, c.transform.position.Z, seq);
        return true;
    }

    /// <summary>Higher layer, then higher order, then nearer (smaller z), then the later created.</summary>
    private static bool ranksAbove(in Candidate a, in Candidate b)
    {
        if (a.layer != b.layer) return a.layer > b.layer;
        if (a.order != b.order) return a.order > b.order;
        if (a.z != b.z) return a.z < b.z;
        return a.seq > b.seq;
    }

    internal void clearTouch() => _pressed = null;

    internal void processTouches()
    {
        var input = _world.input;
        if (input.pointerDown)
        {
            var hit = raycast(input.pointerScreenPosition);
            // Just the front-most hit is asked, so a collider without a Touchable blocks the items
            // behind it.
            var t = hit?.collider.gameObject.getComponent<Touchable>();
            if (t is not null && t.isActiveAndEnabled)
            {
                _pressed = t;
                t.raisePress(input.pointerWorldPosition);
            }
        }
        if (input.pointerUp && _pressed is { } pressed)
        {
            // Cleared before any handler runs or the method returns early, so no old press is left
            // for a later pointer up.
            _pressed = null;
            if (pressed.isDestroyed)
                return;
            // The target is found before the release handlers run, since they may move or disable
            // objects. The active check comes after them, so an item disabled by its own release
            // is not clicked.
            var hit = raycast(input.pointerScreenPosition);
            var onSame = hit?.collider.gameObject == pressed.gameObject;
            pressed.raiseRelease(input.pointerWorldPosition);
            if (onSame && pressed.isActiveAndEnabled)
                pressed.simulateClick();
        }
    }
}
