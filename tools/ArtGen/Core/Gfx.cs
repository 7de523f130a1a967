/*
 * Wraps SkiaSharp in small helpers that the sprite code combines: some build paths, paints and
 * shaders, others draw straight onto a canvas. The builders return new objects that the caller
 * must dispose, while the drawing methods dispose the paints and fonts they create. Typefaces are
 * the exception: they are loaded once, cached in static fields and shared. Canvas changes are
 * wrapped in Save and Restore, so no transform or clip leaks to later drawing.
 */
using SkiaSharp;

namespace Trevanto.ArtGen.Core;

/// <summary>Drawing helpers: fills, outlines, shadows, text and common shapes.</summary>
internal static class Gfx
{
    /// <summary>
    /// Cached on first use and shared by later text calls, so callers must not dispose a typeface.
    /// </summary>
    private static SKTypeface? _bold;
    private static SKTypeface? _regular;
    private static SKTypeface? _serif;

    public static SKTypeface Bold => _bold ??= load("DejaVuSans-Bold.ttf", SKFontStyle.Bold);

    public static SKTypeface Regular => _regular ??= load("DejaVuSans.ttf", SKFontStyle.Normal);

    public static SKTypeface Serif => _serif ??= load("DejaVuSerif-Bold.ttf", SKFontStyle.Bold);

    private static SKTypeface load(string file, SKFontStyle style)
    {
        // A font under Art.Root wins over the system folder. Since the result is cached, Root has
        // to be set before any text is drawn.
        string[] dirs = [Path.Combine(Art.Root, "fonts"), "/usr/share/fonts/truetype/dejavu"];
        foreach (var d in dirs)
        {
            var p = Path.Combine(d, file);
            if (File.Exists(p))
                return SKTypeface.FromFile(p);
        }
        // The last resort asks for the sans family whatever file was wanted, so Serif too falls
        // back to a sans face.
        return SKTypeface.FromFamilyName("DejaVu Sans", style) ?? SKTypeface.Default;
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Fills a path with an ink outline and an optional soft drop shadow.</summary>
    public static void Shape(SKCanvas c, SKPath p, SKColor fill, float line = 3f, bool shadow = false, SKColor? ink = null)
    {
        // Drawn first so that the fill covers it. Its size follows the outline: a line of 3 gives
        // a shadow of 4.2.
        if (shadow)
            DropShadow(c, p, line * 1.4f);
        using (var f = Fill(fill))
            c.DrawPath(p, f);
        if (line > 0)
        {
            // The stroke is centred on the path, so half of it lies outside: a line of 3 adds 1.5
            // on each side. A line of 0 leaves the outline out.
            using var s = Stroke(ink ?? Pal.Ink, line);
            c.DrawPath(p, s);
        }
    }

    /// <summary>
    /// Like Shape, but filled by a shader and always outlined in the standard ink. The shader is
    /// not disposed here, so it stays the caller's.
    /// </summary>
    public static void ShapeShader(SKCanvas c, SKPath p, SKShader shader, float line = 3f, bool shadow = false)
    {
        if (shadow)
            DropShadow(c, p, line * 1.4f);
        using (var f = new SKPaint { Shader = shader, IsAntialias = true })
            c.DrawPath(p, f);
        if (line > 0)
        {
            using var s = Stroke(Pal.Ink, line);
            c.DrawPath(p, s);
        }
    }

    public static void DropShadow(SKCanvas c, SKPath p, float size, float dy = -1)
    {
        // A negative dy means "same as size", so the shadow cannot be moved upwards through this
        // parameter.
        if (dy < 0)
            dy = size;
        // size is the blur's sigma, held at 0.5 or more because a blur needs a positive value.
        using var sh = new SKPaint
        {
            Color = Pal.Shadow, IsAntialias = true,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.5f, size)),
        };
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(p, sh);
        c.Restore();
    }

    public static SKPath RRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath Star(float cx, float cy, float rOuter, float rInner, int points = 5, float rotDeg = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? rOuter : rInner;
            // The corners alternate between the outer and inner radius. With five points they are
            // 36° apart and start at -90°, which is straight up because y grows downwards, so the
            // next ones are at -54° and -18°.
            double a = (rotDeg + (i * 180.0 / points)) * Math.PI / 180.0;
            float x = cx + (float)(Math.Cos(a) * r), y = cy + (float)(Math.Sin(a) * r);
            if (i == 0)
                p.MoveTo(x, y);
            else
                p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>A star with rounded tips, friendlier than a sharp one.</summary>
    public static SKPath SoftStar(float cx, float cy, float rOuter, float rInner, int points = 5)
    {
        using var sharp = Star(cx, cy, rOuter, rInner, points);
        // The corner radius grows with the star: an outer radius of 50 rounds by 6.
        using var pe = SKPathEffect.CreateCorner(rOuter * 0.12f);
        using var paint = new SKPaint { PathEffect = pe, Style = SKPaintStyle.Fill };
        var outp = new SKPath();
        // Writes the rounding into the path itself, so the result can be filled, outlined or used
        // as a clip like any other path.
        paint.GetFillPath(sharp, outp);
        return outp;
    }

    /// <summary>
    /// Without positions the colours are spread evenly, three of them at 0, 0.5 and 1. Clamp
    /// continues the end colours beyond y0 and y1.
    /// </summary>
    public static SKShader Vertical(float y0, float y1, params SKColor[] colors)
        => SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, null, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, params SKColor[] colors)
        => SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, null, SKShaderTileMode.Clamp);

    /// <summary>
    /// stops needs one position from 0 to 1 for each colour, in ascending order.
    /// </summary>
    public static SKShader RadialStops(float cx, float cy, float r, SKColor[] colors, float[] stops)
        => SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, stops, SKShaderTileMode.Clamp);

    /// <summary>Centred text; size is the font size in pixels, y the visual centre.</summary>
    public static void Text(SKCanvas c, string text, float cx, float cy, float size, SKColor color,
        SKTypeface? face = null, float outline = 0, SKColor? outlineColor = null, float maxWidth = 0)
    {
        using var font = new SKFont(face ?? Bold, size) { Edging = SKFontEdging.SubpixelAntialias, Subpixel = true };
        float w = font.MeasureText(text);
        if (maxWidth > 0 && w > maxWidth)
        {
            // Shrinks the font in proportion: size 12 with a width of 200 and a maximum of 150
            // becomes 9. The text is measured again so that centring uses the new width.
            font.Size = size * maxWidth / w;
            w = font.MeasureText(text);
        }
        var m = font.Metrics;
        // Skia's ascent is negative, so half the sum moves the baseline below the centre: an
        // ascent of -12 and a descent of 4 give cy + 4.
        float baseline = cy - ((m.Ascent + m.Descent) / 2f);
        // The outline goes first so that the fill covers its inner half and the letters keep their
        // weight. Its width is not counted in maxWidth.
        if (outline > 0)
        {
            using var op = Stroke(outlineColor ?? Pal.Ink, outline);
            c.DrawText(text, cx - (w / 2f), baseline, SKTextAlign.Left, font, op);
        }
        using var fp = Fill(color);
        c.DrawText(text, cx - (w / 2f), baseline, SKTextAlign.Left, font, fp);
    }

    public static void TextLeft(SKCanvas c, string text, float x, float cy, float size, SKColor color, SKTypeface? face = null)
    {
        // x is the left edge here. The vertical centring is that of Text, but nothing shrinks a
        // long string.
        using var font = new SKFont(face ?? Bold, size) { Edging = SKFontEdging.SubpixelAntialias, Subpixel = true };
        var m = font.Metrics;
        using var fp = Fill(color);
        c.DrawText(text, x, cy - ((m.Ascent + m.Descent) / 2f), SKTextAlign.Left, font, fp);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor col, float w)
    {
        // Stroke has round caps, so the line reaches w / 2 beyond both end points.
        using var s = Stroke(col, w);
        c.DrawLine(x0, y0, x1, y1, s);
    }

    /// <summary>
    /// Takes x and y in turn, so the count must be even and at least two; the path is closed back
    /// to the first point.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2)
            p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>Soft glossy highlight along the upper part of a shape.</summary>
    public static void Gloss(SKCanvas c, SKPath clip, SKRect bounds, float strength = 0.35f)
    {
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // The white fades from strength at the top to nothing at 55% of the height. For bounds 100
        // high it ends 55 below the top, and the clamped gradient stays transparent from there on.
        using var sh = Vertical(bounds.Top, bounds.Top + (bounds.Height * 0.55f), Pal.Alpha(Pal.White, strength), Pal.Alpha(Pal.White, 0));
        using var p = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawRect(bounds, p);
        c.Restore();
    }
}
