using System.Globalization;
using Trevanto.Model.Records;
using Trevanto.Server.Rules;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;
using Trevanto.Shared.Matches;

namespace Trevanto.Server.Referee;

/// <summary>
/// The verified log of each match, kept in the tree under a node no client reads or writes: one entry per accepted
/// turn (the seat and its steps by position index), written in the transaction of the turn; the deal's seed stays
/// where the deal call keeps it. A match has a bounded number of turns; the log goes with the match.
/// </summary>
public static class MatchLogStore
{
    public static string LogPath(string matchId) => "$log/" + matchId;

    /// <summary>The entry of the turn that started at <paramref name="move"/> (keys in move order).</summary>
    public static string TurnPath(string matchId, int move) => LogPath(matchId) + "/" + move.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>Adds the verified turn of <paramref name="verdict"/> to the match's log.</summary>
    public static Task AppendAsync(ITreeTransaction tx, string matchId, TurnVerdict verdict)
    {
        if (!verdict.turnPlayed || verdict.steps.Count == 0)
            return Task.CompletedTask;
        int seat = verdict.seats.Count == 0 ? 0 : verdict.turnMove % verdict.seats.Count;
        byte[] steps = MatchLog.EncodeSteps(verdict.steps);
        var entry = new byte[steps.Length + 1];
        entry[0] = (byte)seat;
        steps.CopyTo(entry, 1);
        string path = TurnPath(matchId, verdict.turnMove);
        return tx.applyAsync([new TreeWrite(path, path.Split('/'), [new TreeLeaf(path, JsonTokens.String(Convert.ToBase64String(entry)))])]);
    }

    /// <summary>Drops the logs of the matches that an update removed.</summary>
    public static Task DropGoneAsync(ITreeTransaction tx, IReadOnlyList<string> matchIds, Dictionary<string, MatchFacts> before, Dictionary<string, MatchFacts> after)
    {
        List<TreeWrite>? gone = null;
        foreach (string id in matchIds)
        {
            if (before[id].exists && !after[id].exists)
            {
                string path = LogPath(id);
                (gone ??= []).Add(new TreeWrite(path, path.Split('/'), []));
            }
        }
        return gone is null ? Task.CompletedTask : tx.applyAsync(gone);
    }

    /// <summary>The turns of a stored log, in move order; null with the reason when an entry does not read.</summary>
    public static List<MatchLogTurn>? ReadTurns(TreeNode log, out string? error)
    {
        error = null;
        var turns = new List<MatchLogTurn>();
        foreach (var (key, node) in log.children ?? [])
        {
            byte[] entry;
            try
            {
                entry = Convert.FromBase64String(JsonTokens.AsString(node.token) ?? "");
            }
            catch (FormatException)
            {
                entry = [];
            }
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int move) || entry.Length < 2
                || MatchLog.DecodeSteps(entry.AsSpan(1), out string? why) is not { } steps)
            {
                error = "the log entry of move " + key + " does not read";
                return null;
            }
            turns.Add(new MatchLogTurn(move, entry[0], steps));
        }
        return turns;
    }
}
