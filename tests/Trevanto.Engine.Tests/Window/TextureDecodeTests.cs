/*
 * Checks that TextureCache.decodeImage gives the same size and premultiplied pixels as MonoGame's
 * own file loader, for each PNG in the sprites folder.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Trevanto.Engine.Assets;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Engine.MonoGame.Rendering;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Tests.Window;

[Collection(WindowCollection.kName)]
public class TextureDecodeTests
{
    [Fact]
    public void Background_decoding_gives_the_framework_loaders_pixels_for_every_sprite()
    {
        PngImage.EnsureDisplay();
        var folder = AssetPaths.Locate().sprites;
        var files = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray();
        // Without files the comparison below would pass without testing anything.
        Assert.NotEmpty(files);
        // ToList runs the lazy query inside the callback, so the textures are created and read
        // while the device is at hand.
        var differing = OffscreenRenderer.Shared.onDevice(device => files.Where(path =>
        {
            using var tex = Texture2D.FromFile(device, path, DefaultColorProcessors.PremultiplyAlpha);
            var expected = new Color[tex.Width * tex.Height];
            tex.GetData(expected);
            var d = TextureCache.decodeImage(TextureSource.FromFile(path, tex.Width, tex.Height));
            // Sizes are compared first; pixels must then match exactly, with no tolerance.
            return (d.w, d.h) != (tex.Width, tex.Height) || !d.pixels.AsSpan().SequenceEqual(expected);
        }).Select(Path.GetFileName).ToList());
        Assert.Empty(differing);
    }
}
