using Trevanto.Model.Flow;

namespace Trevanto.Model.Records;

/// <summary>One stop of a replayed game: the recorded steps played, the turn, the seat to move and every seat's score.</summary>
public readonly record struct ReplayStop(int position, int turn, int seat, int[] scores);

/// <summary>
/// Every stop of a recorded game, from the deal to the end, with the scores at each (the score chart and the
/// replay's turn slider read it). Built by one replay of the whole record.
/// </summary>
public sealed class ReplayTimeline
{
    private ReplayTimeline(GameRecord record, List<ReplayStop> stops, string? error, bool complete)
    {
        this.record = record;
        this.stops = stops;
        this.error = error;
        this.complete = complete;
    }

    public GameRecord record { get; }

    public IReadOnlyList<ReplayStop> stops { get; }

    /// <summary>Why the replay stopped before the end of the game, or null.</summary>
    public string? error { get; }

    /// <summary>Whether the replay reached the end of the game.</summary>
    public bool complete { get; }

    public int seatCount => record.seats.Count;

    /// <summary>The last turn of the game (turns count from 0).</summary>
    public int lastTurn => stops[^1].turn;

    public static ReplayTimeline Build(GameRecord record, IModelLog? log = null)
    {
        var c = ReplayCursor.Open(record, log);
        var stops = new List<ReplayStop> { StopOf(c) };
        while (c.forward())
            stops.Add(StopOf(c));
        return new ReplayTimeline(record, stops, c.error, c.error is null && c.game.isGameOver);
    }

    public static ReplayStop StopOf(ReplayCursor c)
    {
        var players = c.game.players;
        var scores = new int[players.Count];
        for (int i = 0; i < scores.Length; i++)
            scores[i] = players[i].score;
        return new ReplayStop(c.position, c.turn, c.game.currentPlayerIndex, scores);
    }

    /// <summary>The last stop at or before <paramref name="position"/> recorded steps.</summary>
    public int stopAt(int position)
    {
        int lo = 0, hi = stops.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (stops[mid].position <= position)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The first stop of turn <paramref name="turn"/> (the last stop for a turn beyond the end).</summary>
    public int firstStopOfTurn(int turn)
    {
        for (int i = 0; i < stops.Count; i++)
        {
            if (stops[i].turn >= turn)
                return i;
        }
        return stops.Count - 1;
    }

    /// <summary>Every seat's score at the end of each turn, turn 0 first.</summary>
    public int[][] scoresByTurn()
    {
        var byTurn = new int[lastTurn + 1][];
        foreach (ReplayStop s in stops)
            byTurn[s.turn] = s.scores;
        for (int t = 0; t < byTurn.Length; t++)
            byTurn[t] ??= t > 0 ? byTurn[t - 1] : new int[seatCount];
        return byTurn;
    }
}
