using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;

namespace Trevanto.Game.Display;

/// <summary>
/// A paper note with a text that fades in and out; a tap on it enlarges it for reading (kept on screen),
/// a tap elsewhere shrinks it again. Used by the first-time hints and the tutorial.
/// </summary>
public sealed class StickyNote : Component
{
    public const float kReducedScale = 1.0f;
    public const float kEnlargedScale = 2.0f;
    public const int kEnlargedSortOrderOffset = 6;
    public const float kScaleTime = 0.2f;
    public const float kFadeTime = 0.4f;
    public const float kBorderXLeft = 0.8f;
    public const float kBorderXRight = 0.5f;
    public const float kBorderYBottom = 0.3f;
    public const float kBorderYTop = 0.6f;

    /// <summary>How far a note's paper may grow for a long text, and how far its text may shrink after that.</summary>
    public const float kMaxGrowX = 1.2f;
    public const float kMaxGrowY = 1.3f;
    public const float kMinTextScale = 0.7f;

    /// <summary>The paper's margin around its text (both sides together; the edge and the tape take some of the sheet).</summary>
    public const float kTextPadX = 0.5f;
    public const float kTextPadY = 0.8f;
    private const float kScreenMargin = 0.1f;

    private Vector2 _originalPos;
    private Vector2 _baseSize;
    private float _baseFontSize;
    private bool _enlarged;
    private bool _animating;
    private bool _large; // enlarged, or shrinking back (counts until the shrink ends)

    /// <summary>The world's notes enlarged right now (the tutorial takes no board tap while one is).</summary>
    public static int NumberOfLargeNotes(World world) => world.findObjectsOfType<StickyNote>().Count(n => n._large);

    public TextMesh? text { get; set; }

    /// <summary>The paper; its object carries the note's collider.</summary>
    public SpriteRenderer? notesheet { get; set; }

    public bool isEnlarged => _enlarged;

    public bool isAnimating => _animating;

    public float alpha => notesheet?.alpha ?? 0f;

    /// <summary>A note of the given size with its text, under <paramref name="parent"/> at <paramref name="localPos"/>.</summary>
    public static StickyNote Create(World world, string name, Transform? parent, Vector3 localPos, Vector2 size, string message,
        string layer = SortingLayers.kOnTopOfEverything, int order = 40, float fontSize = 30f)
    {
        var go = SceneKit.Node(world, name, parent, localPos);
        var note = go.addComponent<StickyNote>();
        var sheet = SceneKit.Sliced(world, "Sheet", "stickyNote", go.transform, Vector3.Zero, size, layer, order);
        SceneKit.Collider(sheet.gameObject, size);
        var t = SceneKit.Text(world, "Text", sheet.transform, new Vector3(0, 0.05f, -0.01f), fontSize, SceneKit.kCoffee, TextAnchor.MiddleCenter, layer, order + 1);
        t.maxWidth = size.X - kTextPadX;
        t.text = message;
        note.notesheet = sheet;
        note.text = t;
        note._baseSize = size;
        note._baseFontSize = fontSize;
        note.fitText();
        return note;
    }

    /// <summary>The paper's size now (grown for a long text).</summary>
    public Vector2 size => notesheet?.size ?? _baseSize;

    /// <summary>
    /// Fits the text into the paper: the paper grows (up to <see cref="kMaxGrowX"/>, <see cref="kMaxGrowY"/>
    /// and never beyond what the enlarged note can show on the screen), then the text shrinks (down to
    /// <see cref="kMinTextScale"/>); the largest text that fits wins. The note then moves so it stays on the
    /// screen. Called at creation; call again after changing the text.
    /// </summary>
    public void fitText()
    {
        if (text is null || notesheet is null || _baseSize.X <= 0f)
            return;
        var screen = world.mainCamera.screenExtents;
        float parentScale = transform.parent?.lossyScale.X ?? 1f;
        float maxW = MathF.Max(_baseSize.X, MathF.Min(_baseSize.X * kMaxGrowX,
            (screen.width - kBorderXLeft - kBorderXRight) / (kEnlargedScale * parentScale)));
        float maxH = MathF.Max(_baseSize.Y, MathF.Min(_baseSize.Y * kMaxGrowY,
            (screen.height - kBorderYBottom - kBorderYTop) / (kEnlargedScale * parentScale)));
        var chosen = (w: maxW, h: maxH, font: _baseFontSize * kMinTextScale);
        for (float scale = 1f; scale >= kMinTextScale - 0.001f; scale -= 0.05f)
        {
            var found = false;
            foreach (var w in (float[])[_baseSize.X, maxW])
            {
                text.fontSize = _baseFontSize * scale;
                text.maxWidth = w - kTextPadX;
                var box = text.layout.localBounds;
                if (box.width <= w - kTextPadX + 0.001f && box.height + kTextPadY <= maxH)
                {
                    chosen = (w, MathF.Max(_baseSize.Y, box.height + kTextPadY), text.fontSize);
                    found = true;
                    break;
                }
            }
            if (found)
                break;
        }
        text.fontSize = chosen.font;
        text.maxWidth = chosen.w - kTextPadX;
        notesheet.size = new Vector2(chosen.w, chosen.h);
        if (notesheet.getComponent<BoxCollider>() is { } box2)
            box2.size = notesheet.size;
        keepOnScreen(screen, parentScale);
    }

    /// <summary>Moves a note that grew over a screen edge back inside it.</summary>
    private void keepOnScreen(Engine.Maths.Rect screen, float parentScale)
    {
        var half = size * 0.5f * parentScale * transform.localScale.X;
        var p = flat(transform.position);
        float dx = MathF.Min(0f, screen.xMax - kScreenMargin - (p.X + half.X)) + MathF.Max(0f, screen.xMin + kScreenMargin - (p.X - half.X));
        float dy = MathF.Min(0f, screen.yMax - kScreenMargin - (p.Y + half.Y)) + MathF.Max(0f, screen.yMin + kScreenMargin - (p.Y - half.Y));
        if (dx != 0f || dy != 0f)
            transform.position += new Vector3(dx, dy, 0f);
    }

    public override void start()
    {
        _enlarged = false;
        _animating = false;
        _originalPos = flat(transform.localPosition);
    }

    public override void onDestroy() => _large = false;

    public override void onDisable()
    {
        if (!_enlarged)
            return;
        // A note hidden while enlarged is shrunk at once, so the count stays right.
        Tweens.cancel(gameObject);
        _enlarged = false;
        _animating = false;
        _large = false;
        setOrders(-kEnlargedSortOrderOffset);
        transform.localScale = new Vector3(kReducedScale, kReducedScale, transform.localScale.Z);
        transform.localPosition = new Vector3(_originalPos, transform.localPosition.Z);
    }

    public override void update()
    {
        // A note that is faded out takes no taps, although its collider is still there.
        if (!input.pointerDown || alpha <= 0.01f)
            return;
        var hit = world.physics.raycastWorld(input.pointerWorldPosition);
        // The collider sits on the sheet, not on this object, so the hit is compared with the
        // sheet. A tap on the enlarged note shrinks it too.
        if (hit is { } h && notesheet is { } sheet && h.collider.gameObject == sheet.gameObject)
            enlarge(!_enlarged);
        else if (_enlarged)
            enlarge(false);
    }

    public void setAlpha(float a)
    {
        if (notesheet is not null)
            notesheet.alpha = a;
        if (text is not null)
            text.alpha = a;
    }

    /// <summary>Fades in (from 0) or out over <see cref="kFadeTime"/> after <paramref name="delay"/>.</summary>
    public void fade(bool fadeIn, float delay, Action? onFinish = null)
    {
        // Set at once rather than by the tween, so the note is invisible during the delay as well.
        if (fadeIn)
            setAlpha(0f);
        // A fade-out starts from the alpha at the time of the call, so a half-faded note does not
        // jump to full first.
        float from = fadeIn ? 0f : alpha;
        float to = fadeIn ? 1f : 0f;
        var go = gameObject;
        Tweens.value(go, from, to, kFadeTime, setAlpha).setDelay(delay).setOnComplete(() =>
        {
            // The note may be gone by the time the fade ends; the callback is then dropped.
            if (Helper.IsGOValid(go))
                onFinish?.Invoke();
        });
    }

    public void enlarge(bool makeBig)
    {
        if (_animating)
            return;
        var z = transform.localScale.Z;
        if (makeBig && !_enlarged)
        {
            _large = true;
            _animating = true;
            setOrders(kEnlargedSortOrderOffset);
            Tweens.scale(gameObject, new Vector3(kEnlargedScale, kEnlargedScale, z), kScaleTime).setOnComplete(() => _animating = false);
            _originalPos = flat(transform.localPosition);
            var safe = safePosition();
            var rect = world.mainCamera.screenExtents;
            Log.info("Screen rect: " + rect + ", Note extents: " + halfSize(kReducedScale) + ", enlarged half: " + halfSize(kEnlargedScale)
                + ", Pos: " + fmt(transform.position) + ", safe pos: " + fmt(safe));
            var world3 = transform.position;
            if (Vector2.Distance(safe, flat(world3)) > 0.001f)
                Tweens.move(gameObject, new Vector3(safe, world3.Z), kScaleTime);
        }
        else if (!makeBig && _enlarged)
        {
            _animating = true;
            Tweens.scale(gameObject, new Vector3(kReducedScale, kReducedScale, z), kScaleTime).setOnComplete(() =>
            {
                _animating = false;
                _large = false;
                setOrders(-kEnlargedSortOrderOffset);
            });
            if (Vector2.Distance(flat(transform.localPosition), _originalPos) > 0.001f)
                Tweens.moveLocal(gameObject, new Vector3(_originalPos, transform.localPosition.Z), kScaleTime);
        }
        _enlarged = makeBig;
    }

    /// <summary>Where the enlarged note keeps its borders to the screen's edges.</summary>
    public Vector2 safePosition()
    {
        var r = world.mainCamera.screenExtents;
        var h = halfSize(kEnlargedScale);
        var p = flat(transform.position);
        // The lower limit is applied first and the upper last, so a note too wide for the screen
        // keeps its right border. With xMin -8, width 16 and half width 3 the limits are -4.2 and
        // 4.5: x = 6 becomes 4.5.
        float x = MathF.Min(MathF.Max(p.X, r.xMin + h.X + kBorderXLeft), r.xMin + r.width - h.X - kBorderXRight);
        float y = MathF.Min(MathF.Max(p.Y, r.yMin + h.Y + kBorderYBottom), r.yMin + r.height - h.Y - kBorderYTop);
        return new Vector2(x, y);
    }

    private Vector2 halfSize(float scale)
    {
        // The half size comes from the collider times the given scale and the parent's x scale,
        // not from the note's current scale, so it holds before the tween has run. A 3 × 2
        // collider at scale 2 under an unscaled parent gives (3, 2); without a collider a 1 × 1
        // note is assumed.
        var size = notesheet?.getComponent<BoxCollider>()?.size ?? Vector2.One;
        float parentScale = transform.parent?.lossyScale.X ?? 1f;
        return size * 0.5f * scale * parentScale;
    }

    private void setOrders(int delta)
    {
        if (notesheet is null)
            return;
        notesheet.sortingOrder += delta;
        foreach (var r in notesheet.gameObject.getComponentsInChildren<Renderer>(true))
        {
            // The sheet was shifted above; skipping it here keeps it from being shifted twice if
            // the search returns it as well.
            if (r != notesheet)
                r.sortingOrder += delta;
        }
    }

    private static Vector2 flat(Vector3 v) => new(v.X, v.Y);

    private static string fmt(Vector2 v) => "(" + v.X.ToString("0.##", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("0.##", CultureInfo.InvariantCulture) + ")";

    private static string fmt(Vector3 v) => fmt(flat(v));
}
