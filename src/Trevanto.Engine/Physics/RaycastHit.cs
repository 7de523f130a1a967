using System.Numerics;

namespace Trevanto.Engine.Physics;

/// <summary>A collider hit by a ray from the camera, and the world point.</summary>
public readonly record struct RaycastHit(BoxCollider collider, Vector3 point)
{
    public Core.GameObject gameObject => collider.gameObject;
}
