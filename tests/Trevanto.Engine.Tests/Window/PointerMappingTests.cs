/*
 * Checks how pointer input in window points becomes screen pixels, first for a single position and
 * then for a touch collection, without needing a window or device.
 */
using Microsoft.Xna.Framework.Input.Touch;
using Trevanto.Engine.MonoGame.Hosting;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Trevanto.Engine.Tests.Window;

public class PointerMappingTests
{
    [Theory]
    [InlineData(100f, 50f, 1280, 960, 1280, 960, 100f, 50f)] // window and back buffer alike
    [InlineData(100f, 50f, 640, 480, 1280, 960, 200f, 100f)] // high-density display: twice the pixels
    [InlineData(640f, 480f, 1280, 960, 1024, 768, 512f, 384f)] // screen smaller than the window
    [InlineData(10f, 20f, 0, 0, 1280, 960, 10f, 20f)] // size not known yet: unchanged
    public void Window_points_map_to_screen_pixels(float x, float y, int fromW, int fromH, int toW, int toH, float ex, float ey)
    {
        // Each axis scales by target over source: 100 * 1280 / 640 = 200. A source size of zero
        // must leave the point alone instead of dividing by it.
        var p = PointerMapping.toScreen(x, y, fromW, fromH, toW, toH);
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
    }

    [Theory]
    [InlineData(TouchLocationState.Pressed, true)]
    [InlineData(TouchLocationState.Moved, true)]
    [InlineData(TouchLocationState.Released, false)]
    [InlineData(TouchLocationState.Invalid, false)]
    public void The_first_touch_is_the_finger(TouchLocationState state, bool down)
    {
        // The second touch is pressed in each case, so a released first touch proves that later
        // touches don't count as held.
        var touches = new TouchCollection([new TouchLocation(7, state, new XnaVector2(320, 240)), new TouchLocation(8, TouchLocationState.Pressed, new XnaVector2(1, 1))]);
        Assert.True(PointerMapping.fromTouches(touches, 640, 480, 1280, 960, out var p, out var held));
        // 320 * 1280 / 640 = 640 and 240 * 960 / 480 = 480.
        Assert.Equal(new System.Numerics.Vector2(640, 480), p);
        Assert.Equal(down, held);
        // With no touches the method reports false, so callers must not use the out values.
        Assert.False(PointerMapping.fromTouches(new TouchCollection([]), 640, 480, 1280, 960, out _, out _));
    }
}
