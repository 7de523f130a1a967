namespace Trevanto.Game.Computer;

/// <summary>
/// How long the computer hand takes: a distance d takes d·m/W seconds (m the move-speed factor, W the
/// screen width in world units, so the whole width takes m seconds), never less than the operation's floor.
/// </summary>
public static class HandTiming
{
    /// <summary>Floor of a plain hand movement and of the retreat.</summary>
    public const float kMoveFloor = 0.2f;

    /// <summary>The short time of the help action: its floor, lift-offs and button moves.</summary>
    public const float kHelpTime = 0.25f;

    /// <summary>Floor of carrying a card and of tapping a stack or a table: 0.2·m.</summary>
    public static float CarryFloor(float moveSpeed) => 0.2f * moveSpeed;

    public static float TravelTime(float distance, float moveSpeed, float screenWidth, float floor)
    {
        float t = screenWidth > 0f ? distance * moveSpeed / screenWidth : 0f;
        return MathF.Max(t, floor);
    }
}
