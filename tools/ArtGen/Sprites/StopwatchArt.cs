using System.Globalization;
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>
/// The time game's stopwatch: body with a count-down dial, the hand, and the pill behind the "x N" multiplier.
/// The hand stands at 6° per second left, counter-clockwise from the top, so it sweeps clockwise as the
/// time runs out; the dial is numbered the same way and marks the last ten seconds.
/// </summary>
internal static class StopwatchArt
{
    // Dial centre and body radius in the 280 × 320 body sprite.
    private const float kCx = 140, kCy = 180, kR = 118;

    // Hub of the hand in its 36 × 140 sprite.
    private const float kHubX = 18, kHubY = 108;

    public static void MakeAll()
    {
        Art.Group = "stopwatch";
        // The pivot is the centre of the dial, where the hand turns.
        Art.Save("stopwatch", 280, 320, body, new SpriteMeta(Pivot: [0.5f, 1f - (kCy / 320f)]));
        // The hand turns about its hub.
        Art.Save("stopwatchHand", 36, 140, hand, new SpriteMeta(Pivot: [0.5f, 1f - (kHubY / 140f)]));
        Art.Save("stopwatchMultiplier", 200, 96, multiplierPill);
    }

    private static SKPoint onDial(double secondsLeft, float radius)
    {
        // Screen angle: 0 s and 60 s at the top, counting down clockwise means counting up counter-clockwise.
        double a = (-90 - (secondsLeft * 6)) * Math.PI / 180;
        return new SKPoint(kCx + (float)(Math.Cos(a) * radius), kCy + (float)(Math.Sin(a) * radius));
    }

    private static void body(SKCanvas c)
    {
        var steel = Pal.Hex("#BDB5A8");
        // crown, stem and the two side buttons
        using (var stem = Gfx.RRect(126, 28, 28, 34, 6))
        using (var sh = Gfx.Vertical(28, 62, Pal.Lighter(steel, 0.3f), Pal.Darker(steel, 0.15f)))
            Gfx.ShapeShader(c, stem, sh, 4);
        using (var crown = Gfx.RRect(102, 8, 76, 28, 12))
        {
            using var sh = Gfx.Vertical(8, 36, Pal.Lighter(Pal.Terracotta, 0.15f), Pal.Darker(Pal.Terracotta, 0.15f));
            Gfx.ShapeShader(c, crown, sh, 4);
            Gfx.Gloss(c, crown, crown.Bounds, 0.35f);
        }
        foreach (var a in new[] { -42f, 42 })
        {
            c.Save();
            c.RotateDegrees(a, kCx, kCy);
            using var btn = Gfx.RRect(kCx - 13, kCy - kR - 24, 26, 26, 6);
            using var sh = Gfx.Vertical(kCy - kR - 24, kCy - kR + 2, Pal.Lighter(steel, 0.3f), Pal.Darker(steel, 0.15f));
            Gfx.ShapeShader(c, btn, sh, 4);
            c.Restore();
        }

        // case
        using (var caseShape = Gfx.Circle(kCx, kCy, kR))
        {
            using var sh = Gfx.Vertical(kCy - kR, kCy + kR, Pal.Hex("#EC6A36"), Pal.Hex("#B4432A"));
            Gfx.ShapeShader(c, caseShape, sh, 5, shadow: true);
            Gfx.Gloss(c, caseShape, caseShape.Bounds, 0.28f);
        }
        using (var rim = Gfx.Stroke(Pal.Alpha(Pal.Paper, 0.45f), 2.5f))
            c.DrawCircle(kCx, kCy, kR - 6, rim);

        // face
        float face = kR - 16;
        using (var faceShape = Gfx.Circle(kCx, kCy, face))
        {
            using var sh = Gfx.RadialStops(kCx, kCy - 20, face * 1.2f, [Pal.Paper, Pal.Cream, Pal.Latte], [0f, 0.7f, 1f]);
            Gfx.ShapeShader(c, faceShape, sh, 4);
        }

        // the last ten seconds: a warm sector from the top to the 10 mark
        using (var zone = new SKPath())
        {
            float zr = face - 6;
            zone.MoveTo(kCx, kCy);
            zone.ArcTo(new SKRect(kCx - zr, kCy - zr, kCx + zr, kCy + zr), -90, -60, false);
            zone.Close();
            using var zp = Gfx.Fill(Pal.Alpha(Pal.Terracotta, 0.28f));
            c.DrawPath(zone, zp);
        }

        // ticks: one a second, every fifth long, every tenth heavy
        for (int i = 0; i < 60; i++)
        {
            bool ten = i % 10 == 0, five = i % 5 == 0;
            float r0 = ten ? face - 22 : five ? face - 18 : face - 12, r1 = face - 5;
            var col = i <= 10 && i > 0 ? Pal.Brick : Pal.Ink;
            using var t = Gfx.Stroke(five ? col : Pal.Alpha(col, 0.55f), ten ? 5 : five ? 3.5f : 2);
            var p0 = onDial(i, r0);
            var p1 = onDial(i, r1);
            c.DrawLine(p0, p1, t);
        }
        for (int s = 10; s <= 60; s += 10)
        {
            var p = onDial(s, face - 40);
            Gfx.Text(c, s.ToString(CultureInfo.InvariantCulture), p.X, p.Y, 22, s == 10 ? Pal.Brick : Pal.Mocha, Gfx.Bold);
        }

        // a small maker's mark under the hub
        Gfx.Text(c, "sec", kCx, kCy + 34, 14, Pal.Alpha(Pal.Mocha, 0.8f), Gfx.Regular);

        // glass shine over the face
        using (var glass = Gfx.Circle(kCx, kCy, face))
        {
            c.Save();
            c.ClipPath(glass, SKClipOperation.Intersect, true);
            using var shine = new SKPath();
            shine.AddOval(new SKRect(kCx - face - 30, kCy - face - 70, kCx + face - 40, kCy - 10));
            using var sp = Gfx.Fill(Pal.Alpha(Pal.White, 0.22f));
            c.DrawPath(shine, sp);
            c.Restore();
        }
    }

    private static void hand(SKCanvas c)
    {
        // needle with a counterweight behind the hub
        using var needle = new SKPath();
        needle.MoveTo(kHubX, 6);
        needle.LineTo(kHubX + 6, kHubY - 6);
        needle.LineTo(kHubX + 7, kHubY + 24);
        needle.QuadTo(kHubX, kHubY + 30, kHubX - 7, kHubY + 24);
        needle.LineTo(kHubX - 6, kHubY - 6);
        needle.Close();
        Gfx.Shape(c, needle, Pal.Brick, 2.5f, shadow: true);
        using (var ridge = Gfx.Stroke(Pal.Alpha(Pal.Paper, 0.4f), 1.5f))
            c.DrawLine(kHubX, 14, kHubX, kHubY - 10, ridge);
        using var hub = Gfx.Circle(kHubX, kHubY, 10);
        Gfx.Shape(c, hub, Pal.Honey, 2.5f);
        using var pin = Gfx.Circle(kHubX, kHubY, 4);
        Gfx.Shape(c, pin, Pal.Espresso, 0);
    }

    private static void multiplierPill(SKCanvas c)
    {
        using var b = Gfx.RRect(8, 8, 184, 76, 38);
        Gfx.Shape(c, b, Pal.Honey, 4, shadow: true);
        Gfx.Gloss(c, b, b.Bounds, 0.35f);
        using var ring = Gfx.Stroke(Pal.Alpha(Pal.Paper, 0.6f), 2.5f);
        c.DrawRoundRect(new SKRect(15, 15, 185, 77), 31, 31, ring);
    }
}
