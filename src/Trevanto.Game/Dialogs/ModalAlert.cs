/*
 * Shows pooled modal dialogs: Ask and Tell both go through open, which spawns an instance and lets
 * show fill in its texts, buttons and callbacks. The buttons stay disabled until a delayed call
 * stops the clock and enables them. A press runs close, which starts the clock again, animates the
 * box away, despawns the object and only then invokes the chosen callback. The per-world _current
 * entry names the alert shown last, and an instance clears it only if it is the one named.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;

namespace Trevanto.Game.Dialogs;

/// <summary>A modal question (two buttons) or notice (one button); time stands still while it is open.</summary>
public sealed class ModalAlert : Component
{
    public const string kPool = "Global";
    public const string kTemplate = "ModalAlert";

    private Action? _onButton1Action;
    private Action? _onButton2Action;
    private Action? _onSingleButtonAction;
    private bool _closing;

    public TextMesh? alertText { get; set; }

    public JumpButton? button1 { get; set; }

    public JumpButton? button2 { get; set; }

    public JumpButton? singleButton { get; set; }

    public GameObject? alertBox { get; set; }

    public SpriteRenderer? characterSprite { get; set; }

    public SpriteRenderer? dimmer { get; set; }

    private static readonly WorldLocal<ModalAlert> _current = new();

    /// <summary>The alert open now, if any.</summary>
    public static ModalAlert? Current => _current.current;

    /// <summary>The alert open in the world, if any.</summary>
    public static ModalAlert? In(World world) => _current.get(world);

    public bool isOpen { get; private set; }

    public static ModalAlert? Ask(string text, Action? yesAction, Action? noAction) =>
        open(text, false, yesAction, noAction, null);

    public static ModalAlert? Tell(string text, Action? okAction) => open(text, true, null, null, okAction);

    /// <summary>
    /// Null means the spawn gave no object, or one without a ModalAlert. Nothing is shown then and
    /// none of the callbacks will run, so a caller that depends on an answer has to check the
    /// result.
    /// </summary>
    private static ModalAlert? open(string text, bool single, Action? a1, Action? a2, Action? a3)
    {
        var world = World.Current;
        var go = world.pools.spawn(kPool, kTemplate);
        var alert = go?.getComponent<ModalAlert>();
        if (alert is null)
            return null;
        alert.show(text, single, a1, a2, a3);
        return alert;
    }

    public override void onDestroy()
    {
        // An instance that is not the registered one must not start the clock again under another
        // open alert. The registered one has to, or time would stay stopped after it is gone.
        if (_current.get(world) == this)
        {
            _current.set(world, null);
            clock.timeScale = 1f;
        }
    }

    private void show(string text, bool single, Action? a1, Action? a2, Action? a3)
    {
        _current.set(world, this);
        isOpen = true;
        // A reused instance still has _closing set from its last use; without this reset close
        // would return at once and its buttons would do nothing.
        _closing = false;
        _onButton1Action = a1;
        _onButton2Action = a2;
        _onSingleButtonAction = a3;
        transform.position = new Vector3(0, 0, -5f);
        transform.localEulerAngles = Vector3.Zero;
        foreach (var b in new[] { button1, button2, singleButton })
            b?.enableButton(false);
        if (characterSprite is not null)
        {
            var rnd = world.cosmeticRandom;
            // Next(13) yields 0 to 12, so the country value runs from 1 to 13.
            var country = (CountryType)(1 + rnd.Next(13));
            var gender = rnd.Next(2) == 0 ? GenderType.Male : GenderType.Female;
            characterSprite.spriteName = Character.CharacterSpriteName(country, gender);
        }
        button1?.gameObject.setActive(!single);
        button2?.gameObject.setActive(!single);
        singleButton?.gameObject.setActive(single);
        button1?.setLabel(Language.Text("yes"));
        button2?.setLabel(Language.Text("no"));
        singleButton?.setLabel(Language.Text("ok"));
        if (alertText is not null)
            alertText.text = App.SceneKit.Wrap(text, 34);
        Overlay.PopIn(alertBox, 1f, Ease.OutBounce);
        Overlay.ShowDimmer(dimmer, 0.75f, 0.5f, true);
        // The wait of 1.05 is slightly longer than the 1 given to PopIn, so the clock stops and
        // presses count only when the box is in place.
        Tweens.delayedCall(gameObject, 1.05f, () =>
        {
            clock.timeScale = 0f;
            button1?.enableButton(true);
            button2?.enableButton(true);
            singleButton?.enableButton(true);
        });
    }

    public void onButton1() => close(_onButton1Action);

    public void onButton2() => close(_onButton2Action);

    public void onSingleButton() => close(_onSingleButtonAction);

    private void close(Action? action)
    {
        if (_closing)
            return;
        _closing = true;
        clock.timeScale = 1f;
        foreach (var b in new[] { button1, button2, singleButton })
            b?.enableButton(false);
        Overlay.HideDimmer(dimmer, 0.4f);
        void done()
        {
            isOpen = false;
            if (_current.get(world) == this)
                _current.set(world, null);
            world.pools.despawn(gameObject);
            // The callback comes last, when this alert is unregistered and despawned, so it can
            // open another alert without this one clearing the new entry.
            action?.Invoke();
        }
        Overlay.PopOut(alertBox, 0.5f, done);
    }
}
