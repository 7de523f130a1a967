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

    /// <summary>The scope of the current world, if any.</summary>
    public static FocusScope? Current => World.current?.findObjectOfType<FocusScope>();
}
