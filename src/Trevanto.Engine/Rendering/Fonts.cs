namespace Trevanto.Engine.Rendering;

/// <summary>Font names a text mesh can ask for, and the font files the host loads for each.</summary>
public static class Fonts
{
    /// <summary>The body face (Latin, Cyrillic, then CJK by fallback).</summary>
    public const string kSans = "Sans";

    /// <summary>The bold body face.</summary>
    public const string kSansBold = "SansBold";

    /// <summary>The friendly display face for titles (falls back to the body face per glyph).</summary>
    public const string kDisplay = "Display";

    private const string kCjkBold = "NotoSansCJKsc-Bold-Subset.otf";

    /// <summary>
    /// The font files of each face, in fallback order: a glyph missing in one file is taken from the next.
    /// </summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> files { get; } = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal)
    {
        [kSans] = ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"],
        // The CJK bold face holds only the characters of the language tables; any other (a typed name) falls back to the regular face.
        [kSansBold] = ["DejaVuSans-Bold.ttf", "DejaVuSans.ttf", kCjkBold, "DroidSansFallbackFull.ttf"],
        [kDisplay] = ["ComicNeue-Bold.otf", "DejaVuSans-Bold.ttf", "DejaVuSans.ttf", kCjkBold, "DroidSansFallbackFull.ttf"],
    };
}
