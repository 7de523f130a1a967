using System.Text;
using Trevanto.Engine.Maths;

namespace Trevanto.Engine.Rendering;

/// <summary>
/// Parses the colour tags of texts ("&lt;color=#f5c785&gt;", "&lt;color=white&gt;", "&lt;/color&gt;",
/// nesting allowed) into lines of coloured runs. "&lt;b&gt;", "&lt;i&gt;" and their closing tags are
/// dropped; any other text between angle brackets stays as it is.
/// </summary>
public static class RichText
{
    public static List<List<TextRun>> Parse(string text, Color baseColor, bool richText = true) => Parse(text, baseColor, richText, null);

    /// <summary>As <see cref="Parse(string, Color, bool)"/>; <paramref name="tagColors"/> receives, line by line, the
    /// tag colour of each run (null where the run has the base colour), so the runs can be recoloured later.</summary>
    internal static List<List<TextRun>> Parse(string text, Color baseColor, bool richText, List<List<Color?>>? tagColors)
    {
        var lines = new List<List<TextRun>> { new() };
        tagColors?.Add([]);
        var stack = new Stack<(Color color, Color? tag)>();
        var current = baseColor;
        Color? currentTag = null;
        var sb = new StringBuilder();

        void flush()
        {
            if (sb.Length > 0)
            {
                lines[^1].Add(new TextRun(sb.ToString(), current));
                tagColors?[^1].Add(currentTag);
                sb.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                flush();
                lines.Add(new List<TextRun>());
                tagColors?.Add([]);
                i++;
                continue;
            }
            if (ch == '\r')
            {
                i++;
                continue;
            }
            if (richText && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)
                        && Color.TryParse(tag[6..].Trim('"', '\''), out var c))
                    {
                        flush();
                        stack.Push((current, currentTag));
                        current = c with { a = c.a * baseColor.a };
                        currentTag = c;
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        flush();
                        (current, currentTag) = stack.Count > 0 ? stack.Pop() : (baseColor, null);
                        i = close + 1;
                        continue;
                    }
                    if (tag is "b" or "/b" or "i" or "/i")
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        flush();
        return lines;
    }

    /// <summary>The text without the tags <see cref="Parse"/> understands.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        var lines = Parse(text, Color.White);
        for (var l = 0; l < lines.Count; l++)
        {
            if (l > 0)
                sb.Append('\n');
            foreach (var run in lines[l])
                sb.Append(run.text);
        }
        return sb.ToString();
    }
}
