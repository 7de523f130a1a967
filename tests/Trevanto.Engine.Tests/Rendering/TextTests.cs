/*
 * Tests text from markup to placed runs. RichText splits a string into coloured runs per line,
 * TextLayout.Arrange wraps and positions them, and TextMesh keeps a layout that must follow
 * changes to its properties. Widths come from ApproximateTextMeasurer or from
 * host.world.textMeasurer, at 0.55 per Latin glyph, 1 per ideograph and 1.2 per line at em 1, so
 * the expected breaks can be worked out by hand. The wrapping tests rebuild the lines by grouping
 * runs of equal height and join them with a bar.
 */
using Trevanto.Engine.Core;
using Trevanto.Engine.Maths;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Tests.Rendering;

public class TextTests : TestWorld
{
    private static readonly Color _gold = Color.Parse("#f5c785");

    [Fact]
    public void Colour_tags_become_runs_and_nest()
    {
        var lines = RichText.Parse("A <color=#f5c785>gold <color=white>w</color> g</color> <color=#c0c0c0ff>s</color>\nB", Color.Black.withAlpha(0.5f));
        Assert.Equal(2, lines.Count);
        var runs = lines[0];
        // Closing the inner tag returns to the colour around it, so " g" is gold again, and the
        // space between the two outer tags is a run of its own in the base colour.
        Assert.Equal(["A ", "gold ", "w", " g", " ", "s"], runs.Select(r => r.text));
        Assert.Equal(Color.Black.withAlpha(0.5f), runs[0].color);
        Assert.Equal(_gold.withAlpha(0.5f), runs[1].color); // the mesh alpha fades tagged runs too
        Assert.Equal(Color.White.withAlpha(0.5f), runs[2].color);
        Assert.Equal(_gold.withAlpha(0.5f), runs[3].color);
        // The tag's own alpha of ff is multiplied by the mesh alpha, giving 0.5.
        Assert.Equal(Color.Parse("#c0c0c0").withAlpha(0.5f), runs[5].color);
        Assert.Equal("B", lines[1].Single().text);
    }

    [Theory]
    [InlineData("A <color=#f5c785>gold <color=white>w</color> g</color> <color=#c0c0c0ff>s</color>\nB", 0f)]
    [InlineData("plain\ntwo lines", 0f)]
    [InlineData("x <color=#f5c785>yy zz</color> w", 2.5f)] // wrapped with tags: arranged again
    [InlineData("aaa bbb ccc", 4f)]
    public void A_new_colour_on_a_mesh_gives_the_runs_a_fresh_arrangement_would(string text, float maxWidth)
    {
        var host = Host();
        var t = new GameObject(host.world, "t").addComponent<TextMesh>();
        t.maxWidth = maxWidth;
        t.text = text;
        t.color = Color.Black.withAlpha(0.5f);
        // Reading layout makes the mesh arrange its text now, so the colour changes below meet an
        // existing layout instead of a first one.
        _ = t.layout;
        // The alphas include 0 and 1. Passing through 0 must not lose the colours of the runs,
        // because the next colour in the list has to show them again.
        foreach (var c in (Color[])[Color.White.withAlpha(0.2f), _gold, Color.White.withAlpha(0f), new Color(0.1f, 0.2f, 0.3f, 0.9f)])
        {
            t.color = c;
            // Arranged from scratch with the mesh's current settings; the runs and bounds of the
            // mesh must equal it after each change.
            var fresh = TextLayout.Arrange(text, c, true, t.font, t.worldSize, t.lineSpacing, t.alignment, t.anchor, host.world.textMeasurer, maxWidth);
            Assert.Equal(fresh.runs, t.layout.runs);
            Assert.Equal(fresh.localBounds, t.layout.localBounds);
        }
    }

    /// <summary>
    /// A closing tag with nothing open is dropped, and bold and italic tags go while their text
    /// stays. Unknown tags, a colour that does not parse and a tag without its end remain as text;
    /// the closing tag after the bad colour is still removed.
    /// </summary>
    [Theory]
    [InlineData("a </color> b", "a  b")]
    [InlineData("<b>bold</b> <i>x</i>", "bold x")]
    [InlineData("5 < 6 and <unknown> tag", "5 < 6 and <unknown> tag")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x")]
    [InlineData("open <color=#fff", "open <color=#fff")]
    public void Odd_markup_is_kept_or_dropped_sensibly(string text, string plain) =>
        Assert.Equal(plain, RichText.Strip(text));

    /// <summary>
    /// The block is 4 × 0.55 = 2.2 wide and 2 × 1.2 = 2.4 high. UpperLeft puts its bottom at -2.4,
    /// MiddleCenter shifts it by half of each side, and LowerRight puts its left edge at -2.2.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -2.4f)]
    [InlineData(TextAnchor.MiddleCenter, -1.1f, -1.2f)]
    [InlineData(TextAnchor.LowerRight, -2.2f, 0f)]
    public void Anchor_places_the_block_around_the_object(TextAnchor anchor, float left, float bottom)
    {
        var host = Host();
        var t = new GameObject(host.world, "t").addComponent<TextMesh>();
        t.fontSize = 100; // 1 unit em; approximate metrics: 0.55 per glyph, 1.2 per line
        t.anchor = anchor;
        t.alignment = TextAlignment.Center;
        t.text = "abcd\nab";
        var b = t.layout.localBounds;
        Assert.Equal(left, b.x, 3);
        Assert.Equal(bottom, b.y, 3);
        Assert.Equal(2.2f, b.width, 3);
        Assert.Equal(2.4f, b.height, 3);
        var second = t.layout.runs.Single(r => r.text == "ab");
        // The line "ab" is 1.1 wide in a block of 2.2, so centring leaves (2.2 - 1.1) / 2 = 0.55
        // on its left.
        Assert.Equal(left + 0.55f, second.position.X, 3); // centred line
    }
}

public class TextWrapTests : TestWorld
{
    /// <summary>
    /// For width 4, "aaa bbb" takes 7 × 0.55 = 3.85 and fits, while adding " ccc" would make 6.05.
    /// In the tagged case "x yy" takes 2.2 of 2.5 and " zz" would bring it to 3.85, so the break
    /// falls inside the coloured part.
    /// </summary>
    [Theory]
    // approximate metrics at em 1: 0.55 per Latin glyph, 1 per ideograph; widths in units
    [InlineData("aaa bbb ccc", 4.0f, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 1.0f, "aaa|bbb|ccc")]            // a word wider than the width stands alone
    [InlineData("aaa  bbb", 2.0f, "aaa|bbb")]                   // spaces at the break are dropped
    [InlineData("欢迎来到咖啡馆", 3.0f, "欢迎|来到|咖啡馆")]       // Chinese breaks between words
    [InlineData("ab\n  cd", 10f, "ab|  cd")]                    // indentation of a new paragraph stays
    [InlineData("x <color=#f5c785>yy zz</color> w", 2.5f, "x yy|zz w")]
    public void Lines_wrap_at_the_width(string text, float width, string expected)
    {
        var layout = TextLayout.Arrange(text, Engine.Maths.Color.White, true, Fonts.kSans, 1f, 1f, TextAlignment.Left,
            TextAnchor.UpperLeft, new ApproximateTextMeasurer(), width);
        // Runs of one line share a height; rounding to three places keeps tiny float differences
        // from splitting a line into two groups.
        var lines = layout.runs.GroupBy(r => MathF.Round(r.position.Y, 3)).Select(g => string.Concat(g.Select(r => r.text)));
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void Wrapped_runs_keep_their_colours()
    {
        var layout = TextLayout.Arrange("x <color=#f5c785>yy zz</color> w", Engine.Maths.Color.White, true, Fonts.kSans, 1f, 1f,
            TextAlignment.Left, TextAnchor.UpperLeft, new ApproximateTextMeasurer(), 2.5f);
        var gold = Engine.Maths.Color.Parse("#f5c785");
        // The break falls inside the gold text: it becomes two gold runs, the space between them
        // is dropped, and the white text after the tag keeps its leading space.
        Assert.Equal([("x ", Engine.Maths.Color.White), ("yy", gold), ("zz", gold), (" w", Engine.Maths.Color.White)],
            layout.runs.Select(r => (r.text, r.color)));
    }
}

/// <summary>Line breaks per script: the cases that once broke wrongly, at widths that used to cut them.</summary>
public class LineBreakTests : TestWorld
{
    /// <summary>
    /// Arranges without markup at em 1 and returns the lines joined by bars, so a case can be
    /// written as one string.
    /// </summary>
    private static string Wrap(string text, float width)
    {
        var layout = TextLayout.Arrange(text, Engine.Maths.Color.White, false, Fonts.kSans, 1f, 1f, TextAlignment.Left,
            TextAnchor.UpperLeft, new ApproximateTextMeasurer(), width);
        return string.Join("|", layout.runs.GroupBy(r => MathF.Round(r.position.Y, 3)).Select(g => string.Concat(g.Select(r => r.text))));
    }

    /// <summary>
    /// Widths decide where a break is needed and the script where it is allowed. ジョーカー needs 5 of 4
    /// units; cutting after four characters would fit but start a line with ー, so it breaks after
    /// three. "Trevanto", a no-break space and "?" take 10 × 0.55 = 5.5 of 6 and stay together,
    /// whereas the ordinary space before them may break.
    /// </summary>
    [Theory]
    // Japanese: phrases kept whole, no line starts with 、。！？）ー or a small kana, none ends with （
    [InlineData("ゲームをやめますか？ 続きはあとで遊べます。", 6f, "ゲームを|やめますか？|続きはあとで|遊べます。")]
    [InlineData("お客さんをジョーカーの席に座らせますか？", 7f, "お客さんを|ジョーカーの|席に|座らせますか？")]
    [InlineData("盤面をタップして進もう。", 5f, "盤面を|タップして|進もう。")]
    [InlineData("ジョーカー", 4f, "ジョー|カー")]                                      // too long: strict breaks inside, never before ー
    [InlineData("（2人目は、すでに）", 4f, "（2人目|は、|すでに）")]
    // Chinese: words kept whole, punctuation stays with the word before it
    [InlineData("或换下一张小丑。", 4f, "或换下|一张|小丑。")]
    [InlineData("要离开游戏吗？进度会保存", 5f, "要离开游戏|吗？进度会|保存")]
    [InlineData("（积分）乘以2", 4f, "（积分）|乘以2")]
    // Latin and Cyrillic: no-break spaces glue
    [InlineData("fermer Trevanto\u00a0?", 6f, "fermer|Trevanto\u00a0?")]
    [InlineData("«\u00a0Aide\u00a0» ici", 4f, "«\u00a0Aide\u00a0»|ici")]
        [InlineData("очки ×\u00a02 вместе", 3f, "очки|×\u00a02|вместе")]
    [InlineData("well-known", 3f, "well-|known")]
    public void Lines_break_where_the_script_allows(string text, float width, string expected) =>
        Assert.Equal(expected, Wrap(text, width));

    [Fact]
    public void A_term_kept_whole_is_not_cut_where_the_dictionary_would()
    {
        // These two asserts must run before KeepWhole, because the call is made on LineBreaker
        // itself and not on one layout. Here "12か国のお客" takes 1.1 + 5 = 6.1 of 6.5 units, so the
        // cut lands inside お客さん.
        Assert.Equal("12か国のお客|さんが|来ます。", Wrap("12か国のお客さんが来ます。", 6.5f));
        Assert.Equal("欢迎来到咖啡|馆！", Wrap("欢迎来到咖啡馆！", 6f));
        LineBreaker.KeepWhole(["お客さん", "咖啡馆"]);
        // Kept whole, お客さん would bring the first line to 1.1 + 3 + 4 = 8.1 units, over 6.5, so the
        // whole term moves down. 咖啡馆 moves in the same way, as 7 units do not fit into 6.
        Assert.Equal("12か国の|お客さんが|来ます。", Wrap("12か国のお客さんが来ます。", 6.5f));
        Assert.Equal("欢迎来到|咖啡馆！", Wrap("欢迎来到咖啡馆！", 6f));
    }
}
