/*
 * Collects quads in a vertex array and sends them to the graphics device in as few calls as draw
 * order allows. A frame runs from begin, through setScissor and the two draw overloads, to a final
 * flush by the caller; without that flush the last quads never appear. Waiting quads share one
 * texture, blend state and scissor, so a change to any of these flushes first.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>Batches textured, coloured quads given by four screen-space corners (any rotation, skew or mirroring).</summary>
internal sealed class QuadBatch : IDisposable
{
    /// <summary>
    /// Indices are 16-bit signed: 4096 quads use vertices 0 to 16383, and more than 8192 quads
    /// would overflow a short.
    /// </summary>
    private const int kMaxQuads = 4096;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[kMaxQuads * 4];
    private readonly short[] _indices = new short[kMaxQuads * 6];
    private Texture2D? _texture;
    private BlendState _blend = BlendState.AlphaBlend;
    private Rectangle? _scissor;
    private int _quads;

    private static readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <summary>
    /// Adds the source colour as it stands, since alpha is already multiplied in, and keeps the
    /// target's alpha: 0.5 plus 0.25 gives 0.75.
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
        // The index pattern never changes, so it is filled once. Quad 1 starts at vertex 4 and
        // gets triangles 4, 5, 6 and 4, 6, 7, which relies on corners being stored in order around
        // the quad.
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

    public int drawCalls { get; private set; }

    /// <summary>Screen rectangle to clip the following quads to; null for none.</summary>
    public void setScissor(Rectangle? scissor)
    {
        if (scissor == _scissor)
            return;
        // The waiting quads belong to the old rectangle, so they must go out before it is
        // replaced.
        flush();
        _scissor = scissor;
    }

    public void begin(int width, int height)
    {
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        // Bottom is height and top is 0, so positions are pixels with y growing downwards.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        _quads = 0;
        // With no texture set, the first draw always takes the change branch and stores its own
        // blend state, so that needs no reset here.
        _texture = null;
        _scissor = null;
        drawCalls = 0;
    }

    /// <summary>Corners in order top-left, top-right, bottom-right, bottom-left of the texture rectangle.</summary>
    public void draw(Texture2D texture, BlendState blend, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl,
        float u0, float v0, float u1, float v1, Color color)
    {
        if (texture != _texture || blend != _blend || _quads == kMaxQuads)
        {
            flush();
            _texture = texture;
            _blend = blend;
        }
        var i = _quads * 4;
        _vertices[i] = new VertexPositionColorTexture(new Vector3(tl, 0), color, new Vector2(u0, v0));
        _vertices[i + 1] = new VertexPositionColorTexture(new Vector3(tr, 0), color, new Vector2(u1, v0));
        _vertices[i + 2] = new VertexPositionColorTexture(new Vector3(br, 0), color, new Vector2(u1, v1));
        _vertices[i + 3] = new VertexPositionColorTexture(new Vector3(bl, 0), color, new Vector2(u0, v1));
        _quads++;
    }

    public void draw(Texture2D texture, BlendState blend, in VertexPositionColorTexture tl, in VertexPositionColorTexture tr,
        in VertexPositionColorTexture br, in VertexPositionColorTexture bl)
    {
        // Glyph corners arrive with their own colour and texture coordinates, but follow the same
        // batching rule and corner order as above.
        if (texture != _texture || blend != _blend || _quads == kMaxQuads)
        {
            flush();
            _texture = texture;
            _blend = blend;
        }
        var i = _quads * 4;
        _vertices[i] = tl;
        _vertices[i + 1] = tr;
        _vertices[i + 2] = br;
        _vertices[i + 3] = bl;
        _quads++;
    }

    public void flush()
    {
        if (_quads == 0 || _texture is null)
        {
            _quads = 0;
            return;
        }
        _device.BlendState = _blend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        if (_scissor is { } sc)
        {
            _device.RasterizerState = _scissored;
            _device.ScissorRectangle = sc;
        }
        else
        {
            // Culling is off in both cases because mirrored quads reverse their winding.
            _device.RasterizerState = RasterizerState.CullNone;
        }
        _device.DepthStencilState = DepthStencilState.None;
        _effect.Texture = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            // Three waiting quads send 12 vertices and 6 triangles.
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        }
        drawCalls++;
        _quads = 0;
    }

    public void Dispose() => _effect.Dispose();
}
