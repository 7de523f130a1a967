using Trevanto.Engine.Core;
using Trevanto.Engine.Input;
using Trevanto.Engine.Rendering;

namespace Trevanto.Game.Shell;

/// <summary>
/// A one-line text field fed by the physical keyboard: typed characters are added (cut to the name
/// rules), Backspace removes the last character (repeating while held), Delete clears the field.
/// Shows a placeholder while empty and a caret while it has the focus.
/// </summary>
public sealed class TextField : Component
{
    private const float kRepeatDelay = 0.45f;
    private const float kRepeatInterval = 0.05f;

    private string _text = "";
    private float _backspaceHeld;
    private float _nextRepeat;

    public TextMesh textMesh { get; set; } = null!;
    public TextMesh placeholder { get; set; } = null!;

    /// <summary>Shows how much of <see cref="maxLength"/> is used ("7/16"); it glows red when typing hits the limit. Optional.</summary>
    public TextMesh? limitText { get; set; }

    /// <summary>Whether <see cref="limitText"/> is shown (off for fields with other rules than a name's).</summary>
    public bool showsLimit
    {
        get => _showsLimit;
        set
        {
            _showsLimit = value;
            show();
        }
    }

    private bool _showsLimit = true;

    /// <summary>Seconds the limit stays red after typing was cut off.</summary>
    public const float kLimitFlashSeconds = 1.2f;

    private float _limitFlash;

    /// <summary>True while the limit is shown red (typing was cut off at it).</summary>
    public bool limitReached => _limitFlash > 0f;

    public bool hasFocus { get; set; } = true;

    public int maxLength { get; set; } = PlayerNames.kMaxLength;

    public event Action<string>? changed;

    /// <summary>What the field keeps of a text (by default the name rules).</summary>
    public Func<string, string?> clean { get; set; } = PlayerNames.Clean;

    public string text
    {
        get => _text;
        set
        {
            _text = clean(value) ?? "";
            show();
        }
    }

    public string placeholderText
    {
        get => placeholder.text;
        set => placeholder.text = value;
    }

    public override void start() => show();

    public override void update()
    {
        if (_limitFlash > 0f)
        {
            _limitFlash -= clock.unscaledDeltaTime;
            if (_limitFlash <= 0f)
                show();
        }
        if (!hasFocus)
            return;
        bool edited = false;
        var typed = input.typedText;
        if (typed.Length > 0)
        {
            var candidate = _text + typed;
            // Keep a trailing space while typing ("Anna " before "Maria").
            var cleaned = clean(candidate) ?? "";
            if (candidate.EndsWith(' ') && cleaned.Length > 0 && PlayerNames.Length(cleaned) < maxLength)
                cleaned += " ";
            // Typed characters that did not fit: the limit says so.
            if (showsLimit && PlayerNames.Length(cleaned.TrimEnd()) >= maxLength && PlayerNames.Length(candidate.TrimEnd()) > maxLength)
            {
                _limitFlash = kLimitFlashSeconds;
                show();
            }
            if (cleaned != _text)
            {
                _text = cleaned;
                edited = true;
            }
        }
        if (input.keyDown(Key.Delete) && _text.Length > 0)
        {
            _text = "";
            edited = true;
        }
        if (input.keyHeld(Key.Backspace))
        {
            bool fire = input.keyDown(Key.Backspace);
            _backspaceHeld += clock.unscaledDeltaTime;
            if (!fire && _backspaceHeld >= kRepeatDelay && _backspaceHeld >= _nextRepeat)
            {
                fire = true;
                _nextRepeat = _backspaceHeld + kRepeatInterval;
            }
            if (input.keyDown(Key.Backspace))
            {
                _backspaceHeld = 0;
                _nextRepeat = kRepeatDelay;
            }
            if (fire && _text.Length > 0)
            {
                _text = PlayerNames.WithoutLast(_text);
                edited = true;
            }
        }
        if (edited)
        {
            show();
            changed?.Invoke(_text);
        }
    }

    private void show()
    {
        if (textMesh is null)
            return;
        textMesh.text = _text + (hasFocus ? "|" : "");
        placeholder.gameObject.setActive(_text.Length == 0);
        textMesh.color = textMesh.color with { a = 1f };
        if (limitText is { } limit)
        {
            limit.gameObject.setActive(showsLimit);
            limit.text = PlayerNames.Length(_text.TrimEnd()).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
                + maxLength.ToString(System.Globalization.CultureInfo.InvariantCulture);
            limit.color = _limitFlash > 0f ? new Engine.Maths.Color(0.8f, 0.12f, 0.08f) : new Engine.Maths.Color(0.45f, 0.36f, 0.3f, 0.9f);
        }
    }

    /// <summary>The typed text, trimmed.</summary>
    public string trimmed => _text.Trim();
}
