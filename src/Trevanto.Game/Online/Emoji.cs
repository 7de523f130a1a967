/*
 * Turns typed emoticons and emoji into a set of fourteen and draws a sprite for each. Chat text
 * first goes through convertEmojis, Split then cuts it into plain runs and single emoji, and For
 * returns the picture of one emoji. On first use For has draw paint the shape on a Canvas and
 * keeps the sprite in a static cache. Shapes are signed distance functions, negative inside, which
 * Canvas.paint turns into soft-edged colour. The target list ties the steps together, since
 * IsEmoji accepts only its members.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;

namespace Trevanto.Game.Online;

/// <summary>The emoticons and emoji of chat texts mapped onto a small set, in a fixed order.</summary>
public static class EmojiConvert
{
    /// <summary>
    /// A target may have more than one entry, as the kissing face does. No target occurs among the
    /// sources, so a replacement is not rewritten by a later pair and converting a text twice
    /// changes nothing more. A new pair should keep to that, and its target also belongs in
    /// targets.
    /// </summary>
    private static readonly (string target, string[] sources)[] _pairs =
    [
        ("😉", [";-)", ";=)", ";)"]),
        ("😆", [":D", ":-D", ":=D", "🤪", "😂", "🤣"]),
        ("😃", ["😀", "😁", "😄", "😅"]),
        ("🙂", [":-)", ":)", ":=)", "🙃", "😊", "😇", "😌", "☺"]),
        ("😎", ["8-)", "8)", "8=)", "🤓"]),
        ("🙁", [":-(", ":(", ":=(", "😞", "😓", "😔"]),
        ("😥", [";-(", ";(", ";=(", "😢", "😰"]),
        ("😘", ["😗", "😙", "😚"]),
        ("🙄", [":-/", ":-\\", ":-|", ":=|", ":|", ":/", ":\\", "😳", "🥺", "😦"]),
        ("😲", [":o", ":-o", "😨", "😧"]),
        ("😮", [":O", ":-O", "😵", "😯", "😱"]),
        ("😘", ["😍", "🥰", "🤩"]),
        ("😛", [":-P", ":P", ":=P", "😜"]),
        ("😋", ["🤑", "😝"]),
        ("👍", ["👏", "👌"]),
    ];

    /// <summary>The emoji a chat text can hold after the conversion.</summary>
    public static readonly string[] targets = ["😉", "😆", "😃", "🙂", "😎", "🙁", "😥", "😘", "🙄", "😲", "😮", "😛", "😋", "👍"];

    /// <summary>
    /// Runs one replacement per source over the whole text. Ordinal matching is case-sensitive,
    /// which keeps ":o" (😲) apart from ":O" (😮). A variation selector after a source survives: "☺"
    /// plus U+FE0F becomes "🙂" plus U+FE0F, which IsEmoji and For then strip.
    /// </summary>
    public static string convertEmojis(string text)
    {
        foreach (var (target, sources) in _pairs)
        {
            foreach (var s in sources)
                text = text.Replace(s, target, StringComparison.Ordinal);
        }
        return text;
    }
}

/// <summary>
/// Our own drawings of the chat's emoji (the fonts lack them): faces on a yellow disc and a thumb,
/// rasterised once at run time with smooth edges.
/// </summary>
public static class EmojiSprites
{
    public const int kPixels = 64;

    /// <summary>
    /// Keyed by the emoji without its variation selector, so both spellings share one sprite. It is
    /// a plain Dictionary without a lock, so For must not run on two threads at once.
    /// </summary>
    private static readonly Dictionary<string, Sprite> _made = new(StringComparer.Ordinal);

    public static bool IsEmoji(string grapheme) => Array.IndexOf(EmojiConvert.targets, grapheme.Replace("\uFE0F", "", StringComparison.Ordinal)) >= 0;

    /// <summary>
    /// Gives null for anything outside the set, so a caller can pass any grapheme and fall back to
    /// text.
    /// </summary>
    public static Sprite? For(World world, string grapheme)
    {
        grapheme = grapheme.Replace("\uFE0F", "", StringComparison.Ordinal);
        if (!IsEmoji(grapheme))
            return null;
        if (_made.TryGetValue(grapheme, out var s))
            return s;
        var px = draw(grapheme);
        // Each target is a single code point above U+FFFF, stored as two chars; ConvertToUtf32
        // joins them, so 😉 gives "emoji-1f609".
        string name = "emoji-" + char.ConvertToUtf32(grapheme, 0).ToString("x", CultureInfo.InvariantCulture);
        s = new Sprite(name, TextureSource.FromPixels(name, kPixels, kPixels, px), kPixels);
        world.sprites.add(s);
        _made[grapheme] = s;
        return s;
    }

    private sealed class Canvas
    {
        /// <summary>
        /// Colour is kept apart from alpha (not premultiplied), in floats from 0 to 1, one per
        /// pixel. New arrays are zero, so the canvas starts fully transparent.
        /// </summary>
        public readonly float[] r = new float[kPixels * kPixels], g = new float[kPixels * kPixels], b = new float[kPixels * kPixels], a = new float[kPixels * kPixels];

        // Paints where sdf (in pixels, negative inside) covers the pixel centre.
        public void paint(Func<float, float, float> sdf, (float r, float g, float b) c, float alpha = 1f)
        {
            for (int y = 0; y < kPixels; y++)
            {
                for (int x = 0; x < kPixels; x++)
                {
                    // The edge is a ramp one pixel wide: a distance of -0.5 or less gives full
                    // cover, 0 gives half and 0.5 or more gives none. That is why the shape
                    // functions must return distances in pixels, at least near the edge.
                    float cov = Math.Clamp(0.5f - sdf(x + 0.5f, y + 0.5f), 0f, 1f) * alpha;
                    // Skipping uncovered pixels also keeps na above zero for the divisions below.
                    if (cov <= 0)
                        continue;
                    int i = y * kPixels + x;
                    // Source-over blending: the new colour counts with cov, the old one with what
                    // shows through, and dividing by na gives straight colour again. With cov 0.5
                    // over an opaque pixel, na is 1 and the colour is an even mix. The three
                    // colours need the old a[i], so it is replaced last.
                    float na = cov + a[i] * (1 - cov);
                    r[i] = (c.r * cov + r[i] * a[i] * (1 - cov)) / na;
                    g[i] = (c.g * cov + g[i] * a[i] * (1 - cov)) / na;
                    b[i] = (c.b * cov + b[i] * a[i] * (1 - cov)) / na;
                    a[i] = na;
                }
            }
        }

        public byte[] bytes()
        {
            var o = new byte[kPixels * kPixels * 4];
            for (int i = 0; i < r.Length; i++)
            {
                // Four bytes a pixel in the order red, green, blue, alpha, row by row from y = 0.
                // The cast cuts the fraction off, so 0.5 becomes 127.
                o[i * 4] = (byte)(r[i] * 255);
                o[i * 4 + 1] = (byte)(g[i] * 255);
                o[i * 4 + 2] = (byte)(b[i] * 255);
                o[i * 4 + 3] = (byte)(a[i] * 255);
            }
            return o;
        }
    }

    private static readonly (float, float, float) _yellow = (1f, 0.80f, 0.24f), _edge = (0.80f, 0.52f, 0.10f), _ink = (0.36f, 0.22f, 0.10f),
        _red = (0.85f, 0.22f, 0.25f), _tongue = (0.93f, 0.38f, 0.45f), _blue = (0.45f, 0.70f, 0.95f), _white = (1f, 1f, 1f), _glass = (0.12f, 0.12f, 0.16f);

    private static Func<float, float, float> disc(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static Func<float, float, float> ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        // Scaling by the smaller radius brings the result back to about pixels. It is exact along
        // the short axis; along the long one it grows more slowly, about 0.71 for one pixel
        // outside a 3.4 by 4.8 eye, so that edge is a little softer.
        return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
    };

    private static Func<float, float, float> segment(float x1, float y1, float x2, float y2, float w) => (x, y) =>
    {
        var p = new Vector2(x - x1, y - y1);
        var d = new Vector2(x2 - x1, y2 - y1);
        // The place on the line nearest to the pixel, from 0 at the start to 1 at the end.
        // Clamping it gives round caps, and the lower bound on the divisor turns a line of no
        // length into a dot instead of dividing by zero.
        float t = Math.Clamp(Vector2.Dot(p, d) / MathF.Max(1e-4f, d.LengthSquared()), 0f, 1f);
        return (p - d * t).Length() - w / 2f;
    };

    // An arc of a circle between two angles (degrees, 0 = right, 90 = down in pixel space).
    private static Func<float, float, float> arc(float cx, float cy, float r, float from, float to, float w) => (x, y) =>
    {
        // Atan2 gives -180 to 180; negative angles are moved up so they compare with from and to,
        // which are given in 0 to 360.
        float ang = MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI;
        if (ang < 0)
            ang += 360f;
        // When from is greater than to, the arc runs through 0: 270 to 90 is the right half of the
        // circle, as the kissing mouth uses it.
        bool inside = from <= to ? ang >= from && ang <= to : ang >= from || ang <= to;
        if (inside)
            return MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - w / 2f;
        // Outside the angles the nearer end point counts, which rounds off both ends of the
        // stroke.
        float a1 = from * MathF.PI / 180f, a2 = to * MathF.PI / 180f;
        float d1 = new Vector2(x - (cx + r * MathF.Cos(a1)), y - (cy + r * MathF.Sin(a1))).Length();
        float d2 = new Vector2(x - (cx + r * MathF.Cos(a2)), y - (cy + r * MathF.Sin(a2))).Length();
        return MathF.Min(d1, d2) - w / 2f;
    };

    /// <summary>
    /// Cuts a shape to its part below the line y = cy (y grows downwards). The maximum of two
    /// distances is their intersection, so half a disc makes an open mouth with a flat top.
    /// </summary>
    private static Func<float, float, float> lower(Func<float, float, float> f, float cy) => (x, y) => MathF.Max(f(x, y), cy - y);

    /// <summary>
    /// Paints back to front, so the order of the calls decides what covers what. A string without a
    /// case would come out as a bare yellow disc; a new target therefore needs a case here too.
    /// </summary>
    private static byte[] draw(string e)
    {
        var c = new Canvas();
        if (e == "👍")
        {
            // Outlines come from painting a shape in the edge colour and a smaller yellow one over
            // it. The palm follows the thumb so that it covers the thumb's lower end.
            c.paint(segment(30, 12, 30, 30, 11), _edge);
            c.paint(segment(30, 13, 30, 29, 8), _yellow);
            c.paint((x, y) => roundRect(x, y, 16, 28, 48, 56, 7), _edge);
            c.paint((x, y) => roundRect(x, y, 18, 30, 46, 54, 5.5f), _yellow);
            for (int k = 0; k < 3; k++)
                c.paint(segment(34 + 0, 37 + k * 6, 45, 37 + k * 6, 1.6f), _edge);
            c.paint((x, y) => roundRect(x, y, 8, 30, 17, 56, 2.5f), _blue);
            return c.bytes();
        }
        // Radius 30 under radius 28 leaves a ring two pixels wide, and two pixels stay free
        // between the disc and the border of the picture.
        c.paint(disc(32, 32, 30), _edge);
        c.paint(disc(32, 32, 28), _yellow);
        void eyes(float y = 25) { c.paint(ellipse(22, y, 3.4f, 4.8f), _ink); c.paint(ellipse(42, y, 3.4f, 4.8f), _ink); }
        // From 25 to 155 degrees the arc passes through 90, the bottom of the circle, so the mouth
        // curves up at its ends. The frown takes the top of a circle centred lower down, passing
        // through 270.
        void smile(float r = 14, float w = 3.2f) => c.paint(arc(32, 32, r, 25, 155, w), _ink);
        void frown() => c.paint(arc(32, 54, 12, 220, 320, 3.2f), _ink);
        switch (e)
        {
            case "🙂":
                eyes();
                smile(13);
                break;
            case "😉":
                c.paint(ellipse(22, 25, 3.4f, 4.8f), _ink);
                c.paint(arc(42, 28, 5, 200, 340, 3f), _ink);
                smile(13);
                break;
            case "😃":
                eyes(23);
                c.paint(lower(disc(32, 36, 14), 36), _ink);
                c.paint(lower(ellipse(32, 47, 7, 3.5f), 44), _tongue);
                break;
            case "😆":
                c.paint(segment(16, 20, 25, 25, 3f), _ink);
                c.paint(segment(16, 30, 25, 25, 3f), _ink);
                c.paint(segment(48, 20, 39, 25, 3f), _ink);
                c.paint(segment(48, 30, 39, 25, 3f), _ink);
                c.paint(lower(disc(32, 36, 15), 36), _ink);
                c.paint(lower(ellipse(32, 48, 8, 3.5f), 45), _tongue);
                break;
            case "😎":
                c.paint((x, y) => roundRect(x, y, 11, 19, 29, 31, 4), _glass);
                c.paint((x, y) => roundRect(x, y, 35, 19, 53, 31, 4), _glass);
                c.paint(segment(28, 22, 36, 22, 2.5f), _glass);
                // A glint on the left lens, mixed in at 0.8 so that some of the dark glass shows
                // through.
                c.paint(segment(14, 22, 22, 22, 1.5f), (0.5f, 0.5f, 0.6f), 0.8f);
                smile(13);
                break;
            case "🙁":
                eyes();
                frown();
                break;
            case "😥":
                c.paint(segment(16, 18, 26, 21, 2.4f), _ink);
                c.paint(segment(48, 18, 38, 21, 2.4f), _ink);
                eyes(27);
                frown();
                // The ellipse is the round part of a sweat drop; the short stroke above it
                // overlaps and forms the tip.
                c.paint(ellipse(50, 38, 3.6f, 5.2f), _blue);
                c.paint(segment(50, 30, 50, 36, 3.5f), _blue);
                break;
            case "😘":
                c.paint(ellipse(22, 25, 3.4f, 4.8f), _ink);
                c.paint(arc(42, 28, 5, 200, 340, 3f), _ink);
                c.paint(arc(30, 44, 3.5f, 270, 90, 2.6f), _ink);
                c.paint((x, y) => heart(x, y, 47, 44, 6.5f), _red);
                break;
            case "🙄":
                c.paint(disc(22, 26, 7), _white);
                c.paint(disc(42, 26, 7), _white);
                // The pupils sit 4.5 pixels above the centres of the whites, so the eyes look up.
                c.paint(disc(22, 21.5f, 3.4f), _ink);
                c.paint(disc(42, 21.5f, 3.4f), _ink);
                c.paint(segment(23, 45, 41, 45, 3.2f), _ink);
                break;
            case "😲":
                c.paint(disc(22, 24, 6.5f), _white);
                c.paint(disc(42, 24, 6.5f), _white);
                c.paint(disc(22, 24, 3), _ink);
                c.paint(disc(42, 24, 3), _ink);
                c.paint(ellipse(32, 45, 6, 8), _ink);
                break;
            case "😮":
                eyes();
                c.paint(ellipse(32, 44, 6, 6.5f), _ink);
                break;
            case "😛":
                eyes();
                c.paint(segment(21, 40, 43, 40, 3.2f), _ink);
                c.paint((x, y) => MathF.Max(disc(32, 44, 7.5f)(x, y), 40 - y), _tongue);
                c.paint(segment(32, 42, 32, 48, 1.4f), (0.75f, 0.25f, 0.3f));
                break;
            case "😋":
                c.paint(arc(22, 27, 5, 200, 340, 3f), _ink);
                c.paint(arc(42, 27, 5, 200, 340, 3f), _ink);
                smile(13);
                c.paint((x, y) => MathF.Max(disc(39, 46, 6)(x, y), 42 - y), _tongue);
                break;
        }
        return c.bytes();
    }

    private static float roundRect(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        // hx and hy are the half sizes of an inner box shrunk by the corner radius; the distance
        // to that box minus r gives the rounded corners. For 18 to 46 with r 5.5, hx is 8.5, and
        // at x = 46 halfway up dx is 5.5, so the result is 0, right on the edge. r may be at most
        // half the shorter side.
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f, hx = (x1 - x0) / 2f - r, hy = (y1 - y0) / 2f - r;
        float dx = MathF.Abs(x - cx) - hx, dy = MathF.Abs(y - cy) - hy;
        return new Vector2(MathF.Max(dx, 0), MathF.Max(dy, 0)).Length() + MathF.Min(MathF.Max(dx, dy), 0) - r;
    }

    private static float heart(float x, float y, float cx, float cy, float s)
    {
        // Two discs form the lobes and a wedge with a flat top forms the point; the minimum joins
        // them. With cy 44 and s 6.5 the tip lies near y = 51.
        float l = disc(cx - s * 0.5f, cy - s * 0.3f, s * 0.55f)(x, y);
        float r = disc(cx + s * 0.5f, cy - s * 0.3f, s * 0.55f)(x, y);
        float v = MathF.Max(MathF.Abs(x - cx) * 0.9f + (y - cy) * 0.7f - s * 0.75f, cy - s * 0.3f - y);
        return MathF.Min(MathF.Min(l, r), v);
    }

    /// <summary>Splits a text into runs of plain text and single emoji of the set.</summary>
    public static List<(string text, bool emoji)> Split(string text)
    {
        // "hi 😉!" gives "hi ", "😉" and "!", with only the second marked as emoji. Joined again,
        // the runs equal the input, and an empty text gives an empty list.
        var runs = new List<(string, bool)>();
        var sb = new StringBuilder();
        // Goes by text elements rather than chars, so a surrogate pair or an emoji with its
        // variation selector stays whole.
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var g = (string)e.Current;
            if (IsEmoji(g))
            {
                // The plain text gathered so far must go out before the emoji to keep the order;
                // the check avoids empty runs.
                if (sb.Length > 0)
                {
                    runs.Add((sb.ToString(), false));
                    sb.Clear();
                }
                runs.Add((g, true));
            }
            else
            {
                sb.Append(g);
            }
        }
        if (sb.Length > 0)
            runs.Add((sb.ToString(), false));
        return runs;
    }
}
