/*
 * Finds the cmap table in the font's table directory, walks its Unicode subtables and gathers into
 * one set the code points they map to a glyph other than 0. Each format has its own reader, and
 * all of them add to the same set, so a character counts once any subtable maps it. A font without
 * a usable table throws InvalidDataException, and reads beyond the data throw as well instead of
 * returning a partial set.
 */
using System.Buffers.Binary;

namespace Trevanto.Assets.Tests;

/// <summary>
/// The characters a TrueType or OpenType font maps to a real glyph (not glyph 0), read from its
/// Unicode cmap subtables (formats 4, 6 and 12).
/// </summary>
public static class FontCmap
{
    public static HashSet<int> Read(string path) => Read(File.ReadAllBytes(path), path);

    public static HashSet<int> Read(ReadOnlySpan<byte> font, string name)
    {
        var cmap = table(font, "cmap");
        if (cmap.IsEmpty)
            throw new InvalidDataException(name + ": no cmap table");
        var covered = new HashSet<int>();
        int count = u16(cmap, 2);
        var any = false;
        for (int i = 0; i < count; i++)
        {
            int rec = 4 + i * 8;
            int platform = u16(cmap, rec), encoding = u16(cmap, rec + 2);
            // Unicode platform, or Windows with BMP (1) or full (10) Unicode.
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
                continue;
            // The record's offset counts from the start of the cmap table, not of the file.
            var sub = cmap[(int)u32(cmap, rec + 4)..];
            switch (u16(sub, 0))
            {
                case 4: readFormat4(sub, covered); any = true; break;
                case 6: readFormat6(sub, covered); any = true; break;
                case 12: readFormat12(sub, covered); any = true; break;
            }
        }
        // Tells an unsupported font from one that was read but maps nothing, which returns an
        // empty set.
        if (!any)
            throw new InvalidDataException(name + ": no Unicode cmap subtable of format 4, 6 or 12");
        return covered;
    }

    private static ReadOnlySpan<byte> table(ReadOnlySpan<byte> font, string tag)
    {
        if (font.Length < 12)
            return default;
        int count = u16(font, 4);
        for (int i = 0; i < count; i++)
        {
            // Directory records follow the 12-byte header, 16 bytes each: tag at 0, offset from
            // the file start at 8, length at 12.
            int rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font.Slice(rec, 4)) == tag)
                return font.Slice((int)u32(font, rec + 8), (int)u32(font, rec + 12));
        }
        return default;
    }

    private static void readFormat4(ReadOnlySpan<byte> sub, HashSet<int> covered)
    {
        int segments = u16(sub, 6) / 2;
        // Four parallel arrays with one 16-bit entry per segment; the extra 2 skips the padding
        // word after the end codes.
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = u16(sub, ends + s * 2), start = u16(sub, starts + s * 2);
            int delta = u16(sub, deltas + s * 2), rangeOffset = u16(sub, offsets + s * 2);
            // 0xFFFF is left out because the closing segment uses it as an end mark.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 65536, which lets an unsigned delta act as a negative one: 65 +
                // 65507 = 65572 gives glyph 36.
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A nonzero range offset is a byte distance from its own place in the offsets
                    // array. A 0 found there means no glyph, so the delta must not be added to it.
                    glyph = u16(sub, offsets + s * 2 + rangeOffset + (c - start) * 2);
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    covered.Add(c);
            }
        }
    }

    private static void readFormat6(ReadOnlySpan<byte> sub, HashSet<int> covered)
    {
        int first = u16(sub, 6), count = u16(sub, 8);
        for (int i = 0; i < count; i++)
        {
            if (u16(sub, 10 + i * 2) != 0)
                covered.Add(first + i);
        }
    }

    private static void readFormat12(ReadOnlySpan<byte> sub, HashSet<int> covered)
    {
        long groups = u32(sub, 12);
        for (long g = 0; g < groups; g++)
        {
            int at = 16 + (int)g * 12;
            // Capping the end at the last Unicode code point bounds the loop and keeps the cast to
            // int exact.
            long start = u32(sub, at), end = Math.Min(u32(sub, at + 4), 0x10FFFF), glyph = u32(sub, at + 8);
            for (long c = start; c <= end; c++, glyph++)
            {
                if (glyph != 0)
                    covered.Add((int)c);
            }
        }
    }

    private static int u16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    /// <summary>
    /// Returned as long so that values above 0x7FFFFFFF stay positive.
    /// </summary>
    private static long u32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
