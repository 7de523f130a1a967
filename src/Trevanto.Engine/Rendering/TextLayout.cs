using System.Numerics;
using Trevanto.Engine.Maths;

namespace Trevanto.Engine.Rendering;

/// <summary>A text arranged into placed runs, in local world units (y up, origin at the anchor).</summary>
public sealed class TextLayout
{
    /// <summary>
    /// The same array as runs, so an element written here shows through runs; null when recolor has
    /// to refuse.
    /// </summary>
    private readonly TextRun[]? _runs;
    private readonly Color?[]? _tagColors;

    public TextLayout(string font, float size, IReadOnlyList<TextRun> runs, Rect localBounds)
    {
        this.font = font;
        this.size = size;
        this.runs = runs;
        this.localBounds = localBounds;
    }

    private TextLayout(string font, float size, TextRun[] runs, Color?[] tagColors, Rect localBounds)
        : this(font, size, runs, localBounds)
    {
        _runs = runs;
        _tagColors = tagColors;
    }

    /// <summary>
    /// Gives the runs a new base colour in place (tagged runs keep their colour and take the new alpha), as
    /// <see cref="Arrange"/> with that colour would have; false for a layout not made by it.
    /// </summary>
    internal bool recolor(Color baseColor)
    {
        if (_runs is null || _tagColors is null)
            return false;
        for (var i = 0; i < _runs.Length; i++)
        {
            // Starts from the tag and not from the run's present colour, so repeated fades don't
            // compound: tag alpha 0.8 under base alpha 0.5 gives 0.4 each time.
            var tag = _tagColors[i];
            _runs[i] = _runs[i] with { color = tag is { } c ? c with { a = c.a * baseColor.a } : baseColor };
        }
        return true;
    }

    public string font { get; }

    /// <summary>Em size in world units.</summary>
    public float size { get; }

    public IReadOnlyList<TextRun> runs { get; }

    public Rect localBounds { get; }

    public static TextLayout Arrange(string text, Color color, bool richText, string font, float size, float lineSpacing,
        TextAlignment alignment, TextAnchor anchor, ITextMeasurer measurer, float maxWidth = 0f)
    {
        var tags = new List<List<Color?>>();
        var lines = RichText.Parse(text, color, richText, tags);
        // Has to be read before Wrap, where a merge keeps only the first piece's tag and can lose
        // one whose colour equals the base.
        var tagged = tags.Exists(l => l.Exists(t => t is not null));
        if (maxWidth > 0f)
            lines = Wrap(lines, font, size, maxWidth, measurer, tags);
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
        // The anchor's number is read as row * 3 + column, and the anchor point becomes the
        // origin. Value 5 gives column 2, row 1: a block 6 wide and 2 high then has left -6 and
        // top 1.
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var left = col switch { 0 => 0f, 1 => -blockWidth / 2f, _ => -blockWidth };
        var top = row switch { 0 => 0f, 1 => blockHeight / 2f, _ => blockHeight };

        var count = 0;
        foreach (var line in lines)
            count += line.Count;
        var placed = new TextRun[count];
        var placedTags = new Color?[count];
        var p = 0;
        for (var l = 0; l < lines.Count; l++)
        {
            // Aligns within the widest line, not within maxWidth: in a block 10 wide, a line of 4
            // moves right by 3 when centred and by 6 when right-aligned.
            var x = alignment switch
            {
                TextAlignment.Center => left + (blockWidth - widths[l]) / 2f,
                TextAlignment.Right => left + blockWidth - widths[l],
                _ => left,
            };
            var y = top - l * advance;
            for (var r = 0; r < lines[l].Count; r++)
            {
                placedTags[p] = tags[l][r];
                placed[p++] = lines[l][r] with { position = new Vector2(x, y), width = runWidths[l][r] };
                x += runWidths[l][r];
            }
        }
        var bounds = new Rect(left, top - blockHeight, blockWidth, blockHeight);
        // Wrapping merges neighbouring pieces of equal colour, which another base colour may change, so a
        // wrapped text with colour tags is arranged again for a new colour.
        if (maxWidth > 0f && tagged)
            return new TextLayout(font, size, placed, bounds);
        return new TextLayout(font, size, placed, placedTags, bounds);
    }

    /// <summary>
    /// Greedy wrap at the break opportunities of <see cref="LineBreaker"/>: a segment that does not fit
    /// starts a new line; one wider than the whole line is broken at the script's finest breaks, and what
    /// still does not fit stands alone on its line. Spaces at a break are dropped.
    /// </summary>
    private static List<List<TextRun>> Wrap(List<List<TextRun>> lines, string font, float size, float maxWidth, ITextMeasurer measurer,
        List<List<Color?>> tags)
    {
        var result = new List<List<TextRun>>();
        var resultTags = new List<List<Color?>>();
        var text = new System.Text.StringBuilder();
        var runOf = new List<int>();
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            text.Clear();
            runOf.Clear();
            for (var r = 0; r < line.Count; r++)
            {
                text.Append(line[r].text);
                for (var i = 0; i < line[r].text.Length; i++)
                    runOf.Add(r);
            }
            var plain = text.ToString();
            var breaks = LineBreaker.Opportunities(plain);
            var segments = new List<(int start, int end)>();
            var from = 0;
            foreach (var b in breaks)
            {
                segments.Add((from, b));
                from = b;
            }
            segments.Add((from, plain.Length));

            var lineStart = 0;
            var lineEnd = 0; // end of the current line's text without its trailing spaces
            var width = 0f;
            foreach (var (a, e) in segments)
                add(a, e, 0);
            emit(lineStart, plain.Length);

            // Puts text[a..e] on the current line or starts a new one; a piece wider than a whole line is
            // broken at the next finer level, and at the finest it stands alone.
            void add(int a, int e, int level)
            {
                var body = TrimEnd(plain, a, e);
                var w = body > a ? measurer.measureWidth(font, size, plain[a..body]) : 0f;
                if (width + w > maxWidth && lineEnd > lineStart)
                {
                    emit(lineStart, lineEnd);
                    lineStart = a;
                    lineEnd = a;
                    width = 0f;
                }
                if (w > maxWidth && level < LineBreaker.kFinest)
                {
                    var prev = a;
                    foreach (var cut in LineBreaker.Opportunities(plain[a..body], level + 1).Select(c => c + a).Append(e))
                    {
                        add(prev, cut, level + 1);
                        prev = cut;
                    }
                    return;
                }
                // The spaces after it count only when something follows on the line.
                width += e > body ? measurer.measureWidth(font, size, plain[a..e]) : w;
                if (body > a)
                    lineEnd = body;
            }

            void emit(int start, int end)
            {
                var pieces = new List<Piece>();
                var i = start;
                while (i < end)
                {
                    var r = runOf[i];
                    var j = i;
                    while (j < end && runOf[j] == r)
                        j++;
                    pieces.Add(new Piece(plain[i..j], line[r].color, false, tags[l][r]));
                    i = j;
                }
                result.Add(Merge(pieces, resultTags));
            }
        }
        tags.Clear();
        tags.AddRange(resultTags);
        return result;
    }

    /// <summary>The end of text[start..end] without its trailing white space.</summary>
    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] is ' ' or '\t' or '\u3000')
            end--;
        return end;
    }

    private readonly record struct Piece(string text, Color color, bool space, Color? tag);

    private static List<TextRun> Merge(List<Piece> pieces, List<List<Color?>> tags)
    {
        var runs = new List<TextRun>();
        var runTags = new List<Color?>();
        foreach (var (text, color, _, tag) in pieces)
        {
            // Words and spaces of equal colour are joined again into one run; a tag is added only
            // with a new run, which keeps both lists equally long.
            if (runs.Count > 0 && runs[^1].color == color)
            {
                runs[^1] = runs[^1] with { text = runs[^1].text + text };
            }
            else
            {
                runs.Add(new TextRun(text, color));
                runTags.Add(tag);
            }
        }
        tags.Add(runTags);
        return runs;
    }
}
