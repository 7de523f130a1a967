namespace Trevanto.Engine.Rendering;

/// <summary>Font names a text mesh can ask for; the host maps them to font files with fallbacks.</summary>
public static class Fonts
{
    /// <summary>The body face (Latin, Cyrillic, then CJK by fallback).</summary>
    public const string kSans = "Sans";

    /// <summary>The bold body face.</summary>
    public const string kSansBold = "SansBold";

    /// <summary>The friendly display face for titles (falls back to the body face per glyph).</summary>
    public const string kDisplay = "Display";
}
