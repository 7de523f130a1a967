using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Layout;

/// <summary>Before the first frame gives both sliced halves the width of bgLeft × screen width / native width (in world units), keeping their height.</summary>
public sealed class ResizeBackground : Component
{
    public SpriteRenderer? bgLeft { get; set; }
    public SpriteRenderer? bgRight { get; set; }

    public override void start()
    {
        if (bgLeft is null)
            return;
        var width = bgLeft.size.X * world.mainCamera.viewWidth / (Camera.kNativeWidth / Camera.kPixelsPerUnit);
        bgLeft.size = bgLeft.size with { X = width };
        if (bgRight is not null)
            bgRight.size = bgRight.size with { X = width };
    }
}
