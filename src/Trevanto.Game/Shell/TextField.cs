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
    }

    /// <summary>The typed text, trimmed.</summary>
    public string trimmed => _text.Trim();
}
