/*
 * Draws one frame of a dice roll that ends on a multiplier badge. Frame computes position, height,
 * angle and face for each die from the frame number alone, and die paints it. Frames below
 * kRollFrames tumble; later ones hold the dice still on the face equal to count while the badge
 * pops in. No state passes between calls, so frames can be drawn in any order.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>The doubling and tripling dice: a short roll that settles and shows the multiplier.</summary>
internal static class Dice
{
    public const int kFrames = 12;
    private const int kRollFrames = 8;

    public static void Frame(SKCanvas c, int count, int frame)
    {
        // Reaches 1 at frame 7, the last rolling frame, so bounce and tumble angle are already 0
        // before the dice settle.
        float t = Math.Min(1f, frame / (float)(kRollFrames - 1));
        // Seeding from count and frame makes the faces repeatable: two dice at frame 3 use seed
        // 203.
        var rnd = new Random((count * 100) + frame);
        for (int i = 0; i < count; i++)
        {
            float baseX = count == 2 ? 70 + (i * 80) : 50 + (i * 60);
            float baseY = count == 2 ? 120 : (i == 1 ? 100 : 130);
            // tumble: bounce height decays, rotation slows down
            float bounce = frame < kRollFrames ? (float)Math.Abs(Math.Sin((t * Math.PI * 3) + i)) * 60 * (1 - t) : 0;
            float angle = frame < kRollFrames ? (1 - t) * (200 + (i * 90)) * (i % 2 == 0 ? 1 : -1) : (i - 1) * 6;
            int face = frame < kRollFrames ? 1 + rnd.Next(6) : count;
            die(c, baseX, baseY - bounce, count == 2 ? 34 : 28, angle, face);
        }
        if (frame >= kRollFrames)
        {
            float pop = (frame - kRollFrames + 1) / (float)(kFrames - kRollFrames);
            // The badge overshoots, then shrinks to full size: frames 8 to 11 give pop 0.25, 0.5,
            // 0.75, 1 and scale 0.9, 1.2, 1.1, 1.
            float s = pop < 0.5f ? 0.6f + (pop * 1.2f) : 1.2f - ((pop - 0.5f) * 0.4f);
            c.Save();
            c.Translate(110, 180);
            c.Scale(s);
            using var badge = Gfx.RRect(-52, -30, 104, 60, 30);
            Gfx.Shape(c, badge, Pal.Terracotta, 4, shadow: true);
            Gfx.Text(c, "\u00D7" + count, 0, 1, 44, Pal.Paper, Gfx.Bold);
            c.Restore();
        }
    }

    private static void die(SKCanvas c, float cx, float cy, float half, float angle, int face)
    {
        c.Save();
        c.RotateDegrees(angle, cx, cy);
        using var body = Gfx.RRect(cx - half, cy - half, half * 2, half * 2, half * 0.3f);
        Gfx.Shape(c, body, Pal.Paper, 4, shadow: true);
        Gfx.Gloss(c, body, body.Bounds, 0.4f);
        float o = half * 0.5f;
        var pips = face switch
        {
            1 => new[] { (0f, 0f) },
            2 => new[] { (-o, -o), (o, o) },
            3 => new[] { (-o, -o), (0f, 0f), (o, o) },
            4 => new[] { (-o, -o), (o, -o), (-o, o), (o, o) },
            5 => new[] { (-o, -o), (o, -o), (0f, 0f), (-o, o), (o, o) },
            _ => new[] { (-o, -o), (o, -o), (-o, 0f), (o, 0f), (-o, o), (o, o) },
        };
        using var pip = Gfx.Fill(face == 1 ? Pal.Brick : Pal.Espresso);
        foreach (var (x, y) in pips)
            c.DrawCircle(cx + x, cy + y, half * 0.16f, pip);
        c.Restore();
    }
}
