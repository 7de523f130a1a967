using Trevanto.Engine.Core;

namespace Trevanto.Game.Computer;

/// <summary>
/// One scripted step of a tutorial step, placed as a child object of that step; the steps run in the
/// order of their object names, each shown by the computer hand as a move by board position index.
/// </summary>
public sealed class ComputerMove : Component
{
    /// <summary>Delay before <see cref="functionName"/> is invoked on the tutorial control.</summary>
    public const float kFunctionDelay = 0.01f;

    /// <summary>0 or more: carry the guest in this hand slot to <see cref="targetPosIndex"/>.</summary>
    public int handIndex { get; set; } = -1;

    /// <summary>The board position index the guest of <see cref="handIndex"/> is dropped at (a chair or the bar).</summary>
    public int targetPosIndex { get; set; } = -1;

    /// <summary>Tap the guest stack.</summary>
    public bool tapNextCard { get; set; }

    /// <summary>Tap the first full table.</summary>
    public bool tapNextTable { get; set; }

    /// <summary>Retreat the hand.</summary>
    public bool retreatHand { get; set; }

    /// <summary>Name of a method of the tutorial control, invoked after <see cref="kFunctionDelay"/> seconds.</summary>
    public string functionName { get; set; } = string.Empty;
}
