using FontStashSharp.Interfaces;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>
/// A font file loaded when a glyph is first asked of it. Until then it answers the line metrics from
/// the file's horizontal header, as the rasteriser does, so faces can lay out lines without it; a
/// fallback face that Latin text never reaches (the 4 MB CJK file) then costs no memory.
/// </summary>
internal sealed class LazySource(LazySource.VerticalMetrics metrics, Func<IFontSource?> load) : IFontSource
{
    /// <summary>The header's ascender, descender and line gap, in font units.</summary>
    internal readonly record struct VerticalMetrics(int ascent, int descent, int lineGap);

    private IFontSource? _source;
    private bool _tried;

    /// <summary>Whether the file has been read (for tests and measurements).</summary>
    public bool loaded => _source is not null;

    /// <summary>The vertical metrics of an OpenType or TrueType file ('hhea'), or null when it has none.</summary>
    internal static VerticalMetrics? TryMetrics(byte[] data)
    {
        if (data.Length < 12)
            return null;
        int tables = U16(data, 4);
        for (var i = 0; i < tables; i++)
        {
            var entry = 12 + 16 * i;
            if (entry + 16 > data.Length)
                return null;
            if (data[entry] == 'h' && data[entry + 1] == 'h' && data[entry + 2] == 'e' && data[entry + 3] == 'a')
            {
                var at = (int)((uint)U16(data, entry + 8) << 16 | (uint)U16(data, entry + 10));
                if (at < 0 || at + 10 > data.Length)
                    return null;
                return new VerticalMetrics((short)U16(data, at + 4), (short)U16(data, at + 6), (short)U16(data, at + 8));
            }
        }
        return null;
    }

    private static int U16(byte[] d, int at) => d[at] << 8 | d[at + 1];

    private IFontSource? source
    {
        get
        {
            if (!_tried)
            {
                _tried = true;
                _source = load();
            }
            return _source;
        }
    }

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        // As the rasteriser: the scale maps ascender to descender onto the size.
        var scale = fontSize / (metrics.ascent - metrics.descent);
        ascent = (int)(metrics.ascent * scale + 0.5f);
        descent = (int)(metrics.descent * scale - 0.5f);
        lineHeight = (int)((metrics.ascent - metrics.descent + metrics.lineGap) * scale + 0.5f);
    }

    public int? GetGlyphId(int codepoint) => source?.GetGlyphId(codepoint);

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        if (source is { } s)
        {
            s.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);
            return;
        }
        (advance, x0, y0, x1, y1) = (0, 0, 0, 0, 0);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
        source?.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
        source?.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize) ?? 0;

    public void Dispose()
    {
        _source?.Dispose();
        _source = null;
    }
}
