using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;

namespace Trevanto.Engine.Layout;

/// <summary>At creation widens its object's position for wide screens (<see cref="Helper.AdjustPositionToHStretch(Transform, float, Transform?, Transform?)"/>).</summary>
public sealed class AdjustPositionToHStretch : Component
{
    public float damping { get; set; }
    public GameObject? refObject1 { get; set; }
    public GameObject? refObject2 { get; set; }

    public override void awake() =>
        Helper.AdjustPositionToHStretch(transform, damping, refObject1?.transform, refObject2?.transform);
}
