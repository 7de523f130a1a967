/*
 * Paints small flags and two special tiles from plain shapes. Draw sets a rounded clip, lets paint
 * choose the design by code, then removes the clip and strokes the border. The designs are built
 * back to front from the band, star, shield and crescent helpers, with sizes given as fractions of
 * the target rectangle so that they scale with it. Helpers may paint slightly past the rectangle,
 * because they rely on the clip set by Draw.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>Flat flags of the guest countries and of the interface languages.</summary>
internal static class Flags
{
    /// <summary>Draws the flag into r (clipped, with a thin ink border when line &gt; 0).</summary>
    public static void Draw(SKCanvas c, string code, SKRect r, float line = 2f, float radius = 3f)
    {
        // The same path serves as clip and border, so the outline follows the rounded corners
        // exactly.
        using var clip = new SKPath();
        clip.AddRoundRect(r, radius, radius);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        paint(c, code, r);
        // The clip must end before the border is drawn. The stroke is centred on the edge, so half
        // of its width falls outside r and would otherwise be cut off.
        c.Restore();
        if (line > 0)
        {
            using var s = Gfx.Stroke(Pal.Alpha(Pal.Ink, 0.85f), line);
            c.DrawPath(clip, s);
        }
    }

    private static void rect(SKCanvas c, float x, float y, float w, float h, SKColor col)
    {
        // SKRect takes edges rather than a size, hence the additions for right and bottom.
        using var p = Gfx.Fill(col);
        c.DrawRect(new SKRect(x, y, x + w, y + h), p);
    }

    private static void hBands(SKCanvas c, SKRect r, params SKColor[] cols)
    {
        // Each band is half a unit taller than its share, so the next one overlaps it and no
        // antialiased seam shows between them. The last band runs over the bottom edge, where the
        // clip trims it. A height of 60 with three colours gives bands starting at 0, 20 and 40,
        // each 20.5 tall.
        float h = r.Height / cols.Length;
        for (int i = 0; i < cols.Length; i++)
            rect(c, r.Left, r.Top + (i * h), r.Width, h + 0.5f, cols[i]);
    }

    private static void vBands(SKCanvas c, SKRect r, params SKColor[] cols)
    {
        // Same overlap as in hBands, here to the right, so colours must be listed from left to
        // right.
        float w = r.Width / cols.Length;
        for (int i = 0; i < cols.Length; i++)
            rect(c, r.Left + (i * w), r.Top, w + 0.5f, r.Height, cols[i]);
    }

    private static void star(SKCanvas c, float cx, float cy, float rr, SKColor col, float rot = -90)
    {
        // The inner radius is fixed at 0.4 of the outer one, so callers only scale and turn the
        // star.
        using var p = Gfx.Star(cx, cy, rr, rr * 0.4f, 5, rot);
        using var f = Gfx.Fill(col);
        c.DrawPath(p, f);
    }

    private static void paint(SKCanvas c, string code, SKRect r)
    {
        float x = r.Left, y = r.Top, w = r.Width, h = r.Height;
        // Codes are case-sensitive and come in two sets, three-letter guest codes and two-letter
        // language codes. Where both share a design the labels are stacked, but "Eng" and "en"
        // lead to different flags.
        switch (code)
        {
            case "Afr":
                // Pan-African colours: green, gold and red bands with a black middle stripe.
                hBands(c, r, Pal.Hex("#1E8449"), Pal.Hex("#F4C430"), Pal.Hex("#C0392B"));
                // The stripe covers 45% to 55% of the height, centred on the middle band, and must
                // follow the bands to lie on top.
                rect(c, x, y + (h * 0.45f), w, h * 0.1f, Pal.Hex("#1B1B1B"));
                break;
            case "Chi":
            case "zh":
                rect(c, x, y, w, h, Pal.Hex("#DE2910"));
                star(c, x + (w * 0.17f), y + (h * 0.27f), h * 0.16f, Pal.Hex("#FFDE00"));
                for (int i = 0; i < 4; i++)
                {
                    // The two arrays hold the centres of the small stars as fractions of width and
                    // height, paired by index. They form an arc to the right of the large star,
                    // and each star is turned 25 degrees further than the one before, from -60 to
                    // 15.
                    float[] px = [0.33f, 0.40f, 0.40f, 0.33f];
                    float[] py = [0.10f, 0.20f, 0.35f, 0.45f];
                    star(c, x + (w * px[i]), y + (h * py[i]), h * 0.055f, Pal.Hex("#FFDE00"), -60 + (i * 25));
                }
                break;
            case "Deu":
            case "de":
                hBands(c, r, Pal.Hex("#1F1F1F"), Pal.Hex("#DD0000"), Pal.Hex("#FFCE00"));
                break;
            case "Eng":
                rect(c, x, y, w, h, Pal.White);
                // Both arms are 0.2 of the height thick, even the upright one, so the cross keeps
                // equal arms at any aspect ratio.
                rect(c, x + (w * 0.5f) - (h * 0.1f), y, h * 0.2f, h, Pal.Hex("#CE1124"));
                rect(c, x, y + (h * 0.4f), w, h * 0.2f, Pal.Hex("#CE1124"));
                break;
            case "Fra":
            case "fr":
                vBands(c, r, Pal.Hex("#002395"), Pal.White, Pal.Hex("#ED2939"));
                break;
            case "Ita":
            case "it":
                vBands(c, r, Pal.Hex("#009246"), Pal.White, Pal.Hex("#CE2B37"));
                break;
            case "Ind":
                hBands(c, r, Pal.Hex("#FF9933"), Pal.White, Pal.Hex("#138808"));
                {
                    // A radius of 0.14 h keeps the wheel inside the white band, which reaches h /
                    // 6, about 0.167 h, either side of the centre.
                    float cx = x + (w / 2), cy = y + (h / 2), rr = h * 0.14f;
                    // The lower limit on the stroke width keeps the line visible when the flag is
                    // drawn very small; other thin strokes below do the same.
                    using var s = Gfx.Stroke(Pal.Hex("#000080"), Math.Max(1f, h * 0.025f));
                    c.DrawCircle(cx, cy, rr, s);
                    using var s2 = Gfx.Stroke(Pal.Hex("#000080"), Math.Max(0.6f, h * 0.01f));
                    for (int i = 0; i < 24; i++)
                    {
                        // Steps of pi / 12 are 15 degrees, so 24 spokes close the full circle.
                        double a = i * Math.PI / 12;
                        c.DrawLine(cx, cy, cx + (float)(Math.Cos(a) * rr), cy + (float)(Math.Sin(a) * rr), s2);
                    }
                }
                break;
            case "Kub":
                // Five stripes starting and ending in blue. The product i * h is a float, so
                // dividing by 5 loses nothing.
                for (int i = 0; i < 5; i++)
                    rect(c, x, y + (i * h / 5), w, (h / 5) + 0.5f, i % 2 == 0 ? Pal.Hex("#002A8F") : Pal.White);
                using (var tri = Gfx.Poly(x, y, x + (w * 0.43f), y + (h / 2), x, y + h))
                using (var f = Gfx.Fill(Pal.Hex("#CF142B")))
                    c.DrawPath(tri, f);
                // At 0.15 w the star sits near the centroid of the triangle, which lies at a third
                // of 0.43 w, about 0.143 w.
                star(c, x + (w * 0.15f), y + (h / 2), h * 0.15f, Pal.White);
                break;
            case "Spa":
            case "es":
                rect(c, x, y, w, h, Pal.Hex("#AA151B"));
                rect(c, x, y + (h * 0.25f), w, h * 0.5f, Pal.Hex("#F1BF00"));
                // A simple shield stands in for the emblem.
                using (var sh = shield(x + (w * 0.3f), y + (h * 0.5f), h * 0.16f))
                {
                    using var f = Gfx.Fill(Pal.Hex("#AA151B"));
                    c.DrawPath(sh, f);
                    using var s = Gfx.Stroke(Pal.Hex("#8C6A00"), Math.Max(0.8f, h * 0.02f));
                    c.DrawPath(sh, s);
                }
                break;
            case "Trk":
                rect(c, x, y, w, h, Pal.Hex("#E30A17"));
                crescent(c, x + (w * 0.36f), y + (h / 2), h * 0.25f, Pal.White, Pal.Hex("#E30A17"));
                // The star has to come after the crescent, whose background disc would cover part
                // of it on a 3:2 flag.
                star(c, x + (w * 0.52f), y + (h / 2), h * 0.11f, Pal.White, 180);
                break;
            case "Rus":
            case "ru":
                hBands(c, r, Pal.White, Pal.Hex("#0039A6"), Pal.Hex("#D52B1E"));
                break;
            case "USA":
                // Even indexes are red, which gives seven red and six white stripes with red at
                // both edges.
                for (int i = 0; i < 13; i++)
                    rect(c, x, y + (i * h / 13), w, (h / 13) + 0.5f, i % 2 == 0 ? Pal.Hex("#B22234") : Pal.White);
                // The canton is as high as seven stripes, so its lower edge meets a stripe
                // boundary.
                rect(c, x, y, w * 0.42f, h * 7 / 13, Pal.Hex("#3C3B6E"));
                {
                    float cw = w * 0.42f, ch = h * 7 / 13;
                    // Rows alternate between six and five stars, 28 in all. Odd rows start half a
                    // column further in: the first star is at 0.5 / 6 of the canton width in even
                    // rows and at 1 / 6 in odd ones, so the rows interlock.
                    for (int row = 0; row < 5; row++)
                        for (int col = 0; col < (row % 2 == 0 ? 6 : 5); col++)
                        {
                            float sx = x + (cw * ((col + (row % 2 == 0 ? 0.5f : 1f)) / 6f));
                            float sy = y + (ch * ((row + 0.6f) / 5.3f));
                            star(c, sx, sy, Math.Max(0.8f, ch * 0.065f), Pal.White);
                        }
                }
                break;
            case "en":
                union(c, r);
                break;
            case "pt":
                rect(c, x, y, w, h, Pal.Hex("#FF0000"));
                rect(c, x, y, w * 0.4f, h, Pal.Hex("#006600"));
                {
                    using var s = Gfx.Stroke(Pal.Hex("#FFE000"), Math.Max(1f, h * 0.05f));
                    // The ring is centred on the colour boundary at 0.4 w, so both fields have to
                    // be painted first.
                    c.DrawCircle(x + (w * 0.4f), y + (h / 2), h * 0.2f, s);
                    using var sh = shield(x + (w * 0.4f), y + (h / 2), h * 0.12f);
                    using var f = Gfx.Fill(Pal.White);
                    c.DrawPath(sh, f);
                    using var s2 = Gfx.Stroke(Pal.Hex("#C00000"), Math.Max(0.8f, h * 0.02f));
                    c.DrawPath(sh, s2);
                }
                break;
            case "ja":
                rect(c, x, y, w, h, Pal.White);
                using (var f = Gfx.Fill(Pal.Hex("#BC002D")))
                    c.DrawCircle(x + (w / 2), y + (h / 2), h * 0.3f, f);
                break;
            case "auto":
                globe(c, r);
                break;
            case "Jok":
                joker(c, r);
                break;
            default:
                // An unknown code does not throw; it yields a neutral tile with a question mark.
                rect(c, x, y, w, h, Pal.Latte);
                Gfx.Text(c, "?", x + (w / 2), y + (h / 2), h * 0.7f, Pal.Mocha, Gfx.Serif);
                break;
        }
    }

    private static SKPath shield(float cx, float cy, float s)
    {
        // Flat top at cy - s, straight sides down to cy + 0.2 s, then two curves meeting in a
        // point at cy + 1.25 s. The caller owns the returned path and disposes it.
        var p = new SKPath();
        p.MoveTo(cx - s, cy - s);
        p.LineTo(cx + s, cy - s);
        p.LineTo(cx + s, cy + (s * 0.2f));
        p.QuadTo(cx + s, cy + s, cx, cy + (s * 1.25f));
        p.QuadTo(cx - s, cy + s, cx - s, cy + (s * 0.2f));
        p.Close();
        return p;
    }

    private static void crescent(SKCanvas c, float cx, float cy, float r, SKColor col, SKColor bg)
    {
        using var f = Gfx.Fill(col);
        c.DrawCircle(cx, cy, r, f);
        using var b = Gfx.Fill(bg);
        // The second disc paints over the first instead of cutting it, so bg must match the colour
        // underneath. It reaches 1.05 r to the right, which opens that side, and leaves a crescent
        // 0.45 r thick on the left.
        c.DrawCircle(cx + (r * 0.25f), cy, r * 0.8f, b);
    }

    private static void union(SKCanvas c, SKRect r)
    {
        var blue = Pal.Hex("#012169");
        var red = Pal.Hex("#C8102E");
        // Layers go from back to front: field, white diagonals, red diagonals, white cross, red
        // cross. Each red part is narrower than the white below it, which leaves the white edging:
        // 0.065 h beside the diagonals and 0.07 h beside the cross.
        rect(c, r.Left, r.Top, r.Width, r.Height, blue);
        float h = r.Height;
        using (var s = new SKPaint { Color = Pal.White, StrokeWidth = h * 0.2f, IsAntialias = true, Style = SKPaintStyle.Stroke })
        {
            // The thick diagonals stick out past the corners of r and depend on the clip in Draw.
            c.DrawLine(r.Left, r.Top, r.Right, r.Bottom, s);
            c.DrawLine(r.Right, r.Top, r.Left, r.Bottom, s);
        }
        using (var s = new SKPaint { Color = red, StrokeWidth = h * 0.07f, IsAntialias = true, Style = SKPaintStyle.Stroke })
        {
            c.DrawLine(r.Left, r.Top, r.Right, r.Bottom, s);
            c.DrawLine(r.Right, r.Top, r.Left, r.Bottom, s);
        }
        rect(c, r.MidX - (h * 0.17f), r.Top, h * 0.34f, h, Pal.White);
        rect(c, r.Left, r.MidY - (h * 0.17f), r.Width, h * 0.34f, Pal.White);
        rect(c, r.MidX - (h * 0.1f), r.Top, h * 0.2f, h, red);
        rect(c, r.Left, r.MidY - (h * 0.1f), r.Width, h * 0.2f, red);
    }

    private static void globe(SKCanvas c, SKRect r)
    {
        using (var sh = Gfx.Vertical(r.Top, r.Bottom, Pal.Hex("#F3E6CF"), Pal.Hex("#E2CBA4")))
        using (var p = new SKPaint { Shader = sh })
            c.DrawRect(r, p);
        // The globe spans 10% to 70% of the height, leaving the lower part of the tile plain.
        float cx = r.MidX, cy = r.Top + (r.Height * 0.4f), rr = r.Height * 0.3f;
        using (var f = Gfx.Fill(Pal.Teal))
            c.DrawCircle(cx, cy, rr, f);
        using var s = Gfx.Stroke(Pal.Cream, Math.Max(1f, rr * 0.09f));
        c.DrawCircle(cx, cy, rr, s);
        c.DrawOval(new SKRect(cx - (rr * 0.45f), cy - rr, cx + (rr * 0.45f), cy + rr), s);
        c.DrawLine(cx, cy - rr, cx, cy + rr, s);
        c.DrawLine(cx - rr, cy, cx + rr, cy, s);
        // Half a radius above or below the centre the circle is about 0.87 rr wide to each side,
        // so the two parallels end on its rim.
        c.DrawLine(cx - (rr * 0.87f), cy - (rr * 0.5f), cx + (rr * 0.87f), cy - (rr * 0.5f), s);
        c.DrawLine(cx - (rr * 0.87f), cy + (rr * 0.5f), cx + (rr * 0.87f), cy + (rr * 0.5f), s);
    }

    private static void joker(SKCanvas c, SKRect r)
    {
        // Harlequin diamonds in the joker colours with the four suits.
        rect(c, r.Left, r.Top, r.Width, r.Height, Pal.Plum);
        float dw = r.Width / 4, dh = r.Height / 2;
        using var f = Gfx.Fill(Pal.Honey);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 2; j++)
            {
                // Only cells with an even index sum get a diamond: (0,0), (1,1), (2,0) and (3,1).
                if ((i + j) % 2 != 0)
                    continue;
                float cx = r.Left + (dw * (i + 0.5f)), cy = r.Top + (dh * (j + 0.5f));
                using var d = Gfx.Poly(cx, cy - (dh / 2), cx + (dw / 2), cy, cx, cy + (dh / 2), cx - (dw / 2), cy);
                c.DrawPath(d, f);
            }
        for (int i = 0; i < 4; i++)
        {
            float cx = r.Left + (dw * (i + 0.5f));
            // Even columns use the lower row and odd columns the upper one, so each suit lands in
            // a cell without a diamond. The loop needs at least four entries in SvgArt.Suits.
            float cy = r.Top + (dh * ((i % 2 == 0 ? 1 : 0) + 0.5f));
            SvgArt.Draw(c, SvgArt.Suits[i], cx, cy, dh * 0.36f);
        }
    }
}
