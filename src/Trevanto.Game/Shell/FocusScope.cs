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

    private static readonly WorldLocal<List<FocusScope>> _live = new();

    private static List<FocusScope> liveIn(World world)
    {
        if (_live.get(world) is { } list)
            return list;
        list = new List<FocusScope>();
        _live.set(world, list);
        return list;
    }

    public override void awake() => liveIn(world).Add(this);

    public override void onDestroy() => liveIn(world).Remove(this);

    /// <summary>The scope of the current world, if any (kept as they come and go: the focus asks every frame).</summary>
    public static FocusScope? Current => World.current is { } world ? In(world) : null;

    /// <summary>The newest live scope of the world, if any.</summary>
    public static FocusScope? In(World world)
    {
        if (_live.get(world) is not { } live)
            return null;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (!live[i].gameObject.isDestroyed)
                return live[i];
        }
        return null;
    }
}
