using System.Runtime.CompilerServices;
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
    private readonly GlyphWarmer _glyphWarmer;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextLayout, StrongBox<int>> _warmedAt = [];
    private readonly DrawList _list = new();
    private readonly StaticBack _back = new();
    private SpriteRegistry? _preparedSprites;
    private int _preparedVersion = -1;
    private int _expectedVersion = -1;

    public FrameRenderer(GraphicsDevice device, FontLibrary fonts, Logging.Logger logger)
    {
        _device = device;
        _fonts = fonts;
        _batch = new QuadBatch(device);
        _textures = new TextureCache(device, logger);
        _textSink = new TextSink(this);
        _glyphWarmer = new GlyphWarmer(device);
    }

    /// <summary>Decode the pictures of sprites the registry expects in the background (off for one-off renders).</summary>
    public bool prepareAhead { get; init; } = true;

    /// <summary>
    /// Keep the unchanging back of the picture (floor, tables, bar: the longest run of items at the back
    /// that stayed as they were) in a picture of its own, copied one to one into each frame and redrawn
    /// only when one of its items changes. For a window's frames; one-off renders leave it off.
    /// </summary>
    public bool cacheStatic { get; init; }

    public int lastItemCount { get; private set; }
    public int lastDrawCalls { get; private set; }

    /// <summary>What the last frame drew: quads, draw calls, covered area, and what the cached back held.</summary>
    public FrameCounts lastCounts { get; private set; }

    /// <summary>Collects the world's draw list and draws it at the given pixel size (never from the cached back).</summary>
    public void render(World world, int width, int height)
    {
        collect(world);
        draw(world, width, height, useCache: false);
    }

    /// <summary>Notes that a scene was loaded: what is drawn from the next frame on is that scene's.</summary>
    public void sceneChanged() => _sceneFrame = _textures.frame;

    private long _sceneFrame;

    /// <summary>
    /// Lets go of the large pictures (backgrounds) the scene loaded last has not drawn: drawn again
    /// later, they are decoded again. Returns how many.
    /// </summary>
    public int releaseUnusedTextures() => _textures.releaseUnused(_sceneFrame);

    /// <summary>Collects the world's draw list and returns its signature (<see cref="DrawList.signature"/>).</summary>
    public long collect(World world)
    {
        world.collectDrawList(_list);
        return _list.signature();
    }

    /// <summary>Draws the list of the last <see cref="collect"/>.</summary>
    public void renderCollected(World world, int width, int height) => draw(world, width, height, cacheStatic);

    private void draw(World world, int width, int height, bool useCache)
    {
        _textures.nextFrame();
        prepareKnownSprites(world.sprites);
        var cam = world.mainCamera;
        var bg = cam.backgroundColor;
        // The image may differ in size from the screen (share pictures): scale the screen mapping to it.
        var sx = width / cam.pixelWidth;
        var sy = height / cam.pixelHeight;
        var view = cam.worldToScreenMatrix * Matrix3x2.CreateScale(sx, sy);
        var items = _list.items;
        var screenPixelsPerUnit = cam.pixelsPerUnitOnScreen * MathF.Max(sx, sy);
        prepareItems(items, screenPixelsPerUnit);
        _batch.begin(width, height);
        var frame = new FrameKey(view, width, height, bg, useCache && GlCopy.drawFramebuffer() == 0);
        var from = useCache ? _back.use(this, items, frame, screenPixelsPerUnit) : 0;
        if (from == 0)
        {
            _overValid = false;
            _partial = null;
            _partialCandidate = false;
            if (!(items.Length > 0 && coversOpaquely(items[0], view, width, height)))
                _device.Clear(new XnaColor(bg.r, bg.g, bg.b, 1f));
        }
        drawItems(items[from..], view, width, height, screenPixelsPerUnit);
        _batch.flush();
        lastItemCount = items.Length;
        lastDrawCalls = _batch.drawCalls;
        lastCounts = new FrameCounts(_batch.quadCount, _batch.drawCalls, _batch.coveredPixels / ((double)width * height),
            from, _back.rebuiltThisFrame, _partial, _partialCandidate);
    }

    /// <summary>
    /// Whether the target still holds the last frame drawn, pixel for pixel (a window presented without
    /// a swap, a kept render target): then a frame whose cached back is the last one's draws only the
    /// rectangle where the items over the back changed (<see cref="FrameCounts.partial"/>).
    /// </summary>
    public bool targetKept { get; set; }

    private DrawItem[] _over = new DrawItem[64];
    private DrawItem[] _overBefore = new DrawItem[64];
    private int _overCount;
    private int _overBeforeCount;
    private readonly List<int> _overGaps = [];
    private int _overFrom;
    private FrameKey _overKey;
    private bool _overValid;
    private Microsoft.Xna.Framework.Rectangle? _partial;
    private bool _partialCandidate;

    /// <summary>
    /// The rectangle this frame must draw when the target holds the last frame and only items over an
    /// unchanged cached back changed (every item over the back, this frame's and the last's, that is not
    /// the same at its place in the list, with a pixel's margin); null for the whole frame. Clips the
    /// frame's quads to it.
    /// </summary>
    private Microsoft.Xna.Framework.Rectangle? partialClip(ReadOnlySpan<DrawItem> items, FrameKey key, int from, List<int> gaps, bool rebuilt)
    {
        (_over, _overBefore) = (_overBefore, _over);
        _overBeforeCount = _overCount;
        var n = gaps.Count + items.Length - from;
        if (_over.Length < n)
            _over = new DrawItem[Math.Max(n, _over.Length * 2)];
        var k = 0;
        foreach (var g in gaps)
            _over[k++] = items[g];
        items[from..].CopyTo(_over.AsSpan(k));
        _overCount = n;
        if (_overBeforeCount > n)
            Array.Clear(_overBefore, n, _overBeforeCount - n);
        var candidate = !rebuilt && _overValid && key == _overKey && from == _overFrom && gaps.SequenceEqual(_overGaps);
        _overValid = true;
        _overKey = key;
        _overFrom = from;
        _overGaps.Clear();
        _overGaps.AddRange(gaps);
        _partialCandidate = candidate;
        _partial = null;
        if (!candidate || !targetKept)
            return null;
        var now = _over.AsSpan(0, _overCount);
        var before = _overBefore.AsSpan(0, _overBeforeCount);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void add(in DrawItem it)
        {
            var b = Bounds(it, key.view);
            // Outside the target it draws nothing.
            if (b.xMax <= 0 || b.yMax <= 0 || b.xMin >= key.width || b.yMin >= key.height)
                return;
            x0 = MathF.Min(x0, b.xMin);
            y0 = MathF.Min(y0, b.yMin);
            x1 = MathF.Max(x1, b.xMax);
            y1 = MathF.Max(y1, b.yMax);
        }
        for (var i = 0; i < Math.Max(now.Length, before.Length); i++)
        {
            var same = now.Length == before.Length && Same(now[i], before[i]);
            if (same)
                continue;
            if (i < now.Length)
                add(now[i]);
            if (i < before.Length)
                add(before[i]);
        }
        var rect = new Microsoft.Xna.Framework.Rectangle(0, 0, 0, 0);
        if (x1 > x0 && y1 > y0)
        {
            var l = Math.Clamp((int)MathF.Floor(x0) - 1, 0, key.width);
            var t = Math.Clamp((int)MathF.Floor(y0) - 1, 0, key.height);
            var r = Math.Clamp((int)MathF.Ceiling(x1) + 1, 0, key.width);
            var b = Math.Clamp((int)MathF.Ceiling(y1) + 1, 0, key.height);
            rect = new Microsoft.Xna.Framework.Rectangle(l, t, r - l, b - t);
        }
        _partial = rect;
        _batch.setFrameClip(rect);
        return rect;
    }

    private void drawItems(ReadOnlySpan<DrawItem> items, Matrix3x2 view, int width, int height, float screenPixelsPerUnit)
    {
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            var blend = it.blend == BlendMode.Additive ? QuadBatch.premultipliedAdditive : BlendState.AlphaBlend;
            _batch.setScissor(it.hasClip ? scissor(it.clip, view, width, height) : null);
            if (it.kind == DrawKind.Quad && it.texture is not null)
                drawQuad(it, view, blend, width, height);
            else if (it.kind == DrawKind.Text && it.text is not null)
                drawText(it, view, blend, screenPixelsPerUnit);
        }
    }

    /// <summary>Whether the item hides everything under it in the whole target: an opaque picture over all of it, unclipped.</summary>
    private bool coversOpaquely(in DrawItem it, Matrix3x2 view, int width, int height) =>
        it.kind == DrawKind.Quad && it.texture is not null && !it.hasClip && it.blend == BlendMode.Alpha && it.color.a >= 1f
        && _textures.get(it.texture).opaque && screenArea(it, view, width, height) >= width * (double)height - 0.5;

    private static float screenArea(in DrawItem it, Matrix3x2 view, int width, int height) => QuadBatch.CoveredArea(
        X(NVector2.Transform(it.topLeft, view)), X(NVector2.Transform(it.topRight, view)),
        X(NVector2.Transform(it.bottomRight, view)), X(NVector2.Transform(it.bottomLeft, view)), 0, 0, width, height);

    /// <summary>
    /// The shortest run of the given items that holds all of their area but a small share: the small
    /// pieces in front of the large ones (counters, slots, labels) are cheaper drawn every frame than
    /// redrawing the cached back each time one of them changes.
    /// </summary>
    private int worthHolding(ReadOnlySpan<DrawItem> items, Matrix3x2 view, int width, int height)
    {
        var total = areaOf(items, view, width, height);
        var loose = kLooseShare * width * height;
        double sum = 0;
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].kind == DrawKind.Quad)
                sum += screenArea(items[i], view, width, height);
            if (sum >= total - loose)
                return i + 1;
        }
        return items.Length;
    }

    /// <summary>The share of the window left out of the cached back at most (see <see cref="worthHolding"/>).</summary>
    private const double kLooseShare = 0.1;

    /// <summary>The pixels the items cover.</summary>
    private double areaOf(ReadOnlySpan<DrawItem> items, Matrix3x2 view, int width, int height)
    {
        double sum = 0;
        foreach (ref readonly var it in items)
        {
            if (it.kind == DrawKind.Quad)
                sum += screenArea(it, view, width, height);
        }
        return sum;
    }

    /// <summary>
    /// Uploads the textures of every sprite the registry knows (a scene's sprites, pooled templates not
    /// shown yet) before the frame is drawn, so a sprite's first draw never decodes and packs its
    /// picture in the middle of a frame, just as it starts to show.
    /// </summary>
    private void prepareKnownSprites(SpriteRegistry sprites)
    {
        if (prepareAhead && (!ReferenceEquals(sprites, _preparedSprites) || sprites.expectedVersion != _expectedVersion))
        {
            foreach (var s in sprites.expected)
                _textures.prefetch(s.texture);
            _expectedVersion = sprites.expectedVersion;
        }
        if (ReferenceEquals(sprites, _preparedSprites) && sprites.version == _preparedVersion)
            return;
        // In the order they became known, as always: the atlas layout does not depend on what was decoded ahead
        // (and the kept picture's pixels equal a fresh renderer's).
        foreach (var s in sprites.known)
        {
            if (!_textures.holds(s.texture))
                _textures.get(s.texture);
        }
        _preparedSprites = sprites;
        _preparedVersion = sprites.version;
    }

    /// <summary>
    /// Uploads every texture and rasterises every glyph the frame needs before its first draw call:
    /// changing a texture that draws of the same frame already use makes a software rasteriser finish
    /// those draws first, which made each first appearance of a text or picture a slow frame.
    /// </summary>
    private void prepareItems(ReadOnlySpan<DrawItem> items, float screenPixelsPerUnit)
    {
        warmQueuedGlyphs();
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.kind == DrawKind.Quad && it.texture is not null)
            {
                _textures.get(it.texture);
            }
            else if (it.kind == DrawKind.Text && it.text is { } layout)
            {
                var px = GlyphPixels(layout.size * textScale(it) * screenPixelsPerUnit);
                var warmed = _warmedAt.GetOrCreateValue(layout);
                if (warmed.Value == px || _fonts.system(layout.font) is not { } system)
                    continue;
                warmed.Value = px;
                var font = system.GetFont(px);
                var runs = layout.runs;
                for (var r = 0; r < runs.Count; r++)
                {
                    if (runs[r].text.Length > 0)
                        font.DrawText(_glyphWarmer, runs[r].text, XnaVector2.Zero, XnaColor.White);
                }
            }
        }
    }

    /// <summary>
    /// Readies what the first minutes of play would otherwise make mid-frame (a window calls this before its
    /// first frame): two atlas pages, every font face, the digits at the usual text sizes; and queues the letters at those sizes, rasterised a little at the start of each
    /// frame (see <see cref="kGlyphBudgetMilliseconds"/>): names, scores and counters then seldom fill
    /// an atlas mid-game.
    /// </summary>
    public void warmUp()
    {
        _textures.reservePages(1);
        foreach (var name in Fonts.files.Keys)
        {
            if (_fonts.system(name) is not { } system)
                continue;
            foreach (var px in _glyphSizes)
            {
                if (px is < 10 or > 96)
                    continue;
                system.GetFont(px).DrawText(_glyphWarmer, "0123456789", XnaVector2.Zero, XnaColor.White);
                if (px > kWarmLettersUpTo)
                    continue;
                foreach (var chunk in _warmLetters)
                    _glyphQueue.Enqueue((name, px, chunk));
            }
        }
    }

    private const double kGlyphBudgetMilliseconds = 0.5;

    /// <summary>
    /// Letters are readied up to the body and heading sizes only: titles are few and short, and the
    /// letters of every size up to 96 pixels filled more than one glyph atlas (4 MB each) per face.
    /// </summary>
    private const int kWarmLettersUpTo = 40;

    private static readonly string[] _warmLetters = ["ABCDEFGHIJKLM", "NOPQRSTUVWXYZ", "abcdefghijklm", "nopqrstuvwxyz", "áéíóúàèñüöäçß", ".,:;!?-+×%()'"];

    private readonly Queue<(string face, int px, string text)> _glyphQueue = new();

    private void warmQueuedGlyphs()
    {
        if (_glyphQueue.Count == 0)
            return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_glyphQueue.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < kGlyphBudgetMilliseconds)
        {
            var (face, px, text) = _glyphQueue.Dequeue();
            _fonts.system(face)?.GetFont(px).DrawText(_glyphWarmer, text, XnaVector2.Zero, XnaColor.White);
        }
    }

    /// <summary>The share of the target above which an opaque picture is drawn without blending (smaller ones keep their batch).</summary>
    private const float kOpaqueShare = 0.02f;

    private static float textScale(in DrawItem it) => MathF.Sqrt(MathF.Abs(it.matrix.M11 * it.matrix.M22 - it.matrix.M12 * it.matrix.M21));

    private void drawQuad(in DrawItem it, Matrix3x2 view, BlendState blend, int width, int height)
    {
        var region = _textures.get(it.texture!);
        // Large opaque pictures need no blending: the same pixels, without reading what is under them.
        if (region.opaque && it.blend == BlendMode.Alpha && it.color.a >= 1f
            && screenArea(it, view, width, height) >= kOpaqueShare * width * height)
            blend = BlendState.Opaque;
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

    private void drawText(in DrawItem it, Matrix3x2 view, BlendState blend, float screenPixelsPerUnit)
    {
        var layout = it.text!;
        var system = _fonts.system(layout.font);
        if (system is null)
            return;
        // Rasterise at the on-screen size (allowing for the object's scale) so glyphs stay crisp.
        var px = GlyphPixels(layout.size * textScale(it) * screenPixelsPerUnit);
        var font = system.GetFont(px);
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
        _back.Dispose();
        _batch.Dispose();
        _textures.Dispose();
    }

    /// <param name="toWindow">Drawn into the window's own framebuffer, whose rows run bottom up.</param>
    private readonly record struct FrameKey(Matrix3x2 view, int width, int height, Maths.Color background, bool toWindow);

    /// <summary>Whether two items draw the same pixels (their place in the list aside).</summary>
    private static bool Same(in DrawItem a, in DrawItem b)
    {
        if (a.kind != b.kind || a.blend != b.blend || a.color != b.color || a.hasClip != b.hasClip || (a.hasClip && a.clip != b.clip))
            return false;
        if (a.kind == DrawKind.Text)
            return ReferenceEquals(a.text, b.text) && a.matrix == b.matrix;
        return ReferenceEquals(a.texture, b.texture) && a.srcX == b.srcX && a.srcY == b.srcY && a.srcW == b.srcW && a.srcH == b.srcH
            && a.bottomLeft == b.bottomLeft && a.bottomRight == b.bottomRight && a.topRight == b.topRight && a.topLeft == b.topLeft;
    }

    /// <summary>How many items at the start of both lists draw the same.</summary>
    private static int Leading(ReadOnlySpan<DrawItem> a, ReadOnlySpan<DrawItem> b)
    {
        var n = Math.Min(a.Length, b.Length);
        var i = 0;
        while (i < n && Same(a[i], b[i]))
            i++;
        return i;
    }

    /// <summary>Whether two quads cover the same place the same way (their picture or colour aside): a sign that blinks.</summary>
    private static bool SamePlace(in DrawItem a, in DrawItem b) =>
        a.kind == DrawKind.Quad && b.kind == DrawKind.Quad && a.blend == b.blend && a.hasClip == b.hasClip && (!a.hasClip || a.clip == b.clip)
        && a.bottomLeft == b.bottomLeft && a.bottomRight == b.bottomRight && a.topRight == b.topRight && a.topLeft == b.topLeft;

    /// <summary>
    /// How many items at the start of both lists stand still, counting quads that changed only in place
    /// (<see cref="SamePlace"/>) when nothing after them in the run overlaps them: those are left out of
    /// the run's picture and drawn over it (<paramref name="gaps"/>), which gives the same pixels.
    /// </summary>
    private static int LeadingWithGaps(ReadOnlySpan<DrawItem> a, ReadOnlySpan<DrawItem> b, Matrix3x2 view, List<int> gaps)
    {
        gaps.Clear();
        var n = Math.Min(a.Length, b.Length);
        var i = 0;
        while (i < n && (Same(a[i], b[i]) || (gaps.Count < kMaxGaps && SamePlace(a[i], b[i]) && GapAt(gaps, i))))
            i++;
        return CutAtOverlap(a, i, view, gaps);
    }

    /// <summary>
    /// The run cut before the first gap that an item after it in the run (not a gap) overlaps: that gap
    /// must be drawn before the item. Drops the gaps from there on; returns the run's new length.
    /// </summary>
    private static int CutAtOverlap(ReadOnlySpan<DrawItem> items, int run, Matrix3x2 view, List<int> gaps)
    {
        gaps.Sort();
        for (var g = 0; g < gaps.Count; g++)
        {
            if (gaps[g] >= run)
            {
                gaps.RemoveRange(g, gaps.Count - g);
                break;
            }
            var box = Bounds(items[gaps[g]], view);
            for (var j = gaps[g] + 1; j < run; j++)
            {
                if (!gaps.Contains(j) && box.overlaps(Bounds(items[j], view)))
                {
                    run = gaps[g];
                    gaps.RemoveRange(g, gaps.Count - g);
                    return run;
                }
            }
        }
        return run;
    }

    private static bool GapAt(List<int> gaps, int i)
    {
        gaps.Add(i);
        return true;
    }

    /// <summary>Items left out of the cached back at most: a few blinking signs, not a changing board.</summary>
    private const int kMaxGaps = 4;

    /// <summary>The screen rectangle an item may touch (a text's with a margin for overhanging glyphs).</summary>
    private static Maths.Rect Bounds(in DrawItem it, Matrix3x2 view)
    {
        if (it.kind == DrawKind.Quad)
        {
            return Maths.Rect.Bounding(NVector2.Transform(it.bottomLeft, view), NVector2.Transform(it.bottomRight, view),
                NVector2.Transform(it.topRight, view), NVector2.Transform(it.topLeft, view));
        }
        if (it.text is not { } layout)
            return default;
        var b = layout.localBounds;
        var m = layout.size;
        var local = it.matrix * view;
        return Maths.Rect.Bounding(NVector2.Transform(new NVector2(b.xMin - m, b.yMin - m), local), NVector2.Transform(new NVector2(b.xMax + m, b.yMin - m), local),
            NVector2.Transform(new NVector2(b.xMax + m, b.yMax + m), local), NVector2.Transform(new NVector2(b.xMin - m, b.yMax + m), local));
    }

    /// <summary>
    /// The cached back of the picture. It holds the longest run of items at the back that stood still
    /// since the previous frame, once they cover more than the one quad that replaces them; it is
    /// dropped as soon as one of them changes (taken again from the next frame's still run), and grows
    /// when more items at its front have stood still for a while.
    /// </summary>
    private sealed class StaticBack : IDisposable
    {
        private const int kGrowFrames = 30;
        private const double kMinShare = 0.9;
        private const double kLooseShare = FrameRenderer.kLooseShare;

        private DrawItem[] _previous = new DrawItem[256];
        private int _previousCount;
        private FrameKey _previousKey;
        private DrawItem[] _held = [];
        private int _count;
        private FrameKey _key;
        private RenderTarget2D? _target;
        private int _framebuffer;
        private int _growFrames;
        private int _growMin;
        private bool _leaveSmallOut;
        private readonly List<int> _gaps = [];
        private readonly List<int> _stillGaps = [];
        private readonly List<int> _wantGaps = [];

        public bool rebuiltThisFrame { get; private set; }

        /// <summary>Whether the held items are as they were, the gaps at least in place.</summary>
        private bool holds(ReadOnlySpan<DrawItem> items)
        {
            for (var i = 0; i < _count; i++)
            {
                if (!(Same(items[i], _held[i]) || (_gaps.Contains(i) && SamePlace(items[i], _held[i]))))
                    return false;
            }
            return true;
        }

        /// <summary>Draws the cached back when it fits this frame (redrawing it first if needed); returns the items it stands for.</summary>
        public int use(FrameRenderer r, ReadOnlySpan<DrawItem> items, FrameKey key, float screenPixelsPerUnit)
        {
            rebuiltThisFrame = false;
            _stillGaps.Clear();
            var still = key == _previousKey ? LeadingWithGaps(items, _previous.AsSpan(0, _previousCount), key.view, _stillGaps) : 0;
            remember(ref _previous, _previousCount, items);
            _previousCount = items.Length;
            _previousKey = key;
            var valid = _target is not null && _count > 0 && key == _key && _count <= items.Length && holds(items);
            if (!valid)
                _gaps.Clear();
            var want = 0;
            if (!valid)
            {
                if (_count > 0)
                    noteChange(r, items, key);
                _count = 0;
                _growFrames = 0;
                want = still;
            }
            else if (still > _count)
            {
                _growMin = _growFrames == 0 ? still : Math.Min(_growMin, still);
                if (++_growFrames >= kGrowFrames)
                {
                    want = _growMin;
                    _growFrames = 0;
                }
            }
            else
            {
                _growFrames = 0;
            }
            if (want > _count && _leaveSmallOut)
                want = r.worthHolding(items[..want], key.view, key.width, key.height);
            if (want > _count)
            {
                // The gaps of the held run and of this frame's still one, as long as nothing in the run covers them.
                _wantGaps.Clear();
                _wantGaps.AddRange(_gaps);
                foreach (var g in _stillGaps)
                {
                    if (!_wantGaps.Contains(g))
                        _wantGaps.Add(g);
                }
                want = CutAtOverlap(items, want, key.view, _wantGaps);
            }
            // Taken when it covers most of the window; grown only when that spares a good share of it.
            var pixels = key.width * (double)key.height;
            if (want > _count && r.areaOf(items[_count..want], key.view, key.width, key.height) >= (_count == 0 ? kMinShare : kLooseShare) * pixels)
                redraw(r, items[..want], key, screenPixelsPerUnit);
            if (_count == 0)
                return 0;
            var clip = r.partialClip(items, key, _count, _gaps, rebuiltThisFrame);
            var (cx, cy, cw, ch) = clip is { } c ? (c.X, key.toWindow ? key.height - c.Bottom : c.Y, c.Width, c.Height) : (0, 0, key.width, key.height);
            if (cw == 0 || ch == 0)
            {
                drawGaps(r, items, key, screenPixelsPerUnit);
                return _count;
            }
            if (GlCopy.copy(_framebuffer, cx, cy, cw, ch))
            {
                r._batch.countCopy(cw * (double)ch);
                drawGaps(r, items, key, screenPixelsPerUnit);
                return _count;
            }
            // Without the copy: one opaque quad (upside down where the picture was kept in the window's row order).
            float w = key.width, h = key.height;
            float v0 = key.toWindow ? 1f : 0f, v1 = 1f - v0;
            r._batch.draw(_target!, BlendState.Opaque, new XnaVector2(0, 0), new XnaVector2(w, 0), new XnaVector2(w, h), new XnaVector2(0, h),
                0f, v0, 1f, v1, XnaColor.White, SamplerState.PointClamp);
            drawGaps(r, items, key, screenPixelsPerUnit);
            return _count;
        }

        /// <summary>The items left out of the picture, over it, in their order.</summary>
        private void drawGaps(FrameRenderer r, ReadOnlySpan<DrawItem> items, FrameKey key, float screenPixelsPerUnit)
        {
            foreach (var g in _gaps)
                r.drawItems(items.Slice(g, 1), key.view, key.width, key.height, screenPixelsPerUnit);
        }

        /// <summary>
        /// Learns from what changed: small pieces in front of the large ones (counters, slots) that change
        /// once will change again, so from then on the back leaves them out; a change of the large ones
        /// (another screen) starts afresh.
        /// </summary>
        private void noteChange(FrameRenderer r, ReadOnlySpan<DrawItem> items, FrameKey key)
        {
            var held = _held.AsSpan(0, _count);
            var first = key == _key ? Leading(items, held) : 0;
            var changedArea = r.areaOf(held[first..], _key.view, _key.width, _key.height);
            _leaveSmallOut = first > 0 && changedArea < kLooseShare * _key.width * _key.height;
        }

        private void redraw(FrameRenderer r, ReadOnlySpan<DrawItem> items, FrameKey key, float screenPixelsPerUnit)
        {
            var device = r._device;
            if (_target is null || _target.Width != key.width || _target.Height != key.height)
            {
                _target?.Dispose();
                _target = new RenderTarget2D(device, key.width, key.height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            r._batch.flush();
            var previous = device.GetRenderTargets();
            device.SetRenderTarget(_target);
            _framebuffer = GlCopy.drawFramebuffer();
            if (!r.coversOpaquely(items[0], key.view, key.width, key.height))
                device.Clear(new XnaColor(key.background.r, key.background.g, key.background.b, 1f));
            r._batch.retarget(key.width, key.height, key.toWindow);
            // The items between the gaps; the gaps are drawn over the copy each frame.
            var from = 0;
            foreach (var g in _wantGaps)
            {
                r.drawItems(items[from..g], key.view, key.width, key.height, screenPixelsPerUnit);
                from = g + 1;
            }
            r.drawItems(items[from..], key.view, key.width, key.height, screenPixelsPerUnit);
            r._batch.flush();
            device.SetRenderTargets(previous);
            r._batch.retarget(key.width, key.height);
            remember(ref _held, _held.Length, items);
            _count = items.Length;
            _key = key;
            _gaps.Clear();
            _gaps.AddRange(_wantGaps);
            rebuiltThisFrame = true;
        }

        // Copies the items, and lets go of what the older, longer list referred to.
        private static void remember(ref DrawItem[] into, int had, ReadOnlySpan<DrawItem> items)
        {
            if (into.Length < items.Length)
                into = new DrawItem[Math.Max(items.Length, into.Length * 2)];
            items.CopyTo(into);
            if (had > items.Length)
                Array.Clear(into, items.Length, had - items.Length);
        }

        public void Dispose()
        {
            _target?.Dispose();
            _target = null;
            _count = 0;
            _gaps.Clear();
        }
    }

    /// <summary>Lets the font library rasterise and upload glyphs, and drops their quads.</summary>
    private sealed class GlyphWarmer(GraphicsDevice device) : IFontStashRenderer2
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
