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
        var table = new SimulatedTable(game, humanSeed);
        for (int n = 0; n < kActionCap && !game.isGameOver; n++)
        {
            timer.tick();
            table.act();
        }
        recorder.detach();
        return (game, recorder.record);
    }
}

/// <summary>
/// A game played one action at a time as the game screen plays it: computer seats choose on the game's random source,
/// a human seat is stood in for by a move choice of its own, the move cycle follows each step and the help is
/// followed by its proposal.
/// </summary>
public sealed class SimulatedTable
{
    private readonly ComputerMoveChoice _robot;
    private readonly ComputerMoveChoice _human;
    private int _refusedInRow;

    /// <summary>Plays on from <paramref name="start"/> (a continued game's cycle); else sets the game up with its opening deal.</summary>
    public SimulatedTable(GameFlow game, ulong humanSeed, MoveCycle? start = null)
    {
        this.game = game;
        _robot = new ComputerMoveChoice(game, game.random);
        _human = new ComputerMoveChoice(game, new SeededRandomSource(humanSeed));
        cycle = start ?? game.setupGame();
    }

    public GameFlow game { get; }

    public MoveCycle cycle { get; private set; }

    public void act()
    {
        if (cycle == MoveCycle.TurnOver)
        {
            cycle = ((ClassicGame)game).passTurn();
            return;
        }
        if (game.currentPlayer.guest?.type == PlayerType.Robot)
        {
            Move? action = ComputerTurn.endAfterRefusals(_robot.checkForComputerMove(anySeat: true), _refusedInRow, GameReplay.kMaxRefusedInRow);
            FlowResult r = ComputerTurn.perform(game, _robot, action);
            _refusedInRow = r.accepted ? 0 : _refusedInRow + 1;
            cycle = game.newMove(r.completedMove);
            return;
        }
        Move a = _human.checkForComputerMove(anySeat: true) ?? Move.Finish;
        FlowResult result = game.apply(a);
        if (result.accepted && a.kind == MoveKind.UseHelp)
        {
            cycle = game.newMove(result.completedMove);
            result = game.apply(_human.helpFollowUp(result.help));
        }
        if (!result.accepted)
            result = game.apply(Move.Finish);
        if (result.accepted)
            cycle = game.newMove(result.completedMove);
    }
}
