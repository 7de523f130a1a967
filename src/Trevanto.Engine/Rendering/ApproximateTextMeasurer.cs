/*
 * Estimates the width of a text by adding a fixed em width per text element, chosen from its first
 * code point, and scaling by size.
 */
using System.Globalization;

namespace Trevanto.Engine.Rendering;

/// <summary>Metrics without fonts (headless runs): Latin glyphs 0.55 em wide, wide (CJK) glyphs 1 em.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float measureWidth(string font, float size, string text)
    {
        var w = 0f;
        // Combining marks stay with their base letter, so both count once.
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var s = (string)e.Current;
            var cp = char.ConvertToUtf32(s, 0);
            // Size 2 with one Latin and one Hangul glyph gives 3.1.
            w += cp >= 0x1100 && (cp <= 0x115F || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
                || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFF60) || cp >= 0x20000) ? 1f : 0.55f;
        }
        return w * size;
    }

    public float lineHeight(string font, float size) => size * 1.2f;
}
