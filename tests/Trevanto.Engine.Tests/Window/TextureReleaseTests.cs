/*
 * Checks that changing scenes frees large textures only the previous scene drew, and that they
 * return when needed. Two scenes each show a large picture of their own and share a small badge.
 * The local function visit loads a scene, draws it, releases unused textures and draws again, then
 * reports the number released, the centre pixel and whether the frame equals a freshly drawn one.
 * The visits build on one another, so their order matters.
 */
using System.Numerics;
using Trevanto.Engine.Assets;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Tests.Window;

[Collection(WindowCollection.kName)]
public class TextureReleaseTests : TestWorld
{
    [Fact]
    public void A_scene_lets_go_of_the_large_pictures_only_the_scene_before_drew_and_draws_them_again_when_it_comes_back()
    {
        PngImage.EnsureDisplay();
        var logger = testLogger();
        var world = new World(new WorldOptions { logger = logger, assets = new AssetPaths(TestWorld.emptyAssets) });
        world.setScreenSize(400, 300);
        // Pictures wider than an atlas page takes get textures of their own; small ones share a page.
        var red = Picture("red", 600, 255, 0, 0, 60f);
        // 600 px at 60 per unit make 10 units, so the picture covers the centre and ends at x = 5,
        // clear of the badge at 8.
        var blue = Picture("blue", 600, 0, 0, 255, 60f);
        var badge = Picture("badge", 32, 0, 255, 0, 32f);
        world.scenes.register("a", w => { Show(w, red, 0); Show(w, badge, 8); });
        world.scenes.register("b", w => { Show(w, blue, 0); Show(w, badge, 8); });
        var host = new HeadlessHost(world);
        using var frames = OffscreenRenderer.Shared.frames(world, 400, 300);

        (int released, uint centre, bool asFresh) visit(string scene)
        {
            host.loadScene(scene);
            host.step(2);
            frames.draw();
            // Releasing comes after a draw, which shows what the scene uses; the second draw then
            // proves that nothing still needed was let go.
            var released = frames.releaseUnusedTextures();
            frames.draw();
            var px = frames.pixels();
            // Row 150, column 200 is the middle of the 400 × 300 frame.
            return (released, px[150 * 400 + 200], px.AsSpan().SequenceEqual(frames.freshPixels()));
        }

        // Pixels are packed with red in the lowest byte and alpha in the highest, so 0xFF0000FF is
        // opaque red and 0xFFFF0000 opaque blue.
        Assert.Equal((0, 0xFF0000FFu, true), visit("a"));
        Assert.Equal((1, 0xFFFF0000u, true), visit("b")); // red's texture goes; the shared page stays
        Assert.Equal((1, 0xFF0000FFu, true), visit("a")); // red decoded again, blue goes
        Assert.Equal((0, 0xFF0000FFu, true), visit("a")); // the same scene again keeps what it draws
        Assert.Empty(logger.errors);
    }

    private static Sprite Picture(string name, int side, byte r, byte g, byte b, float pixelsPerUnit)
    {
        var px = new byte[side * side * 4];
        // Steps by whole RGBA pixels; alpha is 255 throughout, so the packed centre value starts
        // with FF.
        for (var i = 0; i < px.Length; i += 4)
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return new Sprite(name, TextureSource.FromPixels(name, side, side, px), pixelsPerUnit);
    }

    private static void Show(World w, Sprite sprite, float x)
    {
        var go = new GameObject(w, sprite.name);
        go.transform.position = new Vector3(x, 0, 0);
        go.addComponent<SpriteRenderer>().sprite = sprite;
    }
}
