/*
 * Draws pictures onto a canvas the caller supplies, at fixed coordinates: cakes by rank, one large
 * cake that can be shown bitten, and round emblems for game modes. Rank and Big share three
 * private helpers, for a tier, a berry and a candle, while ModeArt works straight with Gfx shapes.
 * Nothing sorts by depth, so the order of the calls decides what covers what: plate or disc first,
 * then the main body, then its decorations. The only fields are fixed colours, and the pixels left
 * on the canvas are the result.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>Cakes of the winner screens and the decorations of the rules screens.</summary>
internal static class Cakes
{
    private static readonly SKColor _sponge = Pal.Hex("#F2C98A");
    private static readonly SKColor _cream = Pal.Hex("#FFF6E6");
    private static readonly SKColor _choc = Pal.Hex("#6B3F26");
    private static readonly SKColor _berry = Pal.Hex("#D83A4A");

    /// <summary>
    /// Any n other than 1, 2 or 3, zero and negatives included, falls to the biscuit, so no value
    /// leaves the plate empty.
    /// </summary>
    public static void Rank(SKCanvas c, int n)
    {
        using (var plate = Gfx.Oval(100, 160, 86, 16))
            Gfx.Shape(c, plate, Pal.Paper, 4, shadow: true);
        switch (n)
        {
            case 1:
                // The lower tier's icing starts at 150 - 44 - 4 = 102 and the upper tier's base is
                // at 108, so the second call paints over it and no gap shows. The upper body's
                // top, 108 - 38 = 70, is the height passed to candle.
                layer(c, 100, 150, 74, 44, _choc);
                layer(c, 100, 108, 54, 38, _sponge);
                candle(c, 100, 70);
                berry(c, 70, 104);
                berry(c, 130, 104);
                break;
            case 2:
                layer(c, 100, 150, 70, 56, _sponge);
                berry(c, 80, 92);
                berry(c, 100, 88);
                berry(c, 120, 92);
                break;
            case 3:
            {
                // cupcake
                using var cup = Gfx.Poly(66, 100, 134, 100, 124, 156, 76, 156);
                Gfx.Shape(c, cup, Pal.Teal, 4);
                using var lines = Gfx.Stroke(Pal.Alpha(Pal.Paper, 0.5f), 3);
                for (int i = 0; i < 5; i++)
                    c.DrawLine(76 + (i * 12), 104, 80 + (i * 10), 152, lines);
                using var top = Gfx.Oval(100, 92, 44, 28);
                Gfx.Shape(c, top, Pal.Rose, 4);
                using var top2 = Gfx.Oval(100, 74, 26, 18);
                Gfx.Shape(c, top2, Pal.Lighter(Pal.Rose, 0.3f), 4);
                berry(c, 100, 56);
                break;
            }
            default:
            {
                // a biscuit
                using var b = Gfx.Circle(100, 118, 50);
                Gfx.Shape(c, b, Pal.Hex("#D9A15E"), 4);
                using var dots = Gfx.Fill(_choc);
                foreach (var (x, y) in new[] { (84f, 104f), (112f, 98f), (100f, 126f), (124f, 128f), (80f, 134f) })
                    c.DrawCircle(x, y, 6, dots);
                break;
            }
        }
    }

    private static void layer(SKCanvas c, float cx, float bottom, float halfW, float h, SKColor col)
    {
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(cx - halfW, bottom - h, cx + halfW, bottom), 12, 12);
        Gfx.Shape(c, body, col, 4, shadow: true);
        using var icing = new SKPath();
        icing.MoveTo(cx - halfW, bottom - h + 10);
        // Six curves, each halfW / 3 wide, cross the full width of 2 * halfW. With cx = 100 and
        // halfW = 74 the ends lie about 24.7 apart and the last is at 174, the right edge. Each
        // control point sits halfway along its step and 14 below the curve's end, so the drip sags
        // by about 7.
        for (int i = 1; i <= 6; i++)
        {
            float x = cx - halfW + (i * halfW / 3);
            icing.QuadTo(x - (halfW / 6), bottom - h + 26, x, bottom - h + 12);
        }
        icing.LineTo(cx + halfW, bottom - h);
        icing.LineTo(cx - halfW, bottom - h);
        icing.Close();
        using var top = new SKPath();
        top.AddRoundRect(new SKRect(cx - halfW, bottom - h - 4, cx + halfW, bottom - h + 12), 10, 10);
        top.AddPath(icing);
        Gfx.Shape(c, top, _cream, 3);
    }

    private static void berry(SKCanvas c, float x, float y)
    {
        using var b = Gfx.Circle(x, y, 9);
        Gfx.Shape(c, b, _berry, 2.5f);
        using var hl = Gfx.Fill(Pal.Alpha(Pal.White, 0.7f));
        c.DrawCircle(x - 3, y - 3, 2.5f, hl);
    }

    /// <summary>
    /// The stick runs from 30 above bottom to 4 below it, so its foot overlaps the cake instead of
    /// just touching it. The flame ends 2 above the stick.
    /// </summary>
    private static void candle(SKCanvas c, float x, float bottom)
    {
        using var stick = Gfx.RRect(x - 6, bottom - 30, 12, 34, 4);
        Gfx.Shape(c, stick, Pal.Sky, 3);
        using var flame = new SKPath();
        flame.MoveTo(x, bottom - 56);
        flame.QuadTo(x + 12, bottom - 40, x, bottom - 32);
        flame.QuadTo(x - 12, bottom - 40, x, bottom - 56);
        flame.Close();
        Gfx.Shape(c, flame, Pal.Honey, 2.5f);
    }

    /// <summary>
    /// Both branches call Save, so the one Restore below has its partner whether or not the cake is
    /// bitten.
    /// </summary>
    public static void Big(SKCanvas c, bool bitten)
    {
        using var clip = new SKPath();
        clip.AddRect(new SKRect(0, 0, 320, 280));
        if (bitten)
        {
            // a round bite out of the upper right
            using var bite = new SKPath();
            foreach (var (x, y, r) in new[] { (236f, 112f, 32f), (262f, 146f, 30f), (214f, 90f, 24f), (276f, 186f, 24f) })
                bite.AddCircle(x, y, r);
            // The four circles overlap in a chain, and Simplify merges them into one outline
            // before the subtraction. It gives null when it fails; the raw circles are used then.
            using var simple = bite.Simplify();
            using var rest = clip.Op(simple ?? bite, SKPathOp.Difference);
            c.Save();
            // Until Restore, drawing skips the bitten area, so tiers and berries need no bitten
            // versions. The berry at x = 228 vanishes whole and the one at 194 is nicked. The bite
            // ends at 186 + 24 = 210, above the plate's rim at 220.
            c.ClipPath(rest!, SKClipOperation.Intersect, true);
        }
        else
        {
            c.Save();
        }
        using (var plate = Gfx.Oval(160, 246, 140, 26))
            Gfx.Shape(c, plate, Pal.Paper, 5, shadow: true);
        layer(c, 160, 232, 120, 70, _choc);
        layer(c, 160, 164, 92, 56, _sponge);
        for (int i = 0; i < 5; i++)
            berry(c, 92 + (i * 34), 104);
        candle(c, 160, 96);
        c.Restore();
        if (bitten)
        {
            using var crumbs = Gfx.Fill(_sponge);
            foreach (var (x, y) in new[] { (292f, 232f), (300f, 240f), (284f, 246f) })
                c.DrawCircle(x, y, 5, crumbs);
        }
    }

    public static void ModeArt(SKCanvas c, int mode)
    {
        using (var disc = Gfx.Circle(120, 120, 108))
        using (var sh = Gfx.Radial(110, 100, 130, Pal.Hex("#F8E7C8"), Pal.Hex("#E2C08E")))
            Gfx.ShapeShader(c, disc, sh, 5, shadow: true);
        switch (mode)
        {
            case 0:
            {
                // a table with four cups: playing together
                using var top = Gfx.Circle(120, 124, 56);
                Gfx.Shape(c, top, Pal.Walnut, 4);
                // Each cup's centre is 70 from the table's centre while the radii are 56 and 18,
                // so the cups overlap the rim by 4 and must be drawn after the table.
                foreach (var (x, y) in new[] { (120f, 54f), (190f, 124f), (120f, 194f), (50f, 124f) })
                {
                    using var cup = Gfx.Circle(x, y, 18);
                    Gfx.Shape(c, cup, Pal.Paper, 3.5f);
                    using var cf = Gfx.Fill(Pal.Mocha);
                    c.DrawCircle(x, y, 11, cf);
                }
                break;
            }
            case 1:
            {
                // a small stopwatch and a cup
                using var body = Gfx.Circle(120, 128, 64);
                Gfx.Shape(c, body, Pal.Terracotta, 5);
                using var face = Gfx.Circle(120, 128, 50);
                Gfx.Shape(c, face, Pal.Paper, 4);
                using var crown = Gfx.RRect(104, 46, 32, 20, 6);
                Gfx.Shape(c, crown, Pal.Terracotta, 4);
                Gfx.Line(c, 120, 128, 120, 90, Pal.Brick, 6);
                Gfx.Line(c, 120, 128, 146, 140, Pal.Ink, 6);
                break;
            }
            default:
            {
                // one cup and one card: a quiet game alone
                c.Save();
                c.RotateDegrees(-12, 120, 120);
                using var card = Gfx.RRect(58, 54, 70, 100, 10);
                Gfx.Shape(c, card, Pal.Teal, 4, shadow: true);
                using var inner = Gfx.Stroke(Pal.Cream, 3);
                c.DrawRoundRect(new SKRect(66, 62, 120, 146), 6, 6, inner);
                c.Restore();
                using var cupBody = new SKPath();
                cupBody.MoveTo(110, 124);
                cupBody.LineTo(182, 124);
                cupBody.QuadTo(182, 186, 146, 188);
                cupBody.QuadTo(110, 186, 110, 124);
                cupBody.Close();
                Gfx.Shape(c, cupBody, Pal.Paper, 4, shadow: true);
                using var handle = Gfx.Stroke(Pal.Ink, 5);
                // Angles run clockwise from the right, so -90 with a sweep of 180 draws only the
                // right half of the oval, from (186, 132) out to x = 200 and back to (186, 162).
                c.DrawArc(new SKRect(172, 132, 200, 162), -90, 180, false, handle);
                break;
            }
        }
    }
}
