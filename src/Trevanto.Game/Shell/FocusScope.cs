using Trevanto.Engine.Core;
using Trevanto.Game.Display;

namespace Trevanto.Game.Shell;

/// <summary>
/// Marks a side screen that is no <see cref="ShellScreen"/> as one the keyboard focus walks through, and
/// names the button Enter presses there when no button has the focus.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The button Enter presses when no button has the focus.</summary>
    public JumpButton? defaultButton { get; set; }

    private static readonly List<FocusScope> _live = new();

    public override void awake() => _live.Add(this);

    public override void onDestroy() => _live.Remove(this);

    /// <summary>The scope of the current world, if any (kept as they come and go: the focus asks every frame).</summary>
    public static FocusScope? Current
    {
        get
        {
            for (int i = _live.Count - 1; i >= 0; i--)
            {
                if (_live[i].world == World.current && !_live[i].gameObject.isDestroyed)
                    return _live[i];
            }
            return null;
        }
    }
}
