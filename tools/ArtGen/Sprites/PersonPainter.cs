/*
 * Paints one guest as layers on a canvas, from back to front, since a later shape covers an
 * earlier one. Draw is the entry and fixes that order: hair behind the head, torso, neck, scarf
 * and braids, ears, head, face, beard, front hair, then glasses, hat and earrings. It picks the
 * head radii once and passes them to the steps that follow the head's outline; the other steps use
 * fixed coordinates around the centre line x = 150. No state is kept between calls, and methods
 * that return a path leave its disposal to the caller.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>Draws a friendly head-and-shoulders guest in a 300 × 400 space.</summary>
internal static class PersonPainter
{
    public const float kW = 300, kH = 400;
    /// <summary>
    /// Centre of the head. Many shapes spell the same centre out as plain numbers, such as the eyes
    /// at 126 and 174, so changing these constants alone would pull the drawing apart.
    /// </summary>
    private const float kCx = 150, kCy = 150;
    private const float kLine = 3.2f;

    public static void Draw(SKCanvas c, Person p)
    {
        // The head spans y 76 to 224 in the male form (150 ± 74) and 79 to 221 in the female one.
        // Beard, face and glasses do not take these radii, so a change here needs a look at their
        // fixed numbers.
        float rx = p.Male ? 63 : 59, ry = p.Male ? 74 : 71;
        backHair(c, p);
        torso(c, p);
        neck(c, p);
        // The drape comes before the head so that the upper ends of braids and ponytail disappear
        // behind it.
        frontDrape(c, p);
        ears(c, p, rx);
        head(c, p, rx, ry);
        face(c, p);
        beard(c, p);
        frontHair(c, p, rx, ry);
        if (p.Glasses)
            glasses(c);
        if (p.Jester)
            jesterHat(c, p);
        // Earrings come last, otherwise front hair or the points of the hat could cover them.
        earrings(c, p, rx);
    }

    // ---------- body ----------

    private static SKPath torsoPath(bool male)
    {
        // Both outlines are mirrored about x = 150 (14 and 286, 42 and 258). They end at y 402, so
        // a 3.2 wide stroke along the bottom edge starts at 400.4 and falls outside the 400 high
        // space.
        var t = new SKPath();
        if (male)
        {
            t.MoveTo(14, 402);
            t.LineTo(18, 336);
            t.CubicTo(22, 292, 62, 272, 118, 262);
            t.LineTo(182, 262);
            t.CubicTo(238, 272, 278, 292, 282, 336);
            t.LineTo(286, 402);
        }
        else
        {
            t.MoveTo(42, 402);
            t.LineTo(46, 346);
            t.CubicTo(50, 300, 82, 282, 126, 268);
            t.LineTo(174, 268);
            t.CubicTo(218, 282, 250, 300, 254, 346);
            t.LineTo(258, 402);
        }
        t.Close();
        return t;
    }

    /// <summary>
    /// Fills the torso, then draws the chosen top inside a clip of the torso's outline, so garment
    /// shapes may run past the shoulders and are cut to fit. A Top value without a case leaves
    /// plain cloth.
    /// </summary>
    private static void torso(SKCanvas c, Person p)
    {
        using var t = torsoPath(p.Male);
        var cloth = p.Cloth;
        using (var sh = Gfx.Vertical(262, 400, Pal.Lighter(cloth, 0.12f), Pal.Darker(cloth, 0.15f)))
            Gfx.ShapeShader(c, t, sh, kLine);
        c.Save();
        c.ClipPath(t, SKClipOperation.Intersect, true);
        using (var chin = new SKPaint
        {
            Color = Pal.Alpha(Pal.Espresso, 0.18f), IsAntialias = true,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10),
        })
            c.DrawOval(new SKRect(100, 250, 200, 292), chin);
        switch (p.Top)
        {
            case Top.JacketTie:
            case Top.JacketScarf:
                jacket(c, p);
                break;
            case Top.OpenShirt:
                collar(c, p.Cloth, true);
                break;
            case Top.Sweater:
                using (var rib = Gfx.Stroke(Pal.Darker(cloth, 0.2f), 9))
                    c.DrawArc(new SKRect(118, 226, 182, 286), 20, 140, false, rib);
                break;
            case Top.Mandarin:
                mandarin(c, p);
                break;
            case Top.Scoop:
                neckline(c, p, 0);
                break;
            case Top.VNeck:
                neckline(c, p, 1);
                break;
            case Top.Boat:
                neckline(c, p, 2);
                break;
            case Top.Blouse:
                neckline(c, p, 0);
                collar(c, Pal.Lighter(p.Cloth, 0.3f), false);
                break;
            case Top.Jester:
                jesterCollar(c, p);
                break;
        }
        c.Restore();
        // Garment shapes paint over the inner half of the outline, which is centred on the clip
        // edge, so it is stroked again on top.
        using var s = Gfx.Stroke(Pal.Ink, kLine);
        c.DrawPath(t, s);
    }

    private static void jacket(SKCanvas c, Person p)
    {
        // Shirt and panels together cover the cloth fill, so with jacket tops Cloth does not show
        // on the torso; the visible colour is Jacket, or navy when that is null.
        var j = p.Jacket ?? Pal.Navy;
        // Shirt V in the middle, jacket panels with lapels left and right.
        using (var shirt = Gfx.Poly(120, 262, 180, 262, 166, 402, 134, 402))
        using (var f = Gfx.Fill(Pal.Paper))
            c.DrawPath(shirt, f);
        using (var left = new SKPath())
        {
            left.MoveTo(0, 262);
            left.LineTo(122, 258);
            left.LineTo(140, 330);
            left.LineTo(146, 402);
            left.LineTo(0, 402);
            left.Close();
            using var sh = Gfx.Vertical(262, 400, Pal.Lighter(j, 0.1f), Pal.Darker(j, 0.15f));
            Gfx.ShapeShader(c, left, sh, kLine * 0.8f);
        }
        using (var right = new SKPath())
        {
            right.MoveTo(300, 262);
            right.LineTo(178, 258);
            right.LineTo(160, 330);
            right.LineTo(154, 402);
            right.LineTo(300, 402);
            right.Close();
            using var sh = Gfx.Vertical(262, 400, Pal.Lighter(j, 0.1f), Pal.Darker(j, 0.15f));
            Gfx.ShapeShader(c, right, sh, kLine * 0.8f);
        }
        // Lapels
        using (var lap = Gfx.Poly(122, 258, 104, 300, 126, 300, 140, 332))
            Gfx.Shape(c, lap, Pal.Darker(j, 0.12f), kLine * 0.7f);
        using (var lap = Gfx.Poly(178, 258, 196, 300, 174, 300, 160, 332))
            Gfx.Shape(c, lap, Pal.Darker(j, 0.12f), kLine * 0.7f);
        collar(c, Pal.Paper, false);
        // JacketScarf gets no tie; frontDrape draws its scarf later, if Scarf has colours.
        if (p.Top == Top.JacketTie)
        {
            using var knot = Gfx.Poly(142, 266, 158, 266, 155, 282, 145, 282);
            Gfx.Shape(c, knot, p.Accent, kLine * 0.7f);
            using var tie = Gfx.Poly(145, 282, 155, 282, 164, 372, 150, 392, 136, 372);
            Gfx.Shape(c, tie, p.Accent, kLine * 0.7f);
            using var stripe = Gfx.Stroke(Pal.Lighter(p.Accent, 0.45f), 3);
            c.DrawLine(146, 300, 158, 312, stripe);
            c.DrawLine(143, 330, 160, 346, stripe);
        }
    }

    /// <summary>
    /// Two wings that meet at (150, 276). The points at y 254 lie above the torso's top edge and
    /// are cut by the clip that torso has set. With open, a button line and two buttons are added
    /// below.
    /// </summary>
    private static void collar(SKCanvas c, SKColor col, bool open)
    {
        using (var l = Gfx.Poly(122, 254, 150, 276, 134, 294, 114, 266))
            Gfx.Shape(c, l, col, kLine * 0.7f);
        using (var r = Gfx.Poly(178, 254, 150, 276, 166, 294, 186, 266))
            Gfx.Shape(c, r, col, kLine * 0.7f);
        if (open)
        {
            using var f = Gfx.Stroke(Pal.Alpha(Pal.Ink, 0.5f), 2);
            c.DrawLine(150, 290, 150, 400, f);
            using var b = Gfx.Fill(Pal.Alpha(Pal.Ink, 0.55f));
            c.DrawCircle(150, 320, 3, b);
            c.DrawCircle(150, 360, 3, b);
        }
    }

    private static void mandarin(SKCanvas c, Person p)
    {
        using (var band = new SKPath())
        {
            band.MoveTo(118, 250);
            band.QuadTo(150, 268, 182, 250);
            band.LineTo(184, 266);
            band.QuadTo(150, 286, 116, 266);
            band.Close();
            Gfx.Shape(c, band, Pal.Darker(p.Cloth, 0.15f), kLine * 0.7f);
        }
        using var f = Gfx.Stroke(Pal.Alpha(Pal.Ink, 0.5f), 2);
        c.DrawLine(150, 278, 150, 400, f);
        using var b = Gfx.Fill(p.Accent);
        foreach (var y in new[] { 300f, 332, 364 })
            c.DrawCircle(150, y, 4, b);
    }

    /// <summary>
    /// Makes an opening by painting a skin-coloured shape over the cloth. Kind 0 is a curve
    /// reaching y 299.5, 1 a V down to y 318, and any other value the wide, shallow boat form
    /// reaching y 288. The clip set by torso trims what passes the shoulders, and the neck is later
    /// drawn over the middle of the top edge.
    /// </summary>
    private static void neckline(SKCanvas c, Person p, int kind)
    {
        using var n = new SKPath();
        switch (kind)
        {
            case 0:
                n.MoveTo(118, 262);
                n.CubicTo(122, 312, 178, 312, 182, 262);
                break;
            case 1:
                n.MoveTo(120, 262);
                n.LineTo(150, 318);
                n.LineTo(180, 262);
                break;
            default:
                n.MoveTo(96, 276);
                n.QuadTo(150, 300, 204, 276);
                n.LineTo(190, 262);
                n.LineTo(110, 262);
                break;
        }
        n.Close();
        Gfx.Shape(c, n, p.Skin, kLine * 0.8f);
        // collarbone hint
        using var s = Gfx.Stroke(Pal.Alpha(Pal.Darker(p.Skin, 0.4f), 0.5f), 2);
        // Angles run clockwise from the right because y points down, so 30 to 150 degrees is the
        // bottom of the oval.
        c.DrawArc(new SKRect(124, 262, 176, 290), 30, 120, false, s);
    }

    private static void neck(SKCanvas c, Person p)
    {
        using var n = new SKPath();
        // The neck starts at y 196, above the chin at 224 or 221, so the head drawn later hides
        // its top. The lower curve dips to y 271, halfway between 262 and its control point at
        // 280, and overlaps the clothes.
        float w = p.Male ? 25 : 20;
        n.MoveTo(kCx - w, 196);
        n.LineTo(kCx - w - 2, 262);
        n.QuadTo(kCx, 280, kCx + w + 2, 262);
        n.LineTo(kCx + w, 196);
        n.Close();
        Gfx.Shape(c, n, p.Skin, kLine);
        using var shade = Gfx.Fill(Pal.Alpha(Pal.Darker(p.Skin, 0.5f), 0.35f));
        using var sp = new SKPath();
        sp.MoveTo(kCx - w, 205);
        sp.QuadTo(kCx, 240, kCx + w, 205);
        sp.LineTo(kCx + w, 196);
        sp.LineTo(kCx - w, 196);
        sp.Close();
        c.DrawPath(sp, shade);
    }

    /// <summary>Scarf and braids that lie in front of the clothes.</summary>
    private static void frontDrape(SKCanvas c, Person p)
    {
        // The pattern treats null and an empty array alike as no scarf, which also keeps i %
        // cols.Length in scarf from dividing by zero.
        if (p.Scarf is { Length: > 0 } cols)
            scarf(c, cols);
        if (p.Hair == Hair.Braids)
        {
            // Mirrored about x = 150: 96 and 204 at the top, 92 and 208 at the bottom. SideBraid
            // is not handled here; frontHair draws it over the head.
            braid(c, p.HairColor, 96, 214, 92, 340);
            braid(c, p.HairColor, 204, 214, 208, 340);
        }
        if (p.Hair == Hair.Ponytail)
        {
            // tied at the side and laid over the shoulder
            using var tail = new SKPath();
            tail.MoveTo(96, 120);
            tail.CubicTo(56, 150, 62, 230, 74, 300);
            tail.CubicTo(80, 330, 104, 332, 106, 306);
            tail.CubicTo(104, 250, 96, 190, 118, 140);
            tail.Close();
            using var sh = Gfx.Vertical(120, 330, Pal.Lighter(p.HairColor, 0.08f), Pal.Darker(p.HairColor, 0.18f));
            Gfx.ShapeShader(c, tail, sh, kLine);
            using var band = Gfx.Stroke(p.Accent, 7);
            c.DrawLine(64, 206, 100, 210, band);
        }
        if (p.Pin)
            pin(c, p);
    }

    private static void scarf(SKCanvas c, SKColor[] cols)
    {
        using var band = new SKPath();
        band.MoveTo(112, 246);
        band.CubicTo(130, 270, 170, 270, 188, 246);
        band.LineTo(194, 268);
        band.CubicTo(170, 296, 130, 296, 106, 268);
        band.Close();
        using var tail = new SKPath();
        tail.MoveTo(160, 276);
        tail.LineTo(186, 276);
        tail.LineTo(196, 360);
        tail.LineTo(168, 364);
        tail.Close();
        // The tail goes first, so that the band covers the place where it is tied.
        foreach (var part in new[] { tail, band })
        {
            Gfx.DropShadow(c, part, 3);
            c.Save();
            c.ClipPath(part, SKClipOperation.Intersect, true);
            // Slanted stripes fill the clipped part. The loop starts one height left of the bounds
            // because a stripe leans right by 0.6 of the height. For the tail (x 160 to 196,
            // height 88) it starts at x = 72, and the first stripe's top begins at 124.8, still
            // left of the part, so no corner stays bare.
            var b = part.Bounds;
            float sw = 14;
            int i = 0;
            for (float x = b.Left - b.Height; x < b.Right + b.Height; x += sw, i++)
            {
                using var f = Gfx.Fill(cols[i % cols.Length]);
                using var st = Gfx.Poly(x, b.Bottom, x + sw, b.Bottom, x + sw + (b.Height * 0.6f), b.Top, x + (b.Height * 0.6f), b.Top);
                c.DrawPath(st, f);
            }
            c.Restore();
            using var s = Gfx.Stroke(Pal.Ink, kLine * 0.8f);
            c.DrawPath(part, s);
        }
        // fringe
        using var fr = Gfx.Stroke(Pal.Ink, 2);
        // Five threads follow the slanted hem: the tail's lower edge rises 4 units over 28, which
        // is about 0.8 for each 5.5 step in x.
        for (int k = 0; k < 5; k++)
        {
            float x = 170 + (k * 5.5f);
            c.DrawLine(x, 364 - (k * 0.8f), x + 1, 374 - (k * 0.8f), fr);
        }
    }

    private static void pin(SKCanvas c, Person p)
    {
        // Male is tested first. Otherwise Braids moves the pin to x 132, where its 36 units sit
        // centred on 150 between the two braids; the usual 190 would put it over the right one,
        // which hangs near x 208.
        float x = p.Male ? 198 : p.Hair == Hair.Braids ? 132 : 190, y = p.Male ? 318 : p.Hair == Hair.Braids ? 334 : 322;
        var r = new SKRect(x, y, x + 36, y + 24);
        using (var bg = Gfx.RRect(r.Left - 3, r.Top - 3, r.Width + 6, r.Height + 6, 5))
            Gfx.Shape(c, bg, Pal.Honey, 2, shadow: true);
        Flags.Draw(c, p.Code, r, 1.2f, 2);
    }

    // ---------- head ----------

    private static void ears(SKCanvas c, Person p, float rx)
    {
        // Each ear is centred 2 units inside the head's edge and drawn before the head, which then
        // hides its inner part. The earrings method uses the same x.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var e = Gfx.Oval(kCx + (sx * (rx - 2)), kCy + 12, 11, 17);
            Gfx.Shape(c, e, Pal.Darker(p.Skin, 0.06f), kLine);
        }
    }

    private static SKPath headPath(bool male, float rx, float ry)
    {
        var h = new SKPath();
        float top = kCy - ry, bottom = kCy + ry;
        h.MoveTo(kCx, top);
        h.CubicTo(kCx + (rx * 0.56f), top, kCx + rx, kCy - (ry * 0.5f), kCx + rx, kCy);
        if (male)
        {
            h.CubicTo(kCx + rx, kCy + (ry * 0.45f), kCx + (rx * 0.75f), bottom - 4, kCx + (rx * 0.3f), bottom);
            h.LineTo(kCx - (rx * 0.3f), bottom);
            h.CubicTo(kCx - (rx * 0.75f), bottom - 4, kCx - rx, kCy + (ry * 0.45f), kCx - rx, kCy);
        }
        else
        {
            h.CubicTo(kCx + rx, kCy + (ry * 0.55f), kCx + (rx * 0.45f), bottom, kCx, bottom);
            h.CubicTo(kCx - (rx * 0.45f), bottom, kCx - rx, kCy + (ry * 0.55f), kCx - rx, kCy);
        }
        h.CubicTo(kCx - rx, kCy - (ry * 0.5f), kCx - (rx * 0.56f), top, kCx, top);
        h.Close();
        return h;
    }

    private static void head(SKCanvas c, Person p, float rx, float ry)
    {
        using var h = headPath(p.Male, rx, ry);
        using (var sh = Gfx.RadialStops(kCx - 14, kCy - 20, ry * 1.25f,
                   [Pal.Lighter(p.Skin, 0.12f), p.Skin, Pal.Darker(p.Skin, 0.08f)], [0, 0.7f, 1]))
            Gfx.ShapeShader(c, h, sh, 0);
        // soft form shadow on the side away from the light
        c.Save();
        c.ClipPath(h, SKClipOperation.Intersect, true);
        using (var shade = new SKPaint
        {
            Color = Pal.Alpha(Pal.Darker(p.Skin, 0.6f), 0.16f), IsAntialias = true,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9),
        })
        {
            // The shadow is a large oval minus a second one shifted up and left. With rx 63 the
            // first ends at x 233 and the second at 203, so inside the head, which ends at 213, a
            // strip on the right remains. On the left the second oval reaches further out and
            // removes the first.
            using var crescent = new SKPath();
            crescent.AddOval(new SKRect(kCx - rx - 20, kCy - ry - 10, kCx + rx + 20, kCy + ry + 30));
            using var lit = new SKPath();
            lit.AddOval(new SKRect(kCx - rx - 34, kCy - ry - 24, kCx + rx - 10, kCy + ry + 6));
            // Op returns null when the path operation fails; the head is then drawn without this
            // shadow.
            using var d = crescent.Op(lit, SKPathOp.Difference);
            if (d != null)
                c.DrawPath(d, shade);
        }
        c.Restore();
        // Stroked last and outside the clip, so that the shadow cannot tint the line and its full
        // width shows.
        using (var outline = Gfx.Stroke(Pal.Ink, kLine))
            c.DrawPath(h, outline);
    }

    private static void face(SKCanvas c, Person p)
    {
        var ink = Pal.Hex("#2C1E18");
        float ey = 152;
        // cheeks
        using (var blush = Gfx.Fill(Pal.Alpha(Pal.Hex("#E0706A"), p.Male ? 0.18f : 0.3f)))
        {
            c.DrawOval(new SKRect(100, 172, 126, 190), blush);
            c.DrawOval(new SKRect(174, 172, 200, 190), blush);
        }
        if (p.Freckles)
        {
            using var fr = Gfx.Fill(Pal.Alpha(Pal.Darker(p.Skin, 0.45f), 0.6f));
            foreach (var (fx, fy) in new[] { (110f, 172f), (118, 178), (106, 180), (190, 172), (182, 178), (194, 180), (140, 170), (160, 170) })
                c.DrawCircle(fx, fy, 1.8f, fr);
        }
        // eyes
        foreach (var ex in new[] { 126f, 174f })
        {
            // White, iris, highlight and lid each cover what came before. The highlight is shifted
            // 2.5 to the right in both eyes instead of being mirrored, so they seem lit from one
            // source.
            using var w = Gfx.Fill(Pal.White);
            c.DrawOval(new SKRect(ex - 10, ey - 8, ex + 10, ey + 8), w);
            using var iris = Gfx.Fill(ink);
            c.DrawOval(new SKRect(ex - 6.5f, ey - 7, ex + 6.5f, ey + 7), iris);
            using var hl = Gfx.Fill(Pal.White);
            c.DrawCircle(ex + 2.5f, ey - 3, 2.4f, hl);
            using var lid = Gfx.Stroke(ink, 2.6f);
            c.DrawArc(new SKRect(ex - 11, ey - 9, ex + 11, ey + 9), 195, 150, false, lid);
            if (!p.Male)
            {
                // lashes at the outer corner
                float dir = ex < kCx ? -1 : 1;
                // Here dir is -1 for the eye at 126 and 1 for the one at 174, so the lashes point
                // away from the nose.
                c.DrawLine(ex + (dir * 10), ey - 3, ex + (dir * 15), ey - 7, lid);
                c.DrawLine(ex + (dir * 7), ey - 7, ex + (dir * 11), ey - 12, lid);
            }
        }
        // brows
        var browCol = Pal.Darker(p.HairColor, 0.1f);
        // Otherwise the brows follow HairColor, which therefore matters even for Hair.None.
        if (p.Jester)
            browCol = Pal.Ink;
        using (var brow = Gfx.Stroke(browCol, p.Male ? 6f : 3.6f))
        {
            // The brows are mirror images: an angle a becomes 180 - a, so a sweep from 200 to 330
            // degrees on the left turns into 210 to 340 on the right.
            c.DrawArc(new SKRect(110, 128, 142, 142), 200, 130, false, brow);
            c.DrawArc(new SKRect(158, 128, 190, 142), 210, 130, false, brow);
        }
        // nose
        using (var nose = Gfx.Stroke(Pal.Darker(p.Skin, 0.35f), 3f))
        {
            using var np = new SKPath();
            np.MoveTo(152, 160);
            np.QuadTo(157, 176, 149, 180);
            c.DrawPath(np, nose);
        }
        mouth(c, p, ink);
        if (p.Older)
        {
            using var line = Gfx.Stroke(Pal.Alpha(Pal.Darker(p.Skin, 0.45f), 0.7f), 2.2f);
            c.DrawArc(new SKRect(112, 176, 134, 212), 110, 70, false, line);
            c.DrawArc(new SKRect(166, 176, 188, 212), 0, 70, false, line);
            c.DrawArc(new SKRect(114, 158, 138, 170), 20, 140, false, line);
            c.DrawArc(new SKRect(162, 158, 186, 170), 20, 140, false, line);
        }
        if (p.Jester)
        {
            // painted diamond under one eye
            using var d = Gfx.Poly(174, 166, 180, 174, 174, 182, 168, 174);
            Gfx.Shape(c, d, Pal.Teal, 1.5f);
        }
    }

    /// <summary>
    /// A closed smile is a single stroke and returns early. Open and Grin build a filled mouth: the
    /// grin moves each corner out by 8 and lowers the control point by 6, which lowers the curve
    /// itself by only half of that, from y 207.5 to 210.5.
    /// </summary>
    private static void mouth(SKCanvas c, Person p, SKColor ink)
    {
        if (p.Smile == Smile.Closed)
        {
            using var m = Gfx.Stroke(p.Lips ?? Pal.Hex("#7A2E28"), p.Lips is null ? 3.2f : 4.2f);
            using var mp = new SKPath();
            mp.MoveTo(134, 196);
            mp.QuadTo(150, 210, 166, 196);
            c.DrawPath(mp, m);
            using var dimple = Gfx.Stroke(Pal.Alpha(Pal.Darker(p.Skin, 0.4f), 0.6f), 2);
            c.DrawArc(new SKRect(127, 190, 137, 200), 160, 90, false, dimple);
            c.DrawArc(new SKRect(163, 190, 173, 200), 290, 90, false, dimple);
            return;
        }
        float wide = p.Smile == Smile.Grin ? 8 : 0, deep = p.Smile == Smile.Grin ? 6 : 0;
        using var o = new SKPath();
        o.MoveTo(132 - wide, 195);
        o.QuadTo(150, 200, 168 + wide, 195);
        o.QuadTo(150, 220 + deep, 132 - wide, 195);
        o.Close();
        Gfx.Shape(c, o, Pal.Hex("#7A2E28"), 2.6f, ink: ink);
        c.Save();
        c.ClipPath(o, SKClipOperation.Intersect, true);
        using var teeth = Gfx.Fill(Pal.White);
        // The rectangle overshoots the mouth by 4 on both sides; the clip gives the teeth their
        // curved shape, and the dark fill stays visible below y 202.
        c.DrawRect(new SKRect(128 - wide, 193, 172 + wide, 202), teeth);
        if (p.Smile == Smile.Grin)
        {
            using var tongue = Gfx.Fill(Pal.Hex("#D8706A"));
            c.DrawOval(new SKRect(140, 207, 160, 222), tongue);
        }
        c.Restore();
        // Done after the Restore, because the mouth's clip would cut away the outer half of the
        // lip stroke.
        if (p.Lips is { } lip)
        {
            using var ls = Gfx.Stroke(lip, 3.4f);
            c.DrawPath(o, ls);
        }
    }

    /// <summary>
    /// Runs after face, so the hair lies over the mouth. Beard.None has no case and draws nothing.
    /// The braces around the cases are required where a using declaration appears, because C# does
    /// not allow one directly in a switch section.
    /// </summary>
    private static void beard(SKCanvas c, Person p)
    {
        var col = p.HairColor;
        switch (p.Beard)
        {
            case Beard.Stubble:
            {
                using var f = Gfx.Fill(Pal.Alpha(Pal.Darker(col, 0.2f), 0.22f));
                using var b = beardPath(false);
                c.DrawPath(b, f);
                break;
            }
            case Beard.Full:
            {
                // The full shape comes up to y 198 at the middle and covers the lower part of the
                // mouth, so a small smile is drawn again below, the same one for every Smile
                // value.
                using var b = beardPath(true);
                Gfx.Shape(c, b, col, kLine);
                moustache(c, col);
                // keep the smile visible
                using var m = new SKPath();
                m.MoveTo(136, 198);
                m.QuadTo(150, 212, 164, 198);
                m.QuadTo(150, 204, 136, 198);
                Gfx.Shape(c, m, Pal.Hex("#7A2E28"), 2);
                break;
            }
            case Beard.Moustache:
                moustache(c, col);
                break;
            case Beard.Goatee:
            {
                moustache(c, col);
                using var g = new SKPath();
                g.MoveTo(138, 210);
                g.QuadTo(150, 206, 162, 210);
                g.QuadTo(160, 230, 150, 232);
                g.QuadTo(140, 230, 138, 210);
                g.Close();
                Gfx.Shape(c, g, col, 2.6f);
                break;
            }
        }
    }

    /// <summary>
    /// Both forms share the outer line, which goes down to y 236, and differ in the way back: the
    /// full form rises to y 198 at the middle, while the other passes (150, 212), below even a grin
    /// at 210.5. The ends at x 89 and 211 are fixed, 2 units inside a head with rx 63.
    /// </summary>
    private static SKPath beardPath(bool full)
    {
        var b = new SKPath();
        b.MoveTo(89, 160);
        b.CubicTo(90, 205, 112, 232, 150, 236);
        b.CubicTo(188, 232, 210, 205, 211, 160);
        if (full)
        {
            b.CubicTo(206, 196, 190, 206, 172, 206);
            b.QuadTo(150, 190, 128, 206);
            b.CubicTo(110, 206, 94, 196, 89, 160);
        }
        else
        {
            b.CubicTo(204, 190, 186, 210, 150, 212);
            b.CubicTo(114, 210, 96, 190, 89, 160);
        }
        b.Close();
        return b;
    }

    /// <summary>
    /// The lower edge lies at y 194 in the middle, just above an open mouth, whose upper edge there
    /// is at 197.5.
    /// </summary>
    private static void moustache(SKCanvas c, SKColor col)
    {
        using var m = new SKPath();
        m.MoveTo(150, 186);
        m.CubicTo(162, 180, 178, 184, 180, 196);
        m.CubicTo(170, 192, 160, 194, 150, 194);
        m.CubicTo(140, 194, 130, 192, 120, 196);
        m.CubicTo(122, 184, 138, 180, 150, 186);
        m.Close();
        Gfx.Shape(c, m, col, 2.4f);
    }

    // ---------- hair ----------

    private static void backHair(SKCanvas c, Person p)
    {
        // This is the hair that shows around the head and behind the shoulders. It is painted
        // first, so torso and head cover its middle and the shapes need no cut-out for the face.
        var col = p.HairColor;
        using var path = new SKPath();
        switch (p.Hair)
        {
            case Hair.LongStraight:
                path.MoveTo(150, 70);
                path.CubicTo(64, 70, 76, 160, 72, 250);
                path.CubicTo(70, 300, 76, 330, 86, 344);
                path.LineTo(214, 344);
                path.CubicTo(224, 330, 230, 300, 228, 250);
                path.CubicTo(224, 160, 236, 70, 150, 70);
                break;
            case Hair.LongWavy:
                path.MoveTo(150, 68);
                path.CubicTo(58, 68, 70, 150, 66, 220);
                path.CubicTo(58, 250, 82, 270, 70, 300);
                path.CubicTo(62, 326, 90, 340, 100, 350);
                path.LineTo(200, 350);
                path.CubicTo(210, 340, 238, 326, 230, 300);
                path.CubicTo(218, 270, 242, 250, 234, 220);
                path.CubicTo(230, 150, 242, 68, 150, 68);
                break;
            case Hair.Bob:
            case Hair.BobBangs:
                path.MoveTo(150, 70);
                path.CubicTo(74, 70, 70, 150, 74, 226);
                path.QuadTo(90, 246, 118, 238);
                path.LineTo(182, 238);
                path.QuadTo(210, 246, 226, 226);
                path.CubicTo(230, 150, 226, 70, 150, 70);
                break;
            case Hair.CurlyLong:
                blob(path, 150, 190, 96, 140, 16, 24);
                break;
            case Hair.AfroPuff:
                blob(path, 150, 128, 104, 92, 18, 16);
                break;
            case Hair.Bun:
                path.AddCircle(150, 70, 32);
                break;
            case Hair.Braids:
            case Hair.SideBraid:
                path.MoveTo(150, 72);
                path.CubicTo(78, 72, 80, 150, 86, 220);
                path.LineTo(214, 220);
                path.CubicTo(220, 150, 222, 72, 150, 72);
                break;
            case Hair.Wavy:
                path.MoveTo(150, 70);
                path.CubicTo(76, 70, 80, 150, 86, 196);
                path.LineTo(214, 196);
                path.CubicTo(220, 150, 224, 70, 150, 70);
                break;
            default:
                // None, Short, SidePart, Curly, Buzz and Ponytail have nothing behind the head;
                // the tail of Ponytail is drawn by frontDrape.
                return;
        }
        path.Close();
        using (var sh = Gfx.Vertical(path.Bounds.Top, path.Bounds.Bottom, Pal.Lighter(col, 0.08f), Pal.Darker(col, 0.18f)))
            Gfx.ShapeShader(c, path, sh, kLine);
    }

    /// <summary>
    /// Builds a curly outline in path: circles evenly spaced on an ellipse, plus the ellipse itself
    /// to join them. With 18 bumps they stand 20 degrees apart. Simplify merges the overlapping
    /// contours, otherwise the outline stroke would also draw the hidden part of each circle. If it
    /// returns null, path keeps the unmerged shapes. Anything already in path on entry is merged in
    /// as well.
    /// </summary>
    private static void blob(SKPath path, float cx, float cy, float rx, float ry, int bumps, float bumpR)
    {
        for (int i = 0; i < bumps; i++)
        {
            double a = i * 2 * Math.PI / bumps;
            path.AddCircle(cx + (float)(Math.Cos(a) * rx), cy + (float)(Math.Sin(a) * ry), bumpR);
        }
        path.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        using var simple = path.Simplify();
        if (simple != null)
        {
            path.Reset();
            path.AddPath(simple);
        }
    }

    /// <summary>
    /// Lays seven shrinking ovals from (x0, y0) to (x1, y1), then the tie and the tip, which
    /// reaches 34 below y1. For the left braid from (96, 214) to (92, 340), i = 3 gives t = 0.5,
    /// the centre (94, 277) and radius 13. The step of 21 is less than an oval's height, so each
    /// knot overlaps the last. Since t divides by n - 1, n must stay above 1.
    /// </summary>
    private static void braid(SKCanvas c, SKColor col, float x0, float y0, float x1, float y1)
    {
        int n = 7;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            float x = x0 + ((x1 - x0) * t), y = y0 + ((y1 - y0) * t);
            float r = 15 - (t * 4);
            using var e = Gfx.Oval(x, y, r, r * 1.15f);
            Gfx.Shape(c, e, i % 2 == 0 ? col : Pal.Darker(col, 0.1f), 2.4f);
        }
        using var tie = Gfx.Oval(x1, y1 + 14, 7, 5);
        Gfx.Shape(c, tie, Pal.Terracotta, 2);
        using var tip = Gfx.Poly(x1 - 8, y1 + 18, x1 + 8, y1 + 18, x1 + 4, y1 + 34, x1 - 4, y1 + 34);
        Gfx.Shape(c, tip, col, 2);
    }

    /// <summary>
    /// The smooth outlines run over the crown outside the head and return along the hairline inside
    /// it, so the face stays free. Their x values are built from rx to follow both head widths,
    /// while many y values are fixed. None has to return early, since the code after the switch
    /// would still add the shine.
    /// </summary>
    private static void frontHair(SKCanvas c, Person p, float rx, float ry)
    {
        var col = p.HairColor;
        float top = kCy - ry;
        using var path = new SKPath();
        switch (p.Hair)
        {
            case Hair.None:
                return;
            case Hair.Short:
                path.MoveTo(kCx - rx - 2, 156);
                path.CubicTo(kCx - rx - 10, 84, kCx - 30, top - 8, kCx + 4, top - 6);
                path.CubicTo(kCx + 48, top - 6, kCx + rx + 10, 92, kCx + rx + 2, 156);
                path.LineTo(kCx + rx - 6, 124);
                path.QuadTo(kCx + 30, 98, kCx, 104);
                path.QuadTo(kCx - 34, 100, kCx - rx + 6, 126);
                break;
            case Hair.SidePart:
                path.MoveTo(kCx - rx - 2, 158);
                path.CubicTo(kCx - rx - 12, 80, kCx - 30, top - 12, kCx + 10, top - 8);
                path.CubicTo(kCx + 56, top - 6, kCx + rx + 12, 94, kCx + rx + 2, 158);
                path.LineTo(kCx + rx - 6, 124);
                path.CubicTo(kCx + 40, 104, kCx - 10, 112, kCx - 32, 96);
                path.QuadTo(kCx - 50, 110, kCx - rx + 6, 132);
                break;
            case Hair.Wavy:
                path.MoveTo(kCx - rx - 4, 176);
                path.CubicTo(kCx - rx - 14, 80, kCx - 30, top - 12, kCx + 6, top - 8);
                path.CubicTo(kCx + 56, top - 8, kCx + rx + 14, 90, kCx + rx + 4, 176);
                path.QuadTo(kCx + rx - 8, 150, kCx + rx - 10, 122);
                path.QuadTo(kCx + 36, 92, kCx + 14, 112);
                path.QuadTo(kCx - 6, 96, kCx - 26, 114);
                path.QuadTo(kCx - 44, 98, kCx - rx + 10, 122);
                path.QuadTo(kCx - rx + 8, 150, kCx - rx - 4, 176);
                break;
            case Hair.Curly:
            {
                // Thirteen circles go from angle π to 2π, left to right over the crown, as a
                // negative sine points up here. At i = 6 the angle is 1.5π and the centre lies at
                // y 64 for ry 74.
                for (int i = 0; i <= 12; i++)
                {
                    double a = Math.PI + (i * Math.PI / 12);
                    path.AddCircle(kCx + (float)(Math.Cos(a) * (rx + 2)), kCy - 16 + (float)(Math.Sin(a) * (ry - 4)), 17);
                }
                using var cap = new SKPath();
                cap.AddOval(new SKRect(kCx - rx, top - 4, kCx + rx, kCy));
                path.AddPath(cap);
                // Simplify gives a separate path, so the merged shape survives the Reset. Should
                // this call or the Op below return null, path stays empty and no curls are drawn.
                using var s = path.Simplify();
                path.Reset();
                if (s != null)
                    path.AddPath(s);
                // cut out the forehead
                using var forehead = new SKPath();
                forehead.AddOval(new SKRect(kCx - rx + 16, 110, kCx + rx - 16, 230));
                using var cut = path.Op(forehead, SKPathOp.Difference);
                path.Reset();
                if (cut != null)
                    path.AddPath(cut);
                break;
            }
            case Hair.Buzz:
                path.MoveTo(kCx - rx + 1, 140);
                path.CubicTo(kCx - rx, 96, kCx - 30, top + 1, kCx, top + 1);
                path.CubicTo(kCx + 30, top + 1, kCx + rx, 96, kCx + rx - 1, 140);
                path.LineTo(kCx + rx - 8, 120);
                path.QuadTo(kCx, 96, kCx - rx + 8, 120);
                break;
            case Hair.LongStraight:
            case Hair.LongWavy:
            case Hair.SideBraid:
            case Hair.Braids:
                // middle part, curtains down the sides of the face
                path.MoveTo(kCx + 2, top - 4);
                path.CubicTo(kCx + 60, top - 6, kCx + rx + 10, 110, kCx + rx + 6, 200);
                path.LineTo(kCx + rx - 6, 200);
                path.CubicTo(kCx + rx - 6, 140, kCx + 40, 100, kCx + 4, 92);
                path.CubicTo(kCx - 40, 100, kCx - rx + 6, 140, kCx - rx + 6, 200);
                path.LineTo(kCx - rx - 6, 200);
                path.CubicTo(kCx - rx - 10, 110, kCx - 60, top - 6, kCx + 2, top - 4);
                break;
            case Hair.CurlyLong:
            case Hair.AfroPuff:
            {
                float rr = p.Hair == Hair.AfroPuff ? 15 : 14;
                for (int i = 0; i <= 10; i++)
                {
                    // Eleven circles from 1.08π to 1.92π, a shorter arc than that of Curly, so the
                    // row stops above the ears. The rest of the volume comes from backHair, and no
                    // forehead is cut out because only the row itself is filled.
                    double a = Math.PI * 1.08 + (i * Math.PI * 0.84 / 10);
                    path.AddCircle(kCx + (float)(Math.Cos(a) * (rx - 4)), kCy - 20 + (float)(Math.Sin(a) * (ry - 12)), rr);
                }
                using var s = path.Simplify();
                path.Reset();
                if (s != null)
                    path.AddPath(s);
                break;
            }
            case Hair.Bob:
                path.MoveTo(kCx - 20, top - 4);
                path.CubicTo(kCx + 70, top - 8, kCx + rx + 14, 120, kCx + rx + 8, 226);
                path.LineTo(kCx + rx - 6, 218);
                path.CubicTo(kCx + rx - 4, 150, kCx + 30, 104, kCx - 24, 100);
                path.QuadTo(kCx - 50, 120, kCx - rx + 4, 160);
                path.LineTo(kCx - rx - 6, 200);
                path.CubicTo(kCx - rx - 12, 110, kCx - 60, top - 2, kCx - 20, top - 4);
                break;
            case Hair.BobBangs:
                path.MoveTo(kCx, top - 6);
                path.CubicTo(kCx + 66, top - 6, kCx + rx + 14, 120, kCx + rx + 8, 226);
                path.LineTo(kCx + rx - 6, 220);
                path.LineTo(kCx + rx - 8, 124);
                path.LineTo(kCx - rx + 8, 124);
                path.LineTo(kCx - rx + 6, 220);
                path.LineTo(kCx - rx - 8, 226);
                path.CubicTo(kCx - rx - 14, 120, kCx - 66, top - 6, kCx, top - 6);
                break;
            case Hair.Bun:
            case Hair.Ponytail:
                // hair pulled back: smooth cap with a soft hairline
                path.MoveTo(kCx - rx - 3, 160);
                path.CubicTo(kCx - rx - 10, 86, kCx - 34, top - 6, kCx, top - 6);
                path.CubicTo(kCx + 34, top - 6, kCx + rx + 10, 86, kCx + rx + 3, 160);
                path.LineTo(kCx + rx - 6, 138);
                path.CubicTo(kCx + rx - 14, 108, kCx + 30, 100, kCx, 106);
                path.CubicTo(kCx - 30, 100, kCx - rx + 14, 108, kCx - rx + 6, 138);
                break;
        }
        // Several outlines above stop short of their starting point, and Close supplies the last
        // straight edge.
        path.Close();
        using (var sh = Gfx.Vertical(path.Bounds.Top, path.Bounds.Bottom, Pal.Lighter(col, 0.12f), Pal.Darker(col, 0.1f)))
            Gfx.ShapeShader(c, path, sh, kLine);
        // a soft shine
        using (var shine = Gfx.Stroke(Pal.Alpha(Pal.Lighter(col, 0.55f), 0.55f), 4))
        {
            if (p.Hair is not (Hair.Curly or Hair.CurlyLong or Hair.AfroPuff))
                c.DrawArc(new SKRect(kCx - 40, top + 4, kCx + 20, top + 50), 200, 60, false, shine);
        }
        // Drawn here and not in frontDrape, so that this braid lies in front of the head as well
        // as the clothes.
        if (p.Hair == Hair.SideBraid)
            braid(c, col, 94, 206, 86, 344);
        if (p.Hair == Hair.Bun)
        {
            using var band = Gfx.Stroke(Pal.Terracotta, 5);
            c.DrawArc(new SKRect(120, 70, 180, 110), 200, 140, false, band);
        }
        if (p.Hair == Hair.AfroPuff)
        {
            using var band = new SKPath();
            band.MoveTo(kCx - rx + 2, 118);
            band.QuadTo(kCx, 78, kCx + rx - 2, 118);
            band.LineTo(kCx + rx - 6, 130);
            band.QuadTo(kCx, 92, kCx - rx + 6, 130);
            band.Close();
            Gfx.Shape(c, band, p.Accent, 2.4f);
        }
    }

    /// <summary>
    /// The lenses are centred on 126 and 174, the eye positions used in face, so both places must
    /// change together. Each is 38 wide, which leaves 145 to 155 for the bridge; the last two lines
    /// run outward to the sides of the head.
    /// </summary>
    private static void glasses(SKCanvas c)
    {
        using var frame = Gfx.Stroke(Pal.Hex("#3B2A22"), 3.6f);
        using var lens = Gfx.Fill(Pal.Alpha(Pal.Sky, 0.25f));
        foreach (var ex in new[] { 126f, 174f })
        {
            var r = new SKRect(ex - 19, 138, ex + 19, 168);
            c.DrawRoundRect(r, 10, 10, lens);
            c.DrawRoundRect(r, 10, 10, frame);
        }
        c.DrawLine(145, 150, 155, 150, frame);
        c.DrawLine(107, 148, 92, 144, frame);
        c.DrawLine(193, 148, 208, 144, frame);
    }

    private static void earrings(SKCanvas c, Person p, float rx)
    {
        if (p.Ears == Ears.None)
            return;
        foreach (var sx in new[] { -1f, 1f })
        {
            // The x is that of the ear, and y 178 is close to the ear's lower end at 179 (centre
            // 162 plus 17).
            float x = kCx + (sx * (rx - 2)), y = kCy + 28;
            if (p.Ears == Ears.Studs)
            {
                using var s = Gfx.Circle(x, y, 4.5f);
                Gfx.Shape(c, s, Pal.Honey, 1.8f);
            }
            else
            {
                using var h = Gfx.Stroke(Pal.Honey, 4);
                c.DrawCircle(x, y + 12, 11, h);
                using var o = Gfx.Stroke(Pal.Alpha(Pal.Ink, 0.6f), 1.2f);
                c.DrawCircle(x, y + 12, 13, o);
            }
        }
    }

    // ---------- joker ----------

    private static void jesterCollar(SKCanvas c, Person p)
    {
        // harlequin diamonds on the tunic
        float dw = 40, dh = 50;
        // Rows are half a diamond apart and each second row is shifted by half a width, so the
        // diamonds fit without gaps. Starting i at -1 covers the left edge, and the clip set by
        // torso cuts what sticks out.
        for (int i = -1; i < 9; i++)
            for (int j = 0; j < 4; j++)
            {
                float cx = 10 + (i * dw) + (j % 2 == 0 ? 0 : dw / 2), cy = 280 + (j * dh / 2);
                using var d = Gfx.Poly(cx, cy - (dh / 2), cx + (dw / 2), cy, cx, cy + (dh / 2), cx - (dw / 2), cy);
                // An odd sum selects Accent even when it is negative, since -1 % 2 is -1 in C# and
                // not 0.
                using var f = Gfx.Fill((i + j) % 2 == 0 ? p.Cloth : p.Accent);
                c.DrawPath(d, f);
            }
        // pointed collar with bells
        int n = 7;
        float x0 = p.Male ? 60 : 78, x1 = p.Male ? 240 : 222;
        for (int i = 0; i < n; i++)
        {
            // The value t is the middle of one of seven equal slots, so the flaps spread evenly
            // between x0 and x1. The sine makes them longest at the centre: i = 3 gives t = 0.5, x
            // = 150 and y = 322, while i = 0 gives a y of about 305.
            float t = (i + 0.5f) / n;
            float x = x0 + ((x1 - x0) * t);
            float y = 300 + (float)(Math.Sin(t * Math.PI) * 22);
            using var flap = Gfx.Poly(x - 16, 262, x + 16, 262, x, y);
            Gfx.Shape(c, flap, i % 2 == 0 ? Pal.Teal : Pal.Honey, 2.4f);
            using var bell = Gfx.Circle(x, y + 4, 5);
            Gfx.Shape(c, bell, Pal.Honey, 1.8f);
        }
        SvgArt.Draw(c, "suit-spade", 88, 360, 17);
        SvgArt.Draw(c, "suit-heart", 212, 360, 17);
    }

    private static void jesterHat(SKCanvas c, Person p)
    {
        // three floppy points with bells, over a band on the forehead
        var cols = new[] { p.Cloth, p.Accent, Pal.Teal };
        // The arrays cols, tips and ctrl are read with the same index, so they must keep the same
        // length and left-to-right order.
        var tips = new (float X, float Y)[] { (46, 150), (150, 8), (254, 150) };
        var ctrl = new (float X, float Y)[] { (60, 40), (150, 40), (240, 40) };
        for (int i = 0; i < 3; i++)
        {
            using var cone = new SKPath();
            // The bases start at x 88, 130 and 172 and are 62 wide, so neighbours overlap by 20
            // and no gap opens.
            float bx0 = 88 + (i * 42), bx1 = bx0 + 62;
            cone.MoveTo(bx0, 104);
            cone.QuadTo(ctrl[i].X - 24, ctrl[i].Y, tips[i].X, tips[i].Y);
            cone.QuadTo(ctrl[i].X + 24, ctrl[i].Y + 10, bx1, 104);
            cone.Close();
            Gfx.Shape(c, cone, cols[i], kLine, shadow: true);
        }
        // A separate loop, so that no later point covers a bell. The middle bell spans y 2 to 26,
        // just inside the top of the drawing space.
        foreach (var (x, y) in tips)
        {
            using var bell = Gfx.Circle(x, y + 6, 12);
            Gfx.Shape(c, bell, Pal.Honey, 2.6f);
            using var slot = Gfx.Stroke(Pal.Ink, 2.4f);
            c.DrawLine(x - 5, y + 9, x + 5, y + 9, slot);
        }
        // Drawn after the points: at the middle the band covers y 101 to 120 and so hides their
        // base line at 104.
        using var band = new SKPath();
        band.MoveTo(84, 118);
        band.QuadTo(150, 84, 216, 118);
        band.LineTo(214, 136);
        band.QuadTo(150, 104, 86, 136);
        band.Close();
        Gfx.Shape(c, band, Pal.Honey, kLine);
        string[] suits = ["suit-club", "suit-diamond", "suit-spade"];
        // The middle suit is raised by 4 to follow the curve of the band.
        for (int i = 0; i < 3; i++)
            SvgArt.Draw(c, suits[i], 118 + (i * 32), 112 + (i == 1 ? -4 : 0), 9);
    }
}
