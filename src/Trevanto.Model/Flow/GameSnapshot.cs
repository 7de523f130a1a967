namespace Trevanto.Model.Flow;

/// <summary>A committed state of a game: the saved game's content plus the turn counter and the score records.</summary>
public sealed class GameSnapshot
{
    public GameSnapshot(GameContent content, int globalMoveCount, int[] recordedPoints)
    {
        this.content = content;
        this.globalMoveCount = globalMoveCount;
        this.recordedPoints = recordedPoints;
    }

    public GameContent content { get; }

    public int globalMoveCount { get; }

    /// <summary>Per seat, the sum of the points recorded by the moves.</summary>
    public int[] recordedPoints { get; }
}
