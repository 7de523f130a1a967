using Trevanto.Model.Flow;
using Trevanto.Model.Records;

namespace Trevanto.Model.Computer;

/// <summary>
/// Plays a whole game as the game screen does, with its record: computer seats choose on the game's random source;
/// a human seat is stood in for by a move choice on a random source of its own (as a person's choices are not the
/// game's), one step at a time with the move cycle after each, the help followed by its proposal. The time game's
/// stopwatch runs down a few seconds per step. For the benchmarks and the checks of the replay.
/// </summary>
public static class RecordedSimulation
{
    public const int kActionCap = 10_000;

    public static (GameFlow game, GameRecord record) Play(GameMode mode, IReadOnlyList<RecordSeat> seats, ulong seed, ulong humanSeed = 7, int ownerSeat = 0)
    {
        var timer = new SimulatedMoveTimer { secondsPerAction = 3f };
        var players = seats.Select(s => s.newPlayer()).ToList();
        GameFlow game = GameModes.Create(mode, players, new SeededRandomSource(seed), timer);
        var recorder = GameRecorder.ForNewGame(game, mode, ownerSeat, 0);
        recorder.attach(game, seed);
        var robot = new ComputerMoveChoice(game, game.random);
        var human = new ComputerMoveChoice(game, new SeededRandomSource(humanSeed));
        MoveCycle cycle = game.setupGame();
        int refusedInRow = 0;
        for (int n = 0; n < kActionCap && !game.isGameOver; n++)
        {
            timer.tick();
            if (cycle == MoveCycle.TurnOver)
            {
                cycle = ((ClassicGame)game).passTurn();
                continue;
            }
            if (game.currentPlayer.guest?.type == PlayerType.Robot)
            {
                Move? action = ComputerTurn.endAfterRefusals(robot.checkForComputerMove(anySeat: true), refusedInRow, GameReplay.kMaxRefusedInRow);
                FlowResult r = ComputerTurn.perform(game, robot, action);
                refusedInRow = r.accepted ? 0 : refusedInRow + 1;
                cycle = game.newMove(r.completedMove);
                continue;
            }
            Move a = human.checkForComputerMove(anySeat: true) ?? Move.Finish;
            FlowResult result = game.apply(a);
            if (result.accepted && a.kind == MoveKind.UseHelp)
            {
                cycle = game.newMove(result.completedMove);
                result = game.apply(human.helpFollowUp(result.help));
            }
            if (!result.accepted)
                result = game.apply(Move.Finish);
            if (result.accepted)
                cycle = game.newMove(result.completedMove);
        }
        recorder.detach();
        return (game, recorder.record);
    }
}
