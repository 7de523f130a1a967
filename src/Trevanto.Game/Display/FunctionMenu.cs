/*
 * Runs the in-game menu panel and passes its choices on to the game control. start stores the
 * panel's laid-out height and hides it; openMenu then refreshes badges and buttons and unfolds the
 * panel from the menu button up to that height, and closeMenu folds it back. The action handlers
 * share later, which waits briefly, starts closing and then calls the control. IsOpen is kept per
 * world and stays true until the closing animation has ended.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Flow;

namespace Trevanto.Game.Display;

/// <summary>The in-game menu: one button opens a panel with leave, help, undo and pause; badges count help and undo.</summary>
public sealed class FunctionMenu : Component
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    public const float kPopupTime = 0.25f;

    /// <summary>
    /// The panel's local Y when open. start has to read it before the first openMenu, which moves
    /// the panel to the menu button's height.
    /// </summary>
    private float _targetY;

    public static FunctionMenu? Instance => SingletonRef.Get<FunctionMenu>();

    /// <summary>
    /// The WorldLocal object doubles as its own marker: any non-null entry means open, so no
    /// separate value is needed.
    /// </summary>
    public static bool IsOpen { get => _open.current is not null; private set => _open.current = value ? _open : null; }

    private static readonly WorldLocal<object> _open = new();

    public JumpButton? fctMenuButton { get; set; }

    public JumpButton? cancelButton { get; set; }

    public JumpButton? helpButton { get; set; }

    public JumpButton? undoButton { get; set; }

    public JumpButton? pauseButton { get; set; }

    public SpriteRenderer? helpBadge { get; set; }

    public SpriteRenderer? undoBadge { get; set; }

    public GameObject? fctMenuBackdrop { get; set; }

    public SpriteRenderer? dimSprite { get; set; }

    public override void awake() => SingletonRef.Claim(this);

    public override void onDestroy()
    {
        SingletonRef.Release(this);
        IsOpen = false;
    }

    public override void start()
    {
        IsOpen = false;
        if (fctMenuBackdrop is not null)
        {
            _targetY = fctMenuBackdrop.transform.localPosition.Y;
            fctMenuBackdrop.setActive(false);
        }
        if (dimSprite is not null)
        {
            dimSprite.gameObject.setActive(false);
            // The dimmer must carry a Touchable, since the lookup has no fallback; tapping beside
            // the panel then closes the menu.
            dimSprite.gameObject.getComponent<Touchable>()!.clicked += _ => closeMenu();
        }
    }

    public Vector2 position => new(transform.position.X, transform.position.Y);

    /// <summary>
    /// Counts outside 0 to 4 use the nearest badge: 7 gives "tipCounter-4" and -1 gives
    /// "tipCounter-0".
    /// </summary>
    public static string BadgeName(int count) => "tipCounter-" + Math.Clamp(count, 0, 4).ToString(CultureInfo.InvariantCulture);

    public void openMenu() => openMenu(true);

    public void openMenu(bool blockScreen)
    {
        if (fctMenuBackdrop is null)
            return;
        // The menu button works as a toggle. The panel stays active until its closing tween
        // completes, so a press during that time starts the closing again and does not reopen it.
        if (fctMenuBackdrop.activeSelf)
        {
            closeMenu();
            return;
        }
        IsOpen = true;
        var control = context.control;
        var player = control?.currentPlayer;
        if (helpBadge is not null)
            helpBadge.spriteName = BadgeName(player?.helpCount ?? 0);
        if (undoBadge is not null)
            undoBadge.spriteName = BadgeName(player?.undoCount ?? 0);
        // A player can only come from a control, so the null check on player covers control as
        // well; without a player both buttons are disabled.
        enableFctButton(helpButton, player is not null && control!.helpPossible(player));
        enableFctButton(undoButton, player is not null && control!.undoPossible(player));
        var go = fctMenuBackdrop;
        Tweens.cancel(go);
        go.setActive(true);
        go.transform.localScale = new Vector3(1, 0.01f, 1);
        var y0 = fctMenuButton?.transform.localPosition.Y ?? 0f;
        go.transform.localPosition = go.transform.localPosition with { Y = y0, Z = -4f };
        Tweens.scale(go, Vector3.One, kPopupTime);
        Tweens.moveLocalY(go, _targetY, kPopupTime);
        Overlay.ShowDimmer(dimSprite, 0.75f, kPopupTime, blockScreen);
    }

    public void closeMenu()
    {
        if (fctMenuBackdrop is null || !fctMenuBackdrop.activeSelf)
            return;
        var go = fctMenuBackdrop;
        // An opening tween may still be running and would pull the panel the other way.
        Tweens.cancel(go);
        Tweens.scale(go, new Vector3(1, 0.01f, 1), kPopupTime);
        Tweens.moveLocalY(go, fctMenuButton?.transform.localPosition.Y ?? 0f, kPopupTime).setOnComplete(() =>
        {
            go.setActive(false);
            IsOpen = false;
        });
        Overlay.HideDimmer(dimSprite, kPopupTime);
    }

    /// <summary>
    /// Dims the button's picture and switches off its collider, so a disabled button stays visible
    /// but takes no touches.
    /// </summary>
    public static void enableFctButton(JumpButton? button, bool enable)
    {
        if (button is null)
            return;
        if (button.upStateGO?.getComponent<SpriteRenderer>() is { } up)
            up.alpha = enable ? 1f : 0.5f;
        if (button.getComponent<BoxCollider>() is { } c)
            c.enabled = enable;
    }

    /// <summary>
    /// The delay is tied to the menu's own object, not to the panel, so closeMenu cancelling the
    /// panel's tweens does not touch it. The action runs while the panel is still folding up, with
    /// IsOpen still true.
    /// </summary>
    private void later(Action a) => Tweens.delayedCall(gameObject, 0.1f, () =>
    {
        closeMenu();
        a();
    });

    public void onCancel() => later(() => context.control?.askCancelGame());

    public void onHelp() => later(() => context.control?.useHelp());

    public void onUndo() => later(() => context.control?.undoMove());

    public void onPause() => later(() =>
    {
        // The control is paused before the pause screen starts, and the callback handed to
        // StartPause is what resumes it.
        context.control?.pause(true);
        PauseOptions.StartPause(context, () => context.control?.pause(false));
    });
}
