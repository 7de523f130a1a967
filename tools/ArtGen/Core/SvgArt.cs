/*
 * Loads named SVG files from the Svg folder beside the program and scales them onto a caller's
 * canvas; Draw gets its picture through a cache, so a name is read and parsed once and then
 * reused.
 */
using SkiaSharp;
using Svg.Skia;

namespace Trevanto.ArtGen.Core;

/// <summary>Hand-written SVG pieces (tools/ArtGen/Svg) drawn into other sprites.</summary>
internal static class SvgArt
{
    private static readonly Dictionary<string, SKSvg> _cache = [];

    private static SKPicture picture(string name)
    {
        if (!_cache.TryGetValue(name, out var svg))
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Svg", name + ".svg");
            svg = SKSvg.CreateFromSvg(File.ReadAllText(path));
            _cache[name] = svg;
        }
        return svg.Picture ?? throw new InvalidDataException("SVG without picture: " + name);
    }

    /// <summary>Draws the SVG centred in a square of half size r around (cx, cy).</summary>
    public static void Draw(SKCanvas c, string name, float cx, float cy, float r)
    {
        var pic = picture(name);
        var cull = pic.CullRect;
        // The longer side fills 2 * r and proportions are kept: a 200 by 100 picture with r = 50
        // is scaled by 0.5 to 100 by 50.
        float s = 2 * r / Math.Max(cull.Width, cull.Height);
        c.Save();
        // The picture's centre is multiplied by s because this shift is made in canvas units,
        // before the scale applies.
        c.Translate(cx - (cull.MidX * s), cy - (cull.MidY * s));
        c.Scale(s);
        c.DrawPicture(pic);
        c.Restore();
    }

    public static readonly string[] Suits = ["suit-spade", "suit-heart", "suit-diamond", "suit-club"];
}
