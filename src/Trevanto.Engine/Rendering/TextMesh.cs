using System.Numerics;
using Trevanto.Engine.Maths;

namespace Trevanto.Engine.Rendering;

/// <summary>
/// A text in the world with the colour tags of <see cref="RichText"/>. The em size in world units
/// is <see cref="fontSize"/> / 100 × <see cref="characterSize"/> (font size in pixels at the native
/// resolution).
/// </summary>
public class TextMesh : Renderer
{
    private string _text = "";
    private TextLayout? _layout;
    private Color _color = Color.White;
    private string _font = Fonts.kSans;
    private float _fontSize = 48f;
    private float _characterSize = 1f;
    private float _lineSpacing = 1f;
    private TextAlignment _alignment = TextAlignment.Left;
    private TextAnchor _anchor = TextAnchor.UpperLeft;
    private bool _richText = true;
    private float _maxWidth;

    public string text { get => _text; set => set(ref _text, value ?? ""); }
    public override Color color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            // A fade or tint keeps the arrangement: only the runs' colours change.
            if (_layout is not null && !_layout.recolor(value))
                _layout = null;
        }
    }
    public string font { get => _font; set => set(ref _font, value); }
    public float fontSize { get => _fontSize; set => set(ref _fontSize, value); }
    public float characterSize { get => _characterSize; set => set(ref _characterSize, value); }
    public float lineSpacing { get => _lineSpacing; set => set(ref _lineSpacing, value); }
    public TextAlignment alignment { get => _alignment; set => set(ref _alignment, value); }
    public TextAnchor anchor { get => _anchor; set => set(ref _anchor, value); }
    public bool richText { get => _richText; set => set(ref _richText, value); }

    /// <summary>Wrap lines to this width in local world units (0 = no wrapping).</summary>
    public float maxWidth { get => _maxWidth; set => set(ref _maxWidth, value); }

    /// <summary>Em size in world units.</summary>
    public float worldSize => _fontSize / 100f * _characterSize;

    public TextLayout layout => _layout ??= TextLayout.Arrange(_text, _color, _richText, _font, worldSize, _lineSpacing,
        _alignment, _anchor, world.textMeasurer, _maxWidth);

    /// <summary>The text without tags.</summary>
    public string plainText => RichText.Strip(_text);

    public override Rect bounds
    {
        get
        {
            var r = layout.localBounds;
            var m = transform.worldMatrix;
            return Rect.Bounding(P(m, r.xMin, r.yMin), P(m, r.xMax, r.yMin), P(m, r.xMax, r.yMax), P(m, r.xMin, r.yMax));
        }
    }

    public override void collect(DrawList list)
    {
        if (_text.Length == 0 || _color.a <= 0f)
            return;
        var item = baseItem(DrawKind.Text);
        item.text = layout;
        var m = transform.worldMatrix;
        item.matrix = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        list.add(item);
    }

    /// <summary>Forgets the arranged text (e.g. after the fonts changed).</summary>
    public void invalidate() => _layout = null;

    private void set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _layout = null;
    }

    private static Vector2 P(Matrix4x4 m, float x, float y)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}
