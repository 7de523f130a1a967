using Trevanto.Engine.Assets;
using Trevanto.Engine.Audio;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Core;

/// <summary>What a world is built with; every field has a default.</summary>
public sealed class WorldOptions
{
    public Logger? logger { get; init; }
    public TimeProvider? timeProvider { get; init; }
    public AssetPaths? assets { get; init; }
    public IAudioService? audio { get; init; }
    public ITextMeasurer? textMeasurer { get; init; }

    /// <summary>Seed of the cosmetic random source (particles, decoration), never the model's.</summary>
    public int cosmeticSeed { get; init; } = 12345;

    public int screenWidth { get; init; } = 1280;
    public int screenHeight { get; init; } = 960;
}
