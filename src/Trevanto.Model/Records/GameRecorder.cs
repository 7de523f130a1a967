using Trevanto.Model.Flow;

namespace Trevanto.Model.Records;

/// <summary>
/// Writes the record of a running game: every accepted step and undo of the flow it is attached to, into the
/// current segment. A game continued from its save, or carried into a new flow, starts a segment on the new flow's
/// seed. Past <see cref="GameRecord.kMaxSteps"/> steps or <see cref="GameRecord.kMaxSegments"/> segments the record
/// is given up (<see cref="overflowed"/>): such a game keeps its local score only.
/// </summary>
public sealed class GameRecorder
{
    private GameFlow? _flow;
    private int _steps;

    public GameRecorder(GameRecord record)
    {
        this.record = record;
        _steps = record.stepCount;
    }

    /// <summary>A record of a new game of <paramref name="flow"/>'s mode and seats.</summary>
    public static GameRecorder ForNewGame(GameFlow flow, GameMode mode, int ownerSeat, long playedAt) =>
        new(new GameRecord
        {
            mode = mode,
            seats = flow.players.Select(RecordSeat.Of).ToList(),
            ownerSeat = ownerSeat,
            playedAt = playedAt,
        });

    public GameRecord record { get; }

    public bool overflowed { get; private set; }

    /// <summary>Records the steps of <paramref name="flow"/> from now on; a new segment starts on <paramref name="seed"/>.</summary>
    public void attach(GameFlow flow, ulong seed)
    {
        detach();
        if (record.segments.Count >= GameRecord.kMaxSegments)
            overflowed = true;
        else
            record.segments.Add(new RecordSegment(seed));
        _flow = flow;
        flow.moveAccepted += onMove;
        flow.undone += onUndo;
    }

    /// <summary>Records <paramref name="flow"/> from now on in the current segment (the same game in a rebuilt scene).</summary>
    public void follow(GameFlow flow)
    {
        detach();
        _flow = flow;
        flow.moveAccepted += onMove;
        flow.undone += onUndo;
    }

    public void detach()
    {
        if (_flow is null)
            return;
        _flow.moveAccepted -= onMove;
        _flow.undone -= onUndo;
        _flow = null;
    }

    private void onMove(Move move, int multiplier) => add(RecordStep.Of(move, Math.Clamp(multiplier, 0, GameRecord.kMaxMultiplier)));

    private void onUndo() => add(new RecordStep(RecordStepKind.Undo));

    private void add(in RecordStep step)
    {
        if (overflowed || record.segments.Count == 0)
            return;
        if (_steps >= GameRecord.kMaxSteps || record.segments[^1].steps.Count >= ushort.MaxValue)
        {
            overflowed = true;
            return;
        }
        _steps++;
        record.segments[^1].steps.Add(step);
    }
}
