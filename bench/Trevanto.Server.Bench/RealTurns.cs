/*
 * Plays a match with computer moves and keeps the serialized state after every turn. Play sets up
 * the game from the seed, lets ComputerTurn move until the turn or the game is over, and calls
 * store to put a snapshot into one TurnBasedGameState that lives for the whole match. Each Turn is
 * the Base64 of that state at that moment, so the turns are only valid in list order.
 */
using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Shared.Matches;

namespace Trevanto.Server.Bench;

/// <summary>
/// A whole three-player match played by the computer from the server's seed, as the blobs its turns write: what the
/// server's referee accepts, so that the turn load measures verified writes.
/// </summary>
public sealed class RealTurns
{
    /// <summary>One turn: the blob (Base64), the writer's and the next seat (-1 at the end), the places at the end.</summary>
    public sealed record Turn(string blob, int writer, int next, int[]? places);

    public required string matchId { get; init; }

    public required List<Turn> turns { get; init; }

    public static RealTurns Play(string matchId, ulong seed, string[] uids)
    {
        var players = uids.Select((u, i) => new TrPlayer(new TrGuest(PlayerType.Online, PlayerSkill.Medium, (CountryType)(2 + i), GenderType.Female, "Player" + i))
        {
            matchID = u,
            onlineID = u,
            wasInviter = i == 0,
            wasInvited = i > 0,
        }).ToList();
        var game = new OnlineGame(players, new SeededRandomSource(seed));
        var state = new TurnBasedGameState { currentPlayers = [] };
        game.setupGame();
        // The dealt table is stored before the first move, but is not itself added as a turn.
        store(state, game);
        var turns = new List<Turn>();
        // The choices draw from a second source derived from the seed, so they do not use up the
        // game's own random numbers.
        var choice = new ComputerMoveChoice(game, new SeededRandomSource(seed ^ 0x5eed));
        while (turns.Count < 400)
        {
            int writer = game.currentPlayerIndex;
            TrGuest guest = game.currentPlayer.guest!;
            // The seat is a robot only while it moves; it is set back to Online before store, so
            // the blob shows an online player.
            guest.type = PlayerType.Robot;
            MoveCycle cycle = MoveCycle.Continue;
            // At most 200 moves a turn; one that has not ended by then is reported by the
            // exception below.
            for (int guard = 0; guard < 200 && cycle is not (MoveCycle.TurnOver or MoveCycle.GameOver); guard++)
            {
                FlowResult r = ComputerTurn.perform(game, choice, choice.checkForComputerMove());
                cycle = game.newMove(r.completedMove);
            }
            guest.type = PlayerType.Online;
            if (cycle == MoveCycle.GameOver)
            {
                game.switchToNextGameplayer();
                store(state, game);
                // One plus the number of players with a higher score, so equal scores share a
                // place: 30, 50, 30 gives 2, 1, 2.
                int[] places = [.. game.players.Select(p => 1 + game.players.Count(o => o.score > p.score))];
                turns.Add(new Turn(Convert.ToBase64String(state.matchData), writer, -1, places));
                break;
            }
            if (cycle != MoveCycle.TurnOver)
                throw new InvalidOperationException("the computer's turn did not end");
            game.passTurn();
            store(state, game);
            turns.Add(new Turn(Convert.ToBase64String(state.matchData), writer, game.currentPlayerIndex, null));
        }
        return new RealTurns { matchId = matchId, turns = turns };
    }

    /// <summary>
    /// Saves clones of the players, because the live ones go on changing in later turns.
    /// </summary>
    private static void store(TurnBasedGameState state, OnlineGame game) =>
        state.setCurrentState(GameState.Create(OnlineGame.kOnlineSceneName, game.globalMoveCount, game.takeSnapshot().content),
            game.currentPlayerIndex, [.. game.players.Select(PlayerCopier.Clone)]);
}
