using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Input;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Dialogs;

/// <summary>
/// The on-screen keyboard for names and searches: digits and letters in the layout of the interface
/// language, backspace and done. While it is open the physical keyboard types into the same input
/// (characters of any script, Backspace, Enter for done). The owner shows the input through
/// <see cref="inputDelegate"/> and takes it through <see cref="doneDelegate"/>.
/// </summary>
public sealed class Keyboard : Component
{
    public const int kKeyCount = 37;
    public const float kSlideSeconds = 0.3f;
    public const float kRepeatDelay = 0.5f;
    public const float kRepeatInterval = 0.06f;

    /// <summary>Distance of neighbouring keys in local units.</summary>
    public const float kPitch = 1.05f;

    private const string kDefaultLayout = "1234567890QWERTYUIOPASDFGHJKL-ZXCVBNM";

    private float _backHeld;
    private float _nextRepeat;
    private bool _layoutApplied;

    /// <summary>The letter keys (digits, then three rows of letters); a hidden key has the label "-".</summary>
    public JumpButton?[] keys { get; set; } = new JumpButton?[kKeyCount];

    public JumpButton? backKey { get; set; }

    public JumpButton? doneKey { get; set; }

    /// <summary>The height of the keyboard's touch area (for the closed position).</summary>
    public float colliderHeight { get; set; } = 5f;

    public Action<string>? inputDelegate { get; set; }

    public Action<string>? doneDelegate { get; set; }

    /// <summary>The layout shown: 37 characters, "-" for a hidden key.</summary>
    public string keyboardChars { get; private set; } = kDefaultLayout;

    /// <summary>The text typed so far.</summary>
    public new string input { get; set; } = "";

    /// <summary>The most characters (text elements) the input takes; 0 for no limit.</summary>
    public int maxLength { get; set; }

    public Vector3 onScreenPosition { get; set; }

    public Vector3 offScreenPosition { get; private set; }

    public bool isLocked { get; private set; }

    public bool isOpen { get; private set; }

    /// <summary>The 37-character layout for a two-letter language code.</summary>
    public static string LayoutFor(string? language) => (language ?? "").ToLowerInvariant() switch
    {
        "de" => "1234567890QWERTZUIOPASDFGHJKL-YXCVBNM",
        "fr" => "1234567890AZERTYUIOPQSDFGHJKLMWXCVBN-",
        "es" or "it" => "1234567890QWERTYUIOPASDFGHJKL-ZXCVBNM",
        "pt" => "1234567890QWERTYUIOPASDFGHJKLÇZXCVBNM",
        _ => kDefaultLayout,
    };

    public override void start()
    {
        applyLayout(Language.currentLanguage);
        offScreenPosition = closedPosition();
        if (!isOpen)
        {
            transform.localPosition = offScreenPosition;
            gameObject.setActive(false);
        }
    }

    private Vector3 closedPosition()
    {
        var cam = world.mainCamera;
        float bottom = cam.transform.position.Y - cam.viewHeight / 2f;
        return onScreenPosition with { Y = bottom - colliderHeight / 2f };
    }

    /// <summary>Labels the keys from a language's layout and hides the keys marked "-".</summary>
    public void applyLayout(string language)
    {
        _layoutApplied = true;
        keyboardChars = LayoutFor(language);
        for (int i = 0; i < keys.Length && i < keyboardChars.Length; i++)
        {
            if (keys[i] is not { } k)
                continue;
            char c = keyboardChars[i];
            k.gameObject.setActive(c != '-');
            k.setLabel(char.ToLowerInvariant(c).ToString());
        }
    }

    /// <summary>Clears the input, unlocks and shows the keyboard (sliding up when animated).</summary>
    public void open(bool animated)
    {
        if (!_layoutApplied)
            applyLayout(Language.currentLanguage);
        offScreenPosition = closedPosition();
        input = "";
        isLocked = false;
        isOpen = true;
        _backHeld = 0f;
        gameObject.setActive(true);
        Tweens.cancel(gameObject);
        if (animated)
        {
            transform.localPosition = offScreenPosition;
            Tweens.moveLocalY(gameObject, onScreenPosition.Y, kSlideSeconds).setEase(Ease.OutSine);
        }
        else
        {
            transform.localPosition = onScreenPosition;
        }
    }

    /// <summary>Hides the keyboard (sliding down when animated).</summary>
    public void close(bool animated)
    {
        isOpen = false;
        Tweens.cancel(gameObject);
        if (!animated)
        {
            transform.localPosition = offScreenPosition;
            gameObject.setActive(false);
            return;
        }
        Tweens.moveLocalY(gameObject, offScreenPosition.Y, kSlideSeconds).setEase(Ease.OutSine).setOnComplete(() =>
        {
            if (Helper.IsGOValid(this) && !isOpen)
                gameObject.setActive(false);
        });
    }

    public void lockInput(bool locked) => isLocked = locked;

    /// <summary>An on-screen key: appends its label.</summary>
    public void onKeyPressed(JumpButton item)
    {
        if (item.labelText is { } l)
            type(l.text);
    }

    public void onBackspace(JumpButton? item)
    {
        if (isLocked || input.Length == 0)
            return;
        var text = new StringInfo(input);
        input = text.LengthInTextElements <= 1 ? "" : text.SubstringByTextElements(0, text.LengthInTextElements - 1);
        inputDelegate?.Invoke(input);
    }

    public void onDone(JumpButton? item) => doneDelegate?.Invoke(input);

    /// <summary>Appends text (control characters are dropped; the input is cut at <see cref="maxLength"/>).</summary>
    public void type(string text)
    {
        if (isLocked || string.IsNullOrEmpty(text))
            return;
        var clean = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsControl(c))
                clean.Append(c);
        }
        if (clean.Length == 0)
            return;
        var next = input + clean;
        if (maxLength > 0)
        {
            var info = new StringInfo(next);
            if (info.LengthInTextElements > maxLength)
                next = info.SubstringByTextElements(0, maxLength);
        }
        if (next == input)
            return;
        input = next;
        inputDelegate?.Invoke(input);
    }

    public override void update()
    {
        // An alert in front takes the keys (Enter, Escape) for itself.
        if (!isOpen || ModalAlert.In(world) is { isOpen: true } || RatingAlert.In(world) is not null)
            return;
        var typed = keysAndText.typedText;
        if (typed.Length > 0)
        {
            type(typed);
            foreach (var c in typed)
                flash(c);
        }
        if (keysAndText.keyDown(Key.Backspace))
        {
            onBackspace(null);
            press(backKey);
            _backHeld = 0f;
            _nextRepeat = kRepeatDelay;
        }
        else if (keysAndText.keyHeld(Key.Backspace))
        {
            _backHeld += clock.unscaledDeltaTime;
            if (_backHeld >= _nextRepeat)
            {
                _nextRepeat += kRepeatInterval;
                onBackspace(null);
            }
        }
        if (keysAndText.keyDown(Key.Enter) && !isLocked)
        {
            press(doneKey);
            onDone(null);
        }
    }

    private InputState keysAndText => world.input;

    /// <summary>Shows the on-screen key of a physically typed character pressed for a moment.</summary>
    private void flash(char c)
    {
        int i = keyboardChars.IndexOf(char.ToUpperInvariant(c), StringComparison.Ordinal);
        if (c != '-' && i >= 0 && i < keys.Length)
            press(keys[i]);
    }

    private static void press(JumpButton? key)
    {
        if (key is null || !key.gameObject.activeInHierarchy)
            return;
        key.isOn = true;
        Tweens.delayedCall(key.gameObject, 0.12f, () =>
        {
            if (Helper.IsGOValid(key))
                key.isOn = false;
        });
    }

    /// <summary>
    /// A keyboard whose open place is localPosition (its centre), closed and hidden until <see cref="open"/>.
    /// Its keys are 1.05 units apart; the whole is 11.3 × 5 units before scale.
    /// </summary>
    public static Keyboard Create(World world, Transform? parent, Vector3 localPosition, float scale = 1f,
        string layer = SortingLayers.kEffects, int order = 80)
    {
        var go = Node(world, "Keyboard", parent, localPosition);
        go.transform.localScale = new Vector3(scale, scale, 1);
        var kb = go.addComponent<Keyboard>();
        kb.onScreenPosition = localPosition;
        var size = new Vector2(11.3f, 5f);
        var back = Sliced(world, "Backdrop", "panelWood", go.transform, new Vector3(0, 0, 0.05f), size, layer, order);
        // The backdrop takes the touches between the keys, so that nothing behind it is hit.
        Collider(back.gameObject, size);
        back.gameObject.addComponent<Touchable>();
        kb.colliderHeight = size.Y * scale;
        var keySize = new Vector2(0.96f, 1f);
        for (int i = 0; i < kKeyCount; i++)
        {
            int row = i < 10 ? 0 : i < 20 ? 1 : i < 30 ? 2 : 3;
            int col = row < 3 ? i - row * 10 : i - 30;
            var pos = new Vector3((col - 4.5f) * kPitch, (1.5f - row) * kPitch, -0.05f);
            var key = makeKey(world, "Key" + i.ToString(CultureInfo.InvariantCulture), go.transform, pos, keySize, layer, order + 1, 48);
            key.clicked += _ => kb.onKeyPressed(key);
            kb.keys[i] = key;
        }
        var backKey = makeKey(world, "Backspace", go.transform, new Vector3(2.5f * kPitch, -1.5f * kPitch, -0.05f), keySize, layer, order + 1, 44);
        backKey.setLabel("⌫");
        backKey.clicked += _ => kb.onBackspace(backKey);
        kb.backKey = backKey;
        var done = makeKey(world, "Done", go.transform, new Vector3(4f * kPitch, -1.5f * kPitch, -0.05f), new Vector2(kPitch + 0.96f, 1f), layer, order + 1, 40);
        done.setLabel(Language.Text("ok"));
        done.clicked += _ => kb.onDone(done);
        kb.doneKey = done;
        return kb;
    }

    private static JumpButton makeKey(World world, string name, Transform parent, Vector3 pos, Vector2 size, string layer, int order, float fontSize)
    {
        var go = Node(world, name, parent, pos);
        var up = Sliced(world, "Up", "key-up", go.transform, Vector3.Zero, size, layer, order);
        var down = Sliced(world, "Down", "key-down", go.transform, Vector3.Zero, size, layer, order);
        down.gameObject.setActive(false);
        Collider(go, size);
        var hit = go.addComponent<SpriteRenderer>();
        hit.sortingLayerName = layer;
        hit.sortingOrder = order + 2;
        var b = go.addComponent<JumpButton>();
        b.upStateGO = up.gameObject;
        b.downStateGO = down.gameObject;
        b.jump = false;
        b.showStars = false;
        b.labelText = Text(world, "Label", go.transform, new Vector3(0, 0.02f, -0.01f), fontSize, kCoffee, TextAnchor.MiddleCenter, layer, order + 1, Fonts.kSansBold);
        return b;
    }
}
