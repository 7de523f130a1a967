namespace Trevanto.Game.App;

/// <summary>The replay a game scene shows instead of a game of its own.</summary>
public sealed partial class GameManager
{
    /// <summary>The running replay, or null: while set, the game scenes replay it on throwaway state.</summary>
    public Replay.ReplaySession? replay { get; set; }
}
