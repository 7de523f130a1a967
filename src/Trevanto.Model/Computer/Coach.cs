using Trevanto.Model.Flow;
using Trevanto.Model.Records;

namespace Trevanto.Model.Computer;

/// <summary>
/// One move of a human seat that the High computer's evaluation would have played better: where it was (the
/// turn, and the replay stop just before it), the guests played and where, the best move found, and how many
/// points of the evaluation lie between them. A move card of 0 means none (a one-card move, or the bar).
/// </summary>
public readonly record struct MissedChance(int seat, int turn, int stop, int playedCard1, int playedPos1, int playedCard2, int playedPos2,
    int bestCard1, int bestPos1, int bestCard2, int bestPos2, int playedScore, int bestScore)
{
    public int difference => bestScore - playedScore;
}

/// <summary>
/// Finds a finished game's missed chances: at the first guest a human seat plays in each move, the High
/// computer's evaluation of every one- and two-card move from that position against the move the record
/// played (the bar counts 0). Computer seats are not coached. Pure and slow enough to run off the main thread.
/// </summary>
public static class Coach
{
    public const int kShown = 3;

    /// <summary>The <paramref name="count"/> chances with the largest difference, largest first (earlier turn first on a tie).</summary>
    public static List<MissedChance> MissedChances(GameRecord record, int count = kShown, CancellationToken cancel = default) =>
        Analyse(record, count, cancel).chances;

    /// <summary>The chances, and whether the whole record was read (false: it stopped fitting the rules).</summary>
    public static (List<MissedChance> chances, bool complete) Analyse(GameRecord record, int count = kShown, CancellationToken cancel = default)
    {
        var all = new List<MissedChance>();
        var cursor = ReplayCursor.Open(record);
        int stop = 0;
        var evaluated = new HashSet<(int turn, int seat)>();
        var random = new SeededRandomSource(1);
        do
        {
            cancel.ThrowIfCancellationRequested();
            cursor.passTurnOver();
            var key = (cursor.turn, cursor.game.currentPlayerIndex);
            if (cursor.humanToMove && cursor.nextStep is { kind: RecordStepKind.Drop } drop && cursor.game.currentPlayer.playedCardsInMove == 0
                && !evaluated.Contains(key))
            {
                // A move taken back is judged again as it is played after the undo.
                if (evaluate(cursor, drop, stop, random) is { } chance)
                {
                    evaluated.Add(key);
                    if (chance.difference > 0)
                        all.Add(chance);
                }
            }
            stop++;
        }
        while (cursor.forward());
        all.Sort((a, b) => a.difference != b.difference ? b.difference.CompareTo(a.difference) : a.stop.CompareTo(b.stop));
        if (all.Count > count)
            all.RemoveRange(count, all.Count - count);
        return (all, cursor.error is null && cursor.game.isGameOver);
    }

    private static MissedChance? evaluate(ReplayCursor cursor, RecordStep first, int stop, IRandomSource random)
    {
        GameFlow game = cursor.game;
        TrPlayer p = game.currentPlayer;
        if (p.guest is not { } guest)
            return null;
        // The move played: its guests to chairs, or the bar.
        RecordStep? second = null;
        bool filled = false;
        foreach (RecordStep step in stepsFrom(cursor.record, cursor.position + 1))
        {
            if (step.kind == RecordStepKind.TapTable)
            {
                filled = true;
                continue;
            }
            if (step.kind == RecordStepKind.Undo)
                return null;
            if (step.kind == RecordStepKind.Drop)
                second = step;
            break;
        }
        bool firstToChair = BoardTopology.chairForPosIndex(first.posIndex) >= 0;
        if (second is { } s2 && BoardTopology.chairForPosIndex(s2.posIndex) < 0)
            second = null;

        PlayerSkill skill = guest.skillLevel;
        guest.skillLevel = PlayerSkill.High;
        MoveScore? best = null, played = null, playedOne = null;
        int bestWithFirst = int.MinValue;
        try
        {
            var choice = new ComputerMoveChoice(game, random);
            List<MoveScore> moves = choice.computeMoveScores();
            if (moves.Count == 0)
                return null;
            // The best move the rules take here (the evaluation may seat a second guest the rules refuse).
            foreach (MoveScore m in moves)
            {
                if (cursor.playable(Move.Drop(m.card1, m.card1PlayedToSeatPos), m.card2 == 0 ? null : Move.Drop(m.card2, m.card2PlayedToSeatPos)))
                {
                    best = new MoveScore(m);
                    break;
                }
            }
            if (best is null)
                return null;
            foreach (MoveScore m in moves)
            {
                if (!firstToChair)
                    break;
                if (m.card1 == first.cardID && m.card1PlayedToSeatPos == first.posIndex)
                {
                    bestWithFirst = Math.Max(bestWithFirst, m.score);
                    if (m.card2 == 0)
                        playedOne ??= new MoveScore(m);
                    else if (second is { } s && m.card2 == s.cardID && m.card2PlayedToSeatPos == s.posIndex)
                        played ??= new MoveScore(m);
                }
                else if (second is { } s && m.card1 == s.cardID && m.card1PlayedToSeatPos == s.posIndex
                    && m.card2 == first.cardID && m.card2PlayedToSeatPos == first.posIndex)
                {
                    played ??= new MoveScore(m);
                }
            }
        }
        finally
        {
            guest.skillLevel = skill;
        }
        int playedScore;
        int card2 = 0, pos2 = 0;
        if (!firstToChair)
            playedScore = 0;
        else if (filled && bestWithFirst > int.MinValue)
        {
            // The first guest filled a table: the evaluation's second guests stood beside it, so the move is judged by its first guest.
            playedScore = bestWithFirst;
        }
        else if (played is not null)
        {
            playedScore = played.score;
            card2 = second!.Value.cardID;
            pos2 = second.Value.posIndex;
        }
        else if (playedOne is not null)
        {
            // The best move's own first guest, played alone: whether a second could follow the rules decide after the
            // first (the move may end there), so it counts as found.
            playedScore = best.card1 == first.cardID && best.card1PlayedToSeatPos == first.posIndex ? best.score : playedOne.score;
        }
        else
            return null;
        return new MissedChance(game.currentPlayerIndex, cursor.turn, stop, first.cardID, first.posIndex, card2, pos2,
            best.card1, best.card1PlayedToSeatPos, best.card2, best.card2 == 0 ? 0 : best.card2PlayedToSeatPos, playedScore, best.score);
    }

    private static IEnumerable<RecordStep> stepsFrom(GameRecord record, int position)
    {
        int skip = position;
        foreach (RecordSegment seg in record.segments)
        {
            if (skip >= seg.steps.Count)
            {
                skip -= seg.steps.Count;
                continue;
            }
            for (int i = skip; i < seg.steps.Count; i++)
                yield return seg.steps[i];
            skip = 0;
        }
    }
}
