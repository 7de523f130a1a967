using System.Text.Json;
using Trevanto.Server.Auth;
using Trevanto.Server.Referee;
using Trevanto.Server.Rules;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Api;

/// <summary>Reads and writes of the tree on behalf of a caller: access rules, seat claims and push messages.</summary>
public sealed class TreeService(IServerStore store, TimeProvider time, MatchReferee referee, MatchResults results)
{
    public const int kMaxQueryLimit = 1000;

    /// <summary>The seats of a match: no match lists more participants.</summary>
    public const int kMaxParticipants = 4;

    private sealed record Planned(TreeWrite write, WriteTarget target, string? matchId, string? otherUid);

    /// <summary>Applies <paramref name="writes"/> as one all-or-nothing update.</summary>
    public async Task writeAsync(Caller caller, IReadOnlyList<TreeWrite> writes, CancellationToken ct)
    {
        var uid = caller.uid;
        var plan = writes.Select(w =>
        {
            var (target, matchId, other) = AccessRules.Classify(uid, w);
            return new Planned(w, target, matchId, other);
        }).ToList();
        var matchIds = plan.Where(x => x.matchId is not null).Select(x => x.matchId!).Distinct(StringComparer.Ordinal).ToList();
        var locks = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in matchIds)
            locks.Add("m/" + id);
        foreach (var x in plan)
        {
            if (x.target == WriteTarget.OwnUser)
                locks.Add("u/" + uid);
            else if (x.otherUid is not null)
                locks.Add("u/" + x.otherUid);
        }

        // The rules' check of written turns runs before the transaction (it does not hold the store's writer).
        var prepared = await referee.prepareAsync(store, uid, writes, ct);
        var ends = await store.writeAsync(locks, async tx =>
        {
            var paths = MatchFacts.Paths(matchIds, uid);
            int facts = paths.Count;
            paths.AddRange(matchIds.Select(MatchReferee.DataPath));
            var (nodesBefore, nodesAfter) = await tx.readApplyAndReadAsync(paths, writes);
            var before = MatchFacts.From(matchIds, nodesBefore);
            var after = MatchFacts.From(matchIds, nodesAfter);
            foreach (var x in plan)
            {
                if (x.matchId is not null)
                    AccessRules.CheckAfter(uid, x.write, x.target, x.matchId, x.otherUid, before[x.matchId], after[x.matchId]);
            }
            var seats = new HashSet<string>(StringComparer.Ordinal);
            foreach (var x in plan)
            {
                if (x.matchId is not null && AccessRules.TakesSeat(uid, x.write, x.target, x.matchId, before[x.matchId], after[x.matchId]))
                    seats.Add(x.matchId);
            }
            var matchesWritten = plan.Where(x => x.target == WriteTarget.Match).Select(x => x.matchId!).Distinct(StringComparer.Ordinal).ToList();
            foreach (var id in matchesWritten)
                AccessRules.CheckVersion(id, before[id], after[id]);
            await checkParticipants(tx, uid, matchesWritten, before, after);
            var refereed = matchIds.Where(id => plan.Exists(x => x.matchId == id && x.target is WriteTarget.Match or WriteTarget.Data)).ToList();
            var ended = await referee.checkAsync(tx, uid, writes, refereed, before, after,
                [.. refereed.Select(id => nodesBefore[facts + matchIds.IndexOf(id)])], [.. refereed.Select(id => nodesAfter[facts + matchIds.IndexOf(id)])], prepared);

            // Seat claims: taken by removing an open automatch entry, given up once the claimant is a participant
            // or gives the seat back (the entry open again without them).
            var claimWrites = new List<TreeWrite>();
            foreach (var id in seats)
            {
                var path = MatchFacts.ClaimPath(id, uid);
                claimWrites.Add(new TreeWrite(path, path.Split('/'), [new TreeLeaf(path, JsonTokens.kTrue)]));
            }
            foreach (var id in matchIds)
            {
                if (before[id].claimed && (after[id].isParticipant(uid) || after[id].automatchOpen))
                {
                    var path = MatchFacts.ClaimPath(id, uid);
                    claimWrites.Add(new TreeWrite(path, path.Split('/'), []));
                }
            }
            if (claimWrites.Count > 0)
                await tx.applyAsync(claimWrites);

            var messages = new List<(string receiver, string payload)>();
            foreach (var id in matchesWritten)
            {
                var node = after[id].node;
                if (node is null)
                    continue;
                var matchData = node.toJson();
                foreach (var receiver in after[id].participants)
                {
                    if (receiver != uid)
                        messages.Add((receiver, PushPayload(id, matchData, receiver)));
                }
            }
            await tx.addPushesAsync(messages, time.GetUtcNow().ToUnixTimeSeconds());
            return ended;
        }, ct);
        if (ends.Count > 0)
            await results.postAsync(ends, CancellationToken.None);
    }

    /// <summary>A match lists at most <see cref="kMaxParticipants"/> participants, each of them an existing user: every
    /// participant but the writer receives a push message for each write of the match.</summary>
    private static async Task checkParticipants(ITreeTransaction tx, string uid, IReadOnlyList<string> matchIds,
        Dictionary<string, MatchFacts> before, Dictionary<string, MatchFacts> after)
    {
        var added = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in matchIds)
        {
            if (after[id].participants.Count > kMaxParticipants)
                throw TreeRequestException.BadRequest($"match {id} lists {after[id].participants.Count} participants; a match has at most {kMaxParticipants}");
            foreach (var p in after[id].participants)
            {
                if (p != uid && !before[id].isParticipant(p))
                    added.Add(p);
            }
        }
        if (added.Count == 0)
            return;
        var known = await tx.existingUsersAsync(added);
        foreach (var p in added)
        {
            if (!known.Contains(p))
                throw TreeRequestException.BadRequest($"participant {TreeValueParser.Clip(p)} is no user");
        }
    }

    /// <summary>The data message: "matchId", "matchData" (the node as JSON text) and "receiver".</summary>
    public static string PushPayload(string matchId, string matchData, string receiver)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(matchData.Length + 128);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("matchId", matchId);
            // Encoded first: written as a plain string, the writer would reserve room for escaping every character.
            w.WriteString("matchData", JsonEncodedText.Encode(matchData, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping));
            w.WriteString("receiver", receiver);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A read of one path, refused where the rules say so.</summary>
    public async Task<TreeNode?> readAsync(Caller caller, string[] segments, CancellationToken ct)
    {
        var uid = caller.uid;
        if (segments.Length == 0)
            throw TreeRequestException.Forbidden("reading the root is not allowed");
        switch (segments[0])
        {
            case "automatches":
                break;
            case "users":
                if (segments.Length == 1)
                    throw TreeRequestException.Forbidden("/users is readable only as a query: orderBy=\"dnl\"");
                if (segments[1] == uid)
                    break;
                if (segments.Length == 3 && AccessRules.publicUserFields.Contains(segments[2]))
                    break;
                throw TreeRequestException.Forbidden("of other users only dn, dnl and au are readable");
            case "matches":
            case "data":
                if (segments.Length == 1)
                    throw TreeRequestException.Forbidden($"/{segments[0]} is not readable as a whole");
                var id = segments[1];
                if (await store.readAsync($"matches/{id}/pt/{uid}", ct) is null
                    && await store.readAsync("automatches/" + id, ct) is null
                    && await store.readAsync(MatchFacts.ClaimPath(id, uid), ct) is null)
                    throw TreeRequestException.Forbidden($"not a participant of match {id}");
                break;
            default:
                throw TreeRequestException.Forbidden($"unknown node /{TreeValueParser.Clip(segments[0])}");
        }
        return await store.readAsync(TreePath.Join(segments), ct);
    }

    /// <summary>An ordered range query; only "/users" by "dnl", answering the public fields only, in index order.</summary>
    public async Task<IReadOnlyList<KeyValuePair<string, TreeNode?>>> queryAsync(string[] segments, string orderBy, string? startAt, string? endAt,
        int? limit, CancellationToken ct)
    {
        if (segments.Length != 1 || segments[0] != "users")
            throw TreeRequestException.BadRequest("no index on this path; ordered queries are supported on /users only");
        if (orderBy != "dnl")
            throw TreeRequestException.BadRequest($"index not defined for \"{TreeValueParser.Clip(orderBy)}\" on /users; use \"dnl\"");
        if (limit is < 1 or > kMaxQueryLimit)
            throw TreeRequestException.BadRequest($"limitToFirst must be between 1 and {kMaxQueryLimit}");
        return await store.queryAsync("users", "dnl", startAt, endAt, limit ?? kMaxQueryLimit, AccessRules.publicUserFields, ct);
    }
}
