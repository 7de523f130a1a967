/*
 * Holds an immutable colour and reads one from text. Parse relies on TryParse, which matches a
 * name or packs hex digits into one integer, whose bytes FromBytes scales to floats. Nothing
 * clamps the channels, so the constructor, withAlpha and Lerp can yield values outside 0..1.
 */
using System.Globalization;

namespace Trevanto.Engine.Maths;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1f);

    public Color withAlpha(float alpha) => this with { a = alpha };

    /// <summary>
    /// Extrapolates when t is outside 0..1: from 0 to 1 with t = 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color from, Color to, float t) => new(
        from.r + (to.r - from.r) * t,
        from.g + (to.g - from.g) * t,
        from.b + (to.b - from.b) * t,
        from.a + (to.a - from.a) * t);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // Set before any check, so each false return leaves White in color.
        color = White;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        // The blank check above guarantees at least one character here, so s[0] exists.
        var s = text.Trim();
        if (s[0] != '#')
        {
            switch (s.ToLowerInvariant())
            {
                case "white": color = White; return true;
                case "black": color = Black; return true;
                case "red": color = new Color(1f, 0f, 0f); return true;
                // Half intensity, so "green" differs from "#0f0".
                case "green": color = new Color(0f, 0.5f, 0f); return true;
                case "blue": color = new Color(0f, 0f, 1f); return true;
                case "yellow": color = new Color(1f, 0.92f, 0.016f); return true;
                case "orange": color = new Color(1f, 0.65f, 0f); return true;
                case "grey":
                case "gray": color = Grey; return true;
                case "magenta": color = Magenta; return true;
                case "cyan": color = new Color(0f, 1f, 1f); return true;
                default: return false;
            }
        }
        var hex = s[1..];
        // Doubles each digit: "f80" becomes "ff8800".
        if (hex.Length == 3)
            hex = string.Concat(hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]);
        if (hex.Length != 6 && hex.Length != 8)
            return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Adds an opaque alpha byte, giving both lengths the same RRGGBBAA layout: 0xFF8800
        // becomes 0xFF8800FF.
        if (hex.Length == 6)
            v = (v << 8) | 0xFF;
        // Each cast keeps only the low eight bits of the shifted value.
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException("Not a colour: " + text);
}
