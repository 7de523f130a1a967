namespace Trevanto.Engine.Rendering;

/// <summary>The sorting layers, back to front.</summary>
public static class SortingLayers
{
    public const string kBackground = "Background";
    public const string kSprites = "Sprites";
    public const string kSpritesFlying = "Sprites Flying";
    public const string kEffects = "Effects";
    public const string kOnTopOfEverything = "OnTopOfEverything";
    public const string kFade = "Fade";

    private static readonly string[] _names = [kBackground, kSprites, kSpritesFlying, kEffects, kOnTopOfEverything, kFade];

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Index of a layer, -1 for an unknown name.</summary>
    public static int IndexOf(string name) => Array.IndexOf(_names, name);
}
