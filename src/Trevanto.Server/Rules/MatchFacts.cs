using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Rules;

/// <summary>What the rules need to know about one match, read inside the write transaction.</summary>
public sealed class MatchFacts
{
    /// <summary>Participant status values of the match record.</summary>
    public const int kNotInvitedYet = 0, kInvited = 1, kJoined = 2, kFinished = 5;

    /// <summary>Match status: waiting for a player to take a free seat.</summary>
    public const int kAutoMatching = 1;

    public TreeNode? node { get; private init; }

    public bool exists => node is not null;

    public HashSet<string> participants { get; private init; } = new(StringComparer.Ordinal);

    public string? versionToken { get; private init; }

    public long? version => JsonTokens.AsInt(versionToken);

    public bool automatchOpen { get; private init; }

    /// <summary>The seat claim of the match, if any: who took the free seat and when (Unix seconds).</summary>
    public string? claimer { get; private init; }

    public long claimTime { get; private init; }

    /// <summary>The claim has outlived its time: it gives no rights and the seat is free again.</summary>
    public bool claimLapsed { get; private init; }

    /// <summary>The writer holds the match's seat claim and it has not lapsed.</summary>
    public bool claimed { get; private init; }

    /// <summary>A user who is no participant may take the free seat now.</summary>
    public bool seatFree => automatchOpen || claimLapsed;

    /// <summary>Free automatch seats the record counts ("am").</summary>
    public long autoMatches => JsonTokens.AsInt(node?.child("am")?.token) ?? 0;

    public long? matchStatus => JsonTokens.AsInt(node?.child("ms")?.token);

    public bool isParticipant(string uid) => participants.Contains(uid);

    /// <summary>A participant's status ("st"), null when absent or not an integer.</summary>
    public long? statusOf(string uid) => JsonTokens.AsInt(node?.at("pt", uid, "st")?.token);

    public bool isAutomatched(string uid) => node?.at("pt", uid, "am") is not null;

    /// <summary>Whether some participant holds the turn ("pp"); without one a free seat is to move.</summary>
    public bool hasPendingParticipant => participants.Any(p => node!.at("pt", p, "pp") is not null);

    /// <summary>Participants other than <paramref name="uid"/> who still use the match (joined or finished).</summary>
    public IEnumerable<string> othersUsing(string uid) =>
        participants.Where(p => p != uid && statusOf(p) is kJoined or kFinished);

    public static string MatchPath(string id) => "matches/" + id;

    /// <summary>The one seat claim of a match: "u" the claimer, "t" the time it was taken.</summary>
    public static string ClaimPath(string id) => "$claims/" + id;

    /// <summary>The seat claims a user took, by match (the time each was taken); checked against <see cref="ClaimPath"/>.</summary>
    public static string UserClaimsPath(string uid) => "$userClaims/" + uid;

    /// <summary>The paths whose subtrees <see cref="From"/> needs.</summary>
    public static List<string> Paths(IReadOnlyList<string> ids) =>
        ids.SelectMany(id => new[] { MatchPath(id), "automatches/" + id, ClaimPath(id) }).ToList();

    /// <summary>The facts of several matches, read in one go.</summary>
    public static async Task<Dictionary<string, MatchFacts>> ReadAsync(ITreeTransaction tx, IReadOnlyList<string> ids, string uid, long now, long claimSeconds) =>
        ids.Count == 0 ? new(StringComparer.Ordinal) : From(ids, await tx.readManyAsync(Paths(ids)), uid, now, claimSeconds);

    /// <summary>The claimer and time of a claim node; null for anything else (a claim of an older form included).</summary>
    public static (string uid, long time)? ReadClaim(TreeNode? claim) =>
        JsonTokens.AsString(claim?.child("u")?.token) is { } u && JsonTokens.AsInt(claim!.child("t")?.token) is { } t ? (u, t) : null;

    /// <summary>The facts from the subtrees read for <see cref="Paths"/>, seen by <paramref name="uid"/> at <paramref name="now"/>;
    /// a claim lapses <paramref name="claimSeconds"/> after it was taken.</summary>
    public static Dictionary<string, MatchFacts> From(IReadOnlyList<string> ids, IReadOnlyList<TreeNode?> nodes, string uid, long now, long claimSeconds)
    {
        var result = new Dictionary<string, MatchFacts>(StringComparer.Ordinal);
        for (int i = 0; i < ids.Count; i++)
        {
            var node = nodes[3 * i];
            var pt = node?.child("pt");
            var claimNode = nodes[3 * i + 2];
            var claim = ReadClaim(claimNode);
            bool lapsed = claimNode is not null && (claim is not { } c || now - c.time >= claimSeconds);
            result[ids[i]] = new MatchFacts
            {
                node = node,
                participants = pt?.children is null ? new(StringComparer.Ordinal) : new HashSet<string>(pt.keys, StringComparer.Ordinal),
                versionToken = node?.child("v")?.token,
                automatchOpen = nodes[3 * i + 1] is not null,
                claimer = claim?.uid,
                claimTime = claim?.time ?? 0,
                claimLapsed = lapsed,
                claimed = !lapsed && claim?.uid == uid,
            };
        }
        return result;
    }
}
