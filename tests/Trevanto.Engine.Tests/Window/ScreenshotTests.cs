/*
 * Renders worlds offscreen to PNG files, reads them back and compares pixels at points worked out
 * from world units. Most scenes go through Build, which sets a 400 × 300 screen, fills the world,
 * steps it and renders it; at that size a world unit is about 14.7 px and the origin lies at (200,
 * 150). PngImage.EnsureDisplay comes first in each test, before a world is made. A test that
 * provokes a logged error must announce it with expectError before it ends, or the check in
 * TestWorld.Dispose fails it.
 */
using System.Numerics;
using Trevanto.Engine.Assets;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.MonoGame.Demo;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Tests.Window;

[Collection(WindowCollection.kName)]
public class ScreenshotTests : TestWorld
{
    /// <summary>
    /// Pictures go below the test binaries and stay there after the run, so they can be looked at
    /// when a test fails. Creating a directory that exists does nothing, so each call may do it.
    /// </summary>
    private static string OutPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    [Fact]
    public void Start_scene_renders_a_full_non_blank_frame_without_errors()
    {
        PngImage.EnsureDisplay();
        var world = new World(new WorldOptions { logger = testLogger(), assets = AssetPaths.Locate() });
        var path = OutPath("start-scene.png");
        // Removes the picture of an earlier run, so a render that wrote nothing cannot pass on the
        // old file. Deleting a file that does not exist is no error.
        File.Delete(path);
        var host = new HeadlessHost(world, 1f / 60f);
        OffscreenRenderer.Shared.attach(world);
        StartScene.Register(world);
        host.loadScene(StartScene.kName);
        // 90 steps of 1/60 s give the scene 1.5 s of game time before its picture is taken.
        host.step(90);
        OffscreenRenderer.Shared.renderToPng(world, path, 1280, 960);

        var img = new PngImage(path);
        Assert.Equal((1280, 960), (img.width, img.height));
        var px = img.pixels().ToArray();
        var distinct = px.Distinct().Count();
        Assert.True(distinct > 500, $"only {distinct} colours");
        var bg = world.mainCamera.backgroundColor;
        // The casts cut off the fraction, so 0.5 becomes 127, and the comparison below is exact: a
        // pixel one level away from the clear colour counts as drawn.
        var clear = ((byte)(bg.r * 255), (byte)(bg.g * 255), (byte)(bg.b * 255));
        // Less than 5 % may show the background, here 61,440 of the 1,228,800 pixels.
        Assert.True(px.Count(p => p == clear) < px.Length / 20, "mostly clear colour");
        // A missing sprite is drawn as a magenta square; the allowance of 50 pixels lets a few
        // stray ones of that colour pass.
        Assert.True(px.Count(p => p.r > 240 && p.g < 20 && p.b > 240) < 50, "magenta placeholders visible");
    }

    [Fact]
    public void Layers_orders_depth_slicing_and_a_turned_camera_draw_as_expected()
    {
        PngImage.EnsureDisplay();
        var world = new World(new WorldOptions { logger = testLogger(), assets = new AssetPaths(TestWorld.emptyAssets) });
        var path = OutPath("layers.png");
        Build(world, w =>
        {
            w.mainCamera.backgroundColor = Engine.Maths.Color.Black;
            // View: 27.2 × 20.4 units on 400 × 300 px → 14.7 px per unit; origin at the centre.
            Quad(w, "blue-bg", new Vector3(-6, 0, 0), 8, SortingLayers.kBackground, 0, new Engine.Maths.Color(0, 0, 1));
            // Red covers x from -8 to -4 inside blue's -10 to -2, so the centre tests which of the
            // two is on top and x = -8.5 shows blue alone.
            Quad(w, "red-sprites", new Vector3(-6, 0, 5), 4, SortingLayers.kSprites, 0, new Engine.Maths.Color(1, 0, 0)); // layer beats depth
            Quad(w, "green-order", new Vector3(6, 0, 0), 4, SortingLayers.kSprites, 2, new Engine.Maths.Color(0, 1, 0));
            // White lies nearer than green but has the lower order, so it shows only where it
            // sticks out, between 8 and 9 on the right.
            Quad(w, "white-order", new Vector3(6, 0, -3), 6, SortingLayers.kSprites, 1, Engine.Maths.Color.White); // order beats depth
            Quad(w, "near", new Vector3(0, 6, -1), 3, SortingLayers.kSprites, 0, new Engine.Maths.Color(1, 1, 0));
            Quad(w, "far", new Vector3(0, 6, 1), 4, SortingLayers.kSprites, 0, new Engine.Maths.Color(0, 1, 1)); // nearer drawn on top
            Quad(w, "half", new Vector3(0, -6, -1), 4, SortingLayers.kEffects, 0, new Engine.Maths.Color(1, 1, 1, 0.5f));
            w.sprites.get("Does-Not-Exist"); // logs once, draws nothing here
        }, path);
        var img = new PngImage(path);
        (int x, int y) toScreen(float wx, float wy) => ((int)(200 + wx * 300 / 20.4f), (int)(150 - wy * 300 / 20.4f));
        // toScreen subtracts y because image rows count downwards. For (-6, 0) it gives x = 200 -
        // 88.2, cut to 111, and y = 150.
        Assert.Equal((255, 0, 0), Rgb(img, toScreen(-6, 0)));
        Assert.Equal((0, 0, 255), Rgb(img, toScreen(-8.5f, 0)));
        Assert.Equal((0, 255, 0), Rgb(img, toScreen(6, 0)));
        Assert.Equal((255, 255, 255), Rgb(img, toScreen(8.5f, 0)));
        Assert.Equal((255, 255, 0), Rgb(img, toScreen(0, 6)));
        // The far square reaches to x = 2 and the near one only to 1.5, so 1.8 hits the far one
        // alone.
        Assert.Equal((0, 255, 255), Rgb(img, toScreen(1.8f, 6)));
        var half = Rgb(img, toScreen(0, -6));
        // Half-transparent white over black comes to about 127; the range allows for rounding in
        // the blend.
        Assert.InRange(half.r, 120, 135);
        // (12, 9) is inside the view, which ends at 13.6 and 10.2, but under no square, so the
        // background must show.
        Assert.Equal((0, 0, 0), Rgb(img, toScreen(12, 9)));
        expectError("Missing sprite Does-Not-Exist");
        // The full list is compared, so a second report of the same sprite, say one per frame,
        // would fail as well.
        Assert.Equal(["Missing sprite Does-Not-Exist"], world.logger.errors);
    }

    [Fact]
    public void Camera_turned_by_180_degrees_shows_the_world_upside_down()
    {
        PngImage.EnsureDisplay();
        var world = new World(new WorldOptions { logger = testLogger(), assets = new AssetPaths(TestWorld.emptyAssets) });
        var path = OutPath("turned.png");
        Build(world, w =>
        {
            w.mainCamera.backgroundColor = Engine.Maths.Color.Black;
            w.mainCamera.transform.localEulerAngles = new Vector3(0, 0, 180);
            Quad(w, "red-left-top", new Vector3(-8, 5, 0), 4, SortingLayers.kSprites, 0, new Engine.Maths.Color(1, 0, 0));
            // A renderer with an unknown sprite name draws a magenta placeholder, unlike the bare
            // sprites.get in the layer test, which only logs.
            var missing = new GameObject(w, "missing").addComponent<SpriteRenderer>();
            missing.spriteName = "Nope";
            missing.transform.position = new Vector3(8, -5, 0);
            missing.transform.localScale = new Vector3(3, 3, 1);
        }, path);
        var img = new PngImage(path);
        // A half turn negates both axes, so the square at (-8, 5) appears right of and below the
        // centre, at (317, 223).
        Assert.Equal((255, 0, 0), Rgb(img, (200 + (int)(8 * 14.7f), 150 + (int)(5 * 14.7f))));

        // The share picture: a capture at another size of the same aspect shows the same view.
        var shot = OutPath("turned-capture.png");
        // Build renders without attaching the world; the attach comes before the world's own
        // screenCapture is used.
        OffscreenRenderer.Shared.attach(world);
        Assert.True(world.screenCapture.capture(shot, 800, 600));
        var big = new PngImage(shot);
        Assert.Equal((800, 600), (big.width, big.height));
        // Twice the size gives 29.4 px per unit, so the same world point lies twice as far from
        // the centre, now (400, 300).
        Assert.Equal((255, 0, 0), Rgb(big, (400 + (int)(8 * 29.4f), 300 + (int)(5 * 29.4f))));
        Assert.Equal((255, 0, 255), Rgb(img, (200 - (int)(8 * 14.7f), 150 - (int)(5 * 14.7f)))); // magenta square, upside down
        expectError("Missing sprite Nope");
        Assert.Equal(["Missing sprite Nope"], world.logger.errors);
    }

    [Fact]
    public void Clip_regions_cut_what_is_drawn_below_them_and_image_bytes_make_sprites()
    {
        PngImage.EnsureDisplay();
        var world = new World(new WorldOptions { logger = testLogger(), assets = new AssetPaths(TestWorld.emptyAssets) });
        var path = OutPath("clip.png");
        Build(world, w =>
        {
            w.mainCamera.backgroundColor = Engine.Maths.Color.Black;
            var area = new GameObject(w, "ScrollArea");
            // The region spans 2 units to each side of the origin, while the square below it spans
            // 5, so what lies between must be cut.
            area.addComponent(new ClipRegion { size = new Vector2(4, 4) });
            var content = new GameObject(w, "Content");
            content.transform.setParent(area.transform);
            // The square is a grandchild of the region, so the clip has to reach further than
            // direct children.
            Quad(w, "wide", new Vector3(0, 0, 0), 10, SortingLayers.kSprites, 0, new Engine.Maths.Color(0, 1, 0)).transform
                .setParent(content.transform);
        }, path);
        var img = new PngImage(path);
        Assert.Equal((0, 255, 0), Rgb(img, (200, 150)));
        Assert.Equal((0, 0, 0), Rgb(img, (200 + (int)(3 * 14.7f), 150))); // inside the quad, outside the region
        // 1.8 units is just within the edge at 2, which pins the cut from the inside as the point
        // at 3 units does from outside.
        Assert.Equal((0, 255, 0), Rgb(img, (200 + (int)(1.8f * 14.7f), 150)));

        var sprite = Sprite.FromImageBytes("avatar", File.ReadAllBytes(path));
        Assert.NotNull(sprite);
        // The 400 × 300 picture becomes 4 × 3 units, so without a given scale 100 pixels make one
        // unit.
        Assert.Equal(new Vector2(4, 3), sprite!.size);
        // Bytes that are no image give null instead of an exception, so callers must check the
        // result.
        Assert.Null(Sprite.FromImageBytes("junk", [1, 2, 3]));
    }

    [Fact]
    public void Atlas_neighbours_do_not_bleed_into_a_magnified_sprite()
    {
        PngImage.EnsureDisplay();
        var world = new World(new WorldOptions { logger = testLogger(), assets = new AssetPaths(TestWorld.emptyAssets) });
        var path = OutPath("atlas.png");
        Build(world, w =>
        {
            w.mainCamera.backgroundColor = Engine.Maths.Color.Black;
            // RGBA bytes for 4 × 4 texels, 16 × 4 = 64 in all, opaque.
            byte[] fill(byte r, byte g, byte b) => Enumerable.Range(0, 16).SelectMany(_ => new[] { r, g, b, (byte)255 }).ToArray();
            var red = new Sprite("red", TextureSource.FromPixels("red4", 4, 4, fill(255, 0, 0)), 1f);
            var green = new Sprite("green", TextureSource.FromPixels("green4", 4, 4, fill(0, 255, 0)), 1f);
            var a = new GameObject(w, "a").addComponent<SpriteRenderer>();
            a.sprite = red;
            a.transform.localScale = new Vector3(4, 4, 1); // 16 × 16 units, each texel ≈ 59 px
            var b = new GameObject(w, "b").addComponent<SpriteRenderer>();
            b.sprite = green;
            // At 4 units wide, green begins at x = 10 and red ends at 8. They do not overlap, so
            // green at a sampled point could only come from texture filtering.
            b.transform.position = new Vector3(12, 0, 0);
        }, path);
        var img = new PngImage(path);
        // Red's edge lies 8 × 14.7 ≈ 117.6 px from the centre, so 116 samples the outermost
        // pixels, where filtering would mix in a neighbour on the page.
        foreach (var x in new[] { 200 - 116, 200 + 116 })
        {
            foreach (var y in new[] { 150 - 116, 150, 150 + 116 })
                Assert.Equal((255, 0, 0), Rgb(img, (x, y)));
        }
    }

    [Fact]
    public void A_sprite_first_drawn_in_a_later_frame_shows_in_that_frame_beside_one_already_uploaded()
    {
        PngImage.EnsureDisplay();
        var world = new World(new WorldOptions { logger = testLogger(), assets = new AssetPaths(TestWorld.emptyAssets) });
        // Build is not used because this world is rendered twice, with sprites added in between.
        world.setScreenSize(400, 300);
        world.mainCamera.backgroundColor = Engine.Maths.Color.Black;
        byte[] fill(byte r, byte g, byte b) => Enumerable.Range(0, 16).SelectMany(_ => new[] { r, g, b, (byte)255 }).ToArray();
        SpriteRenderer at(string name, float x, Sprite sprite)
        {
            var r = new GameObject(world, name).addComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.transform.position = new Vector3(x, 0, 0);
            return r;
        }
        at("red", -9, new Sprite("red", TextureSource.FromPixels("late-red", 4, 4, fill(255, 0, 0)), 1f));
        var host = new HeadlessHost(world);
        host.step(1);
        // This first render gets red's texture uploaded; only then can the second show whether
        // late sprites join one already there.
        OffscreenRenderer.Shared.renderToPng(world, OutPath("late-1.png"), 400, 300);
        // Next frame: one sprite known to the registry and one made at run time, both never drawn before.
        var blue = Sprite.FromImageBytes("late-blue", Png4(0, 0, 255), 1f)!;
        world.sprites.add(blue);
        at("blue", -3, blue);
        at("green", 3, Sprite.FromImageBytes("late-green", Png4(0, 255, 0), 1f)!);
        // Pixels rather than PNG bytes, so the second frame meets new textures from both kinds of
        // source.
        at("red2", 9, new Sprite("red2", TextureSource.FromPixels("late-red2", 4, 4, fill(255, 0, 0)), 1f));
        host.step(1);
        var path = OutPath("late-2.png");
        OffscreenRenderer.Shared.renderToPng(world, path, 400, 300);
        var img = new PngImage(path);
        var c = world.mainCamera;
        (int, int) px(float x) { var p = c.worldToScreen(new Vector3(x, 0, 0)); return ((int)p.X, (int)p.Y); }
        Assert.Equal((255, 0, 0), Rgb(img, px(-9)));
        Assert.Equal((0, 0, 255), Rgb(img, px(-3)));
        Assert.Equal((0, 255, 0), Rgb(img, px(3)));
        Assert.Equal((255, 0, 0), Rgb(img, px(9)));
    }

    /// <summary>A 4 × 4 opaque PNG of one colour.</summary>
    private static byte[] Png4(byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < 4; y++)
        {
            // Each PNG row starts with a filter byte, 0 for none, so the raw data is 4 × (1 + 16)
            // = 68 bytes.
            raw.WriteByte(0);
            for (var x = 0; x < 4; x++)
                raw.Write([r, g, b, 255]);
        }
        var z = new MemoryStream();
        // Leaves z open for reading afterwards; disposing the compressor writes the end of the
        // stream, so z may be read only after this block.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, true))
            zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        void chunk(string type, byte[] data)
        {
            // The checksum covers type and data, while the length written before them counts the
            // data alone.
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.Write(BigEndian((uint)data.Length));
            png.Write(body);
            png.Write(BigEndian(Crc32(body)));
        }
        // Width 4, height 4, 8 bits per channel, colour type 6 for RGBA; the zeros choose the
        // standard compression and filtering and no interlacing.
        chunk("IHDR", [.. BigEndian(4), .. BigEndian(4), 8, 6, 0, 0, 0]);
        chunk("IDAT", z.ToArray());
        chunk("IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG asks for, worked out bit by bit with the reflected polynomial. It starts
    /// with all bits set and is inverted at the end; empty data gives 0.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            crc ^= d;
            // Each round shifts out the lowest bit and mixes in the polynomial if it was 1; eight
            // rounds use up one byte.
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// PNG stores its numbers with the highest byte first, whatever the machine's own order: 4
    /// becomes 0, 0, 0, 4.
    /// </summary>
    private static byte[] BigEndian(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>
    /// The size is set before the scene is built and matches the rendered size, which the pixel
    /// sums of the tests rely on. Two steps run before the render.
    /// </summary>
    private static void Build(World world, Action<World> scene, string path)
    {
        world.setScreenSize(400, 300);
        scene(world);
        new HeadlessHost(world).step(2);
        OffscreenRenderer.Shared.renderToPng(world, path, 400, 300);
    }

    /// <summary>
    /// Drops alpha, so a pixel can be compared with a plain colour triple.
    /// </summary>
    private static (int r, int g, int b) Rgb(PngImage img, (int x, int y) p)
    {
        var c = img.at(p.x, p.y);
        return (c.r, c.g, c.b);
    }

    /// <summary>
    /// Tints a white sprite, so the pixels take exactly the given colour. The scale serves as the
    /// edge length in world units, which the sampled points count on.
    /// </summary>
    private static GameObject Quad(World w, string name, Vector3 pos, float size, string layer, int order, Engine.Maths.Color color)
    {
        var go = new GameObject(w, name);
        go.transform.position = pos;
        go.transform.localScale = new Vector3(size, size, 1);
        var r = go.addComponent<SpriteRenderer>();
        r.sprite = Sprite.Solid(name, 255, 255, 255);
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        r.color = color;
        return go;
    }
}
