/*
 * Plays games move by move with the computer until a move is about to start on a full enough
 * board, then hands the game back with the move chooser built on it. Collect drives each game
 * through choosing, performing and newMove, with passTurn between turns, and asks Seated at each
 * step whether to stop. Each seed yields at most one position.
 */
using Trevanto.Model.Computer;

namespace Trevanto.Model.Flow.Bench;

/// <summary>Seeded four-player games paused at the start of a computer's move on a board with many seated guests.</summary>
public static class BusyBoards
{
    public static List<(ClassicGame game, ComputerMoveChoice choice)> Collect(int count, int minSeated, PlayerSkill skill = PlayerSkill.High)
    {
        var result = new List<(ClassicGame, ComputerMoveChoice)>(count);
        // The seed bound keeps an unreachable minSeated from searching forever: a count of 32
        // tries seeds 1 to 1599, and the list may come back shorter than asked, even empty.
        for (ulong seed = 1; result.Count < count && seed < (ulong)count * 50; seed++)
        {
            var players = new TrPlayer[4];
            for (int i = 0; i < players.Length; i++)
                players[i] = new TrPlayer(new TrGuest(PlayerType.Robot, skill, CountryType.Italy, GenderType.Male, "P" + i));
            var game = new ClassicGame(players, new SeededRandomSource(seed)) { snapshotsEnabled = false };
            var choice = new ComputerMoveChoice(game);
            MoveCycle cycle = game.setupGame();
            for (int step = 0; step < 2000 && !game.isGameOver; step++)
            {
                if (cycle == MoveCycle.TurnOver)
                {
                    cycle = game.passTurn();
                    continue;
                }
                // Tested before a move is chosen, so the returned chooser still faces the first
                // card: nothing played or drawn yet and no full table open.
                if (game.currentPlayer.playedCardsInMove == 0 && game.board.getFullTablesCount() == 0
                    && (game.currentPlayer.status & PlayerStatus.Drawn) == 0 && Seated(game) >= minSeated)
                {
                    result.Add((game, choice));
                    break;
                }
                FlowResult r = ComputerTurn.perform(game, choice, choice.checkForComputerMove());
                cycle = game.newMove(r.completedMove);
            }
        }
        return result;
    }

    public static int Seated(ClassicGame game)
    {
        int n = 0;
        foreach (Character g in game.registry.guestStack)
        {
            if (g.isSeated && g.place == CardState.OnBoard)
                n++;
        }
        return n;
    }
}
