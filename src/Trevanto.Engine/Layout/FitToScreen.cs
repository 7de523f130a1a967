using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Layout;

/// <summary>At creation scales its object per enabled axis by screen extent / native extent, keeping the sign; a disabled axis gets scale 1.</summary>
public sealed class FitToScreen : Component
{
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;

    public override void awake()
    {
        var cam = world.mainCamera;
        var s = transform.localScale;
        var x = horizontal ? cam.viewWidth * MathF.Abs(s.X) / (Camera.kNativeWidth / Camera.kPixelsPerUnit) * Sign(s.X) : 1f;
        var y = vertical ? cam.viewHeight * MathF.Abs(s.Y) / (Camera.kNativeHeight / Camera.kPixelsPerUnit) * Sign(s.Y) : 1f;
        transform.localScale = new Vector3(x, y, s.Z);
    }

    private static float Sign(float v) => v < 0f ? -1f : 1f;
}
