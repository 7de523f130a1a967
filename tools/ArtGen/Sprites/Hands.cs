/*
 * Renders four poses of a gloved hand as square sprites that share one pivot. MakeAll works out
 * the pivot and saves each pose through hand, which assembles sleeve, cuff, fingers, palm and
 * thumb in upright coordinates. Both the drawing and the pivot go through transform, so a change
 * to the tilt or scale moves them together.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>The computer's gloved waiter hand in its four shapes; the pivot is the index fingertip.</summary>
internal static class Hands
{
    private const int kSize = 240;
    private const float kTilt = -32;
    private static readonly SKColor _glove = Pal.Hex("#FFFCF4");
    private static readonly SKColor _cuff = Pal.Terracotta;

    public static void MakeAll()
    {
        Art.Group = "computer hand";
        // Fingertip of the index (canonical 96, 40), turned with the hand about the centre.
        var tip = turn(new SKPoint(96, 40));
        // The pivot is a fraction of the sprite size, with y flipped to count from the bottom. The
        // fingertip lands near (70, 66.6), which gives about (0.29, 0.72). All poses use it, so
        // switching sprites does not shift the hand.
        var meta = new SpriteMeta(Pivot: [tip.X / kSize, 1f - (tip.Y / kSize)]);
        Art.Save("handOpened", kSize, kSize, c => hand(c, 0), meta);
        Art.Save("handClosed", kSize, kSize, c => hand(c, 1), meta);
        Art.Save("handPointing", kSize, kSize, c => hand(c, 2), meta);
        Art.Save("handTipping", kSize, kSize, c => hand(c, 3), meta);
    }

    private static SKPoint turn(SKPoint p)
    {
        return transform().MapPoint(p);
    }

    private static SKMatrix transform()
    {
        // PostConcat applies each step after the previous one: shrink about the centre, tilt about
        // the centre, then nudge. Another order would move the result.
        var m = SKMatrix.CreateScale(0.86f, 0.86f, kSize / 2f, kSize / 2f);
        m = m.PostConcat(SKMatrix.CreateRotationDegrees(kTilt, kSize / 2f, kSize / 2f));
        return m.PostConcat(SKMatrix.CreateTranslation(4, -6));
    }

    private static void finger(SKCanvas c, float x, float yBase, float len, float w, float angle)
    {
        c.Save();
        c.RotateDegrees(angle, x, yBase);
        // The extra 14 units run below the base so that the palm, drawn later, hides the joint.
        using var f = Gfx.RRect(x - (w / 2), yBase - len, w, len + 14, w / 2);
        Gfx.Shape(c, f, _glove, 4);
        using var crease = Gfx.Stroke(Pal.Alpha(Pal.Ink, 0.25f), 2);
        c.DrawLine(x - (w * 0.25f), yBase - (len * 0.45f), x + (w * 0.25f), yBase - (len * 0.45f), crease);
        c.Restore();
    }

    private static void knuckles(SKCanvas c, float[] xs, float y)
    {
        foreach (var x in xs)
        {
            using var k = Gfx.RRect(x - 12, y - 16, 24, 34, 12);
            Gfx.Shape(c, k, _glove, 4);
        }
    }

    private static void hand(SKCanvas c, int shape)
    {
        c.Save();
        c.Concat(transform());
        // sleeve and cuff
        using (var sleeve = Gfx.RRect(78, 178, 86, 56, 18))
            Gfx.Shape(c, sleeve, Pal.Navy, 4, shadow: true);
        using (var cuff = Gfx.RRect(72, 160, 98, 30, 10))
            Gfx.Shape(c, cuff, _cuff, 4);
        using (var btn = Gfx.Circle(150, 175, 5))
            Gfx.Shape(c, btn, Pal.Honey, 2);

        // Drawing order makes the pose: extended fingers go under the palm, while folded knuckles
        // and the thumb go over it.
        switch (shape)
        {
            case 0: // opened: all fingers out
                finger(c, 96, 112, 68, 22, -8);
                finger(c, 118, 108, 74, 22, 0);
                finger(c, 139, 110, 66, 21, 8);
                finger(c, 157, 116, 50, 19, 18);
                palm(c);
                thumb(c, -38, 50);
                break;
            case 1: // closed: a fist ready to hold a card
                palm(c);
                knuckles(c, [98, 120, 141, 159], 106);
                thumb(c, -20, 38);
                break;
            case 2: // pointing: index out
            case 3: // tipping: index pressing down
            {
                // The tip is at 112 - len, so y is 38 when pointing and 50 when tipping, where the
                // shorter finger looks pressed down.
                float len = shape == 2 ? 74 : 62;
                finger(c, 96, 112, len, 23, 0);
                palm(c);
                knuckles(c, [121, 141, 159], 110);
                thumb(c, -26, 36);
                if (shape == 3)
                {
                    using var tap = Gfx.Stroke(Pal.Honey, 5);
                    // For the tipping length of 62 this is 46, just above the fingertip, and the
                    // three strokes fan out from there.
                    float ty = 112 - len - 4;
                    c.DrawLine(70, ty + 6, 58, ty - 2, tap);
                    c.DrawLine(96, ty - 8, 96, ty - 22, tap);
                    c.DrawLine(122, ty + 6, 134, ty - 2, tap);
                }
                break;
            }
        }
        c.Restore();
    }

    private static void palm(SKCanvas c)
    {
        using var p = Gfx.RRect(80, 98, 94, 78, 30);
        Gfx.Shape(c, p, _glove, 4);
        using var seam = Gfx.Stroke(Pal.Alpha(Pal.Ink, 0.3f), 2.5f);
        c.DrawLine(110, 150, 110, 170, seam);
        c.DrawLine(128, 150, 128, 170, seam);
        c.DrawLine(146, 150, 146, 170, seam);
    }

    private static void thumb(SKCanvas c, float angle, float len)
    {
        c.Save();
        // Turns about the thumb's root at (90, 150); negative angles swing it out to the left.
        c.RotateDegrees(angle, 90, 150);
        using var t = Gfx.RRect(78, 150 - len, 26, len + 12, 13);
        Gfx.Shape(c, t, _glove, 4);
        c.Restore();
    }
}
