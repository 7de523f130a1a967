/*
 * Builds the objects that screens are made of and breaks long texts into lines. Node creates and
 * places a bare object; the sprite, text and button builders start from it and add their
 * components, while Dimmer starts from the engine's black sprite. Button combines the others: two
 * faces, a collider, an optional label and a JumpButton that ties them together. Wrap is separate
 * string work: it takes tokens from a lazy iterator and fills lines by counted width, not by
 * measured glyphs. The class keeps no state between calls.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Maths;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Display;

namespace Trevanto.Game.App;

/// <summary>Small builders for the scene objects the screens are made of.</summary>
public static class SceneKit
{
    public static readonly Color kCream = new(0.99f, 0.95f, 0.86f);
    public static readonly Color kCoffee = new(0.28f, 0.17f, 0.10f);
    public static readonly Color kGold = new(0.96f, 0.78f, 0.52f);

    public static GameObject Node(World world, string name, Transform? parent, Vector3 localPos)
    {
        var go = new GameObject(world, name);
        // Parented first, then placed, so localPos counts from the parent, or from the world's
        // origin when parent is null.
        if (parent is not null)
            go.transform.setParent(parent, false);
        go.transform.localPosition = localPos;
        return go;
    }

    public static SpriteRenderer Sprite(World world, string name, string sprite, Transform? parent, Vector3 localPos,
        string layer = SortingLayers.kSprites, int order = 0, float scale = 1f)
    {
        var go = Node(world, name, parent, localPos);
        go.transform.localScale = new Vector3(scale, scale, 1);
        var r = go.addComponent<SpriteRenderer>();
        r.spriteName = sprite;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    public static SpriteRenderer Sliced(World world, string name, string sprite, Transform? parent, Vector3 localPos, Vector2 size,
        string layer = SortingLayers.kSprites, int order = 0)
    {
        // Sprite runs with its default scale of 1, so size alone sets the extent; the corners of a
        // sliced sprite are then not stretched.
        var r = Sprite(world, name, sprite, parent, localPos, layer, order);
        r.drawMode = SpriteDrawMode.Sliced;
        r.size = size;
        return r;
    }

    /// <summary>
    /// Leaves the text itself unset; the caller assigns it to the returned mesh.
    /// </summary>
    public static TextMesh Text(World world, string name, Transform? parent, Vector3 localPos, float fontSize, Color color,
        TextAnchor anchor = TextAnchor.MiddleCenter, string layer = SortingLayers.kSprites, int order = 10, string font = Fonts.kSans)
    {
        var go = Node(world, name, parent, localPos);
        var t = go.addComponent<TextMesh>();
        t.fontSize = fontSize;
        t.color = color;
        t.anchor = anchor;
        // Lines align to the side the anchor is on, so MiddleLeft gives Left, and a centred anchor
        // falls through to Center.
        t.alignment = anchor is TextAnchor.MiddleLeft or TextAnchor.UpperLeft or TextAnchor.LowerLeft ? TextAlignment.Left
            : anchor is TextAnchor.MiddleRight or TextAnchor.UpperRight or TextAnchor.LowerRight ? TextAlignment.Right : TextAlignment.Center;
        t.sortingLayerName = layer;
        t.sortingOrder = order;
        t.font = font;
        return t;
    }

    public static BoxCollider Collider(GameObject go, Vector2 size)
    {
        var c = go.addComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    /// <summary>A round icon button ("button-{icon}-up/-down") or a wide labelled one.</summary>
    public static JumpButton Button(World world, string name, string icon, Transform? parent, Vector3 localPos, Action onClick,
        string layer = SortingLayers.kSprites, int order = 20, float scale = 1f, string? label = null, Vector2? wideSize = null)
    {
        var go = Node(world, name, parent, localPos);
        // Scaling the root also scales both faces, the label and the collider, which is why the
        // children are made at scale 1.
        go.transform.localScale = new Vector3(scale, scale, 1);
        // With a wideSize the shared "button-up" and "button-down" sprites are stretched to it and
        // icon is ignored; without one the icon picks the sprite pair.
        var up = wideSize is { } ws
            ? Sliced(world, "Up", "button-up", go.transform, Vector3.Zero, ws, layer, order)
            : Sprite(world, "Up", "button-" + icon + "-up", go.transform, Vector3.Zero, layer, order);
        var down = wideSize is { } ws2
            ? Sliced(world, "Down", "button-down", go.transform, Vector3.Zero, ws2, layer, order)
            : Sprite(world, "Down", "button-" + icon + "-down", go.transform, Vector3.Zero, layer, order);
        // Both faces lie at the same spot with the same order, so the pressed one starts hidden.
        down.gameObject.setActive(false);
        // A round button has no given size, so its touch area is taken from the up sprite; the up
        // face must therefore exist by now.
        Collider(go, wideSize ?? up.size);
        // The collider ranks with the first renderer on the object or its parents: give it its own.
        var hit = go.addComponent<SpriteRenderer>();
        // This renderer gets no sprite name; it only carries the layer and order of the button.
        hit.sortingLayerName = layer;
        hit.sortingOrder = order;
        var b = go.addComponent<JumpButton>();
        b.upStateGO = up.gameObject;
        b.downStateGO = down.gameObject;
        b.clicked += _ => onClick();
        // Only null means no label: an empty string still creates the text object, so that a
        // caller can fill it later. It sits one order above the faces and slightly nearer in z,
        // for example 21 over the default 20.
        if (label is not null)
            b.labelText = Text(world, "Label", go.transform, new Vector3(0, 0, -0.01f), 44, kCoffee, TextAnchor.MiddleCenter, layer, order + 1, Fonts.kSansBold);
        if (label is not null)
            b.setLabel(label);
        return b;
    }

    /// <summary>A screen-filling black sprite that swallows touches while its collider is on.</summary>
    public static SpriteRenderer Dimmer(World world, Transform? parent, string layer, float z)
    {
        var r = Engine.Helpers.Helper.CreateBlackSprite("ScreenDimmer");
        if (parent is not null)
            r.transform.setParent(parent, false);
        // Set after parenting and as a world position, so the dimmer is centred on the world's
        // origin wherever its parent stands.
        r.transform.position = new Vector3(0, 0, z);
        r.transform.localScale = new Vector3(80, 80, 1);
        r.sortingLayerName = layer;
        r.alpha = 0f;
        // The unit collider grows to 80 by 80 with the object's scale. It starts off, and alpha
        // starts at 0, so the caller has to turn on both to darken the screen and block touches.
        var c = Collider(r.gameObject, Vector2.One);
        c.enabled = false;
        r.gameObject.addComponent<Touchable>();
        return r;
    }

    /// <summary>
    /// Breaks a text into lines of at most maxChars characters at spaces, and between ideographs or
    /// kana (which count two characters each and have no spaces); closing marks stay with the sign before.
    /// </summary>
    public static string Wrap(string text, int maxChars)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            int width = 0;
            foreach (var (token, spaced) in tokens(para))
            {
                // Wide signs count two, so "AB" and a single ideograph both have width 2.
                int w = token.Sum(c => isWide(c) ? 2 : 1);
                int gap = spaced && line.Length > 0 ? 1 : 0;
                // With maxChars 10, "hello world" breaks, since 5 + 1 + 5 is 11. The test on
                // line.Length keeps an overlong token from leaving an empty line before it; such a
                // token is not split and exceeds the limit on a line of its own.
                if (line.Length > 0 && width + gap + w > maxChars)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    width = 0;
                    // The space is dropped at a break, so the new line doesn't begin with one.
                    gap = 0;
                }
                if (gap > 0)
                    line.Append(' ');
                line.Append(token);
                width += gap + w;
            }
            // Added even when empty, which keeps blank lines of the source text.
            lines.Add(line.ToString());
        }
        return string.Join('\n', lines);
    }

    /// <summary>Words and single wide signs, each with whether a space stood before it.</summary>
    private static IEnumerable<(string token, bool spaced)> tokens(string para)
    {
        var word = new System.Text.StringBuilder();
        bool spaced = false;
        for (int i = 0; i < para.Length; i++)
        {
            char c = para[i];
            // A run of spaces yields no empty tokens and only sets the flag, so Wrap puts back a
            // single space.
            if (c == ' ')
            {
                if (word.Length > 0)
                    yield return (word.ToString(), spaced);
                word.Clear();
                spaced = true;
                continue;
            }
            // A wide sign ends the Latin word before it. The flag is cleared because no space
            // stood between the two, so Wrap joins them directly.
            if (isWide(c) && !isClosing(c) && word.Length > 0)
            {
                yield return (word.ToString(), spaced);
                word.Clear();
                spaced = false;
            }
            word.Append(c);
            // A wide sign is a token by itself unless a closing mark follows; then it is held
            // until the last mark is added. "AB日本。" gives "AB", "日" and "本。", with widths 2, 2 and
            // 4.
            if (isWide(c) && !(i + 1 < para.Length && isClosing(para[i + 1])))
            {
                yield return (word.ToString(), spaced);
                word.Clear();
                spaced = false;
            }
        }
        if (word.Length > 0)
            yield return (word.ToString(), spaced);
    }

    /// <summary>
    /// Tests single UTF-16 units. The last range stops at FF60, so half-width katakana, which begin
    /// at FF61, count one and break only at spaces.
    /// </summary>
    private static bool isWide(char c) =>
        c is >= '\u3000' and <= '\u30FF' or >= '\u3400' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFF60';

    /// <summary>
    /// Marks that tokens glues to the sign before them, so that a break can't separate the two. All
    /// are wide except '…', which counts one.
    /// </summary>
    private static bool isClosing(char c) => c is '、' or '。' or '，' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or 'ー' or '…';
}
