/*
 * Holds the settings of one particle effect and builds them from JSON text. Parse reads the nested
 * shape, bursts and colors first, then fills the definition through Str, Num, Range and Vec, which
 * look up one key each and cope with its absence. Several numbers are clamped on the way in. An
 * emitter then reads the properties while it simulates, and asks colorAt for the tint at each
 * particle's age.
 */
using System.Numerics;
using System.Text.Json;
using Trevanto.Engine.Maths;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Particles;

/// <summary>A particle effect as read from assets/particles/{Name}.json (format in the engine README).</summary>
public sealed class ParticleEffectDef
{
    /// <summary>
    /// The initial values in this class serve definitions made in code. Parse sets every property
    /// itself with its own fallbacks, so a new default has to be entered in both places.
    /// </summary>
    public string name { get; init; } = "";
    public string? sprite { get; init; }
    public BlendMode blend { get; init; }
    public float duration { get; init; } = 1f;
    public bool looping { get; init; }
    public int maxParticles { get; init; } = 200;
    public float rateOverTime { get; init; }
    /// <summary>
    /// Expected in ascending time order: the emitter walks the list with one index and waits at the
    /// first burst that is not yet due.
    /// </summary>
    public IReadOnlyList<ParticleBurst> bursts { get; init; } = [];
    public FloatRange lifetime { get; init; } = FloatRange.Of(1f);
    public FloatRange speed { get; init; } = FloatRange.Of(1f);
    /// <summary>
    /// In degrees; the emitter uses the cosine for x and the sine for y, so 0 points along +x and
    /// 90 along +y.
    /// </summary>
    public FloatRange angle { get; init; } = new(0f, 360f);
    public EmitterShape shape { get; init; }
    public float radius { get; init; }
    public Vector2 boxSize { get; init; } = Vector2.One;
    public Vector2 gravity { get; init; }
    public float drag { get; init; }
    public FloatRange startSize { get; init; } = FloatRange.Of(0.2f);
    public float endSizeFactor { get; init; } = 1f;
    public FloatRange startRotation { get; init; } = FloatRange.Of(0f);
    public FloatRange angularVelocity { get; init; } = FloatRange.Of(0f);
    public IReadOnlyList<Color> colors { get; init; } = [Color.White];

    /// <summary>
    /// Spreads the colours evenly over the life and blends two neighbours. With three colours and a
    /// fraction of 0.75, f is 1.5, so the result lies halfway between the second and the third. The
    /// list must not be empty, which Parse ensures by falling back to white.
    /// </summary>
    public Color colorAt(float lifeFraction)
    {
        // A single colour has no neighbour to blend with, and the index below would come out as
        // -1.
        if (colors.Count == 1)
            return colors[0];
        var f = Math.Clamp(lifeFraction, 0f, 1f) * (colors.Count - 1);
        // At fraction 1, f equals the last index; capping i one lower keeps i + 1 in range and
        // makes the blend factor 1.
        var i = Math.Min((int)f, colors.Count - 2);
        return Color.Lerp(colors[i], colors[i + 1], f - i);
    }

    /// <summary>Parses the JSON text; throws <see cref="FormatException"/> on a malformed file.</summary>
    public static ParticleEffectDef Parse(string name, string json)
    {
        try
        {
            // Nesting beyond 16 levels raises a JsonException, which the catch below turns into a
            // FormatException. The document is disposed on return, so the result must hold plain
            // values and no JsonElement.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object)
                throw new FormatException("The effect must be a JSON object.");
            var shape = EmitterShape.Point;
            var radius = 0f;
            var box = Vector2.One;
            if (r.TryGetProperty("shape", out var sh) && sh.ValueKind == JsonValueKind.Object)
            {
                // A missing or unknown type counts as a point and raises no error.
                shape = Str(sh, "type") switch
                {
                    "circle" => EmitterShape.Circle,
                    "box" => EmitterShape.Box,
                    _ => EmitterShape.Point,
                };
                radius = Num(sh, "radius", 0f);
                box = Vec(sh, "size", Vector2.One);
            }
            var bursts = new List<ParticleBurst>();
            if (r.TryGetProperty("bursts", out var bs) && bs.ValueKind == JsonValueKind.Array)
            {
                foreach (var b in bs.EnumerateArray())
                    bursts.Add(new ParticleBurst(Num(b, "time", 0f), Math.Clamp((int)Num(b, "count", 0f), 0, 10_000)));
            }
            var colors = new List<Color>();
            if (r.TryGetProperty("colors", out var cs) && cs.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in cs.EnumerateArray())
                    colors.Add(Color.Parse(c.GetString() ?? ""));
            }
            // maxParticles is kept between 1 and 10,000 because the emitter allocates an array of
            // that length.
            return new ParticleEffectDef
            {
                name = name,
                sprite = Str(r, "sprite"),
                blend = Str(r, "blend") == "additive" ? BlendMode.Additive : BlendMode.Alpha,
                duration = MathF.Max(0.01f, Num(r, "duration", 1f)),
                looping = r.TryGetProperty("looping", out var lp) && lp.ValueKind == JsonValueKind.True,
                maxParticles = Math.Clamp((int)Num(r, "maxParticles", 200f), 1, 10_000),
                rateOverTime = MathF.Max(0f, Num(r, "rateOverTime", 0f)),
                bursts = bursts,
                lifetime = Range(r, "lifetime", FloatRange.Of(1f)),
                speed = Range(r, "speed", FloatRange.Of(1f)),
                angle = Range(r, "angle", new FloatRange(0f, 360f)),
                shape = shape,
                radius = radius,
                boxSize = box,
                gravity = Vec(r, "gravity", Vector2.Zero),
                drag = MathF.Max(0f, Num(r, "drag", 0f)),
                startSize = Range(r, "startSize", FloatRange.Of(0.2f)),
                endSizeFactor = Num(r, "endSizeFactor", 1f),
                startRotation = Range(r, "startRotation", FloatRange.Of(0f)),
                angularVelocity = Range(r, "angularVelocity", FloatRange.Of(0f)),
                colors = colors.Count > 0 ? colors : [Color.White],
            };
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException($"Particle effect {name}: {ex.Message}", ex);
        }
    }

    private static string? Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A value of the wrong kind, such as a string, quietly gives the fallback, whereas Range and
    /// Vec throw.
    /// </summary>
    private static float Num(JsonElement e, string key, float fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// Accepts one number as a fixed value, so 2 becomes the range 2 to 2, or an array of two. The
    /// ends are kept in the order given.
    /// </summary>
    private static FloatRange Range(JsonElement e, string key, FloatRange fallback)
    {
        if (!e.TryGetProperty(key, out var v))
            return fallback;
        if (v.ValueKind == JsonValueKind.Number)
            return FloatRange.Of(v.GetSingle());
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
            return new FloatRange(v[0].GetSingle(), v[1].GetSingle());
        throw new FormatException($"{key} must be a number or [min, max]");
    }

    private static Vector2 Vec(JsonElement e, string key, Vector2 fallback)
    {
        if (!e.TryGetProperty(key, out var v))
            return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
            return new Vector2(v[0].GetSingle(), v[1].GetSingle());
        throw new FormatException($"{key} must be [x, y]");
    }
}
