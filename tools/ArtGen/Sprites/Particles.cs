/*
 * Produces two particle effects, each a 64 × 64 sprite plus a JSON description. MakeAll is the
 * entry: it hands two drawing callbacks to Art.Save and two constant strings to Art.WriteText.
 * Each description refers to its sprite by name, so the name given to Art.Save and the "sprite"
 * value must change together.
 */
using SkiaSharp;
using Trevanto.ArtGen.Core;

namespace Trevanto.ArtGen.Sprites;

/// <summary>Particle sprites and the two effect descriptions for the engine's emitter.</summary>
internal static class Particles
{
    public static void MakeAll()
    {
        // Art.Group is shared static state, so it is set before the first Save; the WriteText
        // paths spell out the particles folder themselves.
        Art.Group = "particles";
        Art.Save("Sparkle", 64, 64, sparkle);
        Art.Save("StarParticle", 64, 64, starParticle);
        Art.WriteText("particles/Glitter.json", kGlitter);
        Art.WriteText("particles/Starburst.json", kStarburst);
    }

    private static void sparkle(SKCanvas c)
    {
        // The last stop keeps the hue and drops alpha to 0 at radius 30, which is also the
        // circle's radius, so the glow ends without a visible rim.
        using (var glow = Gfx.RadialStops(32, 32, 30, [Pal.Alpha(Pal.White, 0.9f), Pal.Alpha(Pal.Hex("#FFE7A8"), 0.35f), Pal.Alpha(Pal.Hex("#FFE7A8"), 0)], [0, 0.35f, 1]))
        using (var gp = new SKPaint { Shader = glow })
            c.DrawCircle(32, 32, 30, gp);
        using var star = Gfx.Star(32, 32, 30, 5, 4, -90);
        using var f = Gfx.Fill(Pal.White);
        c.DrawPath(star, f);
    }

    private static void starParticle(SKCanvas c)
    {
        using var star = Gfx.SoftStar(32, 34, 28, 13);
        using var f = Gfx.Fill(Pal.White);
        c.DrawPath(star, f);
    }

    /// <summary>
    /// The raw string loses the indentation of its closing quotes, and the blank line before them
    /// leaves one newline after the final brace.
    /// </summary>
    private const string kGlitter = """
    {
      "sprite": "Sparkle",
      "blend": "additive",
      "duration": 0.3,
      "looping": false,
      "maxParticles": 60,
      "rateOverTime": 0,
      "bursts": [ { "time": 0.0, "count": 18 }, { "time": 0.12, "count": 8 } ],
      "lifetime": [0.35, 0.8],
      "speed": [0.8, 2.6],
      "angle": [0, 360],
      "shape": { "type": "circle", "radius": 0.25 },
      "gravity": [0.0, -1.5],
      "drag": 1.2,
      "startSize": [0.12, 0.3],
      "endSizeFactor": 0.1,
      "startRotation": [0, 90],
      "angularVelocity": [-200, 200],
      "colors": ["#ffffffff", "#ffe7a8ff", "#f5b84bcc", "#f5b84b00"]
    }

    """;

    private const string kStarburst = """
    {
      "sprite": "StarParticle",
      "blend": "alpha",
      "duration": 0.4,
      "looping": false,
      "maxParticles": 80,
      "rateOverTime": 0,
      "bursts": [ { "time": 0.0, "count": 28 } ],
      "lifetime": [0.6, 1.1],
      "speed": [3.0, 7.0],
      "angle": [0, 360],
      "shape": { "type": "circle", "radius": 0.15 },
      "gravity": [0.0, -2.0],
      "drag": 1.8,
      "startSize": [0.22, 0.45],
      "endSizeFactor": 0.3,
      "startRotation": [0, 360],
      "angularVelocity": [-120, 120],
      "colors": ["#fff1c2ff", "#ffd46bff", "#e29a1eee", "#c8553d00"]
    }

    """;
}
