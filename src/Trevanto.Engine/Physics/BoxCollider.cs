using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Maths;

namespace Trevanto.Engine.Physics;

/// <summary>A rectangle that rays from the camera can hit, in the object's local units.</summary>
public sealed class BoxCollider : Component
{
    public Vector2 center { get; set; }
    public Vector2 size { get; set; } = Vector2.One;

    /// <summary>Whether the world point (x, y) lies inside the (possibly rotated and scaled) box.</summary>
    public bool containsWorldPoint(Vector2 worldPoint)
    {
        if (!Matrix4x4.Invert(transform.worldMatrix, out var inv))
            return false;
        var local = Vector3.Transform(new Vector3(worldPoint, transform.position.Z), inv);
        var r = Rect.FromCenter(center, size);
        var lx = local.X;
        var ly = local.Y;
        return lx >= r.xMin && lx <= r.xMax && ly >= r.yMin && ly <= r.yMax;
    }

    /// <summary>World-space bounds (axis aligned).</summary>
    public Rect bounds
    {
        get
        {
            var m = transform.worldMatrix;
            var r = Rect.FromCenter(center, size);
            Vector2[] c =
            [
                P(m, r.xMin, r.yMin), P(m, r.xMax, r.yMin), P(m, r.xMax, r.yMax), P(m, r.xMin, r.yMax),
            ];
            var minX = c.Min(p => p.X);
            var minY = c.Min(p => p.Y);
            return new Rect(minX, minY, c.Max(p => p.X) - minX, c.Max(p => p.Y) - minY);
        }
    }

    private static Vector2 P(Matrix4x4 m, float x, float y)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}
