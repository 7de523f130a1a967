using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;

namespace Trevanto.Online.Tests;

/// <summary>What a forger does to a match state: a copy of it, its newest table rewritten.</summary>
public static class Tampering
{
    /// <summary>A deep copy of a state, as another device would read it.</summary>
    public static TurnBasedGameState copy(TurnBasedGameState s)
    {
        Assert.True(TurnBasedGameState.TryReadMatchData(s.matchData, out TurnBasedGameState? c));
        c!.platform = s.platform;
        return c;
    }

    /// <summary>Rewrites the newest table of <paramref name="s"/>.</summary>
    public static void rewriteNewest(TurnBasedGameState s, Action<GameContent> change)
    {
        int i = s.newestStateIndex;
        GameState stored = s.playerStates![i].gameState!;
        GameContent content = stored.readContent()!;
        change(content);
        s.playerStates[i].gameState = GameState.Create(stored.mode!, stored.globalMoveCount, content);
    }
}
