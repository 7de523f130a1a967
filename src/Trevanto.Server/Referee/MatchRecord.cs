/*
 * Reads participant marks from a match node: a mark such as "pp" counts by being present, whatever
 * value its node holds.
 */
using Trevanto.Server.Tree;

namespace Trevanto.Server.Referee;

/// <summary>Reading the turn holder out of a stored match node ("pt/{uid}/pp").</summary>
public static class MatchRecord
{
    /// <summary>
    /// Ids come in the order of the keys under "pt"; a match without that node gives an empty list,
    /// not null.
    /// </summary>
    public static List<string> PendingIds(TreeNode match)
    {
        var result = new List<string>(1);
        if (match.child("pt") is not { } pt)
            return result;
        foreach (string p in pt.keys)
        {
            if (pt.child(p)?.child("pp") is not null)
                result.Add(p);
        }
        return result;
    }

    public static bool IsPending(TreeNode match, string uid) => match.child("pt")?.child(uid)?.child("pp") is not null;

    public static bool IsAutomatched(TreeNode match, string uid) => match.child("pt")?.child(uid)?.child("am") is not null;

    public static bool IsInitiating(TreeNode match, string uid) => match.child("pt")?.child(uid)?.child("ip") is not null;
}
