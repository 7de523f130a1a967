using System.Numerics;
using Trevanto.Engine.Core;

namespace Trevanto.Engine.Layout;

/// <summary>Every frame turns its object by eulersPerSecond × frame time (degrees).</summary>
public sealed class Rotator : Component
{
    public Vector3 eulersPerSecond { get; set; } = new(0f, 0f, 1f);

    public override void update() => transform.rotate(eulersPerSecond * clock.deltaTime);
}
