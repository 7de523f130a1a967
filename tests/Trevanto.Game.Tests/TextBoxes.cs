using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;

namespace Trevanto.Game.Tests;

/// <summary>
/// The text boxes of what is on screen, measured with the fonts of the world: a wrapped text is no wider
/// than its wrap width (a word too long for the line would stand out), and a text on a sliced panel, a
/// paper or a button lies inside it (width and height).
/// </summary>
public static class TextBoxes
{
    private const float kEps = 0.02f;

    public static List<string> Problems(World world)
    {
        var problems = new List<string>();
        foreach (var t in world.findObjectsOfType<TextMesh>().Where(t => t.text.Length > 0 && ClipRegion.Of(t.gameObject) is null))
        {
            var b = t.layout.localBounds;
            var what = "\"" + Short(t.plainText) + "\"";
            if (t.maxWidth > 0f && b.width > t.maxWidth + kEps)
                problems.Add($"{what} is {b.width:0.00} wide in a box of {t.maxWidth:0.00}");
            if (PanelOf(t) is { } panel)
            {
                var r = panel.bounds;
                var tb = t.bounds;
                if (tb.width > r.width + kEps || tb.height > r.height + kEps)
                    problems.Add($"{what} ({tb.width:0.00}×{tb.height:0.00}) is larger than its {panel.gameObject.name} ({r.width:0.00}×{r.height:0.00})");
                else if (tb.xMin < r.xMin - kEps || tb.xMax > r.xMax + kEps || tb.yMin < r.yMin - kEps || tb.yMax > r.yMax + kEps)
                    problems.Add($"{what} leaves its {panel.gameObject.name}");
            }
        }
        return problems;
    }

    /// <summary>The sliced sprite the text sits on: its parent or the parent's parent.</summary>
    private static SpriteRenderer? PanelOf(TextMesh t)
    {
        for (var p = t.transform.parent; p is not null && p != t.transform.parent?.parent?.parent; p = p.parent)
        {
            if (p.gameObject.getComponent<SpriteRenderer>() is { drawMode: SpriteDrawMode.Sliced, alpha: > 0f } s && s.gameObject.activeInHierarchy)
                return s;
        }
        return null;
    }

    private static string Short(string s)
    {
        s = s.Replace('\n', ' ');
        return s.Length <= 40 ? s : s[..40] + "…";
    }
}
