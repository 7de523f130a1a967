using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Maths;

namespace Trevanto.Engine.Rendering;

/// <summary>
/// Clips everything drawn below its object to a rectangle (scroll areas, lists): a centred box of
/// <see cref="size"/> in the object's local units (turned to world axes). Colliders below it are only
/// hit inside it. The innermost region applies.
/// </summary>
public sealed class ClipRegion : Component
{
    public Vector2 size { get; set; } = new(10f, 10f);
    public Vector2 center { get; set; }

    /// <summary>The world-space rectangle (axis aligned).</summary>
    public Rect worldRect
    {
        get
        {
            var m = transform.worldMatrix;
            var r = Rect.FromCenter(center, size);
            return Rect.Bounding(P(m, r.xMin, r.yMin), P(m, r.xMax, r.yMin), P(m, r.xMax, r.yMax), P(m, r.xMin, r.yMax));
        }
    }

    /// <summary>The active region that clips this object, if any.</summary>
    public static ClipRegion? Of(GameObject obj)
    {
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.getComponent<ClipRegion>();
            if (c is not null && c.isActiveAndEnabled)
                return c;
        }
        return null;
    }

    private static Vector2 P(Matrix4x4 m, float x, float y)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}
