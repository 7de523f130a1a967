/*
 * Carries out tree reads and writes for a caller and decides which of them are allowed. A write is
 * classified first, then applied inside one store transaction, where match facts from before and
 * after it are compared; a broken rule throws, which abandons the whole update. Seat claims,
 * invitation counts and push messages are stored in that same transaction, and the referee and
 * match results are told only once it has completed. Reads check the path's first segment and, for
 * matches and their data, the caller's tie to the match.
 */
using System.Text.Json;
using Trevanto.Server.Auth;
using Trevanto.Server.Hosting;
using Trevanto.Server.Referee;
using Trevanto.Server.Rules;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Api;

/// <summary>Reads and writes of the tree on behalf of a caller: access rules, seat claims and push messages.</summary>
public sealed class TreeService(IServerStore store, TimeProvider time, ServerOptions options, MatchReferee referee, MatchResults results)
{
    /// <summary>
    /// Both the largest limit a query may ask for and the one used when it names none.
    /// </summary>
    public const int kMaxQueryLimit = 1000;

    /// <summary>The seats of a match: no match lists more participants.</summary>
    public const int kMaxParticipants = 4;

    /// <summary>
    /// A write with its classification. matchId is null when the write concerns no match; a
    /// non-null otherUid makes writeAsync lock that user too.
    /// </summary>
    private sealed record Planned(TreeWrite write, WriteTarget target, string? matchId, string? otherUid);

    /// <summary>
    /// Never below one second: with zero or less, the test "age &lt; claimSeconds" would fail at
    /// once and no claim would ever hold.
    /// </summary>
    private long claimSeconds => Math.Max(1, options.seatClaimSeconds);

    /// <summary>Applies <paramref name="writes"/> as one all-or-nothing update.</summary>
    public async Task writeAsync(Caller caller, IReadOnlyList<TreeWrite> writes, CancellationToken ct)
    {
        var uid = caller.uid;
        var plan = writes.Select(w =>
        {
            var (target, matchId, other) = AccessRules.Classify(uid, w);
            return new Planned(w, target, matchId, other);
        }).ToList();
        // One update may write several nodes of the same match; its facts are loaded and keyed
        // once per id.
        var matchIds = plan.Where(x => x.matchId is not null).Select(x => x.matchId!).Distinct(StringComparer.Ordinal).ToList();
        // Lock names are gathered in full before the transaction, since the store takes them at
        // its start. The prefixes keep a match and a user with equal ids apart, and the set drops
        // repeats.
        var locks = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in matchIds)
            locks.Add("m/" + id);
        // The writer's seat claims and invitation counts are kept under the writer's own lock.
        if (matchIds.Count > 0)
            locks.Add("u/" + uid);
        foreach (var x in plan)
        {
            if (x.target == WriteTarget.OwnUser)
                locks.Add("u/" + uid);
            else if (x.otherUid is not null)
                locks.Add("u/" + x.otherUid);
        }

        // The rules' check of written turns runs before the transaction (it does not hold the store's writer).
        var prepared = await referee.prepareAsync(store, uid, writes, ct);
        var dataDeletes = plan.Where(x => x.target == WriteTarget.Data && x.write.isDelete).Select(x => x.matchId!).ToList();
        // Assigned inside the transaction and used after it, once the outcome is final.
        MatchReferee.Outcome? refereed = null;
        var matchesWritten = plan.Where(x => x.target == WriteTarget.Match).Select(x => x.matchId!).Distinct(StringComparer.Ordinal).ToList();
        await store.writeAsync(locks, async tx =>
        {
            // Read inside the transaction and used for the whole update, so that lapsed claims,
            // new claims, invitation times and pushes agree on one moment.
            long now = time.GetUtcNow().ToUnixTimeSeconds();
            var dropped = new HashSet<string>(StringComparer.Ordinal);
            // Whether data exists has to be asked before the writes are applied below; afterwards
            // the deleted node is gone and dropped would stay empty.
            foreach (var id in dataDeletes)
            {
                if (referee.enabled && await tx.existsAsync(MatchReferee.DataPath(id)))
                    dropped.Add(id);
            }
            var paths = MatchFacts.Paths(matchIds);
            // Taken before the state paths are appended: it is the offset at which they begin.
            // With 6 fact paths and 2 states, the states sit at indexes 6 and 7 of the results.
            int facts = paths.Count;
            List<string> checkedStates = referee.readsStoredStates && prepared is not null ? [.. prepared.Keys] : [];
            paths.AddRange(checkedStates.Select(MatchReferee.DataPath));
            // Reads the paths, applies the writes and reads the same paths again. From here on the
            // new state is in the transaction, and the checks below refuse it by throwing.
            var (nodesBefore, nodesAfter) = await tx.readApplyAndReadAsync(paths, writes);
            // Maps match id to the state stored before this update, null where there was none. It
            // stays null as a whole when the referee does not need stored states.
            Dictionary<string, string?>? storedStates = checkedStates.Count == 0 ? null
                : checkedStates.Select((id, i) => (id, i)).ToDictionary(x => x.id, x => nodesBefore[facts + x.i]?.token, StringComparer.Ordinal);
            // Both sides use the same time, so a difference between before and after comes from
            // the writes and not from a claim lapsing in between.
            var before = MatchFacts.From(matchIds, nodesBefore, uid, now, claimSeconds);
            var after = MatchFacts.From(matchIds, nodesAfter, uid, now, claimSeconds);
            foreach (var x in plan)
            {
                if (x.matchId is not null)
                    AccessRules.CheckAfter(uid, x.write, x.target, x.matchId, x.otherUid, before[x.matchId], after[x.matchId], claimSeconds);
            }
            // Matches in which this update takes a free seat; claimChanges records a claim for
            // each of them.
            var seats = new HashSet<string>(StringComparer.Ordinal);
            foreach (var x in plan)
            {
                if (x.matchId is not null && AccessRules.TakesSeat(uid, x.write, x.target, x.matchId, before[x.matchId], after[x.matchId]))
                    seats.Add(x.matchId);
            }
            foreach (var id in matchesWritten)
                AccessRules.CheckVersion(id, before[id], after[id]);
            // Limits the participant count and looks up new users before the per-match participant
            // rules run.
            await checkParticipants(tx, uid, matchesWritten, before, after);
            foreach (var id in matchesWritten)
                AccessRules.CheckParticipants(uid, id, before[id], after[id], claimSeconds);
            foreach (var id in matchIds)
            {
                // Deleting data does not count as playing a turn.
                bool writesData = plan.Exists(x => x.target == WriteTarget.Data && x.matchId == id && !x.write.isDelete);
                AccessRules.CheckFreeSeatTurn(uid, id, before[id], after[id], writesData);
            }
            await countInvitations(tx, uid, matchesWritten, before, after, now);
            // Leaves out matches touched only by other writes, such as one to an automatch entry.
            var checkedIds = matchIds.Where(id => plan.Exists(x => x.matchId == id && x.target is WriteTarget.Match or WriteTarget.Data)).ToList();
            refereed = await referee.checkAsync(tx, uid, writes, checkedIds, before, after, dropped, prepared, storedStates);

            await MatchLogStore.DropGoneAsync(tx, matchIds, before, after);
            var claimWrites = await claimChanges(tx, uid, matchIds, seats, before, after, now);
            // Claims are applied last because their rules compare the facts from before and after
            // the caller's own writes. When claimChanges throws over the limit, those writes are
            // abandoned too.
            if (claimWrites.Count > 0)
                await tx.applyAsync(claimWrites);

            var messages = new List<(string receiver, string payload)>();
            foreach (var id in matchesWritten)
            {
                // A deleted match has no node left to send and produces no message.
                var node = after[id].node;
                // A match being made (its creator's record before the first turn, the creator to move) tells nobody
                // yet: its first turn does.
                if (node is null || (!before[id].exists && !plan.Exists(x => x.target == WriteTarget.Data && x.matchId == id)
                    && MatchRecord.PendingIds(node) is [var creator] && creator == uid))
                    continue;
                // Serialized once per match, since each receiver gets the same text.
                var matchData = node.toJson();
                foreach (var receiver in after[id].participants)
                {
                    if (receiver != uid)
                        messages.Add((receiver, PushPayload(id, matchData, receiver)));
                }
            }
            // Stored with the update itself, so a refused update leaves no messages behind.
            await tx.addPushesAsync(messages, now);
            return true;
        }, ct);
        // Reached only when the transaction did not throw.
        referee.committed(refereed, matchIds);
        // The update already stands, so a client that hangs up must not cancel the posting of
        // finished matches; hence no request token.
        if (refereed is { finished.Count: > 0 })
            await results.postAsync(refereed.finished, CancellationToken.None);
    }

    /// <summary>
    /// Builds a write from a path without a leading slash. Without leaves it is a removal, which is
    /// how claims are dropped below.
    /// </summary>
    private static TreeWrite put(string path, params TreeLeaf[] leaves) => new(path, path.Split('/'), leaves);

    /// <summary>
    /// Seat claims: taken by removing a free seat's automatch entry, at most <see cref="ServerOptions.seatClaimsPerUser"/>
    /// at a time per user. A claim is given up when its claimer joins, when the seat is open again (given back or handed
    /// a turn anew), when the match goes, and it lapses after <see cref="ServerOptions.seatClaimSeconds"/>.
    /// </summary>
    private async Task<List<TreeWrite>> claimChanges(ITreeTransaction tx, string uid, IReadOnlyList<string> matchIds, HashSet<string> seats,
        Dictionary<string, MatchFacts> before, Dictionary<string, MatchFacts> after, long now)
    {
        var changes = new List<TreeWrite>();
        var mine = MatchFacts.UserClaimsPath(uid);
        foreach (var id in matchIds)
        {
            var b = before[id];
            var a = after[id];
            // A seat taken in this update gets its claim overwritten further down, and a match
            // without a claimer has nothing to release.
            if (seats.Contains(id) || b.claimer is not { } claimer)
                continue;
            if (a.automatchOpen || !a.exists || a.isParticipant(claimer))
            {
                changes.Add(put(MatchFacts.ClaimPath(id)));
                // Only the writer's own list is tidied, as the update may not hold another
                // claimer's lock. That user's leftover entry no longer matches a claim and is
                // dropped the next time they take a seat.
                if (claimer == uid)
                    changes.Add(put(mine + "/" + id));
            }
        }
        // The limit matters only when a seat is being taken, so other writes skip reading the
        // user's list.
        if (seats.Count == 0)
            return changes;

        // The claims the user still holds elsewhere; entries of claims since given up, lapsed or taken over are dropped.
        var held = (await tx.readAsync(mine))?.children ?? new SortedDictionary<string, TreeNode>(StringComparer.Ordinal);
        // Seats being taken now are left out, so that taking one again does not count it twice.
        var others = held.Keys.Where(id => !seats.Contains(id)).ToList();
        // Results are matched to others by index, so the two lists must keep the same order.
        var claims = others.Count == 0 ? [] : await tx.readManyAsync(others.Select(MatchFacts.ClaimPath).ToList());
        var valid = new List<long>();
        for (int i = 0; i < others.Count; i++)
        {
            var claim = MatchFacts.ReadClaim(claims[i]);
            // An entry counts only if the match's claim names this user, carries the same time as
            // the entry and has not lapsed. The equal time ties the entry to that very claim and
            // not to a later one on the same match.
            if (claim is { } c && c.uid == uid && c.time == JsonTokens.AsInt(held[others[i]].token) && now - c.time < claimSeconds)
                valid.Add(c.time);
            else
                changes.Add(put(mine + "/" + others[i]));
        }
        int limit = options.seatClaimsPerUser;
        // Zero or less switches the limit off. With a limit of 3, two valid claims and two new
        // seats make 4 and are refused. The wait runs until the oldest valid claim lapses: taken
        // at 1000 with 600 seconds to run, at 1200 it is 400 seconds.
        if (limit > 0 && valid.Count + seats.Count > limit)
            throw TreeRequestException.TooMany(
                $"user {uid} already holds {valid.Count} free seats without a first turn (at most {limit}); play a turn in one or give it back",
                TimeSpan.FromSeconds(valid.Count == 0 ? claimSeconds : valid.Min() + claimSeconds - now));
        // Each claim is stored twice, under the match and in the user's list, with the same time;
        // the comparison above depends on that in later updates.
        foreach (var id in seats)
        {
            var path = MatchFacts.ClaimPath(id);
            changes.Add(put(path, new TreeLeaf(path + "/t", JsonTokens.Int(now)), new TreeLeaf(path + "/u", JsonTokens.String(uid))));
            changes.Add(put(mine + "/" + id, new TreeLeaf(mine + "/" + id, JsonTokens.Int(now))));
        }
        return changes;
    }

    /// <summary>Where a user's invitations are counted: per invited user the times (Unix seconds, oldest first) a new
    /// match of theirs put them into that user's list.</summary>
    public static string InvitationsPath(string inviter) => "$invitations/" + inviter;

    /// <summary>A new match puts every participant but its creator into their list: at most
    /// <see cref="ServerOptions.invitationsPerHour"/> matches from one user into another user's list within an hour.
    /// Counts older than the hour are dropped whenever the user makes a match.</summary>
    private async Task countInvitations(ITreeTransaction tx, string uid, IReadOnlyList<string> matchIds,
        Dictionary<string, MatchFacts> before, Dictionary<string, MatchFacts> after, long now)
    {
        // Zero or less switches counting off, and the stored times are then neither read nor
        // pruned.
        int limit = options.invitationsPerHour;
        if (limit <= 0)
            return;
        // How many new matches this single update adds to each invited user's list; one PATCH can
        // create several.
        var added = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in matchIds)
        {
            // Only a match that comes into being here counts; changing or deleting an existing one
            // does not.
            if (before[id].exists || !after[id].exists)
                continue;
            foreach (var p in after[id].participants)
            {
                if (p != uid)
                    added[p] = added.GetValueOrDefault(p) + 1;
            }
        }
        // An update that invites nobody leaves the stored times as they are.
        if (added.Count == 0)
            return;
        var root = InvitationsPath(uid);
        var stored = (await tx.readAsync(root))?.children;
        var counts = new SortedDictionary<string, List<long>>(StringComparer.Ordinal);
        foreach (var (invited, node) in stored ?? [])
        {
            // The times are one text such as "1000 1300". A part that is no number becomes 0,
            // which the age filter then drops as long past.
            var times = (JsonTokens.AsString(node.token) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(t => long.TryParse(t, System.Globalization.CultureInfo.InvariantCulture, out long v) ? v : 0)
                .Where(t => now - t < 3600).ToList();
            if (times.Count > 0)
                counts[invited] = times;
        }
        foreach (var (invited, n) in added)
        {
            // A newly made list is put into counts by the same expression, so the times added
            // below are stored for a first invitation as well.
            var times = counts.TryGetValue(invited, out var known) ? known : counts[invited] = [];
            // The wait lasts until enough old times leave the hour. With a limit of 5, four known
            // times and 2 new ones, the index is 4 + 2 - 5 - 1 = 0: once the oldest is gone, 3 + 2
            // fits. If n alone exceeds the limit, no index would be valid and a full hour is
            // given.
            if (times.Count + n > limit)
                throw TreeRequestException.TooMany(
                    $"user {uid} has put {times.Count} matches into the list of user {invited} within the hour (at most {limit})",
                    TimeSpan.FromSeconds(n > limit ? 3600 : times[times.Count + n - limit - 1] + 3600 - now));
            // Appending the current time keeps the list oldest first, which the index above relies
            // on.
            times.AddRange(Enumerable.Repeat(now, n));
        }
        var leaves = counts.Select(kv => new TreeLeaf(root + "/" + kv.Key, JsonTokens.String(string.Join(' ', kv.Value)))).ToArray();
        // Replaces the inviter's whole node, so users whose times have all expired vanish without
        // a delete of their own.
        await tx.applyAsync([put(root, leaves)]);
    }

    /// <summary>A match lists at most <see cref="kMaxParticipants"/> participants, each of them an existing user: every
    /// participant but the writer receives a push message for each write of the match.</summary>
    private static async Task checkParticipants(ITreeTransaction tx, string uid, IReadOnlyList<string> matchIds,
        Dictionary<string, MatchFacts> before, Dictionary<string, MatchFacts> after)
    {
        // Collects newcomers over the matches written so that one lookup serves them together. The
        // writer and participants listed before are not looked up again.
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
        // The size is a first guess that spares regrowing for most texts; the buffer grows when
        // escaping needs more.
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
        // The root is refused here, before segments[0] is read below, which would fail on an empty
        // array.
        if (segments.Length == 0)
            throw TreeRequestException.Forbidden("reading the root is not allowed");
        switch (segments[0])
        {
            case "automatches":
                break;
            case "users":
                if (segments.Length == 1)
                    throw TreeRequestException.Forbidden("/users is readable only as a query: orderBy=\"dnl\"");
                // The caller's own node is readable at every depth.
                if (segments[1] == uid)
                    break;
                // Exactly three segments: users/x/dn passes, but users/x as a whole and paths
                // below a public field do not.
                if (segments.Length == 3 && AccessRules.publicUserFields.Contains(segments[2]))
                    break;
                throw TreeRequestException.Forbidden("of other users only dn, dnl and au are readable");
            case "matches":
            case "data":
                if (segments.Length == 1)
                    throw TreeRequestException.Forbidden($"/{segments[0]} is not readable as a whole");
                var id = segments[1];
                // Three ways in, tried in turn: being listed as a participant, an open automatch
                // entry, or a claim still running. The last covers a player who took the seat,
                // which removed the automatch entry, but has not joined yet. A participant costs
                // only the first read.
                if (await store.readAsync($"matches/{id}/pt/{uid}", ct) is null
                    && await store.readAsync("automatches/" + id, ct) is null
                    && !holdsClaim(MatchFacts.ReadClaim(await store.readAsync(MatchFacts.ClaimPath(id), ct)), uid))
                    throw TreeRequestException.Forbidden($"not a participant of match {id}");
                break;
            default:
                throw TreeRequestException.Forbidden($"unknown node /{TreeValueParser.Clip(segments[0])}");
        }
        return await store.readAsync(TreePath.Join(segments), ct);
    }

    /// <summary>
    /// The end is exclusive: a claim from 1000 with 600 seconds holds at 1599 and has lapsed at
    /// 1600. claimChanges uses the same comparison, and the two must stay in step.
    /// </summary>
    private bool holdsClaim((string uid, long time)? claim, string uid) =>
        claim is { } c && c.uid == uid && time.GetUtcNow().ToUnixTimeSeconds() - c.time < claimSeconds;

    /// <summary>An ordered range query; only "/users" by "dnl", answering the public fields only, in index order.</summary>
    public async Task<IReadOnlyList<KeyValuePair<string, TreeNode?>>> queryAsync(string[] segments, string orderBy, string? startAt, string? endAt,
        int? limit, CancellationToken ct)
    {
        if (segments.Length != 1 || segments[0] != "users")
            throw TreeRequestException.BadRequest("no index on this path; ordered queries are supported on /users only");
        if (orderBy != "dnl")
            throw TreeRequestException.BadRequest($"index not defined for \"{TreeValueParser.Clip(orderBy)}\" on /users; use \"dnl\"");
        // A missing limit is null, which matches neither pattern, so it passes and becomes
        // kMaxQueryLimit below.
        if (limit is < 1 or > kMaxQueryLimit)
            throw TreeRequestException.BadRequest($"limitToFirst must be between 1 and {kMaxQueryLimit}");
        return await store.queryAsync("users", "dnl", startAt, endAt, limit ?? kMaxQueryLimit, AccessRules.publicUserFields, ct);
    }
}
