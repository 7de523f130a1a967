using Trevanto.Engine.Core;
using Trevanto.Game.App;
using Trevanto.Model;

namespace Trevanto.Game.Shell;

/// <summary>The road from a game's end to its winner parade.</summary>
public static class WinnerParades
{
    /// <summary>
    /// Hands the players to the application manager and opens the parade of the mode; false when the app
    /// has no parade (then the game shows its own result).
    /// </summary>
    public static bool Show(World world, GameManager gm, IReadOnlyList<TrPlayer> players, string gameScene, bool onePlayer, bool won,
        Formats.Online.TurnBasedGameState? match = null)
    {
        var parade = onePlayer ? ShellScenes.kWinnerParade : ShellScenes.kWinnerParadeClassic;
        if (!world.scenes.has(parade))
            return false;
        gm.setPlayers(players.ToList());
        TransitionManager.In(world).loadScene(parade, TransitionManager.DEFAULT_FADE_TIME,
            new SceneInfo { previousScene = gameScene, gameWon = won, turnBasedGameState = match });
        return true;
    }

    /// <summary>"Again": the same players in a new order, reset, in a new game of the same mode.</summary>
    public static void Again(World world, GameManager gm, string? previousScene)
    {
        var players = gm.players.ToList();
        Engine.Helpers.Helper.Shuffle(players, new Random(world.cosmeticRandom.Next()));
        foreach (var p in players)
            p.reset();
        gm.setPlayers(players);
        gm.nextSeats = players.Where(p => p.guest is not null).Select(p => SeatSetup.Of(p.guest!)).ToList();
        TransitionManager.In(world).loadScene(previousScene ?? ShellScenes.kMain);
    }
}
