/*
 * Builds and runs a credits screen whose lines move inside a clipped area. Build creates the
 * panel, the clip region, the content container and four style templates, and hands them to the
 * component. From these, start hides the templates, reads the numbered texts, fills the container
 * and starts a tween over the whole scroll range. The tween and the player's drag both move the
 * content through setOffset, which keeps it in range. A press ends the tween, and onBack leaves
 * for the "More" scene.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Maths;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Localization;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Screens;

/// <summary>
/// The scene "Credits": lines built from the texts "credits0", "credits1", ... (the first character
/// picks the kind of line), scrolled from top to bottom by itself until the player touches it.
/// </summary>
public sealed class CreditsScene : Component
{
    public const string kName = "Credits";
    public const float kScrollSeconds = 16f;
    public const float kTopSpace = 5f;
    public const float kBottomSpace = 4f;

    /// <summary>
    /// Null before start and after a press, but still set when the tween has run out by itself;
    /// update allows dragging only while it is null.
    /// </summary>
    private Tween? _scroll;
    /// <summary>
    /// Set by the first onBack and not reset, so a second press can't load the next scene again.
    /// </summary>
    private bool _left;
    /// <summary>
    /// World Y of the pointer at the press. Together with the offset at that moment it is the fixed
    /// base for the whole drag.
    /// </summary>
    private float _dragFromY;
    private float _dragFromOffset;

    public enum LineKind { Normal, Small, Section, Headline, Empty }

    public readonly record struct CreditLine(LineKind kind, string text);

    /// <summary>The clipped area; its child <see cref="content"/> holds the lines.</summary>
    public ClipRegion? scrollableArea { get; private set; }

    public GameObject? content { get; private set; }

    public TextMesh? headlineText { get; private set; }
    public TextMesh? sectionText { get; private set; }
    public TextMesh? normalText { get; private set; }
    public TextMesh? smallText { get; private set; }

    public float contentLength { get; private set; }

    public List<TextMesh> lines { get; } = new();

    public bool isAutoScrolling => _scroll is { isFinished: false };

    /// <summary>How far the content has scrolled up from its top.</summary>
    public float offset => content is null ? 0f : content.transform.localPosition.Y - contentTop;

    /// <summary>
    /// Zero when the content is shorter than the view, so the upper bound in setOffset can't fall
    /// below the lower one, on which Math.Clamp would throw.
    /// </summary>
    public float maxOffset => MathF.Max(0f, contentLength - (scrollableArea?.size.Y ?? 0f));

    /// <summary>
    /// The content's local Y at which its top meets the upper edge of the view, measured from the
    /// centre of the area. With a height of 10 it is 5, and an offset of 3 puts the content at 8.
    /// </summary>
    private float contentTop => (scrollableArea?.size.Y ?? 0f) / 2f;

    public static void Register(World world) => world.scenes.register(kName, Build);

    /// <summary>The credit lines of the current language: up to the first missing, empty or "@" text.</summary>
    public static List<CreditLine> ReadLines(Func<string, string?> get, string version)
    {
        var list = new List<CreditLine>();
        for (int n = 0; ; n++)
        {
            var s = get("credits" + n.ToString(CultureInfo.InvariantCulture));
            if (string.IsNullOrEmpty(s) || s == "@")
                break;
            var rest = s[1..];
            // An unmarked text is kept whole, first character included; whatever follows '-' is
            // dropped. For '!' the version loses everything from its last '-', the build number
            // too: "1.2.0-beta (7)" becomes "1.2.0", while "1.2.0 (7)" stays as it is.
            list.Add(s[0] switch
            {
                '!' => new CreditLine(LineKind.Small, formatVersion(rest, BuildVersion.WithoutSuffix(version))),
                '#' => new CreditLine(LineKind.Section, rest),
                '$' => new CreditLine(LineKind.Headline, rest),
                '-' => new CreditLine(LineKind.Empty, ""),
                _ => new CreditLine(LineKind.Normal, s),
            });
        }
        return list;
    }

    /// <summary>
    /// A stray brace or a placeholder above {0} makes string.Format throw; the raw text is then
    /// shown, so one malformed translation does not stop the other lines from being read.
    /// </summary>
    private static string formatVersion(string format, string version)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, version);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>Puts the lines into the content container and returns the content length.</summary>
    public float fill(IReadOnlyList<CreditLine> credits)
    {
        // Removing the old lines first lets fill run again without doubling them. The templates
        // are not in this list and survive.
        foreach (var l in lines)
            GameObject.Destroy(l.gameObject);
        lines.Clear();
        // y is the top edge of the next line and length the space used so far. Both change by the
        // same amounts, so length stays equal to -y up to rounding.
        float y = -kTopSpace;
        float length = kTopSpace;
        foreach (var c in credits)
        {
            var template = c.kind switch
            {
                LineKind.Headline => headlineText,
                LineKind.Section => sectionText,
                LineKind.Small => smallText,
                _ => normalText,
            };
            // A line without a template is left out and takes no space.
            if (template is null || content is null)
                continue;
            float before = c.kind == LineKind.Section ? 1.1f : 0f;
            float after = c.kind switch { LineKind.Section => 0.3f, LineKind.Empty => 1f, _ => 0f };
            y -= before;
            var line = copy(template, c.text, new Vector3(0, y, -0.01f));
            lines.Add(line);
            // Measured on the finished copy, because the height depends on its text and style. A
            // Section line with bounds 2 high gives 2 * 1.05 + 0.3 = 2.4, and with the 1.1 before
            // it the length grows by 3.5.
            float h = line.layout.localBounds.height * 1.05f + after;
            y -= h;
            length += before + h;
        }
        contentLength = length + kBottomSpace;
        return contentLength;
    }

    /// <summary>
    /// Creates a new text object in the template's style, so the line stays visible although start
    /// switches the template off. The caller must have checked that content is set.
    /// </summary>
    private TextMesh copy(TextMesh template, string text, Vector3 pos)
    {
        var t = Text(world, "Line", content!.transform, pos, template.fontSize, template.color, template.anchor,
            template.sortingLayerName, template.sortingOrder, template.font);
        t.maxWidth = template.maxWidth;
        t.text = text;
        return t;
    }

    public override void start()
    {
        foreach (var t in new[] { headlineText, sectionText, normalText, smallText })
            t?.gameObject.setActive(false);
        fill(ReadLines(Language.Get, BuildVersion.version));
        if (content is null)
            return;
        setOffset(0f);
        // Has to follow fill, which sets the length behind maxOffset; the end value is read once,
        // here. The duration is fixed, so longer credits move faster.
        _scroll = Tweens.value(content, 0f, maxOffset, kScrollSeconds, setOffset).setEase(Ease.OutSine);
    }

    private void setOffset(float v)
    {
        if (content is null)
            return;
        var p = content.transform.localPosition;
        content.transform.localPosition = new Vector3(p.X, contentTop + Math.Clamp(v, 0f, maxOffset), p.Z);
    }

    /// <summary>Stops the automatic scrolling; the player scrolls from here.</summary>
    public void stopScrolling()
    {
        _scroll?.cancel();
        _scroll = null;
    }

    public override void update()
    {
        if (input.pointerDown)
        {
            stopScrolling();
            _dragFromY = input.pointerWorldPosition.Y;
            _dragFromOffset = offset;
        }
        else if (input.pointerHeld && _scroll is null)
        {
            // Computed from the press, not from the last frame: pressed at Y 2 with offset 4 and
            // now at Y 5, the offset is 7. Being dragged past an end therefore adds up no error.
            setOffset(_dragFromOffset + input.pointerWorldPosition.Y - _dragFromY);
        }
    }

    public void onBack()
    {
        if (_left)
            return;
        _left = true;
        ScreenNavigation.Load(world, MoreScene.kName);
    }

    /// <summary>Opens the address of one of the credited logos ("logoVexURL", ...).</summary>
    public void openLogo(string key) => Links.OpenKey(key);

    public static void Build(World world)
    {
        ScreenKit.Begin(world);
        var cam = world.mainCamera;
        var root = Node(world, "CreditsScene", null, Vector3.Zero);
        var scene = root.addComponent<CreditsScene>();
        ScreenKit.Title(world, "creditsButton");
        float height = cam.viewHeight - 4.6f;
        // At most 24 wide: a view of 32 gives 24 and one of 20 gives 16. The panel extends 0.4
        // beyond the area on each side, and the lines wrap 1.5 earlier than its width.
        float width = MathF.Min(cam.viewWidth - 4f, 24f);
        Sliced(world, "Panel", "panelWood", root.transform, new Vector3(0, -1f, -0.1f), new Vector2(width + 0.8f, height + 0.8f), SortingLayers.kSprites, 2);
        var area = Node(world, "ScrollArea", root.transform, new Vector3(0, -1f, -0.2f));
        var clip = area.addComponent<ClipRegion>();
        clip.size = new Vector2(width, height);
        scene.scrollableArea = clip;
        scene.content = Node(world, "Content", area.transform, new Vector3(0, height / 2f, 0));

        TextMesh template(string name, float size, Color color, string font)
        {
            var t = Text(world, name, root.transform, Vector3.Zero, size, color, TextAnchor.UpperCenter, SortingLayers.kSprites, 5, font);
            t.maxWidth = width - 1.5f;
            return t;
        }
        scene.headlineText = template("HeadlineText", 96, kGold, Fonts.kDisplay);
        scene.sectionText = template("SectionText", 54, kGold, Fonts.kSansBold);
        scene.normalText = template("NormalText", 44, kCream, Fonts.kSans);
        scene.smallText = template("SmallText", 32, kCream, Fonts.kSans);
        ScreenKit.BackButton(world, scene.onBack);
    }
}
