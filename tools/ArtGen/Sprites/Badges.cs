/*
 * Draws small game sprites as vector shapes and hands each one to Art.Save with a name, a canvas
 * size and a drawing callback. MakeAll is the entry point: it sets the static Art.Group before
 * each batch of saves, and delegates cakes, flags and the stopwatch to Cakes, Flags and
 * StopwatchArt. The callbacks use fixed coordinates that fit the size given at their Art.Save
 * call, so the size and the drawing have to change together. Within a callback the order of calls
 * is the layering, since later shapes cover earlier ones.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>Counters, ranks, cakes, the stopwatch (drawn by <see cref="StopwatchArt"/>), the language flags and the title.</summary>
internal static class Badges
{
    /// <summary>
    /// Each code serves both as the saved sprite's name and as the key passed to Flags.Draw; "auto"
    /// also gets a text label in langFlag.
    /// </summary>
    public static readonly string[] Languages = ["auto", "en", "de", "fr", "it", "es", "pt", "ru", "ja", "zh"];

    public static void MakeAll()
    {
        Art.Group = "badges";
        for (int i = 0; i <= 4; i++)
        {
            // A for loop has one variable shared by all its lambdas, so the copy gives each
            // callback its own number whenever it is run.
            int n = i;
            Art.Save($"tipCounter-{n}", 64, 64, c => counter(c, n));
        }
        for (int i = 2; i <= 4; i++)
        {
            int n = i;
            Art.Save($"multiply-{n}", 130, 96, c => multiply(c, n));
        }
        Art.Save("speakerOn", 120, 120, c => speaker(c, true));
        Art.Save("speakerOff", 120, 120, c => speaker(c, false));
        for (int i = 0; i <= 2; i++)
        {
            int n = i;
            Art.Save($"skill-{n}", 120, 100, c => skill(c, n));
        }
        for (int i = 1; i <= 4; i++)
        {
            int n = i;
            Art.Save($"rank-{n}", 140, 180, c => rank(c, n));
        }

        Art.Group = "cakes";
        for (int i = 1; i <= 4; i++)
        {
            int n = i;
            Art.Save($"cake-{n}", 200, 180, c => Cakes.Rank(c, n));
        }
        // Same drawing as cake-1, saved under a second name.
        Art.Save("cake", 200, 180, c => Cakes.Rank(c, 1));
        Art.Save("cakeFull", 320, 280, c => Cakes.Big(c, false));
        Art.Save("cakeBitten", 320, 280, c => Cakes.Big(c, true));
        Art.Save("avatarClassic", 240, 240, c => Cakes.ModeArt(c, 0));
        Art.Save("avatarTimegame", 240, 240, c => Cakes.ModeArt(c, 1));
        Art.Save("avatarSolitaire", 240, 240, c => Cakes.ModeArt(c, 2));

        StopwatchArt.MakeAll();

        // StopwatchArt.MakeAll leaves Art.Group at its own value, so the group must be set again
        // before the flags are saved.
        Art.Group = "language flags";
        foreach (var l in Languages)
        {
            string code = l;
            Art.Save(code, 120, 86, c => langFlag(c, code));
        }

        Art.Group = "title";
        Art.Save("logoTrevanto", 900, 300, logo);
    }

    private static void counter(SKCanvas c, int n)
    {
        var col = n == 0 ? Pal.Hex("#9A8A78") : Pal.Brick;
        using var b = Gfx.Circle(32, 31, 26);
        Gfx.Shape(c, b, col, 3.5f, shadow: true, ink: Pal.Paper);
        // At radius 28 and 1.5 wide, the ring covers 27.25 to 28.75, just outside the disc of
        // radius 26.
        using var ring = Gfx.Stroke(Pal.Alpha(Pal.Ink, 0.5f), 1.5f);
        c.DrawCircle(32, 31, 28, ring);
        Gfx.Text(c, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 32, 31, 32, Pal.Paper, Gfx.Bold);
    }

    private static void multiply(SKCanvas c, int n)
    {
        // The corner radius is half the height of 76, which makes the ends full semicircles; the
        // text below is centred on the pill at (65, 46).
        using var b = Gfx.RRect(8, 8, 114, 76, 38);
        Gfx.Shape(c, b, Pal.Honey, 4, shadow: true);
        Gfx.Gloss(c, b, b.Bounds, 0.35f);
        Gfx.Text(c, "\u00D7" + n, 65, 46, 50, Pal.Espresso, Gfx.Bold);
    }

    private static void speaker(SKCanvas c, bool on)
    {
        Ui.RoundBase(c, false, on ? Pal.Olive : Pal.Hex("#9A8A78"), 60, 56, 50);
        using var body = Gfx.Poly(30, 46, 44, 46, 62, 30, 62, 82, 44, 66, 30, 66);
        Gfx.Shape(c, body, Pal.Paper, 0);
        if (on)
        {
            using var w = Gfx.Stroke(Pal.Paper, 5);
            // Skia measures angles clockwise from the right, so -50 with a sweep of 100 runs to
            // +50, symmetric about the speaker's axis at y 56.
            c.DrawArc(new SKRect(58, 40, 80, 72), -50, 100, false, w);
            c.DrawArc(new SKRect(60, 30, 94, 82), -50, 100, false, w);
        }
        else
        {
            using var x = Gfx.Stroke(Pal.Paper, 6);
            c.DrawLine(70, 44, 90, 68, x);
            c.DrawLine(90, 44, 70, 68, x);
        }
    }

    private static void skill(SKCanvas c, int n)
    {
        // one, two or three coffee beans
        int count = n + 1;
        float total = count * 34;
        for (int i = 0; i < count; i++)
        {
            // Centres the row on x 60 with 34 between beans: three beans give a total of 102 and
            // centres at 26, 60 and 94; a single bean lands on 60.
            float cx = 60 - (total / 2) + 17 + (i * 34);
            // Only the middle bean of three is raised, to y 44.
            float cy = 50 + (count == 3 && i == 1 ? -6 : 0);
            c.Save();
            // Tilts the bean and its slit about the bean's own centre, by -20, -5 and 10 degrees
            // in turn; Save and Restore keep the tilts from adding up.
            c.RotateDegrees(-20 + (i * 15), cx, cy);
            using var bean = Gfx.Oval(cx, cy, 16, 22);
            Gfx.Shape(c, bean, n == 2 ? Pal.Espresso : n == 1 ? Pal.Mocha : Pal.Caramel, 3.5f, shadow: true);
            using var slit = Gfx.Stroke(Pal.Latte, 3.5f);
            using var sp = new SKPath();
            sp.MoveTo(cx, cy - 18);
            sp.CubicTo(cx - 8, cy - 6, cx + 8, cy + 6, cx, cy + 18);
            c.DrawPath(sp, slit);
            c.Restore();
        }
    }

    private static void rank(SKCanvas c, int n)
    {
        SKColor[] medal = [Pal.Hex("#F2C14E"), Pal.Hex("#C9CCD2"), Pal.Hex("#D08A4E"), Pal.Hex("#B8A48A")];
        // Ranks start at 1, so n must be 1 to 4; anything else throws on the index.
        var m = medal[n - 1];
        // ribbons
        using (var r1 = Gfx.Poly(44, 96, 70, 104, 56, 172, 44, 156, 30, 164))
            Gfx.Shape(c, r1, Pal.Terracotta, 3.5f, shadow: true);
        using (var r2 = Gfx.Poly(96, 96, 70, 104, 84, 172, 96, 156, 110, 164))
            Gfx.Shape(c, r2, Pal.Teal, 3.5f, shadow: true);
        // rosette
        for (int i = 0; i < 16; i++)
        {
            c.Save();
            // Sixteen steps of 22.5 degrees close the full circle. Petals reach from 30 to 62
            // units out from (70, 70), and the disc of radius 44 drawn afterwards hides their
            // inner ends, as the rosette does the ribbon tops.
            c.RotateDegrees(i * 22.5f, 70, 70);
            using var petal = Gfx.Oval(70, 24, 12, 16);
            Gfx.Shape(c, petal, Pal.Darker(m, 0.12f), 2.5f);
            c.Restore();
        }
        using var disc = Gfx.Circle(70, 70, 44);
        using (var sh = Gfx.Vertical(26, 114, Pal.Lighter(m, 0.3f), Pal.Darker(m, 0.15f)))
            Gfx.ShapeShader(c, disc, sh, 4);
        using var inner = Gfx.Stroke(Pal.Alpha(Pal.Paper, 0.7f), 3);
        c.DrawCircle(70, 70, 35, inner);
        Gfx.Text(c, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 70, 71, 54, Pal.Espresso, Gfx.Serif);
    }

    private static void langFlag(SKCanvas c, string code)
    {
        var r = new SKRect(6, 5, 114, 79);
        using (var sp = new SKPath())
        {
            sp.AddRoundRect(r, 10, 10);
            // The shadow goes down before the flag so that the flag covers all but its offset
            // edge.
            Gfx.DropShadow(c, sp, 3, 3);
        }
        Flags.Draw(c, code, r, 3, 10);
        if (code == "auto")
            Gfx.Text(c, "AUTO", 60, 70, 13, Pal.Espresso, Gfx.Bold);
    }

    private static void logo(SKCanvas c)
    {
        // steaming cup beside the name
        Cup(c, Pal.Alpha(Pal.Paper, 0.9f), 8);
        // The name is drawn twice at the same place: first with a 12-wide Espresso outline, then
        // in Honey without one, so the second pass covers the inner part of the outline and leaves
        // the outer part showing.
        Gfx.Text(c, "Trevanto", 580, 160, 150, Pal.Paper, Gfx.Serif, 12, Pal.Espresso, 620);
        Gfx.Text(c, "Trevanto", 580, 160, 150, Pal.Honey, Gfx.Serif, 0, null, 620);
    }

    /// <summary>The logo's steaming cup on its saucer (in the logo's own 280 × 280 box).</summary>
    internal static void Cup(SKCanvas c, SKColor steamColor, float steamWidth)
    {
        using (var saucer = Gfx.Oval(130, 238, 100, 22))
            Gfx.Shape(c, saucer, Pal.Paper, 5, shadow: true);
        using (var cup = new SKPath())
        {
            cup.MoveTo(58, 120);
            cup.LineTo(200, 120);
            cup.CubicTo(200, 200, 170, 232, 129, 232);
            cup.CubicTo(88, 232, 58, 200, 58, 120);
            cup.Close();
            Gfx.Shape(c, cup, Pal.Terracotta, 6, shadow: true);
            Gfx.Gloss(c, cup, cup.Bounds, 0.3f);
        }
        using (var handle = Gfx.Stroke(Pal.Ink, 8))
            c.DrawArc(new SKRect(186, 132, 236, 186), -80, 170, false, handle);
        // Painted after the cup so that it overlaps the rim at y 120; it spans x 59 to 199, just
        // inside the cup's 58 to 200.
        using (var coffee = Gfx.Oval(129, 122, 70, 10))
            Gfx.Shape(c, coffee, Pal.Mocha, 4);
        using (var steam = Gfx.Stroke(steamColor, steamWidth))
            foreach (var x in new[] { 100f, 130, 160 })
            {
                using var sp = new SKPath();
                sp.MoveTo(x, 104);
                // The two control points mirror each other about (x, 64), so the halves join
                // without a kink into one S-shaped wisp.
                sp.QuadTo(x - 14, 84, x, 64);
                sp.QuadTo(x + 14, 44, x, 24);
                c.DrawPath(sp, steam);
            }
    }
}
