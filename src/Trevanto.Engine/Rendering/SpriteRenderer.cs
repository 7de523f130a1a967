/*
 * Turns a sprite into textured quads for the draw list. The size, scale and pivot give a local
 * rectangle, which the world matrix carries into world space. The collect method emits one quad
 * for a plain sprite and up to nine for a sliced one with borders; both paths end in emit, which
 * applies the flips and adds the item.
 */
using System.Numerics;
using Trevanto.Engine.Maths;

namespace Trevanto.Engine.Rendering;

/// <summary>Draws a sprite (by name from the registry or a sprite object), plain or sliced.</summary>
public class SpriteRenderer : Renderer
{
    private Sprite? _sprite;
    private Vector2 _size;
    /// <summary>
    /// While false, size follows the current sprite, so swapping sprites also changes the drawn
    /// size.
    /// </summary>
    private bool _sizeSet;

    public Sprite? sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Sets the sprite by registry name (a missing name gives the magenta placeholder).</summary>
    public string? spriteName
    {
        get => _sprite?.name;
        // The lookup may load the picture from disk and happens only on assignment; the renderer
        // then keeps the sprite object.
        set => _sprite = value is null ? null : world.sprites.get(value);
    }

    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public SpriteDrawMode drawMode { get; set; }

    /// <summary>A scale of the sprite itself, on top of the transform's.</summary>
    public Vector2 scale { get; set; } = Vector2.One;

    /// <summary>Size in local world units: the sprite's own unless set (used by sliced sprites).</summary>
    public Vector2 size
    {
        get => _sizeSet || _sprite is null ? _size : _sprite.size;
        set
        {
            _size = value;
            _sizeSet = true;
        }
    }

    public void resetSize() => _sizeSet = false;

    /// <summary>The sprite's rectangle in local units (before the transform).</summary>
    public Rect localRect
    {
        get
        {
            if (_sprite is null)
                return default;
            var s = (drawMode == SpriteDrawMode.Sliced || _sizeSet ? size : _sprite.size) * scale;
            // The pivot lands on the local origin: size (2, 1) with pivot (0.5, 0.5) gives a
            // rectangle starting at (-1, -0.5).
            return new Rect(-_sprite.pivot.X * s.X, -_sprite.pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public override Rect bounds
    {
        get
        {
            var r = localRect;
            var m = transform.worldMatrix;
            var a = P(m, r.xMin, r.yMin);
            var b = P(m, r.xMax, r.yMin);
            var c = P(m, r.xMax, r.yMax);
            var d = P(m, r.xMin, r.yMax);
            // Rotation or mirroring can make any corner the extreme one, so all four are compared.
            var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    public override void collect(DrawList list)
    {
        var sp = _sprite;
        // A missing or fully transparent sprite adds no item.
        if (sp is null || color.a <= 0f)
            return;
        var m = transform.worldMatrix;
        var r = localRect;
        var item = baseItem(DrawKind.Quad);
        item.texture = sp.texture;
        // Without a border there is nothing to keep unstretched, so even a sliced sprite goes out
        // as one quad.
        if (drawMode == SpriteDrawMode.Sliced && sp.hasBorder)
        {
            collectSliced(list, item, sp, m, r);
            return;
        }
        emit(list, item, m, r.xMin, r.yMin, r.xMax, r.yMax, sp.rect.x, sp.rect.y, sp.rect.w, sp.rect.h);
    }

    private void collectSliced(DrawList list, DrawItem item, Sprite sp, Matrix4x4 m, Rect r)
    {
        // Borders in pixels (l, b, r, t) → local units; shrink them when the size is too small.
        var ppu = sp.pixelsPerUnit;
        // The absolute value keeps border widths positive under a mirroring scale.
        var sx = scale.X == 0 ? 1 : MathF.Abs(scale.X);
        var sy = scale.Y == 0 ? 1 : MathF.Abs(scale.Y);
        float bl = sp.border.X / ppu * sx, bb = sp.border.Y / ppu * sy, br = sp.border.Z / ppu * sx, bt = sp.border.W / ppu * sy;
        var w = r.width;
        var h = r.height;
        if (bl + br > w && bl + br > 0)
        {
            // Both borders shrink by one factor so that they just meet: width 1 with borders of
            // 0.8 each gives k = 0.625 and 0.5 each, leaving no centre column.
            var k = w / (bl + br);
            bl *= k;
            br *= k;
        }
        if (bb + bt > h && bb + bt > 0)
        {
            var k = h / (bb + bt);
            bb *= k;
            bt *= k;
        }
        // Four edges bound three columns; the rows below work the same way.
        Span<float> xs = [r.xMin, r.xMin + bl, r.xMax - br, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bb, r.yMax - bt, r.yMax];
        var (rx, ry, rw, rh) = sp.rect;
        // Source borders keep their full pixel size even when the drawn ones were shrunk, so a
        // small corner shows the whole corner picture squeezed.
        int pl = (int)sp.border.X, pb = (int)sp.border.Y, pr = (int)sp.border.Z, pt = (int)sp.border.W;
        // Source columns left→right and rows bottom→top (texture rows count from the top).
        Span<int> sxs = [rx, rx + pl, rx + rw - pr, rx + rw];
        // These values fall as j rises. A 60 pixel high rectangle at y 0 with bottom border 10 and
        // top border 20 gives 60, 50, 20, 0, so the bottom row reads from y 50 for 10 pixels.
        Span<int> sys = [ry + rh, ry + rh - pb, ry + pt, ry];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                // A zero border or a squeezed-out centre leaves an empty cell, which needs no
                // quad.
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0)
                    continue;
                var srcW = sxs[i + 1] - sxs[i];
                var srcH = sys[j] - sys[j + 1];
                if (srcW <= 0 || srcH <= 0)
                    continue;
                // The source y is the cell's upper edge in the texture, hence j + 1 here but j for
                // the lower local edge.
                emit(list, item, m, xs[i], ys[j], xs[i + 1], ys[j + 1], sxs[i], sys[j + 1], srcW, srcH);
            }
        }
    }

    private void emit(DrawList list, DrawItem item, Matrix4x4 m, float x0, float y0, float x1, float y1,
        int srcX, int srcY, int srcW, int srcH)
    {
        // Swapping the edges mirrors the picture within the same area and leaves the source
        // rectangle alone.
        if (flipX)
            (x0, x1) = (x1, x0);
        if (flipY)
            (y0, y1) = (y1, y0);
        item.srcX = srcX;
        item.srcY = srcY;
        item.srcW = srcW;
        item.srcH = srcH;
        item.bottomLeft = P(m, x0, y0);
        item.bottomRight = P(m, x1, y0);
        item.topRight = P(m, x1, y1);
        item.topLeft = P(m, x0, y1);
        // The list stores a copy of the struct, and item is itself a by-value parameter, so the
        // caller can reuse its own for the next cell.
        list.add(item);
    }

    private static Vector2 P(Matrix4x4 m, float x, float y)
    {
        // Corners lie in the local z = 0 plane and lose their world z; sorting uses the object's
        // depth from baseItem.
        var v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}
