/*
 * Draws one icon at several sizes and packs the results into the icon formats of Windows and
 * macOS. MakeAll renders and encodes each size once and keeps the PNG bytes by size; ico and icns
 * then wrap those same bytes in their own headers. Only the BMP is rendered separately, as it
 * needs raw pixels. The containers are built by hand in memory, little-endian for ICO and BMP and
 * big-endian for ICNS.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>
/// The application icon: the logo's steaming cup on a rounded café tile, written as PNGs of the usual
/// sizes, a Windows .ico and a macOS .icns (both holding PNG images).
/// </summary>
internal static class AppIcon
{
    /// <summary>
    /// Must contain each size named in the two tables below, or the lookups in MakeAll throw.
    /// </summary>
    private static readonly int[] _pngSizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];
    /// <summary>
    /// Ends at 256, the largest size an .ico directory entry can state.
    /// </summary>
    private static readonly int[] _icoSizes = [16, 24, 32, 48, 64, 128, 256];
    /// <summary>
    /// The type code tells the reader the pixel size, so each pair has to match.
    /// </summary>
    private static readonly (string Type, int Size)[] _icnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    public static void MakeAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var pngs = new Dictionary<int, byte[]>();
        foreach (var size in _pngSizes)
        {
            using var bmp = Art.Render(size, size, c =>
            {
                // Maps the 1024-unit drawing onto the bitmap: at size 16 the factor is 1/64.
                c.Scale(size / 1024f);
                draw(c);
            });
            using var img = SKImage.FromBitmap(bmp);
            using var data = img.Encode(SKEncodedImageFormat.Png, 100);
            // Copied out because the encoded data is disposed at the end of each pass, while the
            // bytes are needed again for the containers.
            pngs[size] = data.ToArray();
            File.WriteAllBytes(Path.Combine(dir, $"trevanto-{size}.png"), pngs[size]);
        }
        using (var small = Art.Render(128, 128, c =>
        {
            c.Scale(128 / 1024f);
            draw(c);
        }))
            File.WriteAllBytes(Path.Combine(dir, "Icon.bmp"), bmp(small));
        File.WriteAllBytes(Path.Combine(dir, "trevanto.ico"), ico(_icoSizes.Select(s => (s, pngs[s])).ToList()));
        File.WriteAllBytes(Path.Combine(dir, "trevanto.icns"), icns(_icnsEntries.Select(e => (e.Type, pngs[e.Size])).ToList()));
        Console.WriteLine($"ArtGen: application icons written to {dir}");
    }

    /// <summary>Drawn in a 1024 × 1024 space.</summary>
    private static void draw(SKCanvas c)
    {
        using (var tile = Gfx.RRect(56, 56, 912, 912, 200))
        {
            using (var sh = Gfx.Vertical(56, 968, Pal.Lighter(Pal.Honey, 0.15f), Pal.Caramel))
                Gfx.ShapeShader(c, tile, sh, 14, shadow: true);
            Gfx.Gloss(c, tile, tile.Bounds, 0.25f);
        }
        // the logo's cup, scaled up and centred (logo space: cup 58..236 × 24..260)
        c.Save();
        // These calls act on a point from last to first: logo point (140, 142) moves to the
        // origin, is scaled, and lands on (512, 548). The cup's left edge at 58 ends up at (58 -
        // 140) × 3.3 + 512 = 241.4.
        c.Translate(512, 548);
        c.Scale(3.3f);
        c.Translate(-140, -142);
        Badges.Cup(c, Pal.Paper, 10);
        c.Restore();
    }

    /// <summary>An .ico file whose images are PNGs (a 256 entry is written as size 0).</summary>
    private static byte[] ico(List<(int Size, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // File header: a reserved zero, type 1 for an icon, and the number of images.
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        // Image data starts after the 6-byte header and one 16-byte entry per image; with seven
        // images that is 118.
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // Width and height have one byte each, which cannot hold 256, so the format reads 0 as
            // 256.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        // Must run in the same order as the entries, whose offsets were added up on that
        // assumption.
        foreach (var (_, png) in images)
            w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// A 32-bit bottom-up BMP with an alpha mask (BITMAPV4HEADER), the window icon the window host takes from the
    /// executable's resources.
    /// </summary>
    private static byte[] bmp(SKBitmap src)
    {
        // The pixels follow a 14-byte file header and a 108-byte info header. At 128 × 128 that
        // makes 122 + 65,536 = 65,658 bytes.
        int w = src.Width, h = src.Height, pixels = w * h * 4, offset = 14 + 108;
        var buf = new byte[offset + pixels];
        var s = buf.AsSpan();
        "BM"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[2..], buf.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], offset);
        var hd = s[14..];
        BinaryPrimitives.WriteInt32LittleEndian(hd, 108);
        BinaryPrimitives.WriteInt32LittleEndian(hd[4..], w);
        // A positive height means that the bottom row comes first, which is why the pixel loop
        // starts at h - 1.
        BinaryPrimitives.WriteInt32LittleEndian(hd[8..], h);
        BinaryPrimitives.WriteInt16LittleEndian(hd[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(hd[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(hd[16..], 3); // BI_BITFIELDS
        BinaryPrimitives.WriteInt32LittleEndian(hd[20..], pixels);
        // Masks for red, green, blue and alpha. Read as little-endian numbers, the bytes written
        // below as blue, green, red, alpha fit them, so masks and byte order must change together.
        BinaryPrimitives.WriteUInt32LittleEndian(hd[40..], 0x00FF0000);
        BinaryPrimitives.WriteUInt32LittleEndian(hd[44..], 0x0000FF00);
        BinaryPrimitives.WriteUInt32LittleEndian(hd[48..], 0x000000FF);
        BinaryPrimitives.WriteUInt32LittleEndian(hd[52..], 0xFF000000);
        BinaryPrimitives.WriteUInt32LittleEndian(hd[56..], 0x73524742); // 'sRGB'
        int at = offset;
        // Rows need no padding, since four bytes per pixel always fill whole 4-byte units.
        for (int y = h - 1; y >= 0; y--)
            for (int x = 0; x < w; x++)
            {
                var c = src.GetPixel(x, y);
                buf[at++] = c.Blue;
                buf[at++] = c.Green;
                buf[at++] = c.Red;
                buf[at++] = c.Alpha;
            }
        return buf;
    }

    /// <summary>An .icns file: big-endian type/length records, each holding a PNG.</summary>
    private static byte[] icns(List<(string Type, byte[] Png)> images)
    {
        // The file header and each record header take 8 bytes, and both kinds of length field
        // count their own header.
        int total = 8 + images.Sum(i => 8 + i.Png.Length);
        var buf = new byte[total];
        "icns"u8.CopyTo(buf);
        BinaryPrimitives.WriteInt32BigEndian(buf.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in images)
        {
            // The type must be exactly four ASCII characters, as the length is written right
            // behind it at offset 4.
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(buf, at);
            BinaryPrimitives.WriteInt32BigEndian(buf.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(buf, at + 8);
            at += 8 + png.Length;
        }
        return buf;
    }
}
