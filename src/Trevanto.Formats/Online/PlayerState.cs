using Trevanto.Formats.SavedGames;

namespace Trevanto.Formats.Online;

/// <summary>One seat's slot of a turn-based state: the snapshot taken when that seat's latest turn began.</summary>
public sealed class PlayerState
{
    public GameState? gameState;

    public PlayerState()
    {
    }

    public PlayerState(GameState? gameState)
    {
        this.gameState = gameState;
    }
}
