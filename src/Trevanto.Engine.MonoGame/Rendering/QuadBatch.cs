/*
 * Collects quads in a vertex array and sends them to the graphics device in one draw call for as
 * long as texture, blend, sampler and scissor stay the same. Call begin first, then set clips and
 * draw; a state change or a full array flushes from within, but the last batch goes out only when
 * flush is called. The state fields describe the quads already queued, so outside begin they
 * change only after a flush. Quads, draw calls and covered pixels are tallied along the way, the
 * pixels by clipping polygons on the CPU.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>Batches textured, coloured quads given by four screen-space corners (any rotation, skew or mirroring).</summary>
internal sealed class QuadBatch : IDisposable
{
    /// <summary>
    /// Four vertices a quad make 16384, so the highest index, 16383, still fits the signed 16-bit
    /// index array; above 8192 quads the casts in the constructor would overflow.
    /// </summary>
    private const int kMaxQuads = 4096;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[kMaxQuads * 4];
    private readonly short[] _indices = new short[kMaxQuads * 6];
    private Texture2D? _texture;
    private BlendState _blend = BlendState.AlphaBlend;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private Rectangle? _scissor;
    private int _quads;
    private int _width;
    private int _height;
    private bool _flipY;

    /// <summary>
    /// Culling is off because a mirrored quad winds the other way round and would otherwise vanish.
    /// </summary>
    private static readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <summary>
    /// Adds the source colour as it is, since its alpha is already multiplied in, and leaves the
    /// target's alpha unchanged.
    /// </summary>
    public static readonly BlendState premultipliedAdditive = new()
    {
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        // The indices never change, so they are filled once: two triangles sharing the diagonal
        // from top-left to bottom-right. Quad 1 gets 4, 5, 6 and 4, 6, 7.
        for (int q = 0, v = 0, i = 0; q < kMaxQuads; q++, v += 4, i += 6)
        {
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v;
            _indices[i + 4] = (short)(v + 2);
            _indices[i + 5] = (short)(v + 3);
        }
    }

    /// <summary>
    /// Goes up when a batch is flushed, not when a quad is queued, so it is complete only after the
    /// last flush.
    /// </summary>
    public int drawCalls { get; private set; }

    /// <summary>Quads drawn since <see cref="begin"/>.</summary>
    public int quadCount { get; private set; }

    /// <summary>Pixels the quads since <see cref="begin"/> cover, each counted once per quad (inside the target and the scissor).</summary>
    public double coveredPixels { get; private set; }

    /// <summary>Screen rectangle to clip the following quads to; null for none.</summary>
    public void setScissor(Rectangle? scissor)
    {
        // With a frame clip set, null means the frame clip rather than no clipping.
        if (_frameClip is { } f)
            scissor = scissor is { } c ? Rectangle.Intersect(c, f) : f;
        // Compares the rectangle after intersection, so a request that ends in the same area does
        // not split the batch.
        if (scissor == _scissor)
            return;
        flush();
        _scissor = scissor;
    }

    private Rectangle? _frameClip;

    /// <summary>Clips every following quad to the rectangle (besides its own scissor) until <see cref="begin"/>; null for none.</summary>
    public void setFrameClip(Rectangle? clip)
    {
        flush();
        _frameClip = clip;
        // Replaces the current scissor too, so a quad's own scissor has to be set after this call.
        _scissor = clip;
    }

    /// <summary>
    /// Resets state and counts for a target of this size, with y running down from the top. Quads
    /// still queued are dropped, not drawn.
    /// </summary>
    public void begin(int width, int height)
    {
        _width = width;
        _height = height;
        _flipY = false;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        _quads = 0;
        _texture = null;
        _scissor = null;
        _frameClip = null;
        drawCalls = 0;
        quadCount = 0;
        coveredPixels = 0;
    }

    /// <summary>
    /// Draws the following quads into a target of another size, keeping the counts; upside down with
    /// <paramref name="flipY"/> (rows in the order of the window's own framebuffer, for a one-to-one copy there).
    /// </summary>
    public void retarget(int width, int height, bool flipY = false)
    {
        // The queued quads need the old projection, height and flip, so they go out before these
        // change.
        flush();
        _width = width;
        _height = height;
        _flipY = flipY;
        _effect.Projection = flipY
            ? Matrix.CreateOrthographicOffCenter(0, width, 0, height, 0, 1)
            : Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        _scissor = null;
    }

    /// <summary>Counts a copy of pixels made outside the batch (one draw call).</summary>
    public void countCopy(double pixels)
    {
        coveredPixels += pixels;
        drawCalls++;
    }

    /// <summary>Corners in order top-left, top-right, bottom-right, bottom-left of the texture rectangle.</summary>
    public void draw(Texture2D texture, BlendState blend, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl,
        float u0, float v0, float u1, float v1, Color color, SamplerState? sampler = null)
    {
        sampler ??= SamplerState.LinearClamp;
        if (texture != _texture || blend != _blend || sampler != _sampler || _quads == kMaxQuads)
        {
            // Must come before the assignments below, because flush draws with the texture, blend
            // and sampler held in the fields.
            flush();
            _texture = texture;
            _blend = blend;
            _sampler = sampler;
        }
        count(tl, tr, br, bl);
        var i = _quads * 4;
        _vertices[i] = new VertexPositionColorTexture(new Vector3(tl, 0), color, new Vector2(u0, v0));
        _vertices[i + 1] = new VertexPositionColorTexture(new Vector3(tr, 0), color, new Vector2(u1, v0));
        _vertices[i + 2] = new VertexPositionColorTexture(new Vector3(br, 0), color, new Vector2(u1, v1));
        _vertices[i + 3] = new VertexPositionColorTexture(new Vector3(bl, 0), color, new Vector2(u0, v1));
        _quads++;
    }

    /// <summary>
    /// Takes finished vertices, so each corner can carry its own colour and texture position; the
    /// sampler is always LinearClamp.
    /// </summary>
    public void draw(Texture2D texture, BlendState blend, in VertexPositionColorTexture tl, in VertexPositionColorTexture tr,
        in VertexPositionColorTexture br, in VertexPositionColorTexture bl)
    {
        if (texture != _texture || blend != _blend || _sampler != SamplerState.LinearClamp || _quads == kMaxQuads)
        {
            flush();
            _texture = texture;
            _blend = blend;
            _sampler = SamplerState.LinearClamp;
        }
        count(new Vector2(tl.Position.X, tl.Position.Y), new Vector2(tr.Position.X, tr.Position.Y),
            new Vector2(br.Position.X, br.Position.Y), new Vector2(bl.Position.X, bl.Position.Y));
        var i = _quads * 4;
        _vertices[i] = tl;
        _vertices[i + 1] = tr;
        _vertices[i + 2] = br;
        _vertices[i + 3] = bl;
        _quads++;
    }

    public void flush()
    {
        // An empty batch leaves the device state alone and counts no draw call.
        if (_quads == 0 || _texture is null)
        {
            _quads = 0;
            return;
        }
        _device.BlendState = _blend;
        _device.SamplerStates[0] = _sampler;
        if (_scissor is { } sc)
        {
            _device.RasterizerState = _scissored;
            // The projection flips the quads but not the scissor, which is in target pixels, so it
            // is mirrored here: at height 100, a clip from y 10 to 30 starts at 70.
            _device.ScissorRectangle = _flipY ? new Rectangle(sc.X, _height - sc.Bottom, sc.Width, sc.Height) : sc;
        }
        else
        {
            _device.RasterizerState = RasterizerState.CullNone;
        }
        _device.DepthStencilState = DepthStencilState.None;
        _effect.Texture = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        }
        drawCalls++;
        _quads = 0;
    }

    private void count(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl)
    {
        quadCount++;
        // Uses the unflipped scissor, which shares the corners' coordinates.
        var clip = _scissor ?? new Rectangle(0, 0, _width, _height);
        coveredPixels += CoveredArea(tl, tr, br, bl, clip.Left, clip.Top, clip.Right, clip.Bottom);
    }

    /// <summary>Area of the quad tl, tr, br, bl inside the rectangle [x0, x1] × [y0, y1].</summary>
    internal static float CoveredArea(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float x0, float y0, float x1, float y1)
    {
        float minX = MathF.Min(MathF.Min(tl.X, tr.X), MathF.Min(br.X, bl.X)), maxX = MathF.Max(MathF.Max(tl.X, tr.X), MathF.Max(br.X, bl.X));
        float minY = MathF.Min(MathF.Min(tl.Y, tr.Y), MathF.Min(br.Y, bl.Y)), maxY = MathF.Max(MathF.Max(tl.Y, tr.Y), MathF.Max(br.Y, bl.Y));
        // Bounding boxes that miss or only touch the rectangle need no clipping.
        if (maxX <= x0 || minX >= x1 || maxY <= y0 || minY >= y1)
            return 0f;
        // Each of the four sides adds at most one corner to a convex quad, so eight slots are
        // enough.
        Span<Vector2> a = stackalloc Vector2[8];
        Span<Vector2> b = stackalloc Vector2[8];
        a[0] = tl; a[1] = tr; a[2] = br; a[3] = bl;
        var n = 4;
        if (minX < x0 || maxX > x1 || minY < y0 || maxY > y1)
        {
            // Sutherland-Hodgman against the four sides.
            n = clipSide(a, n, b, 0, x0, 1f);
            n = clipSide(b, n, a, 0, x1, -1f);
            n = clipSide(a, n, b, 1, y0, 1f);
            // The passes swap buffers, and the fourth ends in a, which the sum below reads.
            n = clipSide(b, n, a, 1, y1, -1f);
        }
        // Shoelace formula: the sum is twice the signed area. A 10 by 10 quad clipped to x up to 5
        // sums to 100, giving 50. If clipping left no corners, the loop is skipped and the area is
        // 0.
        var twice = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % n];
            twice += p.X * q.Y - q.X * p.Y;
        }
        // The sign depends on the winding, which mirroring reverses.
        return MathF.Abs(twice) / 2f;
    }

    // Keeps the part of the polygon where sign * (coordinate - edge) >= 0.
    private static int clipSide(Span<Vector2> src, int n, Span<Vector2> dst, int axis, float edge, float sign)
    {
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % n];
            var dp = sign * ((axis == 0 ? p.X : p.Y) - edge);
            var dq = sign * ((axis == 0 ? q.X : q.Y) - edge);
            if (dp >= 0)
                dst[m++] = p;
            // The edge crosses the side, so dp and dq differ and the division is defined: dp 5 and
            // dq -5 give 0.5, the midpoint.
            if ((dp >= 0) != (dq >= 0) && m < dst.Length)
                dst[m++] = Vector2.Lerp(p, q, dp / (dp - dq));
        }
        return m;
    }

    /// <summary>
    /// Releases only the effect; the device and the textures drawn stay with the caller.
    /// </summary>
    public void Dispose() => _effect.Dispose();
}
