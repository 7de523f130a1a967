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

    public RaycastHit? raycastWorld(Vector3 worldPoint)
    {
        var all = raycastAllWorld(worldPoint);
        return all.Count > 0 ? all[0] : null;
    }

    public IReadOnlyList<RaycastHit> raycastAllWorld(Vector3 worldPoint)
    {
        var p = new Vector2(worldPoint.X, worldPoint.Y);
        var hits = new List<(RaycastHit hit, int layer, int order, float z, int seq)>();
        var seq = 0;
        foreach (var c in _world.findObjectsOfType<BoxCollider>())
        {
            seq++;
            if (!c.isActiveAndEnabled || !c.containsWorldPoint(p))
                continue;
            if (ClipRegion.Of(c.gameObject) is { } region && !region.worldRect.containsInclusive(p))
                continue;
            var r = c.gameObject.getComponentInParent<Renderer>();
            hits.Add((new RaycastHit(c, new Vector3(p, c.transform.position.Z)), r?.sortingLayer ?? -1, r?.sortingOrder ?? int.MinValue,
                c.transform.position.Z, seq));
        }
        hits.Sort((a, b) =>
        {
            if (a.layer != b.layer) return b.layer.CompareTo(a.layer);
            if (a.order != b.order) return b.order.CompareTo(a.order);
            if (a.z != b.z) return a.z.CompareTo(b.z);
            return b.seq.CompareTo(a.seq);
        });
        return hits.Select(h => h.hit).ToArray();
    }

    internal void clearTouch() => _pressed = null;

    internal void processTouches()
    {
        var input = _world.input;
        if (input.pointerDown)
        {
            var hit = raycast(input.pointerScreenPosition);
            var t = hit?.collider.gameObject.getComponent<Touchable>();
            if (t is not null && t.isActiveAndEnabled)
            {
                _pressed = t;
                t.raisePress(input.pointerWorldPosition);
            }
        }
        if (input.pointerUp && _pressed is { } pressed)
        {
            _pressed = null;
            if (pressed.isDestroyed)
                return;
            var hit = raycast(input.pointerScreenPosition);
            var onSame = hit?.collider.gameObject == pressed.gameObject;
            pressed.raiseRelease(input.pointerWorldPosition);
            if (onSame && pressed.isActiveAndEnabled)
                pressed.simulateClick();
        }
    }
}
