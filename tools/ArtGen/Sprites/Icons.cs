/*
 * Draws simple interface icons in a single colour from strokes and filled shapes. Draw prepares
 * one stroke and one fill paint, then picks the shapes by name. Coordinates are multiples of r
 * around (cx, cy), so an icon scales without distortion. Names lists the strings that the switch
 * handles, and the two have to be kept in step.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>Simple line icons drawn into a box centred at (cx, cy) of half size r.</summary>
internal static class Icons
{
    /// <summary>
    /// Each name has a matching case in Draw. A name added only here would draw an empty icon,
    /// because the switch has no default and raises no error.
    /// </summary>
    public static readonly string[] Names =
    [
        "menu", "cancel", "help", "undo", "pause", "play", "back", "again", "share", "chat",
        "plus", "minus", "ok", "settings", "info", "leaderboard", "more", "human", "computer", "swap",
    ];

    public static void Draw(SKCanvas c, string name, float cx, float cy, float r, SKColor col)
    {
        // Line weight follows the icon size: r = 50 gives strokes 11 wide.
        float w = r * 0.22f;
        using var s = Gfx.Stroke(col, w);
        using var f = Gfx.Fill(col);
        switch (name)
        {
            case "menu":
                // Bars sit 0.45 r apart and are 0.22 r thick, so the gaps are about as wide as the
                // bars.
                for (int i = -1; i <= 1; i++)
                    c.DrawLine(cx - (r * 0.6f), cy + (i * r * 0.45f), cx + (r * 0.6f), cy + (i * r * 0.45f), s);
                break;
            case "cancel":
                c.DrawLine(cx - (r * 0.5f), cy - (r * 0.5f), cx + (r * 0.5f), cy + (r * 0.5f), s);
                c.DrawLine(cx + (r * 0.5f), cy - (r * 0.5f), cx - (r * 0.5f), cy + (r * 0.5f), s);
                break;
            case "help":
            {
                // light bulb
                using var bulb = new SKPath();
                bulb.AddCircle(cx, cy - (r * 0.18f), r * 0.48f);
                c.DrawPath(bulb, s);
                c.DrawLine(cx - (r * 0.22f), cy + (r * 0.5f), cx + (r * 0.22f), cy + (r * 0.5f), s);
                c.DrawLine(cx - (r * 0.16f), cy + (r * 0.74f), cx + (r * 0.16f), cy + (r * 0.74f), s);
                using var thin = Gfx.Stroke(col, w * 0.6f);
                // Skia measures angles clockwise from the right, so 180 plus a sweep of 90 is the
                // upper left quarter, a thin highlight inside the bulb.
                c.DrawArc(new SKRect(cx - (r * 0.28f), cy - (r * 0.46f), cx + (r * 0.08f), cy - (r * 0.1f)), 180, 90, false, thin);
                break;
            }
            case "undo":
            {
                // Starts just above the left end of the oval and runs clockwise over the top to
                // the bottom, 200 + 250 = 450, which is 90 degrees. The arrowhead is centred on
                // the start of the arc, at about (-0.6 r, -0.1 r).
                c.DrawArc(new SKRect(cx - (r * 0.6f), cy - (r * 0.5f), cx + (r * 0.6f), cy + (r * 0.7f)), 200, 250, false, s);
                using var head = Gfx.Poly(cx - (r * 0.85f), cy - (r * 0.2f), cx - (r * 0.25f), cy - (r * 0.35f), cx - (r * 0.7f), cy + (r * 0.25f));
                c.DrawPath(head, f);
                break;
            }
            case "pause":
                c.DrawLine(cx - (r * 0.28f), cy - (r * 0.5f), cx - (r * 0.28f), cy + (r * 0.5f), s);
                c.DrawLine(cx + (r * 0.28f), cy - (r * 0.5f), cx + (r * 0.28f), cy + (r * 0.5f), s);
                break;
            case "play":
            {
                using var t = Gfx.Poly(cx - (r * 0.35f), cy - (r * 0.55f), cx + (r * 0.6f), cy, cx - (r * 0.35f), cy + (r * 0.55f));
                c.DrawPath(t, f);
                break;
            }
            case "back":
            {
                // The shaft stops at -0.3 r, inside the head, which spans -0.65 r to -0.15 r.
                // Running it to the tip would blunt the point.
                c.DrawLine(cx + (r * 0.6f), cy, cx - (r * 0.3f), cy, s);
                using var head = Gfx.Poly(cx - (r * 0.65f), cy, cx - (r * 0.15f), cy - (r * 0.45f), cx - (r * 0.15f), cy + (r * 0.45f));
                c.DrawPath(head, f);
                break;
            }
            case "again":
            {
                // A sweep of 300 degrees from -60 leaves a gap of 60 degrees at the top, and the
                // arrowhead covers the right end of that gap.
                c.DrawArc(new SKRect(cx - (r * 0.55f), cy - (r * 0.55f), cx + (r * 0.55f), cy + (r * 0.55f)), -60, 300, false, s);
                using var head = Gfx.Poly(cx + (r * 0.2f), cy - (r * 0.85f), cx + (r * 0.65f), cy - (r * 0.5f), cx + (r * 0.15f), cy - (r * 0.25f));
                c.DrawPath(head, f);
                break;
            }
            case "share":
            {
                // Points a and d both connect to b on the left; the dots come after the lines and
                // cover their ends.
                var a = new SKPoint(cx + (r * 0.45f), cy - (r * 0.5f));
                var b = new SKPoint(cx - (r * 0.45f), cy);
                var d = new SKPoint(cx + (r * 0.45f), cy + (r * 0.5f));
                using var thin = Gfx.Stroke(col, w * 0.7f);
                c.DrawLine(a, b, thin);
                c.DrawLine(b, d, thin);
                foreach (var p in new[] { a, b, d })
                    c.DrawCircle(p, r * 0.2f, f);
                break;
            }
            case "chat":
            {
                using var bubble = new SKPath();
                bubble.AddRoundRect(new SKRect(cx - (r * 0.65f), cy - (r * 0.5f), cx + (r * 0.65f), cy + (r * 0.3f)), r * 0.25f, r * 0.25f);
                c.DrawPath(bubble, s);
                // The tail starts at 0.25 r, slightly above the bubble's lower edge at 0.3 r, so
                // the two join without a gap.
                using var tail = Gfx.Poly(cx - (r * 0.3f), cy + (r * 0.25f), cx - (r * 0.45f), cy + (r * 0.7f), cx + (r * 0.05f), cy + (r * 0.25f));
                c.DrawPath(tail, f);
                break;
            }
            case "plus":
                c.DrawLine(cx - (r * 0.5f), cy, cx + (r * 0.5f), cy, s);
                c.DrawLine(cx, cy - (r * 0.5f), cx, cy + (r * 0.5f), s);
                break;
            case "minus":
                c.DrawLine(cx - (r * 0.5f), cy, cx + (r * 0.5f), cy, s);
                break;
            case "ok":
            {
                using var chk = new SKPath();
                // One open path rather than two lines, so the corner of the tick is a proper join.
                chk.MoveTo(cx - (r * 0.55f), cy);
                chk.LineTo(cx - (r * 0.15f), cy + (r * 0.42f));
                chk.LineTo(cx + (r * 0.58f), cy - (r * 0.45f));
                c.DrawPath(chk, s);
                break;
            }
            case "settings":
            {
                for (int i = 0; i < 8; i++)
                {
                    double a = i * Math.PI / 4;
                    // Eight teeth, 45 degrees apart. The ring drawn next covers 0.31 r to 0.53 r,
                    // so it hides the inner ends at 0.35 r and leaves teeth of 0.15 r showing.
                    c.DrawLine(cx + (float)(Math.Cos(a) * r * 0.35f), cy + (float)(Math.Sin(a) * r * 0.35f),
                        cx + (float)(Math.Cos(a) * r * 0.68f), cy + (float)(Math.Sin(a) * r * 0.68f), s);
                }
                c.DrawCircle(cx, cy, r * 0.42f, s);
                break;
            }
            case "info":
                c.DrawCircle(cx, cy - (r * 0.5f), r * 0.13f, f);
                c.DrawLine(cx, cy - (r * 0.15f), cx, cy + (r * 0.55f), s);
                break;
            case "leaderboard":
            {
                // The bars share a base line at 0.55 r and differ only in their tops, as on a
                // podium: the middle is highest, then the left, then the right. The star stays
                // clear of the middle bar, ending no lower than -0.48 r against its top at -0.4 r.
                c.DrawRect(new SKRect(cx - (r * 0.2f), cy - (r * 0.4f), cx + (r * 0.2f), cy + (r * 0.55f)), f);
                c.DrawRect(new SKRect(cx - (r * 0.65f), cy - (r * 0.05f), cx - (r * 0.25f), cy + (r * 0.55f)), f);
                c.DrawRect(new SKRect(cx + (r * 0.25f), cy + (r * 0.15f), cx + (r * 0.65f), cy + (r * 0.55f)), f);
                using var st = Gfx.Star(cx, cy - (r * 0.68f), r * 0.2f, r * 0.09f);
                c.DrawPath(st, f);
                break;
            }
            case "more":
                for (int i = -1; i <= 1; i++)
                    c.DrawCircle(cx + (i * r * 0.45f), cy, r * 0.14f, f);
                break;
            case "human":
                c.DrawCircle(cx, cy - (r * 0.32f), r * 0.26f, f);
                // The upper half of an oval centred at 0.55 r gives shoulders with a flat base.
                // They begin at 0.05 r, leaving a small gap below the head, which ends at -0.06 r.
                c.DrawArc(new SKRect(cx - (r * 0.55f), cy + (r * 0.05f), cx + (r * 0.55f), cy + (r * 1.05f)), 180, 180, true, f);
                break;
            case "computer":
            {
                using var screen = new SKPath();
                screen.AddRoundRect(new SKRect(cx - (r * 0.6f), cy - (r * 0.5f), cx + (r * 0.6f), cy + (r * 0.25f)), r * 0.1f, r * 0.1f);
                c.DrawPath(screen, s);
                // The stand ends at 0.5 r, inside the thickness of the foot line, so the two
                // merge.
                c.DrawLine(cx, cy + (r * 0.25f), cx, cy + (r * 0.5f), s);
                c.DrawLine(cx - (r * 0.35f), cy + (r * 0.55f), cx + (r * 0.35f), cy + (r * 0.55f), s);
                break;
            }
            case "swap":
            {
                // The lower arrow is the upper one turned by half a circle. Each shaft ends 0.1 r
                // inside its head, where the head is still wider than the stroke, so no square end
                // shows.
                c.DrawLine(cx - (r * 0.5f), cy - (r * 0.25f), cx + (r * 0.45f), cy - (r * 0.25f), s);
                c.DrawLine(cx + (r * 0.5f), cy + (r * 0.25f), cx - (r * 0.45f), cy + (r * 0.25f), s);
                using var h1 = Gfx.Poly(cx + (r * 0.7f), cy - (r * 0.25f), cx + (r * 0.35f), cy - (r * 0.5f), cx + (r * 0.35f), cy);
                using var h2 = Gfx.Poly(cx - (r * 0.7f), cy + (r * 0.25f), cx - (r * 0.35f), cy, cx - (r * 0.35f), cy + (r * 0.5f));
                c.DrawPath(h1, f);
                c.DrawPath(h2, f);
                break;
            }
        }
    }
}
