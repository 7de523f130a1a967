/*
 * Turns stored subtrees into a snapshot of facts per match, as seen by one user. Paths lists three
 * paths for each match id, ReadAsync reads them through the caller's transaction, and From folds
 * the flat result back into one object per id. Paths and From are tied by position alone, so a
 * change to the order or number of paths in one needs the same change in the other.
 */
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Rules;

/// <summary>What the rules need to know about one match, read inside the write transaction.</summary>
public sealed class MatchFacts
{
    public TreeNode? node { get; private init; }

    public bool exists => node is not null;

    public HashSet<string> participants { get; private init; } = new(StringComparer.Ordinal);

    public string? versionToken { get; private init; }

    public long? version => JsonTokens.AsInt(versionToken);

    public bool automatchOpen { get; private init; }

    public bool claimed { get; private init; }

    public bool isParticipant(string uid) => participants.Contains(uid);

    public static string MatchPath(string id) => "matches/" + id;

    public static string ClaimPath(string id, string uid) => "$claims/" + id + "/" + uid;

    /// <summary>The paths whose subtrees <see cref="From"/> needs.</summary>
    public static List<string> Paths(IReadOnlyList<string> ids, string uid) =>
        ids.SelectMany(id => new[] { MatchPath(id), "automatches/" + id, ClaimPath(id, uid) }).ToList();

    /// <summary>The facts of several matches, read in one go.</summary>
    public static async Task<Dictionary<string, MatchFacts>> ReadAsync(ITreeTransaction tx, IReadOnlyList<string> ids, string uid) =>
        ids.Count == 0 ? new(StringComparer.Ordinal) : From(ids, await tx.readManyAsync(Paths(ids, uid)));

    /// <summary>The facts from the subtrees read for <see cref="Paths"/>.</summary>
    public static Dictionary<string, MatchFacts> From(IReadOnlyList<string> ids, IReadOnlyList<TreeNode?> nodes)
    {
        var result = new Dictionary<string, MatchFacts>(StringComparer.Ordinal);
        for (int i = 0; i < ids.Count; i++)
        {
            // Each id owns three slots in the order Paths emits them: for i = 1, slot 3 is the
            // match, 4 the automatch entry and 5 this user's claim.
            var node = nodes[3 * i];
            // A missing match leaves pt null, which ends in an empty participant set, not a null
            // one.
            var pt = node?.child("pt");
            result[ids[i]] = new MatchFacts
            {
                node = node,
                participants = pt?.children is null ? new(StringComparer.Ordinal) : new HashSet<string>(pt.keys, StringComparer.Ordinal),
                versionToken = node?.child("v")?.token,
                automatchOpen = nodes[3 * i + 1] is not null,
                claimed = nodes[3 * i + 2] is not null,
            };
        }
        return result;
    }
}
