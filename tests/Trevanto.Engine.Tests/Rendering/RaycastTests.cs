/*
 * Tests picking and input through a headless host: which collider a point hits, how screen points
 * map to world units, and how pointer and back key changes reach touchables and frames. Box builds
 * the colliders that most of these tests aim at, with the sorting values that decide which is in
 * front. Input changes are made between calls to host.step, which moves the one-frame flags on.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Tests.Rendering;

public class RaycastTests : TestWorld
{
    /// <summary>
    /// Builds a square collider centred on pos. The sprite renderer is added for its layer and
    /// order, which rank colliders lying under the same point; size is the full edge, so the
    /// default of 2 reaches 1 unit to each side.
    /// </summary>
    private static BoxCollider Box(World w, string name, Vector3 pos, string layer, int order, float size = 2f)
    {
        var go = new GameObject(w, name);
        go.transform.position = pos;
        var r = go.addComponent<SpriteRenderer>();
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        var c = go.addComponent<BoxCollider>();
        c.size = new Vector2(size, size);
        return c;
    }

    [Theory]
    // a: (layer, order, z) vs b: the front-most wins
    [InlineData("Sprites", 0, 0f, "Background", 9, -5f, "a")]    // layer first
    [InlineData("Sprites", 1, 0f, "Sprites", 0, -5f, "a")]       // then order
    [InlineData("Sprites", 0, 0f, "Sprites", 0, -0.1f, "b")]     // then nearer z
    [InlineData("Effects", 0, 3f, "Sprites Flying", 50, -2f, "a")]
    [InlineData("Fade", 0, 0f, "OnTopOfEverything", 0, -9f, "a")]
    public void Ray_returns_the_front_most_collider(string la, int oa, float za, string lb, int ob, float zb, string expected)
    {
        var host = Host();
        Box(host.world, "a", new Vector3(0, 0, za), la, oa);
        Box(host.world, "b", new Vector3(0.5f, 0, zb), lb, ob);
        // The point lies in both boxes: a spans -1 to 1 in x and b spans -0.5 to 1.5. Sorting
        // alone therefore decides the result, and raycastAllWorld must find two hits.
        var hit = host.world.physics.raycastWorld(new Vector3(0.2f, 0.2f, 0));
        Assert.Equal(expected, hit!.Value.gameObject.name);
        Assert.Equal(2, host.world.physics.raycastAllWorld(new Vector3(0.2f, 0.2f, 0)).Count);
    }

    [Fact]
    public void Ray_misses_inactive_disabled_and_outside_colliders_and_follows_rotation_and_scale()
    {
        var host = Host();
        var a = Box(host.world, "a", new Vector3(5, 0, 0), "Sprites", 0);
        // The box covers x from 4 to 6, so the origin misses it. The later misses aim at its
        // centre, which shows that the disabled or inactive state causes them.
        Assert.Null(host.world.physics.raycastWorld(new Vector3(0, 0, 0)));
        a.enabled = false;
        Assert.Null(host.world.physics.raycastWorld(new Vector3(5, 0, 0)));
        a.enabled = true;
        a.gameObject.setActive(false);
        Assert.Null(host.world.physics.raycastWorld(new Vector3(5, 0, 0)));
        a.gameObject.setActive(true);

        // The scaled box covers x from 2 to 8, so 7.5 is a hit.
        a.transform.localScale = new Vector3(3, 1, 1); // 6 × 2
        Assert.NotNull(host.world.physics.raycastWorld(new Vector3(7.5f, 0, 0)));
        // The turn swaps the sides: x now runs from 4 to 6 and y from -3 to 3. The point at 7.5
        // drops out and the one at y 2.5, outside the unturned box, comes in.
        a.transform.localEulerAngles = new Vector3(0, 0, 90); // now 2 × 6
        Assert.Null(host.world.physics.raycastWorld(new Vector3(7.5f, 0, 0)));
        Assert.NotNull(host.world.physics.raycastWorld(new Vector3(5, 2.5f, 0)));
    }

    [Fact]
    public void Colliders_scrolled_out_of_a_clip_region_are_not_hit()
    {
        var host = Host();
        var area = new GameObject(host.world, "List");
        // The region is centred on its object and covers y from -2 to 2. It applies to the entry
        // because the entry is made its child.
        area.addComponent(new ClipRegion { size = new Vector2(4, 4) });
        var entry = Box(host.world, "entry", new Vector3(0, 1, 0), "Sprites", 0);
        entry.transform.setParent(area.transform);
        Assert.NotNull(host.world.physics.raycastWorld(new Vector3(0, 1.5f, 0)));
        // The entry now covers y from 1.5 to 3.5. The point at 3 is inside the box but beyond the
        // region's edge at 2, while 1.8 is inside both.
        entry.transform.position = new Vector3(0, 2.5f, 0); // half outside: the outer half is not touchable
        Assert.Null(host.world.physics.raycastWorld(new Vector3(0, 3f, 0)));
        Assert.NotNull(host.world.physics.raycastWorld(new Vector3(0, 1.8f, 0)));
    }

    /// <summary>
    /// At 1280 by 960 the view is 27.2 by 20.4 units, centred on the origin, and screen y runs down
    /// while world y runs up. At 1280 by 720 the height stays 20.4, so the width is 20.4 × 1280 /
    /// 720 = 36.27 and the left edge is at -18.133. At 1280 by 1024 the width stays 27.2 and the
    /// left edge at -13.6.
    /// </summary>
    [Theory]
    [InlineData(1280, 960, 0f, 640, 0, 0f, 10.2f)]        // top centre
    [InlineData(1280, 960, 0f, 0, 960, -13.6f, -10.2f)]   // bottom left
    [InlineData(1280, 720, 0f, 0, 360, -18.133f, 0f)]     // wide: same height, more width
    [InlineData(1280, 1024, 0f, 0, 512, -13.6f, 0f)]      // narrow: the full native width stays visible
    [InlineData(1280, 960, 180f, 0, 960, 13.6f, 10.2f)]   // turned camera
    public void Screen_points_map_to_world_units(int w, int h, float turn, float sx, float sy, float wx, float wy)
    {
        var host = Host(w, h);
        host.world.mainCamera.transform.localEulerAngles = new Vector3(0, 0, turn);
        var p = host.world.mainCamera.screenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, p.X, 2);
        Assert.Equal(wy, p.Y, 2);
        // Mapping back must return the starting pixel, which also checks the inverse for the
        // turned camera.
        var back = host.world.mainCamera.worldToScreen(p);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    /// <summary>
    /// Records the callbacks in the order they arrive, so a test can compare the whole sequence and
    /// not just whether a click came.
    /// </summary>
    private sealed class Button : Touchable
    {
        public List<string> log = [];
        protected override void onPress(Vector3 worldPoint) => log.Add("press");
        protected override void onRelease(Vector3 worldPoint) => log.Add("release");
        protected override void onClick() => log.Add("click");
    }

    [Fact]
    public void Touchables_are_pressed_and_clicked_only_when_released_on_them()
    {
        var host = Host();
        var col = Box(host.world, "button", new Vector3(2, 2, 0), "Sprites", 0);
        var b = col.gameObject.addComponent<Button>();
        // The cover starts off to the side, over x from -4 to -2, and does not touch the button,
        // which spans 1 to 3. Its Effects layer puts it in front once it is moved.
        var cover = Box(host.world, "cover", new Vector3(-3, 2, 0), "Effects", 0);
        host.step();

        host.tap(new Vector3(2, 2, 0));
        Assert.Equal(["press", "release", "click"], b.log);

        b.log.Clear();
        host.pointerDown(new Vector3(2, 2, 0));
        // The pointer leaves the button while held. The button still gets its release, so it can
        // end its pressed state, but no click.
        host.pointerMove(new Vector3(8, 8, 0));
        host.pointerUp(new Vector3(8, 8, 0));
        Assert.Equal(["press", "release"], b.log);

        b.log.Clear();
        cover.transform.position = new Vector3(2, 2, 0); // a collider in front takes the touch
        host.tap(new Vector3(2, 2, 0));
        Assert.Empty(b.log);
    }

    [Fact]
    public void Pointer_edges_and_a_press_shorter_than_a_frame()
    {
        var host = Host();
        var input = host.world.input;
        input.setPointer(new Vector2(10, 10), true);
        input.setPointer(new Vector2(10, 10), false); // down and up between two frames
        // Both changes arrived before this step. The first frame reports only the press and the
        // release waits for the next one; otherwise a quick tap would be lost to code that polls
        // once per frame.
        host.step();
        Assert.True(input.pointerDown);
        Assert.False(input.pointerUp);
        host.step();
        Assert.True(input.pointerUp);
        Assert.False(input.pointerHeld);
        host.step();
        // The release flag lasts a single frame.
        Assert.False(input.pointerUp);

        host.pressBack();
        // pressBack shows its release at once, without a step, and the next step clears it. A key
        // set through setKey shows its edges only after a step.
        Assert.True(input.backReleased);
        host.step();
        Assert.False(input.backReleased);
        input.setKey(Engine.Input.Key.Escape, true);
        host.step();
        Assert.True(input.backPressed);
        input.setKey(Engine.Input.Key.Escape, false);
        host.step();
        Assert.True(input.backReleased);
    }

    [Fact]
    public void Resizing_raises_the_window_size_event_once_per_change()
    {
        var host = Host();
        var sizes = new List<(int, int)>();
        host.world.windowSizeChanged += (w, h) => sizes.Add((w, h));
        host.resize(1280, 720);
        // The same size again must add no entry to the list.
        host.resize(1280, 720);
        host.resize(800, 600);
        Assert.Equal([(1280, 720), (800, 600)], sizes);
        // 800 by 600 has the 4:3 shape of 1280 by 960, so the visible width is again 27.2 units.
        Assert.Equal(27.2f, host.world.mainCamera.screenExtents.width, 3);
    }
}
