using Trevanto.Engine.Core;

namespace Trevanto.Engine.Layout;

/// <summary>Before the first frame: a = min(2h, w) × 3 / (4h); f = damping × a (or a); when f > 1.1 the local scale becomes (f, f, 1).</summary>
public sealed class ScaleWithStretch : Component
{
    public float damping { get; set; }

    public override void start()
    {
        float w = world.screenWidth;
        float h = world.screenHeight;
        var a = MathF.Min(2f * h, w) * 3f / (4f * h);
        var f = damping > 0f ? damping * a : a;
        if (f > 1.1f)
            transform.localScale = new System.Numerics.Vector3(f, f, 1f);
    }
}
