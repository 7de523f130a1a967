/*
 * Draws sprites onto transparent bitmaps, writes them as PNG files below Root and keeps a list of
 * what was made. Save is the central path: it renders, writes the image and the optional JSON,
 * then records the name under the current Group. SaveScaled goes through Save after changing the
 * pixel size. Root and Group are shared static state, so both must be set before the sprites that
 * depend on them are saved.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Trevanto.ArtGen.Core;

/// <summary>Optional sprite metadata written as a sidecar JSON beside the PNG.</summary>
internal sealed record SpriteMeta(float[]? Pivot = null, int[]? Border = null, int Ppu = 100);

/// <summary>Renders sprites into assets/sprites and remembers them for the contact sheet.</summary>
internal static class Art
{
    private static readonly List<(string Name, string Group)> _made = [];

    public static string Root { get; set; } = "assets";

    public static string SpriteDir => Path.Combine(Root, "sprites");

    public static IReadOnlyList<(string Name, string Group)> Made => _made;

    /// <summary>
    /// Save reads this when it records a sprite, so a change affects only later sprites.
    /// </summary>
    public static string Group { get; set; } = "misc";

    public static void Save(string name, int w, int h, Action<SKCanvas> draw, SpriteMeta? meta = null)
    {
        // Checked before drawing, so a repeated name cannot overwrite the earlier PNG.
        if (_made.Exists(m => m.Name == name))
            throw new InvalidOperationException("duplicate sprite " + name);
        using var bmp = Render(w, h, draw);
        // SpriteDir must already exist: unlike WriteText, this path creates no folder.
        WritePng(bmp, Path.Combine(SpriteDir, name + ".png"));
        if (meta != null)
            File.WriteAllText(Path.Combine(SpriteDir, name + ".json"), metaJson(meta));
        _made.Add((name, Group));
    }

    /// <summary>Draws in a logical w × h space, rendered at ppu/100 of it (for half-resolution backgrounds).</summary>
    public static void SaveScaled(string name, int w, int h, int ppu, Action<SKCanvas> draw, SpriteMeta? meta = null)
    {
        float f = ppu / 100f;
        // A 1000 × 600 sprite at ppu 50 gives f = 0.5 and a bitmap of 500 × 300. The callback
        // still draws in 1000 × 600 units because the canvas is scaled first.
        int pw = (int)Math.Round(w * f), ph = (int)Math.Round(h * f);
        Save(name, pw, ph, c =>
        {
            c.Scale(f);
            draw(c);
        }, (meta ?? new SpriteMeta()) with { Ppu = ppu });
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it.
    /// </summary>
    public static SKBitmap Render(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bmp;
    }

    public static void WritePng(SKBitmap bmp, string path)
    {
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    public static void WriteText(string relPath, string text)
    {
        var p = Path.Combine(Root, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// Pivot needs two numbers and Border four. The invariant culture keeps a decimal comma out of
    /// the JSON. A pivot of 0.5 and 0 with Ppu 50 gives {"pivot":[0.5,0], "ppu":50}.
    /// </summary>
    private static string metaJson(SpriteMeta m)
    {
        var inv = CultureInfo.InvariantCulture;
        var parts = new List<string>();
        if (m.Pivot != null)
            parts.Add(string.Format(inv, "\"pivot\":[{0},{1}]", m.Pivot[0], m.Pivot[1]));
        if (m.Border != null)
            parts.Add(string.Format(inv, "\"border\":[{0},{1},{2},{3}]", m.Border[0], m.Border[1], m.Border[2], m.Border[3]));
        parts.Add(string.Format(inv, "\"ppu\":{0}", m.Ppu));
        var sb = new StringBuilder("{");
        sb.Append(string.Join(", ", parts));
        sb.Append("}\n");
        return sb.ToString();
    }
}
