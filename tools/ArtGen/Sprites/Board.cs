/*
 * Paints the board scenery with fixed coordinates and, where a pattern should look irregular,
 * seeded random numbers, so a run repeats the same picture. MakeAll passes each painter to
 * Art.Save or Art.SaveScaled as a callback and takes the dice frames from Dice. TablePlaces is the
 * source of the ring's layout: Chairs derives the seats from it, tableRing draws both, and the
 * preview puts plates on the same places. The bar works likewise, with seatPx giving both the
 * triangle's corners and the stool positions.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>The café floor, the table ring, the bar and the other pieces around the board.</summary>
internal static class Board
{
    public static void MakeAll()
    {
        Art.Group = "board";
        // The size is repeated as w and h inside the painter, as it is for backgroundMain and
        // tableRing, so both places have to change together.
        Art.SaveScaled("background", 3640, 2040, 50, background);
        Art.SaveScaled("backgroundMain", 3640, 2040, 50, backgroundMain);
        Art.SaveScaled("tableRing", 2720, 1960, 50, tableRing);
        Art.Save("seatMarker", 190, 250, seatMarker);
        // The bar area: its pivot is the anchor of the first seat row (see barSeats in the scene).
        Art.Save("barSeats", 1260, 960, barSeats, new SpriteMeta(Pivot: [105f / 1260f, 1f - (90f / 960f)]));
        Art.Save("barCounter", 560, 260, barCounter);
        Art.Save("bar1", 280, 130, c => barSign(c, false));
        Art.Save("bar2", 280, 130, c => barSign(c, true));
        Art.SaveScaled("spotlight", 600, 600, 50, spotlight);
        Art.Save("stackCounter", 96, 64, stackCounter);
        Art.Save("boardRosette", 300, 300, rosette);

        Art.Group = "dice and stars";
        for (int f = 0; f < Dice.kFrames; f++)
        {
            int frame = f;
            // The two-digit frame number keeps the names in playing order when they are sorted as
            // text.
            Art.Save($"Dice2x-{f:00}", 220, 220, c => Dice.Frame(c, 2, frame));
        }
        for (int f = 0; f < Dice.kFrames; f++)
        {
            int frame = f;
            Art.Save($"Dice3x-{f:00}", 220, 220, c => Dice.Frame(c, 3, frame));
        }
        Art.Save("scoreStar", 140, 140, c => star(c, 0));
        Art.Save("scoreStarHalf", 140, 140, c => star(c, 1));
        Art.Save("scoreStarDouble", 170, 140, c => star(c, 2));
    }

    // ---------- floor ----------

    private static void woodFloor(SKCanvas c, float w, float h, int seed)
    {
        // A fixed seed gives the same floor on each run. The pattern depends on the order of the
        // draws below, so one extra call to rnd changes the planks after it.
        var rnd = new Random(seed);
        float plank = 64;
        SKColor[] tones = [Pal.Hex("#B07A4A"), Pal.Hex("#A8703F"), Pal.Hex("#B8854F"), Pal.Hex("#A06A3C"), Pal.Hex("#B27C45")];
        for (float y = 0, row = 0; y < h; y += plank, row++)
        {
            // A row starts up to 400 pixels left of the canvas, which staggers the joints between
            // rows. Planks follow without gaps until x passes w, so the row is covered from edge
            // to edge.
            float x = -(float)(rnd.NextDouble() * 400);
            while (x < w)
            {
                // Lengths fall between 380 and 800 pixels.
                float len = 380 + (float)(rnd.NextDouble() * 420);
                var col = tones[rnd.Next(tones.Length)];
                using (var sh = Gfx.Vertical(y, y + plank, Pal.Lighter(col, 0.06f), Pal.Darker(col, 0.06f)))
                using (var p = new SKPaint { Shader = sh })
                    c.DrawRect(new SKRect(x, y, x + len, y + plank), p);
                // grain
                using (var g = Gfx.Stroke(Pal.Alpha(Pal.Darker(col, 0.35f), 0.18f), 2))
                    for (int k = 0; k < 3; k++)
                    {
                        // The three lines start 12, 30 and 48 pixels down plus up to 8 more, so
                        // they end at 56 at the latest and stay inside the 64 pixel plank.
                        float gy = y + 12 + (k * 18) + (float)(rnd.NextDouble() * 8);
                        using var gp = new SKPath();
                        gp.MoveTo(x + 10, gy);
                        gp.CubicTo(x + (len * 0.3f), gy - 6, x + (len * 0.6f), gy + 6, x + len - 10, gy);
                        c.DrawPath(gp, g);
                    }
                using (var seam = Gfx.Stroke(Pal.Alpha(Pal.Espresso, 0.45f), 3))
                    c.DrawLine(x, y, x, y + plank, seam);
                x += len;
            }
            // Drawn after the row's planks, which would otherwise cover it, since it runs along
            // their top edge.
            using var seamH = Gfx.Stroke(Pal.Alpha(Pal.Espresso, 0.4f), 3);
            c.DrawLine(0, y, w, y, seamH);
        }
    }

    private static void background(SKCanvas c)
    {
        float w = 3640, h = 2040;
        // The planks are opaque and fill the canvas, so they go first; the light and the vignette
        // are transparent layers over them.
        woodFloor(c, w, h, 7);
        // warm light pools and a soft vignette
        using (var lightShader = Gfx.RadialStops(w / 2, h * 0.45f, h * 0.8f,
                   [Pal.Alpha(Pal.Hex("#FFE2A8"), 0.35f), Pal.Alpha(Pal.Hex("#FFE2A8"), 0)], [0, 1]))
        using (var lp = new SKPaint { Shader = lightShader })
            c.DrawRect(new SKRect(0, 0, w, h), lp);
        // The dark tint starts at nothing, reaches 0.1 at 60 % of the radius and 0.5 at its end.
        // The radius is about 2257 and a corner is about 2086 from the centre, so corners get
        // roughly 0.42.
        using (var vig = Gfx.RadialStops(w / 2, h / 2, w * 0.62f,
                   [Pal.Alpha(Pal.Espresso, 0), Pal.Alpha(Pal.Espresso, 0.1f), Pal.Alpha(Pal.Espresso, 0.5f)], [0, 0.6f, 1]))
        using (var vp = new SKPaint { Shader = vig })
            c.DrawRect(new SKRect(0, 0, w, h), vp);
    }

    private static void tiles(SKCanvas c, float x0, float y0, float w, float h)
    {
        float t = 100;
        // The last row and column may run past the area: a width of 1260 takes 13 tiles, or 1300
        // pixels. The caller's clip trims the rest.
        for (float y = y0; y < y0 + h; y += t)
            for (float x = x0; x < x0 + w; x += t)
            {
                // With an origin of 0, k is the column plus the row, so the three colours form
                // diagonals: x = 200, y = 100 gives 3 and the first colour.
                int k = (int)((x / t) + (y / t));
                var col = k % 3 == 0 ? Pal.Hex("#C0603F") : k % 3 == 1 ? Pal.Hex("#B85A3A") : Pal.Hex("#C86A47");
                using var f = Gfx.Fill(col);
                // The 3 pixel inset leaves room for the grout, a 6 pixel stroke centred on the
                // cell's border that reaches 3 pixels into each neighbour.
                c.DrawRect(new SKRect(x + 3, y + 3, x + t - 3, y + t - 3), f);
                using var g = Gfx.Fill(Pal.Hex("#E8D2B0"));
                using var grout = Gfx.Stroke(Pal.Hex("#D9BE98"), 6);
                c.DrawRect(new SKRect(x, y, x + t, y + t), grout);
            }
    }

    private static void backgroundMain(SKCanvas c)
    {
        // Painted from back to front: wall, windows, lamps, then the wood and the floor strip,
        // which hide whatever reaches down behind them.
        float w = 3640, h = 2040;
        // terracotta wall with a warm wash
        using (var sh = Gfx.Vertical(0, h, Pal.Hex("#D9825F"), Pal.Hex("#C0603F")))
        using (var p = new SKPaint { Shader = sh })
            c.DrawRect(new SKRect(0, 0, w, h), p);
        // wall texture: soft plaster blotches
        var rnd = new Random(3);
        // The blur and low opacity make the circles melt together, darker or lighter only where
        // several overlap. Centres stay in the upper 70 %, down to 1428, about where the wood
        // panelling takes over.
        using (var blot = new SKPaint { Color = Pal.Alpha(Pal.Hex("#F2B48E"), 0.07f), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30) })
            for (int i = 0; i < 90; i++)
                c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h * 0.7f, 40 + ((float)rnd.NextDouble() * 120), blot);
        // windows with a view of a sunny street
        foreach (var x in new[] { 700f, 1520, 2340 })
        {
            var r = new SKRect(x, 320, x + 600, 1220);
            using var win = Gfx.RRect(r.Left, r.Top, r.Width, r.Height, 300);
            using var path = new SKPath();
            path.MoveTo(r.Left, r.Bottom);
            path.LineTo(r.Left, r.Top + 300);
            // Half a circle from the left point over the top to the right one. Its box is 600
            // square because the window is 600 wide; the 300 used for the straight sides is that
            // circle's radius, so the numbers go together.
            path.ArcTo(new SKRect(r.Left, r.Top, r.Right, r.Top + 600), 180, 180, false);
            path.LineTo(r.Right, r.Bottom);
            path.Close();
            Gfx.DropShadow(c, path, 16, 12);
            using (var sky = Gfx.Vertical(r.Top, r.Bottom, Pal.Hex("#A9D3E8"), Pal.Hex("#F4E3BE")))
                Gfx.ShapeShader(c, path, sky, 0);
            // The view is made of plain rectangles and a circle, and the clip cuts them to the
            // arched opening. It is lifted again before the frame, whose 26 pixel stroke would
            // otherwise lose its outer half.
            c.Save();
            c.ClipPath(path, SKClipOperation.Intersect, true);
            using (var house = Gfx.Fill(Pal.Hex("#E9C89A")))
                c.DrawRect(new SKRect(r.Left, r.Top + 560, r.Left + 260, r.Bottom), house);
            using (var house2 = Gfx.Fill(Pal.Hex("#D7A77E")))
                c.DrawRect(new SKRect(r.Left + 300, r.Top + 480, r.Right, r.Bottom), house2);
            using (var sun = Gfx.Fill(Pal.Alpha(Pal.Hex("#FFF3C4"), 0.9f)))
                c.DrawCircle(r.Left + 420, r.Top + 220, 70, sun);
            c.Restore();
            using var frame = Gfx.Stroke(Pal.Hex("#5B3A26"), 26);
            c.DrawPath(path, frame);
            using var bars = Gfx.Stroke(Pal.Hex("#5B3A26"), 14);
            c.DrawLine(r.MidX, r.Top, r.MidX, r.Bottom, bars);
            c.DrawLine(r.Left, r.Top + 560, r.Right, r.Top + 560, bars);
            // flower box
            using var box = Gfx.RRect(r.Left - 30, r.Bottom - 10, r.Width + 60, 70, 10);
            Gfx.Shape(c, box, Pal.Walnut, 6, shadow: true);
            for (int i = 0; i < 9; i++)
            {
                // Nine leaves 72 apart run from 10 to 586 pixels past the window's left side, so
                // they span its 600 pixel width.
                using var leaf = Gfx.Circle(r.Left + 10 + (i * 72), r.Bottom - 24, 34);
                Gfx.Shape(c, leaf, i % 2 == 0 ? Pal.Sage : Pal.Olive, 4);
                using var bloom = Gfx.Circle(r.Left + 30 + (i * 72), r.Bottom - 44, 14);
                Gfx.Shape(c, bloom, i % 3 == 0 ? Pal.Honey : Pal.Rose, 3);
            }
        }
        // hanging lamps
        foreach (var x in new[] { 520f, 1410, 2230, 3120 })
        {
            Gfx.Line(c, x, 0, x, 180, Pal.Espresso, 6);
            // The glow is painted before the shade and bulb so that they stay crisp. It fades to
            // nothing at 360, the radius of the circle drawn with it, so no rim shows.
            using var glow = Gfx.RadialStops(x, 260, 360, [Pal.Alpha(Pal.Hex("#FFE7B0"), 0.55f), Pal.Alpha(Pal.Hex("#FFE7B0"), 0)], [0, 1]);
            using (var gp = new SKPaint { Shader = glow })
                c.DrawCircle(x, 260, 360, gp);
            using var shade = Gfx.Poly(x - 40, 180, x + 40, 180, x + 110, 270, x - 110, 270);
            Gfx.Shape(c, shade, Pal.Honey, 6, shadow: true);
            using var bulb = Gfx.Fill(Pal.Hex("#FFF6D8"));
            c.DrawOval(new SKRect(x - 36, 262, x + 36, 292), bulb);
        }
        // wainscot and floor strip
        using (var wood = Gfx.Vertical(1380, h, Pal.Hex("#7A4E30"), Pal.Hex("#5B3A26")))
        using (var wp = new SKPaint { Shader = wood })
            c.DrawRect(new SKRect(0, 1380, w, h), wp);
        // Spans 1360 to 1400 and so hides the edge where the wood starts at 1380; it has to be
        // drawn after it.
        using (var rail = Gfx.Fill(Pal.Hex("#9A6A44")))
            c.DrawRect(new SKRect(0, 1360, w, 1400), rail);
        // Panels are 300 wide with 60 between them. Ten fit: the last starts at 3300 and ends at
        // 3600, inside the 3640 canvas.
        using (var panel = Gfx.Stroke(Pal.Alpha(Pal.Hex("#3B2418"), 0.5f), 8))
            for (float x = 60; x < w; x += 360)
                c.DrawRoundRect(new SKRect(x, 1460, x + 300, 1880), 20, 20, panel);
        using (var floor = Gfx.Fill(Pal.Hex("#4A2E1E")))
            c.DrawRect(new SKRect(0, 1920, w, h), floor);
    }

    // ---------- ring of tables ----------

    /// <summary>Table places of the ring in world units, relative to the ring's centre.</summary>
    public static List<(float X, float Y)> TablePlaces()
    {
        var list = new List<(float X, float Y)>();
        // Each step moves one table along a diamond's side. It goes from (0, 6) to (8.4, 0) at i =
        // 3, where dx flips, to (0, -6) at i = 6, where dy flips, and to (-8.4, 0) at i = 9. The
        // last place is (-2.8, 4), one step short of the start.
        float x = 0, y = 6, dx = 2.8f, dy = -2f;
        list.Add((x, y));
        for (int i = 1; i < 12; i++)
        {
            x += dx;
            y += dy;
            list.Add((x, y));
            // The turn comes after the corner has been added, so it takes effect from the next
            // table on.
            if (i == 3 || i == 9)
                dx = -dx;
            if (i == 6)
                dy = -dy;
        }
        return list;
    }

    /// <summary>
    /// Puts a chair on four sides of each table and keeps one where tables share it, which leaves
    /// 24 chairs out of 48 candidates. For example, the right chair of (0, 6) and the upper chair
    /// of (2.8, 4) are both at (2.8, 6).
    /// </summary>
    public static List<(float X, float Y)> Chairs()
    {
        var chairs = new List<(float X, float Y)>();
        // Coordinates are compared with a tolerance because the places come from repeated float
        // additions and need not match bit for bit. Separate chairs lie much further apart than
        // 0.15.
        foreach (var (x, y) in TablePlaces())
            foreach (var (cx, cy) in new[] { (x, y + 2), (x + 2.8f, y), (x, y - 2), (x - 2.8f, y) })
                if (!chairs.Exists(p => Math.Abs(p.X - cx) < 0.15f && Math.Abs(p.Y - cy) < 0.15f))
                    chairs.Add((cx, cy));
        return chairs;
    }

    private static void tableRing(SKCanvas c)
    {
        float w = 2720, h = 1960, ox = w / 2, oy = h / 2;
        // Maps world units to pixels at 100 per unit, with the origin in the middle and y turned
        // over: (0, 9.6) becomes (1360, 20).
        SKPoint px(float x, float y) => new(ox + (x * 100), oy - (y * 100));
        // the rug: a soft diamond
        var top = px(0, 9.6f);
        var right = px(13.3f, 0);
        var bottom = px(0, -9.6f);
        var left = px(-13.3f, 0);
        using var rug = new SKPath();
        rug.MoveTo(top);
        rug.LineTo(right);
        rug.LineTo(bottom);
        rug.LineTo(left);
        rug.Close();
        using var pe = SKPathEffect.CreateCorner(60);
        using var rp = new SKPaint { PathEffect = pe, Style = SKPaintStyle.Fill };
        using var soft = new SKPath();
        // Bakes the rounded corners into a real path, because the shadow and fill helpers take a
        // path and would not see the paint's corner effect.
        rp.GetFillPath(rug, soft);
        Gfx.DropShadow(c, soft, 14, 10);
        using (var sh = Gfx.RadialStops(ox, oy, 1200, [Pal.Hex("#C96F4E"), Pal.Hex("#B05A3D")], [0, 1]))
            Gfx.ShapeShader(c, soft, sh, 8, false);
        // woven borders
        foreach (var (inset, col, wdt) in new[] { (50f, Pal.Hex("#E9C98F"), 16f), (80f, Pal.Hex("#7A3B2A"), 8f), (420f, Pal.Alpha(Pal.Hex("#E9C98F"), 0.7f), 10f) })
        {
            // Turns the inset into world units. The factors 1.8 and 1.3 have the same ratio as the
            // rug's 13.3 and 9.6, which keeps the border parallel to the edge: an inset of 50
            // gives corners at 12.4 and 8.95.
            float k = inset / 100f;
            using var b = new SKPath();
            b.MoveTo(px(0, 9.6f - (k * 1.3f)));
            b.LineTo(px(13.3f - (k * 1.8f), 0));
            b.LineTo(px(0, -9.6f + (k * 1.3f)));
            b.LineTo(px(-13.3f + (k * 1.8f), 0));
            b.Close();
            using var bp = new SKPaint { PathEffect = pe, Style = SKPaintStyle.Stroke, StrokeWidth = wdt, Color = col, IsAntialias = true };
            c.DrawPath(b, bp);
        }
        // shadows where the tables stand
        using (var spot = Gfx.Fill(Pal.Alpha(Pal.Espresso, 0.16f)))
            foreach (var (x, y) in TablePlaces())
            {
                // The table shadows go on before the cushions, so a cushion covers any shadow it
                // overlaps.
                var p = px(x, y);
                c.DrawOval(new SKRect(p.X - 120, p.Y - 88, p.X + 120, p.Y + 88), spot);
            }
        // a cushion on every chair
        foreach (var (x, y) in Chairs())
        {
            var p = px(x, y);
            using var cushion = Gfx.RRect(p.X - 62, p.Y - 76, 124, 152, 38);
            Gfx.Shape(c, cushion, Pal.Hex("#E8C48C"), 5, shadow: true, ink: Pal.Hex("#7A4A2E"));
            using var tuft = Gfx.Stroke(Pal.Alpha(Pal.Hex("#9A6A44"), 0.6f), 4);
            c.DrawRoundRect(new SKRect(p.X - 44, p.Y - 58, p.X + 44, p.Y + 58), 26, 26, tuft);
            using var btn = Gfx.Fill(Pal.Hex("#9A6A44"));
            c.DrawCircle(p.X, p.Y, 7, btn);
        }
        // centre medallion
        c.Save();
        // The rosette draws around (150, 150) in its own 300 pixel square, so this shift brings
        // its middle to the rug's centre. The same painter makes the boardRosette sprite, and a
        // change shows in both.
        c.Translate(ox - 150, oy - 150);
        rosette(c);
        c.Restore();
    }

    private static void rosette(SKCanvas c)
    {
        float cx = 150, cy = 150;
        for (int i = 0; i < 8; i++)
        {
            c.Save();
            // Eight petals at 45 degrees close the circle, and the even count lets the two colours
            // alternate all the way round. The core painted afterwards covers the inner ends.
            c.RotateDegrees(i * 45, cx, cy);
            using var petal = Gfx.Oval(cx, cy - 78, 26, 60);
            Gfx.Shape(c, petal, i % 2 == 0 ? Pal.Honey : Pal.Hex("#E9C98F"), 4);
            c.Restore();
        }
        using var core = Gfx.Circle(cx, cy, 46);
        Gfx.Shape(c, core, Pal.Hex("#7A3B2A"), 4);
        // coffee bean
        using var bean = Gfx.Oval(cx, cy, 20, 28);
        Gfx.Shape(c, bean, Pal.Mocha, 3);
        using var slit = Gfx.Stroke(Pal.Hex("#E9C98F"), 4);
        using var sp = new SKPath();
        sp.MoveTo(cx, cy - 24);
        sp.CubicTo(cx - 10, cy - 8, cx + 10, cy + 8, cx, cy + 24);
        c.DrawPath(sp, slit);
    }

    private static void seatMarker(SKCanvas c)
    {
        var r = new SKRect(14, 14, 176, 236);
        for (int i = 5; i >= 1; i--)
        {
            // Strokes of 25, 20, 15, 10 and 5 pixels lie on one line, so the faint layers add up
            // to about 0.47 opacity in the middle and thin out sideways. The widest reaches 12.5
            // pixels outwards, within the 14 pixel margin.
            using var glow = Gfx.Stroke(Pal.Alpha(Pal.Hex("#FFD46B"), 0.12f), i * 5);
            c.DrawRoundRect(r, 20, 20, glow);
        }
        using var s = Gfx.Stroke(Pal.Hex("#FFE9A8"), 5);
        using var dash = SKPathEffect.CreateDash([22, 12], 0);
        s.PathEffect = dash;
        c.DrawRoundRect(r, 18, 18, s);
        using var fill = Gfx.Fill(Pal.Alpha(Pal.Hex("#FFE9A8"), 0.18f));
        c.DrawRoundRect(r, 18, 18, fill);
    }

    // ---------- bar ----------

    private static readonly int[] _barPoints = [1, 2, 3, 4, 5, -2, -4, -6, -8, -10, -4, -6, -8, -10, -12, -6, -8, -10, -12, -14, -16];

    /// <summary>Seat centre in pixels of the barSeats sprite (anchor at 105, 90).</summary>
    private static SKPoint seatPx(int idx)
    {
        // First index of each row in a triangle of 6, 5, 4, 3, 2 and 1 seats. The closing 21 ends
        // the search, so idx must be 0 to 20; 21 would run off the array.
        int[] rowStart = [0, 6, 11, 15, 18, 20, 21];
        int row = 0;
        // For idx 13 the search passes 6 and 11 and stops before 15, giving row 2 and column 2, or
        // the point (485, 370).
        while (idx >= rowStart[row + 1])
            row++;
        int col = idx - rowStart[row];
        // The first seat lies 60 right of and 40 below the anchor, at (165, 130). The anchor is
        // also written into the sprite's pivot in MakeAll, so the two must agree.
        return new SKPoint(105 + 60 + (160 * col), 90 + 40 + (120 * row));
    }

    private static void barSeats(SKCanvas c)
    {
        // The bar area triangle: seat 0 + (-1.625, 1.25), seat 5 + (2.875, 1.25), seat 20 + (-1.625, -2.25).
        var s0 = seatPx(0);
        var s5 = seatPx(5);
        var s20 = seatPx(20);
        // World offsets become pixels at 100 per unit with y turned over, so up 1.25 is minus 125.
        // The corners come to (2.5, 5), (1252.5, 5) and (2.5, 955), just inside the 1260 by 960
        // canvas.
        var a = new SKPoint(s0.X - 162.5f, s0.Y - 125);
        var b = new SKPoint(s5.X + 287.5f, s5.Y - 125);
        var cc = new SKPoint(s20.X - 162.5f, s20.Y + 225);
        using var tri = new SKPath();
        tri.MoveTo(a);
        tri.LineTo(b);
        tri.LineTo(cc);
        tri.Close();
        using var pe = SKPathEffect.CreateCorner(40);
        using var rp = new SKPaint { PathEffect = pe, Style = SKPaintStyle.Fill };
        using var soft = new SKPath();
        rp.GetFillPath(tri, soft);
        c.Save();
        // Tiles and shading are painted over the whole canvas and cut to the rounded triangle
        // here. The clip ends before the edge is stroked, so the outline keeps its outer half.
        c.ClipPath(soft, SKClipOperation.Intersect, true);
        tiles(c, 0, 0, 1260, 960);
        using (var shade = Gfx.RadialStops(a.X + 200, a.Y + 200, 1100, [Pal.Alpha(Pal.Hex("#FFE2A8"), 0.25f), Pal.Alpha(Pal.Espresso, 0.35f)], [0, 1]))
        using (var sp = new SKPaint { Shader = shade })
            c.DrawRect(new SKRect(0, 0, 1260, 960), sp);
        c.Restore();
        using (var edge = Gfx.Stroke(Pal.Espresso, 8))
            c.DrawPath(soft, edge);
        // the counter along the long edge
        using (var counter = Gfx.Stroke(Pal.Hex("#7A4E30"), 46))
        {
            counter.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(b.X - 60, b.Y + 46, cc.X + 46, cc.Y - 70, counter);
        }
        // Follows exactly the line of the wider stroke below it, leaving 14 pixels of the darker
        // wood on either side; move both together.
        using (var top = Gfx.Stroke(Pal.Hex("#B5835A"), 18))
            c.DrawLine(b.X - 60, b.Y + 46, cc.X + 46, cc.Y - 70, top);
        // stools with the points of each seat
        for (int i = 0; i < 21; i++)
        {
            var p = seatPx(i);
            using var stool = Gfx.Circle(p.X, p.Y, 46);
            // The sign decides the stool colour, ring and text. The table of points has one entry
            // per seat, and a zero would be shown as a minus.
            bool plus = _barPoints[i] > 0;
            Gfx.Shape(c, stool, plus ? Pal.Hex("#E9C98F") : Pal.Hex("#D8B98C"), 5, shadow: true);
            using var ring = Gfx.Stroke(plus ? Pal.Olive : Pal.Brick, 5);
            c.DrawCircle(p.X, p.Y, 36, ring);
            // The value is negated so that the typographic minus replaces the ordinary hyphen: -4
            // is shown as one sign and a 4.
            string t = plus ? "+" + _barPoints[i] : "\u2212" + (-_barPoints[i]);
            Gfx.Text(c, t, p.X, p.Y, 30, plus ? Pal.Olive : Pal.Brick, Gfx.Bold);
        }
    }

    private static void barCounter(SKCanvas c)
    {
        // shelf with cups and an espresso machine
        using (var shelf = Gfx.RRect(10, 150, 540, 90, 18))
            Gfx.Shape(c, shelf, Pal.Hex("#7A4E30"), 5, shadow: true);
        using (var topb = Gfx.RRect(0, 140, 560, 26, 10))
            Gfx.Shape(c, topb, Pal.Hex("#B5835A"), 4);
        using (var machine = Gfx.RRect(190, 24, 180, 120, 20))
            Gfx.Shape(c, machine, Pal.Hex("#C9C2B8"), 5, shadow: true);
        using (var panel = Gfx.RRect(210, 40, 140, 40, 10))
            Gfx.Shape(c, panel, Pal.Terracotta, 3);
        foreach (var x in new[] { 240f, 320 })
        {
            Gfx.Line(c, x, 84, x, 118, Pal.Ink, 8);
            using var cup = Gfx.RRect(x - 16, 116, 32, 24, 6);
            Gfx.Shape(c, cup, Pal.Paper, 3);
        }
        for (int i = 0; i < 4; i++)
        {
            float x = 40 + (i * 36);
            // Every second bottle starts 10 lower and is 10 shorter, so the bottoms line up at y =
            // 140, the upper edge of the counter top.
            using var b = Gfx.RRect(x, 60 + ((i % 2) * 10), 26, 80 - ((i % 2) * 10), 8);
            Gfx.Shape(c, b, i % 2 == 0 ? Pal.Sage : Pal.Honey, 3);
        }
        for (int i = 0; i < 3; i++)
        {
            float x = 420 + (i * 44);
            using var cup = Gfx.RRect(x, 100, 34, 38, 8);
            Gfx.Shape(c, cup, Pal.Paper, 3);
            using var handle = Gfx.Stroke(Pal.Ink, 3);
            // The right half of a circle, starting at the top; it begins inside the cup's right
            // side so that no gap shows.
            c.DrawArc(new SKRect(x + 28, 108, x + 44, 124), -90, 180, false, handle);
        }
    }

    private static void barSign(SKCanvas c, bool lit)
    {
        Gfx.Line(c, 80, 0, 80, 22, Pal.Espresso, 5);
        Gfx.Line(c, 200, 0, 200, 22, Pal.Espresso, 5);
        using var board = Gfx.RRect(14, 20, 252, 100, 22);
        Gfx.Shape(c, board, lit ? Pal.Hex("#4A2E1E") : Pal.Hex("#5B3A26"), 5, shadow: true);
        if (lit)
        {
            // Four faint passes, from 24 down to 6, pile up into a glow around the letters. The
            // solid lettering has to come last to stay readable.
            for (int i = 4; i >= 1; i--)
                Gfx.Text(c, "BAR", 140, 72, 64, Pal.Alpha(Pal.Hex("#FFD46B"), 0.14f), Gfx.Serif, i * 6, Pal.Alpha(Pal.Hex("#FFD46B"), 0.12f));
            Gfx.Text(c, "BAR", 140, 72, 64, Pal.Hex("#FFF1C2"), Gfx.Serif, 3, Pal.Hex("#FFB02E"));
        }
        else
        {
            Gfx.Text(c, "BAR", 140, 72, 64, Pal.Hex("#C9A06A"), Gfx.Serif, 2, Pal.Hex("#3B2418"));
        }
        using var stars = Gfx.Fill(lit ? Pal.Hex("#FFD46B") : Pal.Hex("#8A6A48"));
        // The stars sit 100 pixels either side of x = 140, the middle of the sign.
        using var s1 = Gfx.Star(40, 70, 12, 5);
        using var s2 = Gfx.Star(240, 70, 12, 5);
        c.DrawPath(s1, stars);
        c.DrawPath(s2, stars);
    }

    private static void spotlight(SKCanvas c)
    {
        float cx = 300, cy = 300;
        // Opacity reaches zero at 300, half the sprite's width, so the light ends without a
        // visible cut at the border.
        using (var glow = Gfx.RadialStops(cx, cy, 300, [Pal.Alpha(Pal.Hex("#FFF1C2"), 0.55f), Pal.Alpha(Pal.Hex("#FFD46B"), 0.22f), Pal.Alpha(Pal.Hex("#FFD46B"), 0)], [0, 0.45f, 1]))
        using (var gp = new SKPaint { Shader = glow })
            c.DrawCircle(cx, cy, 300, gp);
        for (int i = 0; i < 6; i++)
        {
            c.Save();
            c.RotateDegrees(i * 60, cx, cy);
            using var beam = Gfx.Poly(cx, cy, cx + 300, cy - 60, cx + 300, cy + 60);
            // The gradient is set up for a beam pointing right; the canvas rotation turns it
            // together with the shape, so each of the six beams fades outwards.
            using var sh = SKShader.CreateLinearGradient(new SKPoint(cx, cy), new SKPoint(cx + 300, cy),
                [Pal.Alpha(Pal.Hex("#FFF6D8"), 0.35f), Pal.Alpha(Pal.Hex("#FFF6D8"), 0)], null, SKShaderTileMode.Clamp);
            using var bp = new SKPaint { Shader = sh, IsAntialias = true };
            c.DrawPath(beam, bp);
            c.Restore();
        }
    }

    private static void stackCounter(SKCanvas c)
    {
        // The corner radius of 25 is half the height, which makes the ends full half circles.
        using var b = Gfx.RRect(6, 6, 84, 50, 25);
        Gfx.Shape(c, b, Pal.Paper, 3.5f, shadow: true, ink: Pal.Mocha);
        using var inner = Gfx.Stroke(Pal.Alpha(Pal.Caramel, 0.8f), 2);
        c.DrawRoundRect(new SKRect(12, 12, 84, 50), 19, 19, inner);
    }

    // ---------- score stars ----------

    private static void star(SKCanvas c, int kind)
    {
        // Kind 0 is one star, 1 a half-filled star and 2 a pair. The pair's front star moves right
        // to 95 on its wider canvas to leave room for the one behind.
        float cx = kind == 2 ? 95 : 70, cy = 72;
        if (kind == 2)
        {
            using var back = Gfx.SoftStar(58, 62, 50, 24);
            Gfx.Shape(c, back, Pal.Hex("#F2B84B"), 4, shadow: true);
        }
        using var s = Gfx.SoftStar(cx, cy, 62, 30);
        Gfx.DropShadow(c, s, 5, 4);
        if (kind == 1)
        {
            using (var f = Gfx.Fill(Pal.Paper))
                c.DrawPath(s, f);
            c.Save();
            // Lets the gold cover just the part left of the star's centre, over the Paper fill.
            // The clip is removed before the outline, which has to go round the whole star.
            c.ClipRect(new SKRect(0, 0, cx, 140));
            using (var sh = Gfx.Vertical(10, 130, Pal.Hex("#FFD46B"), Pal.Hex("#E29A1E")))
            using (var p = new SKPaint { Shader = sh, IsAntialias = true })
                c.DrawPath(s, p);
            c.Restore();
            using var st = Gfx.Stroke(Pal.Ink, 4);
            c.DrawPath(s, st);
            // Runs along the clip's edge and gives the two halves a clean border.
            Gfx.Line(c, cx, 14, cx, 118, Pal.Ink, 3);
            Gfx.Text(c, "\u00BD", cx + 20, cy + 8, 34, Pal.Espresso, Gfx.Bold);
            return;
        }
        // The full and double stars get here; the half star has already returned with its own fill
        // and label.
        using (var sh = Gfx.Vertical(10, 130, Pal.Hex("#FFD46B"), Pal.Hex("#E29A1E")))
            Gfx.ShapeShader(c, s, sh, 4);
        Gfx.Gloss(c, s, s.Bounds, 0.45f);
        if (kind == 2)
            Gfx.Text(c, "\u00D72", cx, cy + 6, 40, Pal.Brick, Gfx.Bold, 4, Pal.Paper);
    }
}
