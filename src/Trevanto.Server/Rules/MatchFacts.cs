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

    public static async Task<MatchFacts> ReadAsync(ITreeTransaction tx, string id, string uid)
    {
        var node = await tx.readAsync(MatchPath(id));
        var pt = node?.child("pt");
        return new MatchFacts
        {
            node = node,
            participants = pt?.children is null ? new(StringComparer.Ordinal) : new HashSet<string>(pt.keys, StringComparer.Ordinal),
            versionToken = node?.child("v")?.token,
            automatchOpen = await tx.existsAsync("automatches/" + id),
            claimed = await tx.existsAsync(ClaimPath(id, uid)),
        };
    }
}
