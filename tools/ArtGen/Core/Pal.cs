/*
 * Supplies the fixed colours and the small functions that derive tints, shades and transparency
 * from them. Darker and Lighter delegate to Mix, which blends channel by channel, while Alpha
 * swaps just the opacity and Hex parses text. The fields are read-only and the functions keep no
 * state, so calls can be combined in any order.
 */
using SkiaSharp;

namespace Trevanto.ArtGen.Core;

/// <summary>The limited café palette shared by every sprite.</summary>
internal static class Pal
{
    public static readonly SKColor Ink = new(0x3A, 0x2A, 0x22);
    public static readonly SKColor Espresso = new(0x3B, 0x24, 0x18);
    public static readonly SKColor Mocha = new(0x6F, 0x4E, 0x37);
    public static readonly SKColor Walnut = new(0x8B, 0x5E, 0x3C);
    public static readonly SKColor Caramel = new(0xC6, 0x8B, 0x59);
    public static readonly SKColor Honey = new(0xE0, 0xA5, 0x26);
    public static readonly SKColor Cream = new(0xF7, 0xEB, 0xD5);
    public static readonly SKColor Paper = new(0xFB, 0xF4, 0xE6);
    public static readonly SKColor Latte = new(0xE8, 0xD3, 0xB0);
    public static readonly SKColor Terracotta = new(0xC8, 0x55, 0x3D);
    public static readonly SKColor Brick = new(0x9E, 0x3B, 0x2A);
    public static readonly SKColor Sage = new(0x8A, 0xA1, 0x7A);
    public static readonly SKColor Olive = new(0x5E, 0x73, 0x4E);
    public static readonly SKColor Teal = new(0x3F, 0x7F, 0x86);
    public static readonly SKColor Plum = new(0x7A, 0x4A, 0x78);
    public static readonly SKColor Rose = new(0xE0, 0x8A, 0x8A);
    public static readonly SKColor Sky = new(0x8F, 0xB8, 0xD8);
    public static readonly SKColor Navy = new(0x2E, 0x3F, 0x66);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Shadow = new(0x2A, 0x18, 0x10, 0x55);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Clamping comes before the cast because t itself is not limited: beyond 1 the blend
        // overshoots its target. The cast truncates, so Darker on White gives red 255 + (32 - 255)
        // * 0.25 = 199.25, stored as 199.
        static byte lerp(byte x, byte y, float f) => (byte)Math.Clamp(x + ((y - x) * f), 0, 255);
        return new SKColor(lerp(a.Red, b.Red, t), lerp(a.Green, b.Green, t), lerp(a.Blue, b.Blue, t), lerp(a.Alpha, b.Alpha, t));
    }

    /// <summary>
    /// The target colour borrows c's own alpha, so the blend leaves the opacity unchanged.
    /// </summary>
    public static SKColor Darker(SKColor c, float t = 0.25f) => Mix(c, new SKColor(0x20, 0x10, 0x08, c.Alpha), t);

    public static SKColor Lighter(SKColor c, float t = 0.25f) => Mix(c, new SKColor(0xFF, 0xFB, 0xF0, c.Alpha), t);

    /// <summary>
    /// Replaces c's alpha instead of multiplying it; 0.5 becomes 127.
    /// </summary>
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0, 255));

    public static SKColor Hex(string hex)
    {
        return SKColor.Parse(hex);
    }
}
