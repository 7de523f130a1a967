/*
 * Draws and saves card game sprites: portraits, guest and table cards, table tops, flags, card
 * backs and enlarged frames. MakeAll walks the lists in Guests and Country and hands Art.Save a
 * name, a pixel size and a drawing callback for each picture. The drawing methods use fixed
 * coordinates, so pictures are reused inside others by moving and scaling the canvas: a guest card
 * holds a shrunken portrait, a table card a half-size table and flag. Such changes sit between
 * Save and Restore so they don't leak into later drawing, and what is drawn last lies on top.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>Guest and table cards, the large guest card faces, portraits, table tops, flags, card backs and the enlarged card frames.</summary>
internal static class Cards
{
    public const int kCardW = 140, kCardH = 200;
    private static readonly SKRect _body = new(3, 2, 137, 196);

    public static void MakeAll()
    {
        // Art.Group is shared state that holds until the next assignment, so a Save call moved
        // across one of these lines runs under another group name.
        Art.Group = "portraits";
        foreach (var p in Guests.All)
            Art.Save($"Char-{p.Code}-{p.SpriteSuffix}", 300, 400, c => PersonPainter.Draw(c, p));
        Art.Save("Char-None", 300, 400, noneCharacter);

        Art.Group = "guest cards";
        foreach (var p in Guests.All)
            Art.Save($"Guest-{p.Code}-{p.SpriteSuffix}", kCardW, kCardH, c => guestCard(c, p));

        // The faces of the enlarged cards: the same card drawn at twice the size, so it stays sharp when shown large.
        Art.Group = "large guest cards";
        foreach (var p in Guests.All)
            Art.Save($"BigGuest-{p.Code}-{p.SpriteSuffix}", kCardW * 2, kCardH * 2, c =>
            {
                c.Scale(2f);
                guestCard(c, p);
            });

        Art.Group = "table cards";
        foreach (var k in Country.All)
            Art.Save($"Table-{k.Code}", kCardW, kCardH, c => tableCard(c, k));
        Art.Group = "table tops";
        foreach (var k in Country.All)
            Art.Save($"plate{k.Code}", 250, 190, c => plate(c, k, 0, 0, 1f, true));
        Art.Group = "flags";
        foreach (var k in Country.WithJoker)
            Art.Save($"Flag-{k.Code}", 108, 74, c => flagSprite(c, k.Code));
        Art.Save("Flag-None", 108, 74, c => flagSprite(c, "None"));

        Art.Group = "card backs";
        Art.Save("cardBackGuest", kCardW, kCardH, c => back(c, false));
        Art.Save("cardBackTable", kCardW, kCardH, c => back(c, true));
        Art.Save("stackGuest", 170, 230, c => stack(c, false));
        Art.Save("stackTable", 170, 230, c => stack(c, true));
        Art.Save("BigCard-M", 320, 450, c => bigCard(c, true));
        Art.Save("BigCard-F", 320, 450, c => bigCard(c, false));
    }

    /// <summary>
    /// The caller receives body and must dispose it. guestCard and tableCard do so at once, while
    /// back first uses it as a clip for its stripes.
    /// </summary>
    public static void CardFrame(SKCanvas c, SKColor fill, SKColor fill2, out SKPath body)
    {
        body = new SKPath();
        body.AddRoundRect(_body, 12, 12);
        Gfx.DropShadow(c, body, 2.5f, 2);
        using (var sh = Gfx.Vertical(_body.Top, _body.Bottom, fill, fill2))
            Gfx.ShapeShader(c, body, sh, 0);
        using var s = Gfx.Stroke(Pal.Mocha, 2.5f);
        c.DrawPath(body, s);
        using var inner = Gfx.Stroke(Pal.Alpha(Pal.White, 0.7f), 1.2f);
        // SKRect is a struct, so Inflate with negative amounts shrinks this copy and leaves _body
        // as it is. The result runs from (6, 5) to (134, 193), and radius 9 is the outer 12 less
        // the same 3, which keeps the corners parallel.
        var ir = _body;
        ir.Inflate(-3, -3);
        c.DrawRoundRect(ir, 9, 9, inner);
    }

    private static void guestCard(SKCanvas c, Person p)
    {
        // The joker's entry is fetched directly; any other code must match an entry of
        // Country.All, because First throws when nothing matches.
        var k = p.Code == "Jok" ? Country.Joker : Country.All.First(x => x.Code == p.Code);
        CardFrame(c, Pal.Paper, Pal.Cream, out var body);
        body.Dispose();
        var win = new SKRect(9, 8, 131, 152);
        using var wp = new SKPath();
        wp.AddRoundRect(win, 8, 8);
        using (var bg = Gfx.RadialStops(win.MidX, win.Top + 50, 110,
                   [Pal.Lighter(k.Main, 0.72f), Pal.Lighter(k.Main, 0.45f)], [0, 1]))
            Gfx.ShapeShader(c, wp, bg, 0);
        c.Save();
        c.ClipPath(wp, SKClipOperation.Intersect, true);
        // soft rays behind the head
        using (var ray = Gfx.Fill(Pal.Alpha(Pal.White, 0.18f)))
            for (int i = 0; i < 12; i += 2)
            {
                // The circle is cut into twelve sectors of 30 degrees and the step of 2 fills
                // every other one: 0 to 30, 60 to 90 and so on, six in all. Length 200 reaches
                // past the window's farthest corner, about 102 from (70, 70), and the clip trims
                // the rest.
                double a0 = i * Math.PI / 6, a1 = (i + 1) * Math.PI / 6;
                using var tri = Gfx.Poly(70, 70, 70 + (float)(Math.Cos(a0) * 200), 70 + (float)(Math.Sin(a0) * 200),
                    70 + (float)(Math.Cos(a1) * 200), 70 + (float)(Math.Sin(a1) * 200));
                c.DrawPath(tri, ray);
            }
        c.Translate(win.Left, win.Top);
        // Fits the portrait, which MakeAll saves at 300 by 400, to the window: s = 122 / 262,
        // about 0.466. Portrait x from 19 to 281 lands on 9 to 131, and y = 6 lands on the
        // window's top at 8. What lies below about y = 315 falls outside the window and is cut by
        // the clip.
        float s = win.Width / 262f;
        c.Scale(s);
        c.Translate(-19, -6);
        PersonPainter.Draw(c, p);
        c.Restore();
        using (var ws = Gfx.Stroke(Pal.Alpha(Pal.Mocha, 0.8f), 1.6f))
            c.DrawPath(wp, ws);
        genderBadge(c, p.Male, 116, 24);
        bottomStrip(c, k, p.Code == "Jok" ? "JOKER" : k.Label);
    }

    private static void genderBadge(SKCanvas c, bool male, float cx, float cy)
    {
        using var b = Gfx.Circle(cx, cy, 14.5f);
        Gfx.Shape(c, b, male ? Pal.Teal : Pal.Terracotta, 2.2f, shadow: true, ink: Pal.Paper);
        GenderGlyph(c, male, cx, cy, 9.5f, Pal.Paper, 3.4f);
    }

    /// <summary>Mars or Venus sign drawn as geometry, so it reads without a font.</summary>
    public static void GenderGlyph(SKCanvas c, bool male, float cx, float cy, float r, SKColor col, float w)
    {
        using var s = Gfx.Stroke(col, w);
        if (male)
        {
            // The ring sits down and left of the centre to make room for the arrow. 0.707 is the
            // cosine of 45 degrees and puts the shaft's start on the ring. With r = 10 the ring
            // has radius 6.2 around (-2.5, 2.5), measured from the centre, and the shaft runs from
            // (1.88, -1.88) to (8.5, -8.5).
            float ox = cx - (r * 0.25f), oy = cy + (r * 0.25f), rr = r * 0.62f;
            c.DrawCircle(ox, oy, rr, s);
            float ax = ox + (rr * 0.707f), ay = oy - (rr * 0.707f);
            float tx = cx + (r * 0.85f), ty = cy - (r * 0.85f);
            c.DrawLine(ax, ay, tx, ty, s);
            c.DrawLine(tx, ty, tx - (r * 0.6f), ty, s);
            c.DrawLine(tx, ty, tx, ty + (r * 0.6f), s);
        }
        else
        {
            float oy = cy - (r * 0.3f), rr = r * 0.6f;
            c.DrawCircle(cx, oy, rr, s);
            c.DrawLine(cx, oy + rr, cx, cy + (r * 1.05f), s);
            c.DrawLine(cx - (r * 0.45f), cy + (r * 0.62f), cx + (r * 0.45f), cy + (r * 0.62f), s);
        }
    }

    private static void bottomStrip(SKCanvas c, Country k, string label)
    {
        Flags.Draw(c, k.Code, new SKRect(11, 160, 53, 188), 1.4f, 3);
        Gfx.Text(c, label, 95, 174.5f, label.Length > 3 ? 17 : 23, Pal.Espresso, Gfx.Bold, maxWidth: 72);
    }

    private static void noneCharacter(SKCanvas c)
    {
        var p = new Person("None", true, Pal.Latte, Pal.Caramel, Hair.None, Top.Sweater, Pal.Latte, Pal.Caramel, Pin: false);
        // Only the alpha of this paint counts. The silhouette is drawn opaque into the layer and
        // fades to 55 percent once, at Restore, so fills and outlines that overlap don't show
        // through each other. The question mark comes after Restore and keeps its full strength.
        using var layer = new SKPaint { Color = Pal.Alpha(Pal.White, 0.55f) };
        c.SaveLayer(layer);
        // a soft silhouette only
        using (var torso = new SKPath())
        {
            torso.MoveTo(30, 402);
            torso.CubicTo(30, 300, 80, 268, 150, 268);
            torso.CubicTo(220, 268, 270, 300, 270, 402);
            torso.Close();
            Gfx.Shape(c, torso, Pal.Caramel, 4, ink: Pal.Mocha);
        }
        using (var head = Gfx.Oval(150, 160, 66, 78))
            Gfx.Shape(c, head, Pal.Caramel, 4, ink: Pal.Mocha);
        c.Restore();
        Gfx.Text(c, "?", 150, 168, 110, Pal.Cream, Gfx.Serif, 6, Pal.Mocha);
        _ = p;
    }

    private static void tableCard(SKCanvas c, Country k)
    {
        CardFrame(c, Pal.Hex("#F1DDBA"), Pal.Hex("#E4C794"), out var body);
        body.Dispose();
        var win = new SKRect(9, 8, 131, 152);
        using var wp = new SKPath();
        wp.AddRoundRect(win, 8, 8);
        using (var bg = Gfx.Vertical(win.Top, win.Bottom, Pal.Lighter(k.Main, 0.6f), Pal.Lighter(k.Main, 0.4f)))
            Gfx.ShapeShader(c, wp, bg, 0);
        c.Save();
        c.ClipPath(wp, SKClipOperation.Intersect, true);
        // floor tiles
        using (var tile = Gfx.Stroke(Pal.Alpha(Pal.White, 0.25f), 1.4f))
            for (float x = -200; x < 200; x += 22)
            {
                c.DrawLine(x, 152, x + 150, 0, tile);
                c.DrawLine(x, 0, x + 150, 152, tile);
            }
        // four chairs around the table
        foreach (var (x, y) in new[] { (70f, 22f), (70f, 136f), (16f, 80f), (124f, 80f) })
        {
            // The chairs come before the table, which then covers the inner parts of the left and
            // right ones. The clip trims their outer ends: the left chair starts at x = 1, the
            // window at 9.
            using var chair = Gfx.RRect(x - 15, y - 11, 30, 22, 7);
            Gfx.Shape(c, chair, Pal.Walnut, 1.6f);
        }
        c.Restore();
        c.Save();
        c.Translate(70, 80);
        c.Scale(0.5f);
        // Read the three calls from the last back: the middle of the 250 by 190 table picture,
        // (125, 95), moves to the origin, is halved and lands on (70, 80). The table's own centre
        // is at y = 90, so it ends up at 77.5.
        c.Translate(-125, -95);
        plate(c, k, 0, 0, 1, false);
        c.Restore();
        // flag standing on the table
        c.Save();
        c.Translate(70 - 27, 80 - 22);
        c.Scale(0.5f);
        flagSprite(c, k.Code);
        c.Restore();
        using (var ws = Gfx.Stroke(Pal.Alpha(Pal.Mocha, 0.8f), 1.6f))
            c.DrawPath(wp, ws);
        bottomStrip(c, k, k.Label);
    }

    /// <summary>A round café table seen from above with a cloth in the country's colours.</summary>
    private static void plate(SKCanvas c, Country k, float ox, float oy, float s, bool label)
    {
        c.Save();
        c.Translate(ox, oy);
        c.Scale(s);
        float cx = 125, cy = 90;
        using (var top = Gfx.Oval(cx, cy, 112, 80))
        {
            Gfx.DropShadow(c, top, 6, 6);
            using var sh = Gfx.RadialStops(cx - 30, cy - 30, 150, [Pal.Hex("#B9804F"), Pal.Hex("#8B5A36")], [0, 1]);
            Gfx.ShapeShader(c, top, sh, 3);
            using var rim = Gfx.Stroke(Pal.Alpha(Pal.Hex("#E6B98A"), 0.6f), 3);
            c.DrawOval(new SKRect(cx - 104, cy - 72, cx + 104, cy + 72), rim);
        }
        // cloth: a diamond with a border in the second colour
        using (var cloth = Gfx.Poly(cx, cy - 70, cx + 96, cy, cx, cy + 70, cx - 96, cy))
        {
            Gfx.DropShadow(c, cloth, 3, 2);
            Gfx.Shape(c, cloth, k.Main, 2.4f);
            c.Save();
            c.ClipPath(cloth, SKClipOperation.Intersect, true);
            // && binds tighter than ||, so the second colour becomes Pal.White if it equals it or
            // if both red and green exceed 240. Blue is not tested: (250, 245, 230) turns white,
            // while (250, 200, 60) stays as it is.
            using var band = Gfx.Stroke(k.Second == Pal.White || k.Second.Red > 240 && k.Second.Green > 240 ? Pal.White : k.Second, 8);
            using var inner = Gfx.Poly(cx, cy - 56, cx + 77, cy, cx, cy + 56, cx - 77, cy);
            c.DrawPath(inner, band);
            using var band2 = Gfx.Stroke(k.Third, 4);
            using var inner2 = Gfx.Poly(cx, cy - 46, cx + 63, cy, cx, cy + 46, cx - 63, cy);
            c.DrawPath(inner2, band2);
            c.Restore();
        }
        // cups in the free corners of the table
        foreach (var (x, y) in new[] { (cx - 68f, cy - 42f), (cx + 68f, cy - 42f), (cx - 68f, cy + 42f), (cx + 68f, cy + 42f) })
            cup(c, x, y);
        if (label)
        {
            // a small name card at the front edge
            var r = new SKRect(cx - 34, cy + 46, cx + 34, cy + 74);
            using var tent = Gfx.RRect(r.Left, r.Top, r.Width, r.Height, 6);
            Gfx.Shape(c, tent, Pal.Paper, 2.2f, shadow: true);
            Gfx.Text(c, k.Label, r.MidX, r.MidY + 0.5f, 20, Pal.Espresso, Gfx.Bold);
        }
        c.Restore();
    }

    private static void cup(SKCanvas c, float x, float y)
    {
        using var saucer = Gfx.Circle(x, y, 13);
        Gfx.Shape(c, saucer, Pal.Paper, 1.8f, shadow: true);
        using var cupP = Gfx.Circle(x, y, 8);
        Gfx.Shape(c, cupP, Pal.White, 1.6f);
        using var coffee = Gfx.Fill(Pal.Mocha);
        c.DrawCircle(x, y, 5.5f, coffee);
        using var crema = Gfx.Fill(Pal.Alpha(Pal.Caramel, 0.9f));
        c.DrawCircle(x - 1, y - 1, 2.5f, crema);
    }

    private static void flagSprite(SKCanvas c, string code)
    {
        var r = new SKRect(4, 3, 104, 69);
        using (var sp = new SKPath())
        {
            sp.AddRoundRect(r, 5, 5);
            Gfx.DropShadow(c, sp, 2.5f, 2.5f);
        }
        Flags.Draw(c, code, r, 2.2f, 5);
        // a gentle cloth shine
        using var clip = new SKPath();
        // Same rectangle and corner radius as the shadow shape above, so the shine, drawn as a
        // plain rectangle, doesn't tint the area outside the rounded corners.
        clip.AddRoundRect(r, 5, 5);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom),
                   [Pal.Alpha(Pal.White, 0.28f), Pal.Alpha(Pal.White, 0), Pal.Alpha(Pal.White, 0.12f), Pal.Alpha(Pal.Ink, 0.12f)],
                   [0, 0.4f, 0.6f, 1], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = sh })
            c.DrawRect(r, p);
        c.Restore();
    }

    private static void back(SKCanvas c, bool table)
    {
        var a = table ? Pal.Teal : Pal.Terracotta;
        CardFrame(c, Pal.Lighter(a, 0.05f), Pal.Darker(a, 0.12f), out var body);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // Each line moves 200 to the right over the card's height of 200, so the first must start
        // at x = -200 for the stripes to reach the lower left corner. The clip cuts off what runs
        // past the card.
        using (var pat = Gfx.Stroke(Pal.Alpha(Pal.Cream, 0.22f), 2))
            for (float x = -200; x < 340; x += 16)
                c.DrawLine(x, 0, x + 200, 200, pat);
        c.Restore();
        body.Dispose();
        var inner = new SKRect(14, 13, 126, 185);
        using (var ip = new SKPath())
        {
            ip.AddRoundRect(inner, 8, 8);
            using var s = Gfx.Stroke(Pal.Cream, 3);
            c.DrawPath(ip, s);
        }
        // emblem: a cup for guests, a table for tables
        using (var medal = Gfx.Circle(70, 92, 38))
            Gfx.Shape(c, medal, Pal.Cream, 3, shadow: true, ink: Pal.Espresso);
        if (table)
        {
            using var top = Gfx.Oval(70, 86, 26, 9);
            Gfx.Shape(c, top, Pal.Walnut, 2.4f);
            Gfx.Line(c, 70, 95, 70, 114, Pal.Walnut, 5);
            Gfx.Line(c, 58, 116, 82, 116, Pal.Walnut, 5);
        }
        else
        {
            using var cupBody = new SKPath();
            cupBody.MoveTo(50, 80);
            cupBody.LineTo(86, 80);
            cupBody.QuadTo(86, 110, 68, 112);
            cupBody.QuadTo(50, 110, 50, 80);
            cupBody.Close();
            Gfx.Shape(c, cupBody, Pal.Terracotta, 2.4f);
            using var handle = Gfx.Stroke(Pal.Ink, 3);
            c.DrawArc(new SKRect(80, 84, 96, 100), -90, 180, false, handle);
            Gfx.Line(c, 48, 116, 90, 116, Pal.Ink, 3);
            using var steam = Gfx.Stroke(Pal.Mocha, 2.6f);
            foreach (var x in new[] { 60f, 70, 80 })
            {
                using var sp = new SKPath();
                sp.MoveTo(x, 74);
                sp.QuadTo(x - 5, 68, x, 62);
                sp.QuadTo(x + 5, 56, x, 50);
                c.DrawPath(sp, steam);
            }
        }
        Gfx.Text(c, "TREVANTO", 70, 160, 15, Pal.Cream, Gfx.Serif, maxWidth: 100);
    }

    private static void stack(SKCanvas c, bool table)
    {
        // Counts down so that card 0 is drawn last and lies on top. The offset shrinks from (20,
        // 21) at i = 3 to (8, 6) at i = 0, and the tilt goes from 2.4 to -2.4 degrees about the
        // card's centre (70, 100). Even the farthest card stays inside the 170 by 230 picture.
        for (int i = 3; i >= 0; i--)
        {
            c.Save();
            c.Translate(8 + (i * 4), 6 + (i * 5));
            c.RotateDegrees((i - 1.5f) * 1.6f, 70, 100);
            back(c, table);
            c.Restore();
        }
    }

    private static void bigCard(SKCanvas c, bool male)
    {
        var r = new SKRect(10, 30, 310, 440);
        using var frame = new SKPath();
        frame.AddRoundRect(r, 22, 22);
        using var hole = new SKPath();
        hole.AddRoundRect(new SKRect(24, 44, 296, 426), 14, 14);
        // Subtracting the hole leaves a ring 14 wide with a transparent middle, so a card face
        // placed behind the frame stays visible.
        using var ring = frame.Op(hole, SKPathOp.Difference);
        using (var sh = Gfx.Vertical(r.Top, r.Bottom, Pal.Hex("#E8B85A"), Pal.Hex("#B07A2E")))
            Gfx.ShapeShader(c, ring, sh, 3, shadow: true);
        using (var s = Gfx.Stroke(Pal.Alpha(Pal.White, 0.5f), 2))
            c.DrawRoundRect(new SKRect(16, 36, 304, 434), 18, 18, s);
        // medallion with the gender sign
        using var medal = Gfx.Circle(160, 30, 26);
        // The medallion is centred on the frame's top edge at y = 30 and with radius 26 reaches up
        // to y = 4, so the frame can't move up much without cutting it off at the picture's edge.
        Gfx.Shape(c, medal, male ? Pal.Teal : Pal.Terracotta, 3, shadow: true);
        GenderGlyph(c, male, 160, 30, 15, Pal.Cream, 4.2f);
    }
}
