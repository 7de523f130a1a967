using Trevanto.Engine.Core;

namespace Trevanto.Engine.Layout;

/// <summary>Whenever enabled moves its object by (refPosition - anchor) in x and y, keeping z.</summary>
public sealed class FollowReferencePosition : Component
{
    public GameObject? refPosition { get; set; }
    public GameObject? anchor { get; set; }

    public override void onEnable()
    {
        if (refPosition is null || anchor is null || refPosition.isDestroyed || anchor.isDestroyed)
            return;
        var d = refPosition.transform.position - anchor.transform.position;
        var p = transform.position;
        transform.position = new System.Numerics.Vector3(p.X + d.X, p.Y + d.Y, p.Z);
    }
}
