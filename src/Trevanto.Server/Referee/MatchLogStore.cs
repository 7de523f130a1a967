using Trevanto.Model.Records;
using Trevanto.Server.Rules;
using Trevanto.Server.Store;
using Trevanto.Shared.Matches;

namespace Trevanto.Server.Referee;

/// <summary>
/// The verified log of each match: one entry per accepted turn (the seat and its steps by position index), written
/// in the transaction of the turn into the store's match log; the deal's seed stays where the deal call keeps it. A
/// match has a bounded number of turns; the log goes with the match.
/// </summary>
public static class MatchLogStore
{
    /// <summary>Adds the verified turn of <paramref name="verdict"/> to the match's log.</summary>
    public static Task AppendAsync(ITreeTransaction tx, string matchId, TurnVerdict verdict)
    {
        if (!verdict.turnPlayed || verdict.steps.Count == 0 || tx is not IMatchLogTransaction log)
            return Task.CompletedTask;
        int seat = verdict.seats.Count == 0 ? 0 : verdict.turnMove % verdict.seats.Count;
        byte[] steps = MatchLog.EncodeSteps(verdict.steps);
        var entry = new byte[steps.Length + 1];
        entry[0] = (byte)seat;
        steps.CopyTo(entry, 1);
        return log.appendMatchLogAsync(matchId, verdict.turnMove, Convert.ToBase64String(entry));
    }

    /// <summary>Drops the logs of the matches that an update removed.</summary>
    public static Task DropGoneAsync(ITreeTransaction tx, IReadOnlyList<string> matchIds, Dictionary<string, MatchFacts> before, Dictionary<string, MatchFacts> after)
    {
        List<string>? gone = null;
        foreach (string id in matchIds)
        {
            if (before[id].exists && !after[id].exists)
                (gone ??= []).Add(id);
        }
        return gone is null || tx is not IMatchLogTransaction log ? Task.CompletedTask : log.dropMatchLogsAsync(gone);
    }

    /// <summary>The turns of a stored log, in move order; null with the reason when an entry does not read.</summary>
    public static List<MatchLogTurn>? ReadTurns(IReadOnlyList<(int move, string entry)> rows, out string? error)
    {
        error = null;
        var turns = new List<MatchLogTurn>(rows.Count);
        foreach (var (move, text) in rows)
        {
            byte[] entry;
            try
            {
                entry = Convert.FromBase64String(text);
            }
            catch (FormatException)
            {
                entry = [];
            }
            if (entry.Length < 2 || MatchLog.DecodeSteps(entry.AsSpan(1), out _) is not { } steps)
            {
                error = "the log entry of move " + move + " does not read";
                return null;
            }
            turns.Add(new MatchLogTurn(move, entry[0], steps));
        }
        return turns;
    }
}
