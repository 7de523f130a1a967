using Trevanto.Model.Computer;
using Trevanto.Model.Flow;

namespace Trevanto.Model.Records;

/// <summary>
/// A recorded game played again one stop at a time, on the rules and as <see cref="GameReplay"/> plays it: a human
/// seat's step comes from the record, a computer seat chooses its own on the game's random source, a turn over
/// passes the turn, an undo sets the game back, a later segment continues the last committed position on its own
/// seed. A stop is what one step of play leaves (a computer's help with the drop it proposes is one step). The
/// flow may also be driven from outside (a game screen); <see cref="position"/> follows every step it accepts.
/// </summary>
public sealed class ReplayCursor
{
    private readonly GameRecord _record;
    private readonly IModelLog? _log;
    private ComputerMoveChoice _choice = null!;
    private int _segment;
    private int _segmentStart;
    private int _refusedInRow;
    private int _draws;

    private ReplayCursor(GameRecord record, IModelLog? log)
    {
        _record = record;
        _log = log;
        var players = record.seats.Select(s => s.newPlayer()).ToList();
        game = record.newGame(players, new SeededRandomSource(record.segments[0].seed), timer, log);
        follow(game);
        cycle = game.setupGame();
        prepareNext();
    }

    /// <summary>The dealt game of <paramref name="record"/>, before its first step.</summary>
    public static ReplayCursor Open(GameRecord record, IModelLog? log = null)
    {
        if (record.segments.Count == 0)
            throw new ArgumentException("a record without segments", nameof(record));
        return new ReplayCursor(record, log);
    }

    /// <summary>The game at stop <paramref name="stop"/> (0: dealt), rebuilt from the seed; short when the record fails sooner.</summary>
    public static ReplayCursor At(GameRecord record, int stop, IModelLog? log = null)
    {
        var c = Open(record, log);
        for (int i = 0; i < stop && c.forward(); i++)
        {
        }
        return c;
    }

    public GameRecord record => _record;

    public GameFlow game { get; private set; }

    /// <summary>What the move cycle asked for after the last step.</summary>
    public MoveCycle cycle { get; set; }

    /// <summary>The stopwatch the replayed time game reads; it gives the next recorded multiplier.</summary>
    public RecordedMoveTimer timer { get; } = new();

    /// <summary>Recorded steps played so far, over all segments.</summary>
    public int position { get; private set; }

    /// <summary>The turn: the classic game's turn counter; in the one-player modes the guests drawn (a draw ends a move).</summary>
    public int turn => game is ClassicGame ? game.globalMoveCount : _draws;

    /// <summary>Why the record stopped fitting the game, or null.</summary>
    public string? error { get; private set; }

    public bool atEnd => error is not null || game.isGameOver;

    /// <summary>The flow changed (a later segment continues on a new one).</summary>
    public event Action<GameFlow>? flowChanged;

    private RecordSegment segment => _record.segments[_segment];

    private int inSegment => position - _segmentStart;

    private bool lastSegment => _segment == _record.segments.Count - 1;

    /// <summary>Whether the current segment has no step left and a later one follows.</summary>
    public bool atSegmentEnd => !lastSegment && inSegment >= segment.steps.Count;

    /// <summary>The next recorded step, or null at the end of the record.</summary>
    public RecordStep? nextStep => inSegment < segment.steps.Count ? segment.steps[inSegment] : null;

    /// <summary>Whether the next step is a human seat's, to be taken from the record.</summary>
    public bool humanToMove => !game.isGameOver && game.currentPlayer.guest?.type != PlayerType.Robot;

    private void follow(GameFlow g)
    {
        g.moveAccepted += onMove;
        g.undone += onUndo;
        _choice = new ComputerMoveChoice(g, g.random);
    }

    private void onMove(Move m, int multiplier)
    {
        position++;
        if (m.kind == MoveKind.TapGuestStack)
            _draws++;
        prepareNext();
    }

    private void onUndo()
    {
        position++;
        prepareNext();
    }

    /// <summary>Sets the stopwatch to the multiplier of the next recorded step.</summary>
    public void prepareNext() => timer.next = nextStep?.multiplier ?? 0;

    /// <summary>
    /// Whether the rules take <paramref name="first"/> and then <paramref name="second"/> (if any) from here; the game
    /// is set back afterwards and the steps are not counted.
    /// </summary>
    public bool playable(in Move first, in Move? second)
    {
        GameSnapshot snap = game.takeSnapshot();
        game.moveAccepted -= onMove;
        try
        {
            if (!game.apply(first).accepted)
                return false;
            return second is not { } s || game.board.getFullTablesCount() > 0 || game.apply(s).accepted;
        }
        finally
        {
            game.restore(snap);
            game.moveAccepted += onMove;
        }
    }

    /// <summary>Passes a turn over the last step left (the next <see cref="forward"/> would pass it first).</summary>
    public void passTurnOver()
    {
        if (cycle == MoveCycle.TurnOver && !atEnd && game is ClassicGame classic)
            cycle = classic.passTurn();
    }

    /// <summary>Plays to the next stop; false at the end of the game or when the record does not fit (see <see cref="error"/>).</summary>
    public bool forward()
    {
        int computerSteps = 0;
        while (!atEnd)
        {
            if (cycle == MoveCycle.TurnOver)
            {
                if (game is not ClassicGame classic)
                    return fail("a turn over outside the classic game");
                cycle = classic.passTurn();
                continue;
            }
            if (cycle == MoveCycle.Blocked)
                return fail("the game stands still at step " + position);
            if (atSegmentEnd && !nextSegment())
                return false;
            if (!humanToMove)
            {
                if (++computerSteps > GameReplay.kMaxComputerSteps)
                    return fail("the computer does not finish its turn");
                int before = position;
                Move? action = ComputerTurn.endAfterRefusals(_choice.checkForComputerMove(anySeat: true), _refusedInRow, GameReplay.kMaxRefusedInRow);
                var applied = new List<RecordStep>(2);
                void onApplied(Move m, int mult) => applied.Add(RecordStep.Of(m, mult));
                int expectedAt = inSegment;
                game.moveAccepted += onApplied;
                FlowResult r;
                try
                {
                    r = ComputerTurn.perform(game, _choice, action);
                }
                finally
                {
                    game.moveAccepted -= onApplied;
                }
                for (int i = 0; i < applied.Count; i++)
                {
                    int at = expectedAt + i;
                    if (at >= segment.steps.Count || !segment.steps[at].sameMove(applied[i]))
                        return fail("the computer's step " + applied[i] + " is not the recorded one at step " + (before + i));
                }
                _refusedInRow = r.accepted ? 0 : _refusedInRow + 1;
                cycle = game.newMove(r.completedMove);
                if (position > before)
                    return true;
                continue;
            }
            if (nextStep is not { } step)
                return fail("the record ends before the game");
            if (step.kind == RecordStepKind.Undo)
            {
                if (!game.undoMove())
                    return fail("undo refused at step " + position);
                cycle = MoveCycle.Continue;
                return true;
            }
            if (step.multiplier > GameRecord.kMaxMultiplier || (step.multiplier != 0 && !game.usesStopwatch))
                return fail("impossible multiplier at step " + position);
            timer.next = step.multiplier;
            FlowResult result = game.apply(step.toMove());
            if (!result.accepted)
                return fail("step " + position + " (" + step + ") refused");
            cycle = game.newMove(result.completedMove);
            return true;
        }
        return false;
    }

    // The saved game was continued: the last committed position goes on in a new flow on the next seed.
    private bool nextSegment()
    {
        if (game.committedState is not { } snap)
            return fail("nothing committed before segment " + (_segment + 1));
        _segmentStart += segment.steps.Count;
        _segment++;
        var players = snap.content.players.Select(PlayerCopier.Clone).ToList();
        var next = _record.newGame(players, new SeededRandomSource(segment.seed), timer, _log);
        if (!next.restoreSaved(snap.content, snap.globalMoveCount))
            return fail("segment " + _segment + " cannot continue the game");
        game.moveAccepted -= onMove;
        game.undone -= onUndo;
        game = next;
        follow(next);
        cycle = next.startGame(true);
        prepareNext();
        flowChanged?.Invoke(next);
        return true;
    }

    private bool fail(string why)
    {
        error = why;
        return false;
    }
}
