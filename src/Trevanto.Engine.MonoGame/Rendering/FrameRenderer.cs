using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using NVector2 = System.Numerics.Vector2;
using Matrix3x2 = System.Numerics.Matrix3x2;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>Draws a world's sorted draw list onto the current render target.</summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly QuadBatch _batch;
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly TextSink _textSink;
    private readonly DrawList _list = new();
    private readonly NullSink _nullSink;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextLayout, System.Runtime.CompilerServices.StrongBox<int>> _prepared = new();
    private SpriteRegistry? _preparedSprites;
    private int _preparedVersion = -1;

    public FrameRenderer(GraphicsDevice device, FontLibrary fonts, Logging.Logger logger)
    {
        _device = device;
        _fonts = fonts;
        _batch = new QuadBatch(device);
        _textures = new TextureCache(device, logger);
        _textSink = new TextSink(this);
        _nullSink = new NullSink(device);
    }

    public int lastItemCount { get; private set; }
    public int lastDrawCalls { get; private set; }

    /// <summary>Collects the world's draw list and draws it at the given pixel size.</summary>
    public void render(World world, int width, int height)
    {
        collect(world);
        renderCollected(world, width, height);
    }

    /// <summary>Collects the world's draw list and returns its signature (<see cref="DrawList.signature"/>).</summary>
    public long collect(World world)
    {
        world.collectDrawList(_list);
        return _list.signature();
    }

    /// <summary>Draws the list of the last <see cref="collect"/>.</summary>
    public void renderCollected(World world, int width, int height)
    {
        prepareKnownSprites(world.sprites);
        var cam = world.mainCamera;
        var bg = cam.backgroundColor;
        _device.Clear(new XnaColor(bg.r, bg.g, bg.b, 1f));
        // The image may differ in size from the screen (share pictures): scale the screen mapping to it.
        var sx = width / cam.pixelWidth;
        var sy = height / cam.pixelHeight;
        var view = cam.worldToScreenMatrix * Matrix3x2.CreateScale(sx, sy);
        var items = _list.items;
        prepareGlyphs(items, cam.pixelsPerUnitOnScreen * MathF.Max(sx, sy));
        _batch.begin(width, height);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            var blend = it.blend == BlendMode.Additive ? QuadBatch.premultipliedAdditive : BlendState.AlphaBlend;
            _batch.setScissor(it.hasClip ? scissor(it.clip, view, width, height) : null);
            if (it.kind == DrawKind.Quad && it.texture is not null)
                drawQuad(it, view, blend);
            else if (it.kind == DrawKind.Text && it.text is not null)
                drawText(it, view, blend, cam.pixelsPerUnitOnScreen * MathF.Max(sx, sy));
        }
        _batch.flush();
        lastItemCount = items.Length;
        lastDrawCalls = _batch.drawCalls;
    }

    /// <summary>
    /// Uploads the textures of every sprite the registry knows (a scene's sprites, pooled templates not
    /// shown yet) before the frame is drawn, so a sprite's first draw never decodes and packs its
    /// picture in the middle of a frame, just as it starts to show.
    /// </summary>
    private void prepareKnownSprites(SpriteRegistry sprites)
    {
        if (ReferenceEquals(sprites, _preparedSprites) && sprites.version == _preparedVersion)
            return;
        foreach (var s in sprites.known)
            _textures.get(s.texture);
        _preparedSprites = sprites;
        _preparedVersion = sprites.version;
    }

    private void drawQuad(in DrawItem it, Matrix3x2 view, BlendState blend)
    {
        var region = _textures.get(it.texture!);
        var tex = region.texture;
        float tw = tex.Width, th = tex.Height;
        float u0, v0, u1, v1;
        if (tex == _textures.magenta)
        {
            (u0, v0, u1, v1) = (0f, 0f, 1f, 1f);
        }
        else
        {
            u0 = (region.x + it.srcX) / tw;
            v0 = (region.y + it.srcY) / th;
            u1 = (region.x + it.srcX + it.srcW) / tw;
            v1 = (region.y + it.srcY + it.srcH) / th;
        }
        _batch.draw(tex, blend, X(NVector2.Transform(it.topLeft, view)), X(NVector2.Transform(it.topRight, view)),
            X(NVector2.Transform(it.bottomRight, view)), X(NVector2.Transform(it.bottomLeft, view)), u0, v0, u1, v1, Premultiply(it.color));
    }

    /// <summary>
    /// Rasterises the glyphs of every text of the frame before anything is drawn: a glyph packed into
    /// an atlas while quads of that atlas wait in the batch went missing from the frame.
    /// </summary>
    private void prepareGlyphs(ReadOnlySpan<DrawItem> items, float screenPixelsPerUnit)
    {
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.kind != DrawKind.Text || it.text is null || fontFor(it, screenPixelsPerUnit) is not { } f)
                continue;
            var (font, px) = f;
            if (_prepared.TryGetValue(it.text, out var box) && box.Value == px)
                continue;
            foreach (var run in it.text.runs)
            {
                if (run.text.Length > 0)
                    font.DrawText(_nullSink, run.text, XnaVector2.Zero, XnaColor.White);
            }
            _prepared.AddOrUpdate(it.text, new System.Runtime.CompilerServices.StrongBox<int>(px));
        }
    }

    private (SpriteFontBase font, int px)? fontFor(in DrawItem it, float screenPixelsPerUnit)
    {
        var layout = it.text!;
        var system = _fonts.system(layout.font);
        if (system is null)
            return null;
        // Rasterise at the on-screen size (allowing for the object's scale) so glyphs stay crisp.
        var scale = MathF.Sqrt(MathF.Abs(it.matrix.M11 * it.matrix.M22 - it.matrix.M12 * it.matrix.M21));
        var px = GlyphPixels(layout.size * scale * screenPixelsPerUnit);
        return (system.GetFont(px), px);
    }

    private void drawText(in DrawItem it, Matrix3x2 view, BlendState blend, float screenPixelsPerUnit)
    {
        var layout = it.text!;
        if (fontFor(it, screenPixelsPerUnit) is not var (font, px))
            return;
        var k = layout.size / px;
        _textSink.blend = blend;
        var runs = layout.runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.text.Length == 0)
                continue;
            _textSink.color = Premultiply(run.color);
            _textSink.transform = Matrix3x2.CreateScale(k, -k) * Matrix3x2.CreateTranslation(run.position) * it.matrix * view;
            font.DrawText(_textSink, run.text, XnaVector2.Zero, XnaColor.White);
        }
    }

    private static Microsoft.Xna.Framework.Rectangle scissor(Maths.Rect clip, Matrix3x2 view, int width, int height)
    {
        var c = Maths.Rect.Bounding(
            NVector2.Transform(new NVector2(clip.xMin, clip.yMin), view), NVector2.Transform(new NVector2(clip.xMax, clip.yMin), view),
            NVector2.Transform(new NVector2(clip.xMax, clip.yMax), view), NVector2.Transform(new NVector2(clip.xMin, clip.yMax), view));
        var x0 = Math.Clamp((int)MathF.Floor(c.xMin), 0, width);
        var y0 = Math.Clamp((int)MathF.Floor(c.yMin), 0, height);
        var x1 = Math.Clamp((int)MathF.Ceiling(c.xMax), 0, width);
        var y1 = Math.Clamp((int)MathF.Ceiling(c.yMax), 0, height);
        return new Microsoft.Xna.Framework.Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static readonly int[] _glyphSizes = [6, 8, 10, 12, 14, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 256, 320];

    /// <summary>
    /// The rasterising size for a wanted on-screen size: the next of a fixed ladder of sizes, so
    /// scaling text (tweens from 0 to 1) never fills the glyph atlases with one size per frame.
    /// </summary>
    internal static int GlyphPixels(float wanted)
    {
        foreach (var s in _glyphSizes)
        {
            if (s >= wanted)
                return s;
        }
        return _glyphSizes[^1];
    }

    private static XnaVector2 X(NVector2 v) => new(v.X, v.Y);

    private static XnaColor Premultiply(Maths.Color c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new XnaColor(c.r * a, c.g * a, c.b * a, a);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _textures.Dispose();
    }

    /// <summary>Takes glyph quads and drops them (the glyphs are packed on the way).</summary>
    private sealed class NullSink(GraphicsDevice device) : IFontStashRenderer2
    {
        public GraphicsDevice GraphicsDevice => device;

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
        }
    }

    /// <summary>Receives glyph quads from the font library and maps them from font pixels to the screen.</summary>
    private sealed class TextSink(FrameRenderer owner) : IFontStashRenderer2
    {
        public XnaColor color;
        public Matrix3x2 transform;
        public BlendState blend = BlendState.AlphaBlend;

        public GraphicsDevice GraphicsDevice => owner._device;

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
            owner._batch.draw(texture, blend, map(topLeft), map(topRight), map(bottomRight), map(bottomLeft));
        }

        private VertexPositionColorTexture map(VertexPositionColorTexture v)
        {
            var p = NVector2.Transform(new NVector2(v.Position.X, v.Position.Y), transform);
            return new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(p.X, p.Y, 0), color, v.TextureCoordinate);
        }
    }
}
