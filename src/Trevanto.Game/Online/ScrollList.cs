using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Input;
using Trevanto.Engine.Maths;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Dialogs;

namespace Trevanto.Game.Online;

/// <summary>
/// A vertically scrolling list told apart from taps by hand: a touch that dragged the list counts as a
/// tap only when it ended less than 5 pixels from where it began and lasted less than 0.4 s. The content
/// hangs from the top of the clip rectangle; positions inside it grow downwards.
/// </summary>
public sealed class ScrollList : Component
{
    public const float kTapPixels = 5f;
    public const float kTapSeconds = 0.4f;
    public const float kDragPixels = 2f;
    public const float kWheelStep = 1.2f;

    private bool _touching;
    private float _dragFromY;
    private float _dragFromOffset;

    public ClipRegion clip { get; set; } = null!;
    public GameObject content { get; set; } = null!;

    /// <summary>Length of the content (world units).</summary>
    public float contentLength { get; set; }

    public float visibleLength => clip.size.Y;

    /// <summary>How far the content is scrolled up from its top (0 … contentLength − visible).</summary>
    public float offset { get; private set; }

    public float maxOffset => MathF.Max(0f, contentLength - visibleLength);

    public bool scrolling { get; private set; }

    public Vector2 touchDownPos { get; private set; }

    public double touchDownTime { get; private set; }

    /// <summary>A touch that counts as a tap, at a screen position.</summary>
    public event Action<Vector2>? tapped;

    public event Action? scrolled;

    /// <summary>Blocks touches (a question or the keyboard is in front).</summary>
    public Func<bool> blocked { get; set; } = () => false;

    public void setOffset(float value, bool raise = true)
    {
        offset = Math.Clamp(value, 0f, maxOffset);
        var p = content.transform.localPosition;
        content.transform.localPosition = new Vector3(p.X, visibleLength / 2f + offset, p.Z);
        if (raise)
            scrolled?.Invoke();
    }

    public void scrollToTop() => setOffset(0f, false);

    private bool inside(Vector3 world) => clip.worldRect.containsInclusive(new Vector2(world.X, world.Y));

    public override void update()
    {
        if (ModalAlert.In(world) is not null || blocked())
        {
            _touching = false;
            return;
        }
        if (input.keyDown(Key.Down))
            setOffset(offset + 1.2f);
        else if (input.keyDown(Key.Up))
            setOffset(offset - 1.2f);
        // The wheel turns the list under the pointer: away from the user shows what lies above.
        if (input.scrollDelta != 0f && inside(input.pointerWorldPosition))
            setOffset(offset - input.scrollDelta * kWheelStep);
        if (input.pointerDown && inside(input.pointerWorldPosition))
        {
            _touching = true;
            scrolling = false;
            touchDownPos = input.pointerScreenPosition;
            touchDownTime = world.clock.unscaledTime;
            _dragFromY = input.pointerWorldPosition.Y;
            _dragFromOffset = offset;
            return;
        }
        if (!_touching)
            return;
        if (input.pointerHeld)
        {
            if (scrolling || Vector2.Distance(input.pointerScreenPosition, touchDownPos) >= kDragPixels)
            {
                scrolling = true;
                setOffset(_dragFromOffset + input.pointerWorldPosition.Y - _dragFromY);
            }
            return;
        }
        if (input.pointerUp)
        {
            _touching = false;
            var moved = Vector2.Distance(input.pointerScreenPosition, touchDownPos);
            var lasted = world.clock.unscaledTime - touchDownTime;
            if (scrolling && (moved >= kTapPixels || lasted >= kTapSeconds))
                return;
            scrolling = false;
            tapped?.Invoke(input.pointerScreenPosition);
        }
    }

    /// <summary>Whether a screen point lies on a collider and inside the visible part of the list.</summary>
    public bool hits(BoxCollider collider, Vector2 screenPos)
    {
        var w = world.mainCamera.screenToWorld(screenPos);
        return inside(w) && collider.isActiveAndEnabled && collider.containsWorldPoint(new Vector2(w.X, w.Y));
    }
}

/// <summary>The passive scroll bar beside a list: hidden while the content is at most 1.5 times the visible length.</summary>
public sealed class ScrollBarDisplayOnly : Component
{
    public ScrollList? scrollableArea { get; set; }
    public SpriteRenderer scrollBarBackground { get; set; } = null!;
    public SpriteRenderer scrollBar { get; set; } = null!;

    public override void start() => setScrollbarSizeAndPosition();

    public void setScrollbarSizeAndPosition()
    {
        if (scrollableArea is not { } area)
            return;
        float l = area.contentLength, v = area.visibleLength;
        bool show = l > 1.5f * v;
        scrollBarBackground.gameObject.setActive(show);
        scrollBar.gameObject.setActive(show);
        if (!show)
            return;
        float h = scrollBarBackground.size.Y;
        float bar = 1.5f * v * h / l;
        float off = Math.Clamp(h * area.offset / l, 0f, h - bar);
        scrollBar.size = new Vector2(scrollBar.size.X, bar);
        var p = scrollBar.transform.localPosition;
        scrollBar.transform.localPosition = new Vector3(p.X, scrollBarBackground.transform.localPosition.Y + h / 2f - bar / 2f - off, p.Z);
    }
}
