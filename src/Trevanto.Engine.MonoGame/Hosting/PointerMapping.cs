using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;

namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>
/// Maps pointer positions from the space they are reported in (window points for the mouse, the touch
/// panel's display size for touches) to the world's screen pixels, which the camera works in.
/// </summary>
internal static class PointerMapping
{
    public static NVector2 toScreen(float x, float y, int fromWidth, int fromHeight, int screenWidth, int screenHeight)
    {
        var sx = fromWidth > 0 ? (float)screenWidth / fromWidth : 1f;
        var sy = fromHeight > 0 ? (float)screenHeight / fromHeight : 1f;
        return new NVector2(x * sx, y * sy);
    }

    /// <summary>The primary touch as position and held state, or false when no finger is reported.</summary>
    public static bool fromTouches(TouchCollection touches, int displayWidth, int displayHeight, int screenWidth, int screenHeight,
        out NVector2 position, out bool down)
    {
        position = default;
        down = false;
        if (touches.Count == 0)
            return false;
        var t = touches[0];
        position = toScreen(t.Position.X, t.Position.Y, displayWidth, displayHeight, screenWidth, screenHeight);
        down = t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
        return true;
    }
}
