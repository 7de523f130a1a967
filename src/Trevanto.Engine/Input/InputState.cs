using System.Numerics;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Input;

/// <summary>
/// The primary pointer (mouse or touch) as the finger, keys, and typed text. The host (or a test)
/// writes the raw state with <see cref="setPointer"/>, <see cref="setKey"/> and
/// <see cref="typeText"/>; each frame the world turns it into edges (down/up this frame).
/// Escape is the device's back key.
/// </summary>
public sealed class InputState
{
    private bool _rawDown;
    private bool _prevDown;
    private Vector2 _rawPosition;
    private readonly HashSet<Key> _rawKeys = [];
    private readonly HashSet<Key> _prevKeys = [];
    private readonly HashSet<Key> _keys = [];
    private readonly System.Text.StringBuilder _pendingText = new();
    private readonly HashSet<Key> _keysLatched = [];
    private bool _pressLatched;
    private bool _releasePending;

    public bool pointerDown { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerUp { get; private set; }

    /// <summary>Pointer in screen pixels (top-left origin, y down).</summary>
    public Vector2 pointerScreenPosition { get; private set; }

    /// <summary>Pointer in world units through the main camera (z 0).</summary>
    public Vector3 pointerWorldPosition { get; private set; }

    /// <summary>Mouse wheel notches turned during the last frame; positive away from the user (up).</summary>
    public float scrollDelta { get; private set; }

    private float _pendingScroll;

    public void addScroll(float notches) => _pendingScroll += notches;

    /// <summary>Text typed during the last frame.</summary>
    public string typedText { get; private set; } = "";

    public bool backPressed => keyDown(Key.Escape);
    public bool backReleased => keyUp(Key.Escape);

    public bool keyHeld(Key key) => _keys.Contains(key);
    public bool keyDown(Key key) => _keys.Contains(key) && !_prevKeys.Contains(key);
    public bool keyUp(Key key) => !_keys.Contains(key) && _prevKeys.Contains(key);

    /// <summary>Some key went down this frame.</summary>
    public bool anyKeyDown
    {
        get
        {
            foreach (var k in _keys)
            {
                if (!_prevKeys.Contains(k))
                    return true;
            }
            return false;
        }
    }

    public void setPointer(Vector2 screenPosition, bool down)
    {
        _rawPosition = screenPosition;
        if (down && !_rawDown)
            _pressLatched = true;
        _rawDown = down;
    }

    public void setKey(Key key, bool down)
    {
        if (down && _rawKeys.Add(key))
            _keysLatched.Add(key);
        if (down)
            _rawKeys.Add(key);
        else
            _rawKeys.Remove(key);
    }

    public void typeText(string text) => _pendingText.Append(text);

    /// <summary>Files dropped on the window, by path; raised on the main thread.</summary>
    public event Action<IReadOnlyList<string>>? filesDropped;

    public void dropFiles(IReadOnlyList<string> paths)
    {
        if (paths.Count > 0)
            filesDropped?.Invoke(paths);
    }

    internal void beginFrame(Camera? camera)
    {
        // A press and release between two frames shows as a press this frame and a release the next.
        bool down;
        if (_releasePending)
        {
            down = false;
            _releasePending = false;
        }
        else if (_pressLatched && !_rawDown)
        {
            down = true;
            _releasePending = true;
        }
        else
        {
            down = _rawDown;
        }
        pointerDown = down && !_prevDown;
        pointerUp = !down && _prevDown;
        pointerHeld = down;
        _prevDown = down;
        _pressLatched = false;

        pointerScreenPosition = _rawPosition;
        pointerWorldPosition = camera?.screenToWorld(_rawPosition) ?? Vector3.Zero;

        // Copied by hand: UnionWith enumerates through the interface, which allocates while keys are held.
        _prevKeys.Clear();
        foreach (var k in _keys)
            _prevKeys.Add(k);
        _keys.Clear();
        foreach (var k in _rawKeys)
            _keys.Add(k);
        // A key pressed and released between two frames is down this frame and up the next.
        foreach (var k in _keysLatched)
            _keys.Add(k);
        _keysLatched.Clear();

        typedText = _pendingText.ToString();
        _pendingText.Clear();
        scrollDelta = _pendingScroll;
        _pendingScroll = 0f;
    }
}
