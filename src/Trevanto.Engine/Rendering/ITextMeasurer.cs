namespace Trevanto.Engine.Rendering;

/// <summary>Font metrics in world units for a font name and an em size in world units.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of plain text.</summary>
    float measureWidth(string font, float size, string text);

    /// <summary>Distance between two baselines at line spacing 1.</summary>
    float lineHeight(string font, float size);
}
