/*
 * Builds one large image that shows the listed sprites in groups, each on a checkered tile with
 * its name and size. Write first works out the sheet's height from the group sizes, then draws
 * headers and tiles with the same arithmetic, and saves the result through Art. The tiles are read
 * back from the PNG files in Art.SpriteDir, so the sprites must be saved before the sheet is
 * written.
 */
using SkiaSharp;

namespace Trevanto.ArtGen.Core;

/// <summary>Lays every generated sprite on a labelled tile, grouped, into one overview image.</summary>
internal static class ContactSheet
{
    /// <summary>
    /// Pixels, except for kCols, the number of tiles in a row. A row is 150 + 22 + 8 = 180 high,
    /// and the sheet is 16 × 158 + 8 = 2536 wide.
    /// </summary>
    private const int kTile = 150, kLabel = 22, kCols = 16, kPad = 8, kHeader = 34;

    public static void Write(string path, IEnumerable<(string Name, string Group)> sprites, Func<string, bool>? filter = null)
    {
        var list = sprites.Where(s => filter == null || filter(s.Name)).ToList();
        // Groups keep the order in which they first appear, and sprites keep their order within a
        // group.
        var groups = list.GroupBy(s => s.Group).ToList();
        // A group of 17 sprites needs two rows and so adds 34 + 2 × 180 = 394. This sum must match
        // the steps of y below, or the last tiles fall outside the sheet.
        int height = kPad;
        foreach (var g in groups)
            height += kHeader + ((int)Math.Ceiling(g.Count() / (double)kCols) * (kTile + kLabel + kPad));
        int width = (kCols * (kTile + kPad)) + kPad;
        using var sheet = Art.Render(width, height, c =>
        {
            c.Clear(Pal.Hex("#EFE4D2"));
            float y = kPad;
            foreach (var g in groups)
            {
                Gfx.TextLeft(c, g.Key.ToUpperInvariant() + $"  ({g.Count()})", kPad + 4, y + (kHeader / 2f), 20, Pal.Espresso, Gfx.Bold);
                y += kHeader;
                int i = 0;
                foreach (var (name, _) in g)
                {
                    // The remainder gives the column and the integer division below gives the row.
                    // Sprite 17 lands in column 1 of row 1, at x = 8 + 158 = 166.
                    float x = kPad + (i % kCols * (kTile + kPad));
                    float ty = y + (i / kCols * (kTile + kLabel + kPad));
                    tile(c, name, x, ty);
                    i++;
                }
                y += (int)Math.Ceiling(g.Count() / (double)kCols) * (kTile + kLabel + kPad);
            }
        });
        Art.WritePng(sheet, path);
    }

    private static void tile(SKCanvas c, string name, float x, float y)
    {
        var r = new SKRect(x, y, x + kTile, y + kTile);
        // checker so transparency and white edges stay visible
        using (var a = Gfx.Fill(Pal.Hex("#D9CBB4")))
        using (var b = Gfx.Fill(Pal.Hex("#C9B89E")))
            for (int i = 0; i < kTile / 17; i++)
                for (int j = 0; j < kTile / 17; j++)
                    c.DrawRect(new SKRect(x + (i * 17), y + (j * 17), x + ((i + 1) * 17), y + ((j + 1) * 17)), (i + j) % 2 == 0 ? a : b);
        using (var bmp = SKBitmap.Decode(Path.Combine(Art.SpriteDir, name + ".png")))
        {
            // If the image cannot be decoded, the tile shows only the checker and the name.
            if (bmp != null)
            {
                // Fits the sprite into 142 pixels each way but never enlarges it beyond 1.5 times:
                // 284 × 142 is drawn at 142 × 71, and 32 × 32 at 48 × 48.
                float s = Math.Min(1.5f, Math.Min((kTile - 8) / (float)bmp.Width, (kTile - 8) / (float)bmp.Height));
                float w = bmp.Width * s, h = bmp.Height * s;
                var dst = new SKRect(r.MidX - (w / 2), r.MidY - (h / 2), r.MidX + (w / 2), r.MidY + (h / 2));
                using var img = SKImage.FromBitmap(bmp);
                c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                // Prints the size of the PNG itself, not the size drawn on the tile.
                Gfx.Text(c, $"{bmp.Width}×{bmp.Height}", r.Right - 28, r.Bottom - 8, 10, Pal.Alpha(Pal.Ink, 0.7f), Gfx.Regular);
            }
        }
        Gfx.Text(c, name, r.MidX, r.Bottom + (kLabel / 2f) + 1, 13, Pal.Ink, Gfx.Bold, maxWidth: kTile);
    }
}
