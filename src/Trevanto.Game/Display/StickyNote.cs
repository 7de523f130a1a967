/*
 * Builds a paper note and switches it between reading size and normal size on taps. update turns a
 * pointer press into a call of enlarge, which tweens scale and position, raises or lowers the
 * sorting orders and keeps the static count of large notes. Fading is separate and works on the
 * alpha of sheet and text, but its tweens run on the same object as the enlarging, so cancelling
 * that object's tweens stops both. Disabling or destroying an enlarged note also gives back its
 * place in the count.
 */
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

    /// <summary>
    /// Local x and y to shrink back to; taken again at the start of each enlargement, so a note
    /// moved in between returns to its newer place.
    /// </summary>
    private Vector2 _originalPos;
    /// <summary>
    /// The state last asked for: it flips when the scaling starts, not when it ends.
    /// </summary>
    private bool _enlarged;
    /// <summary>
    /// True while the scale tween runs; enlarge ignores calls during that time.
    /// </summary>
    private bool _animating;

    /// <summary>Notes enlarged right now (the tutorial takes no board tap while one is).</summary>
    public static int NumberOfLargeNotes { get; private set; }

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
        // One order above the sheet and slightly nearer in z, so the text is not hidden by the
        // paper; as a child of the sheet it is also reached by setOrders.
        var t = SceneKit.Text(world, "Text", sheet.transform, new Vector3(0, 0.05f, -0.01f), fontSize, SceneKit.kCoffee, TextAnchor.MiddleCenter, layer, order + 1);
        t.maxWidth = size.X - 0.5f;
        t.text = message;
        note.notesheet = sheet;
        note.text = t;
        return note;
    }

    public override void start()
    {
        _enlarged = false;
        _animating = false;
        _originalPos = flat(transform.localPosition);
    }

    public override void onDestroy()
    {
        // If onDisable has already run, _enlarged is false here and the note is not subtracted
        // twice.
        if (_enlarged)
            NumberOfLargeNotes = Math.Max(0, NumberOfLargeNotes - 1);
    }

    public override void onDisable()
    {
        if (!_enlarged)
            return;
        // A note hidden while enlarged is shrunk at once, so the count stays right.
        Tweens.cancel(gameObject);
        _enlarged = false;
        _animating = false;
        NumberOfLargeNotes = Math.Max(0, NumberOfLargeNotes - 1);
        // Takes back exactly the offset enlarge added; otherwise the note would climb six orders
        // with each hide.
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
        // A call during the 0.2 s of scaling is dropped, not queued, and leaves _enlarged as it
        // was.
        if (_animating)
            return;
        var z = transform.localScale.Z;
        if (makeBig && !_enlarged)
        {
            NumberOfLargeNotes++;
            _animating = true;
            // Raised before growing starts and lowered after shrinking ends, so the note stays in
            // front during both animations.
            setOrders(kEnlargedSortOrderOffset);
            Tweens.scale(gameObject, new Vector3(kEnlargedScale, kEnlargedScale, z), kScaleTime).setOnComplete(() => _animating = false);
            // Must be read before the move below starts, or the note would shrink back to a
            // shifted place.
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
                // The count rises when growing starts but falls here, when shrinking ends, so the
                // note counts as large throughout both animations.
                NumberOfLargeNotes = Math.Max(0, NumberOfLargeNotes - 1);
                setOrders(-kEnlargedSortOrderOffset);
            });
            // The way back uses local coordinates, as _originalPos is local, while the way out
            // used a world position.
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
