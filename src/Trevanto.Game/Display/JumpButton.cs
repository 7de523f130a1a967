/*
 * Handles a press by flipping the down state, then playing the sound, the particles and a small
 * hop, each of them optional. A delayed call ends the press: a plain button returns to its up
 * state by itself, while a toggle keeps the new state until the next press or a write to isOn. The
 * down flag alone decides which of the two state objects is visible, so a change to it has to be
 * followed by showState.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Audio;

namespace Trevanto.Game.Display;

/// <summary>A button that jumps, sparkles and clicks when pressed; optionally a toggle or the back key's button.</summary>
public sealed class JumpButton : Touchable
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    private bool _isDown;
    private bool _enabled = true;

    public GameObject? upStateGO { get; set; }

    public GameObject? downStateGO { get; set; }

    public TextMesh? labelText { get; set; }

    public string? buttonSound { get; set; } = "ButtonClick";

    public bool jump { get; set; } = true;

    public bool showStars { get; set; } = true;

    public bool isToggle { get; set; }

    public bool isBack { get; set; }

    public Vector3 targetPosition { get; private set; }

    public bool isEnabled => _enabled;

    /// <summary>
    /// Setting this swaps the visuals only; sound, particles and hop belong to onPress.
    /// </summary>
    public bool isOn
    {
        get => _isDown;
        set
        {
            if (_isDown == value)
                return;
            _isDown = value;
            showState();
        }
    }

    protected override void onPress(Vector3 worldPoint)
    {
        // A plain button that is still down ignores further presses until animationDone releases
        // it 0.3 seconds later; a toggle accepts them, since a second press is how it turns off.
        if (!_enabled || (_isDown && !isToggle))
            return;
        _isDown = !_isDown;
        if (buttonSound is not null)
            context.audio?.playSoundFx(buttonSound);
        showState();
        targetPosition = transform.localPosition;
        if (showStars)
            context.particles?.emit("Glitter", worldPoint.X, worldPoint.Y, transform.position.Z - 1f);
        if (jump)
        {
            // The hop is a fraction of the view height: with a height of 20 it rises 0.5 units in
            // 0.1 seconds, then springs back to the stored position.
            var up = targetPosition.Y + 0.025f * world.mainCamera.viewHeight;
            Tweens.moveLocalY(gameObject, up, 0.1f).setEase(Ease.OutCirc);
            Tweens.moveLocal(gameObject, targetPosition, 0.4f).setDelay(0.1f).setEase(Ease.OutElastic);
        }
        Tweens.delayedCall(gameObject, 0.3f, animationDone);
    }

    private void animationDone()
    {
        if (!isToggle)
        {
            _isDown = false;
            showState();
        }
    }

    private void showState()
    {
        // Without a down object the up object stays visible while pressed, so the button never
        // disappears.
        upStateGO?.setActive(!_isDown || downStateGO is null);
        downStateGO?.setActive(_isDown && downStateGO is not null);
    }

    public override void update()
    {
        if (isBack && input.backReleased)
        {
            // Cleared before the click, so the back key triggers this button once until isBack is
            // set again.
            isBack = false;
            simulateClick();
        }
    }

    public void enableButton(bool enable)
    {
        _enabled = enable;
        if (getComponent<BoxCollider>() is { } c)
            c.enabled = enable;
        setAlpha(enable ? 1f : 0.5f);
    }

    public void hideButton(bool hide) => gameObject.setActive(!hide);

    public void setLabel(string label)
    {
        if (labelText is not null)
            labelText.text = label;
    }

    public void setAlpha(float alpha)
    {
        foreach (var r in gameObject.getComponentsInChildren<Renderer>(includeInactive: true))
        {
            // Renderers without a sprite keep their alpha.
            if (r is SpriteRenderer { sprite: null })
                continue;
            r.alpha = alpha;
        }
    }
}
