using Trevanto.Model.Computer;
using Trevanto.Model.Flow;

namespace Trevanto.Model.Records;

/// <summary>
/// Plays a record again on the rules, as the game screen drives them: a human seat's steps come from the record
/// (each followed by the move cycle), a computer seat chooses its own steps on the same random source and they
/// must be the recorded ones; a turn over passes the turn; an undo sets the game back. A later segment continues
/// the last committed position on its own seed, as a continued save does. The record stands only when every step
/// is accepted, none is left over and the game is over at its end.
/// </summary>
public static class GameReplay
{
    /// <summary>Steps the computer may have refused in a row before the move is ended (as on screen).</summary>
    public const int kMaxRefusedInRow = 50;

    /// <summary>A bound on the computer's steps between two recorded ones (far above any real game).</summary>
    public const int kMaxComputerSteps = 2000;

    public static ReplayResult Run(GameRecord record, IModelLog? log = null)
    {
        var timer = new RecordedMoveTimer();
        var watcher = record.ownerSeat >= 0 ? new AchievementWatcher(record.ownerSeat) : null;
        GameFlow? game = null;
        try
        {
            for (int s = 0; s < record.segments.Count; s++)
            {
                RecordSegment seg = record.segments[s];
                bool last = s == record.segments.Count - 1;
                MoveCycle cycle;
                if (game is null)
                {
                    var players = record.seats.Select(x => x.newPlayer()).ToList();
                    game = GameModes.Create(record.mode, players, new SeededRandomSource(seg.seed), timer, log);
                    watcher?.follow(game);
                    cycle = game.setupGame();
                }
                else
                {
                    if (game.isGameOver)
                        return ReplayResult.Failed("segment " + s + " after the end of the game");
                    if (game.committedState is not { } snap)
                        return ReplayResult.Failed("nothing committed before segment " + s);
                    var players = snap.content.players.Select(PlayerCopier.Clone).ToList();
                    var next = GameModes.Create(record.mode, players, new SeededRandomSource(seg.seed), timer, log);
                    if (!next.restoreSaved(snap.content, snap.globalMoveCount))
                        return ReplayResult.Failed("segment " + s + " cannot continue the game");
                    game = next;
                    watcher?.follow(game);
                    cycle = game.startGame(true);
                }
                string? error = playSegment(game, seg, last, cycle, timer);
                if (error is not null)
                    return ReplayResult.Failed("segment " + s + ": " + error);
            }
        }
        finally
        {
            watcher?.detach();
        }
        if (game is null || !game.isGameOver)
            return ReplayResult.Failed("the game is not over at the end of the record");
        var scores = game.players.Select(p => p.score).ToList();
        GameResults? owner = record.ownerSeat >= 0
            ? GameResults.Of(record.mode, game.players, record.ownerSeat, game is SolitaireGame solo && solo.gameWon)
            : null;
        var achievements = new List<string>(watcher?.achievements ?? []);
        if (owner is not null)
            achievements.AddRange(owner.achievements);
        return new ReplayResult(null, scores, owner, achievements);
    }

    private static string? playSegment(GameFlow game, RecordSegment seg, bool last, MoveCycle cycle, RecordedMoveTimer timer)
    {
        var choice = new ComputerMoveChoice(game, game.random);
        var applied = new List<RecordStep>(2);
        void onMove(Move m, int mult) => applied.Add(RecordStep.Of(m, mult));
        List<RecordStep> steps = seg.steps;
        int k = 0;
        int refusedInRow = 0;
        int computerSteps = 0;
        while (true)
        {
            if (game.isGameOver)
                return k == steps.Count ? null : (steps.Count - k) + " steps after the end of the game";
            if (cycle == MoveCycle.TurnOver)
            {
                if (game is not ClassicGame classic)
                    return "a turn over outside the classic game";
                cycle = classic.passTurn();
                continue;
            }
            if (cycle == MoveCycle.Blocked)
                return "the game stands still at step " + k;
            TrPlayer current = game.currentPlayer;
            if (current.guest?.type == PlayerType.Robot)
            {
                if (k == steps.Count && !last)
                    return null;
                if (++computerSteps > kMaxComputerSteps)
                    return "the computer does not finish its turn";
                timer.next = k < steps.Count ? steps[k].multiplier : 0;
                Move? action = ComputerTurn.endAfterRefusals(choice.checkForComputerMove(anySeat: true), refusedInRow, kMaxRefusedInRow);
                applied.Clear();
                game.moveAccepted += onMove;
                FlowResult r;
                try
                {
                    r = ComputerTurn.perform(game, choice, action);
                }
                finally
                {
                    game.moveAccepted -= onMove;
                }
                foreach (RecordStep done in applied)
                {
                    if (k >= steps.Count || !steps[k].sameMove(done))
                        return "the computer's step " + done + " is not the recorded " + (k < steps.Count ? steps[k].ToString() : "end");
                    k++;
                }
                refusedInRow = r.accepted ? 0 : refusedInRow + 1;
                cycle = game.newMove(r.completedMove);
                continue;
            }
            computerSteps = 0;
            if (k == steps.Count)
                return last ? "the record ends before the game" : null;
            RecordStep step = steps[k++];
            if (step.kind == RecordStepKind.Undo)
            {
                if (!game.undoMove())
                    return "undo refused at step " + (k - 1);
                cycle = MoveCycle.Continue;
                continue;
            }
            if (step.multiplier > GameRecord.kMaxMultiplier || (step.multiplier != 0 && !game.usesStopwatch))
                return "impossible multiplier at step " + (k - 1);
            timer.next = step.multiplier;
            FlowResult result = game.apply(step.toMove());
            if (!result.accepted)
                return "step " + (k - 1) + " (" + step + ") refused";
            cycle = game.newMove(result.completedMove);
        }
    }
}
