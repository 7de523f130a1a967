/*
 * Moves a focus between buttons by keyboard and presses them through simulateClick. Each update
 * finds what the keys apply to: an open alert first, then the shell screen, then a FocusScope;
 * with none of them the focus is dropped. candidates then gives the usable buttons in reading
 * order, step and nearest pick from that list, and showFrame draws four strips around the result.
 * The choice is held in _focused, which the focused property filters, as a button can be disabled
 * or destroyed after it got the focus.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Input;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;

namespace Trevanto.Game.Shell;

/// <summary>
/// The keyboard's way through the buttons of a screen or of an open alert: Tab and Shift+Tab go through
/// them in reading order, the arrow keys to the nearest one in their direction, Enter presses the one in
/// focus (or the screen's default button), Escape answers an alert as its "no" or "OK" button. The
/// button in focus wears a golden frame. Lives for the whole run.
/// </summary>
public sealed class KeyboardFocus : Component
{
    private static readonly Engine.Maths.Color _frameColor = new(0.98f, 0.8f, 0.3f);
    private const float kFrameWidth = 0.12f;

    private readonly SpriteRenderer[] _frame = new SpriteRenderer[4];
    private JumpButton? _focused;

    public static KeyboardFocus? Instance => SingletonRef.Get<KeyboardFocus>();

    public static KeyboardFocus Ensure(World world)
    {
        if (Instance is { } k)
            return k;
        return new GameObject(world, "KeyboardFocus").addComponent<KeyboardFocus>();
    }

    /// <summary>The button in focus, if any.</summary>
    public JumpButton? focused => _focused is { } f && usable(f) ? f : null;

    public override void awake()
    {
        if (!SingletonRef.ClaimLongLived(this))
            return;
        for (int i = 0; i < 4; i++)
        {
            // A white sprite, so the tint is the frame's colour (a black one stays black under any tint).
            var r = new GameObject(world, "FocusFrame" + i).addComponent<SpriteRenderer>();
            r.sprite = new Sprite("FocusFrame", TextureSource.Solid("white", 255, 255, 255), 1f, new Vector2(0.5f, 0.5f));
            r.transform.setParent(transform, false);
            r.color = _frameColor;
            r.sortingLayerName = SortingLayers.kOnTopOfEverything;
            r.sortingOrder = 90;
            _frame[i] = r;
        }
        showFrame(null);
    }

    public override void onDestroy() => SingletonRef.Release(this);

    public override void update()
    {
        var alert = ModalAlert.In(world);
        var screen = alert is null ? ShellScreen.In(world) : null;
        var scope = alert is null && screen is null ? FocusScope.In(world) : null;
        if (alert is null && screen is null && scope is null)
        {
            _focused = null;
            showFrame(null);
            return;
        }
        var buttons = candidates(alert);
        // A button that vanished, or that lies behind a newly opened alert, is no longer in the
        // list. Dropping it keeps Enter from pressing it and step from looking up a missing index.
        if (_focused is not null && !buttons.Contains(_focused))
            _focused = null;
        bool shift = input.keyHeld(Key.Shift);
        // At most one key acts per frame, in this order. For an alert or a scope, screen is null,
        // and null != true lets the horizontal arrows through.
        if (input.keyDown(Key.Tab))
            _focused = step(buttons, shift ? -1 : 1);
        else if (input.keyDown(Key.Left) && screen?.ownsHorizontalArrows != true)
            _focused = nearest(buttons, new Vector2(-1, 0));
        else if (input.keyDown(Key.Right) && screen?.ownsHorizontalArrows != true)
            _focused = nearest(buttons, new Vector2(1, 0));
        else if (input.keyDown(Key.Up))
            _focused = nearest(buttons, new Vector2(0, 1));
        else if (input.keyDown(Key.Down))
            _focused = nearest(buttons, new Vector2(0, -1));
        else if (input.keyDown(Key.Enter) && !input.keyHeld(Key.Alt))
        {
            // The default button did not come from the filtered list as _focused did, so usable is
            // asked below; a disabled default is not pressed.
            var target = _focused ?? (alert is not null ? alertDefault(alert) : screen?.defaultButton ?? scope?.defaultButton);
            if (target is not null && usable(target))
                press(target);
        }
        else if (alert is not null && input.keyUp(Key.Escape))
        {
            // An active single button wins; otherwise button2 answers Escape, as button1 answers
            // Enter in alertDefault.
            var cancel = alert.singleButton is { } s && s.gameObject.activeInHierarchy ? s : alert.button2;
            if (cancel is not null && usable(cancel))
                press(cancel);
        }
        // Reads the property, not the field, since the press may just have disabled or removed the
        // button.
        showFrame(focused);
    }

    /// <summary>Moves the focus to this button (null: none).</summary>
    public void focus(JumpButton? button)
    {
        _focused = button;
        showFrame(focused);
    }

    private static JumpButton? alertDefault(ModalAlert a) =>
        a.singleButton is { } s && s.gameObject.activeInHierarchy ? s : a.button1;

    private static void press(JumpButton b) => b.simulateClick();

    private List<JumpButton> candidates(ModalAlert? alert)
    {
        // With an alert open only its own buttons count, so the focus cannot leave it.
        IEnumerable<JumpButton> all = alert is not null
            ? alert.gameObject.getComponentsInChildren<JumpButton>()
            : world.allObjects.Where(o => !o.keptAcrossLoads).Select(o => o.getComponent<JumpButton>()).OfType<JumpButton>();
        // Rounding to 0.1 puts buttons of almost equal height in one row: 2.04 and 1.98 both
        // become 2.0 and are then ordered from left to right.
        return all.Where(usable)
            .OrderByDescending(b => MathF.Round(b.transform.position.Y, 1))
            .ThenBy(b => b.transform.position.X)
            .ToList();
    }

    private static bool usable(JumpButton b) =>
        !b.isDestroyed && b.gameObject.activeInHierarchy && b.isEnabled && b.getComponent<BoxCollider>() is { enabled: true };

    private JumpButton? step(List<JumpButton> buttons, int dir)
    {
        if (buttons.Count == 0)
            return null;
        // With nothing in focus, Tab starts at -1 and lands on 0, while Shift+Tab starts at 0 and
        // wraps to the last: with five buttons, (0 - 1) % 5 + 5 = 4.
        int i = _focused is null ? (dir > 0 ? -1 : 0) : buttons.IndexOf(_focused);
        return buttons[((i + dir) % buttons.Count + buttons.Count) % buttons.Count];
    }

    private JumpButton? nearest(List<JumpButton> buttons, Vector2 dir)
    {
        if (_focused is null)
            return buttons.FirstOrDefault();
        var from = center(_focused);
        JumpButton? best = null;
        float bestCost = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == _focused)
                continue;
            var d = center(b) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.05f)
                continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            // Sideways distance counts double, which favours a button straight ahead: one 4 to the
            // right costs 4, while one 2 to the right and 1.5 higher costs 2 + 3 = 5.
            float cost = along + 2f * across;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = b;
            }
        }
        // With nothing in that direction the focus stays where it is.
        return best ?? _focused;
    }

    private static Vector2 center(JumpButton b) => b.getComponent<BoxCollider>()!.bounds.center;

    private void showFrame(JumpButton? b)
    {
        if (b is null)
        {
            foreach (var r in _frame)
                r.gameObject.setActive(false);
            return;
        }
        var r0 = b.getComponent<BoxCollider>()!.bounds;
        float m = 0.12f, w = kFrameWidth;
        float x0 = r0.xMin - m, x1 = r0.xMax + m, y0 = r0.yMin - m, y1 = r0.yMax + m;
        float z = b.transform.position.Z - 0.5f;
        // Each strip is longer by its own width, so the corners close: for a button from -1 to 1,
        // x0 and x1 are -1.12 and 1.12, and the strip of 2.36 reaches from -1.18 to 1.18, the
        // outer edges of the side strips.
        place(_frame[0], new Vector2((x0 + x1) / 2, y1), new Vector2(x1 - x0 + w, w), z);
        place(_frame[1], new Vector2((x0 + x1) / 2, y0), new Vector2(x1 - x0 + w, w), z);
        place(_frame[2], new Vector2(x0, (y0 + y1) / 2), new Vector2(w, y1 - y0 + w), z);
        place(_frame[3], new Vector2(x1, (y0 + y1) / 2), new Vector2(w, y1 - y0 + w), z);
    }

    private static void place(SpriteRenderer r, Vector2 c, Vector2 size, float z)
    {
        r.gameObject.setActive(true);
        r.transform.position = new Vector3(c, z);
        // The size is used directly as the scale, which counts on a frame sprite one unit across.
        r.transform.localScale = new Vector3(size, 1);
    }
}
