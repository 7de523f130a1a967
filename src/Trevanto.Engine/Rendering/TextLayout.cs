using System.Numerics;
using Trevanto.Engine.Maths;

namespace Trevanto.Engine.Rendering;

/// <summary>A text arranged into placed runs, in local world units (y up, origin at the anchor).</summary>
public sealed class TextLayout
{
    public TextLayout(string font, float size, IReadOnlyList<TextRun> runs, Rect localBounds)
    {
        this.font = font;
        this.size = size;
        this.runs = runs;
        this.localBounds = localBounds;
    }

    public string font { get; }

    /// <summary>Em size in world units.</summary>
    public float size { get; }

    public IReadOnlyList<TextRun> runs { get; }

    public Rect localBounds { get; }

    public static TextLayout Arrange(string text, Color color, bool richText, string font, float size, float lineSpacing,
        TextAlignment alignment, TextAnchor anchor, ITextMeasurer measurer)
    {
        var lines = RichText.Parse(text, color, richText);
        var advance = measurer.lineHeight(font, size) * lineSpacing;
        var widths = new float[lines.Count];
        var runWidths = new List<float[]>(lines.Count);
        var blockWidth = 0f;
        for (var l = 0; l < lines.Count; l++)
        {
            var rw = new float[lines[l].Count];
            for (var r = 0; r < rw.Length; r++)
            {
                rw[r] = measurer.measureWidth(font, size, lines[l][r].text);
                widths[l] += rw[r];
            }
            runWidths.Add(rw);
            blockWidth = MathF.Max(blockWidth, widths[l]);
        }
        var blockHeight = advance * lines.Count;
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var left = col switch { 0 => 0f, 1 => -blockWidth / 2f, _ => -blockWidth };
        var top = row switch { 0 => 0f, 1 => blockHeight / 2f, _ => blockHeight };

        var placed = new List<TextRun>();
        for (var l = 0; l < lines.Count; l++)
        {
            var x = alignment switch
            {
                TextAlignment.Center => left + (blockWidth - widths[l]) / 2f,
                TextAlignment.Right => left + blockWidth - widths[l],
                _ => left,
            };
            var y = top - l * advance;
            for (var r = 0; r < lines[l].Count; r++)
            {
                placed.Add(lines[l][r] with { position = new Vector2(x, y), width = runWidths[l][r] });
                x += runWidths[l][r];
            }
        }
        return new TextLayout(font, size, placed, new Rect(left, top - blockHeight, blockWidth, blockHeight));
    }
}
