using System.Collections.Concurrent;
using System.Diagnostics;
using Trevanto.Formats.Online;
using Trevanto.Server.Rules;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;
using Trevanto.Shared.Matches;

namespace Trevanto.Server.Referee;

/// <summary>
/// Checks every write of a match's data and of its end with the game's rules, inside the write transaction: the
/// written state must follow from the stored one by the writer's own turn (<see cref="TurnVerifier"/>), and the
/// match record (status, turn holder, participants, ranks) must agree with it. A refusal stores and pushes nothing.
/// </summary>
public sealed class MatchReferee(bool enabled)
{
    /// <summary>Refusals by the rules: the write reads but does not follow from the stored match.</summary>
    public const int kRefused = 422;

    private const int kEnded = (int)TBMatchStatus.Ended;

    public bool enabled { get; } = enabled;

    /// <summary>The match's seed node: handed out once per match, hidden from clients.</summary>
    public static string SeedPath(string matchId) => "$seeds/" + matchId;

    public static string DataPath(string matchId) => "data/" + matchId;

    /// <summary>Verification times in ticks of <see cref="Stopwatch"/>, the newest last (benchmark figures).</summary>
    public ConcurrentQueue<long> timings { get; } = new();

    public bool recordTimings { get; set; }

    /// <summary>
    /// The state last committed per match through this server with its version, so that the next turn need neither
    /// read it nor parse it again. Taken as the stored state only where this server is the store's one writer
    /// (<see cref="soleWriter"/>); otherwise the stored state is read before each check and only its parse is reused.
    /// </summary>
    private readonly ConcurrentDictionary<string, Stored> _stored = new(StringComparer.Ordinal);

    private sealed record Stored(long version, string token, TurnBasedGameState state);

    private const int kMaxCached = 1024;

    /// <summary>Entries of <see cref="_stored"/>, counted at most high (an entry replaced counts again until the next recount at the bound).</summary>
    private int _count;

    private readonly Lock _trim = new();

    /// <summary>No other server writes the store (SQLite): a committed state it remembers is the stored one until its next write.</summary>
    public bool soleWriter { get; set; }

    /// <summary>
    /// Whether the write transaction reads the stored states of the turns written (with the records, in the same round
    /// trip) to confirm the states the checks ran on: where other servers write too. With one writer the version confirms them.
    /// </summary>
    public bool readsStoredStates => enabled && !soleWriter;

    /// <summary>A match whose end the referee verified: the results to post once the write is committed.</summary>
    public sealed record FinishedMatch(string matchId, IReadOnlyList<(string uid, int score, int place)> seats, TreeNode record);

    /// <summary>A turn checked before its write transaction, against the stored state of the version it was read with.</summary>
    public sealed record Prepared(long? storedVersion, string? storedToken, ulong? seed, string writtenToken, TurnVerdict verdict, TurnBasedGameState? after);

    /// <summary>A turn the referee accepted inside the transaction, remembered once the transaction is committed.</summary>
    public sealed record Accepted(string matchId, long version, string token, TurnBasedGameState state);

    /// <summary>What the referee found in one update: the verified ends and the accepted turns.</summary>
    public sealed class Outcome
    {
        public List<FinishedMatch> finished { get; } = [];

        public List<Accepted> accepted { get; } = [];
    }

    /// <summary>
    /// Checks the written turns of an update against the stored states before the write transaction, so that the
    /// replay does not hold the store's writer. The stored version is read before the stored state; inside, a check
    /// whose match is still at that version is taken as it is (<see cref="checkAsync"/>), else it is made again there.
    /// </summary>
    public async Task<Dictionary<string, Prepared>?> prepareAsync(IServerStore store, string uid, IReadOnlyList<TreeWrite> writes, CancellationToken ct)
    {
        if (!enabled)
            return null;
        Dictionary<string, Prepared>? result = null;
        foreach (TreeWrite w in writes)
        {
            if (w.segments.Length != 2 || w.segments[0] != "data" || w.scalarToken is not { } written || !JsonTokens.IsString(written))
                continue;
            string id = w.segments[1];
            long? version;
            string? stored;
            ulong? seed = null;
            // A remembered state stands for the stored one: confirmed inside by the version (one writer) or by the state read there.
            if (_stored.TryGetValue(id, out var cached))
                (version, stored) = (cached.version, cached.token);
            else
            {
                // The version first: a state read with or after it is at least as new, so an unchanged version vouches for it.
                var nodes = await store.readManyAsync([MatchFacts.MatchPath(id) + "/v", DataPath(id), SeedPath(id)], ct);
                (version, stored) = (JsonTokens.AsInt(nodes[0]?.token), nodes[1]?.token);
                if (stored is null)
                    seed = parseSeed(nodes[2]?.token);
            }
            var (verdict, after) = verify(id, uid, stored, written, seed);
            (result ??= new(StringComparer.Ordinal))[id] = new Prepared(version, stored, seed, written, verdict, after);
        }
        return result;
    }

    /// <summary>After the commit of an update: its accepted turns are the stored states of their matches; other writes of its matches forget theirs.</summary>
    public void committed(Outcome? outcome, IEnumerable<string> matchesWritten)
    {
        if (!enabled)
            return;
        foreach (string id in matchesWritten)
        {
            if (_stored.TryRemove(id, out _))
                Interlocked.Decrement(ref _count);
        }
        if (outcome is null)
            return;
        // The dictionary's own count takes all its locks: it is asked only when the kept count reaches the bound.
        if (Interlocked.Add(ref _count, outcome.accepted.Count) > kMaxCached)
        {
            lock (_trim)
            {
                if (_stored.Count + outcome.accepted.Count > kMaxCached)
                    _stored.Clear();
                Volatile.Write(ref _count, _stored.Count + outcome.accepted.Count);
            }
        }
        foreach (Accepted a in outcome.accepted)
            _stored[a.matchId] = new Stored(a.version, a.token, a.state);
    }

    private static ulong? parseSeed(string? token) =>
        token is not null && ulong.TryParse(JsonTokens.AsString(token), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out ulong s) ? s : null;

    /// <summary>The verdict on a written state over the stored one (a parsed stored state is taken from the cache).</summary>
    private (TurnVerdict verdict, TurnBasedGameState? after) verify(string id, string uid, string? storedToken, string writtenToken, ulong? seed)
    {
        long started = Stopwatch.GetTimestamp();
        TurnBasedGameState? after = read(writtenToken);
        if (after is null)
            return (TurnVerdict.Refused($"/data/{id} does not read as a match state"), null);
        TurnBasedGameState? before = null;
        if (storedToken is not null)
        {
            before = _stored.TryGetValue(id, out var cached) && cached.token == storedToken ? cached.state : read(storedToken);
            if (before is null)
                return (TurnVerdict.Refused($"the stored state of match {id} does not read; it cannot be continued"), null);
        }
        TurnVerdict verdict = TurnVerifier.Verify(before, after, uid, seed);
        if (recordTimings)
            timings.Enqueue(Stopwatch.GetTimestamp() - started);
        return (verdict, after);
    }

    /// <summary>
    /// Checks the writes of one update for the matches they touch, with the match records as stored
    /// (<paramref name="factsBefore"/>) and as they will be (<paramref name="factsAfter"/>); <paramref name="dataDropped"/>:
    /// the matches whose stored data the update deletes.
    /// </summary>
    public async Task<Outcome?> checkAsync(ITreeTransaction tx, string uid, IReadOnlyList<TreeWrite> writes, IReadOnlyList<string> matchIds,
        Dictionary<string, MatchFacts> factsBefore, Dictionary<string, MatchFacts> factsAfter, IReadOnlySet<string> dataDropped,
        Dictionary<string, Prepared>? prepared = null, IReadOnlyDictionary<string, string?>? storedStates = null)
    {
        if (!enabled)
            return null;
        var outcome = new Outcome();
        foreach (string id in matchIds)
        {
            // /data/{id} is written only as a whole text or null (the access rules refuse anything else).
            TreeWrite? data = null;
            foreach (TreeWrite w in writes)
            {
                if (w.segments.Length == 2 && w.segments[0] == "data" && w.segments[1] == id)
                    data = w;
            }
            MatchFacts b = factsBefore[id], a = factsAfter[id];
            if (data is { isDelete: false, scalarToken: { } written })
            {
                Prepared? p = prepared is not null && prepared.TryGetValue(id, out var x) ? x : null;
                await checkTurnAsync(tx, uid, id, b, a, written, p, storedStates, outcome);
            }
            else
                checkWithoutData(id, b, a, uid, dataDropped.Contains(id));
        }
        return outcome;
    }

    private async Task checkTurnAsync(ITreeTransaction tx, string uid, string id, MatchFacts b, MatchFacts a, string writtenToken, Prepared? prepared,
        IReadOnlyDictionary<string, string?>? storedStates, Outcome outcome)
    {
        if (!a.exists)
            throw refused($"match {id} is written without its record");
        if (b.version is { } old && a.version is { } now && now != old + 1)
            throw TreeRequestException.Conflict($"match {id} version must be the next one (stored {old}, written {now})");
        bool current;
        string? storedToken;
        if (storedStates is not null && storedStates.TryGetValue(id, out string? readHere))
        {
            storedToken = readHere;
            current = prepared is not null && prepared.writtenToken == writtenToken && prepared.storedToken == readHere;
        }
        else
        {
            // Every write of the data raises the version, so the state read with the version still stored is the stored one.
            current = prepared is not null && prepared.writtenToken == writtenToken && b.version is not null && prepared.storedVersion == b.version;
            storedToken = current ? prepared!.storedToken : (await tx.readManyAsync([DataPath(id)]))[0]?.token;
        }
        ulong? seed = null;
        if (storedToken is null)
            seed = parseSeed((await tx.readManyAsync([SeedPath(id)]))[0]?.token);
        var (verdict, after) = current && prepared!.seed == seed
            ? (prepared.verdict, prepared.after)
            : verify(id, uid, storedToken, writtenToken, seed);
        if (verdict.refusal is { } why)
            throw refused($"match {id}: {why}");
        if (verdict.turnPlayed && b.exists && !MatchRecord.IsPending(b.node!, uid) && (MatchRecord.PendingIds(b.node!).Count > 0 || b.isParticipant(uid)))
            throw refused($"match {id}: it is not the writer's turn in the match record");
        if (checkRecord(id, a.node!, verdict) is { } end)
            outcome.finished.Add(end);
        await MatchLogStore.AppendAsync(tx, id, verdict);
        outcome.accepted.Add(new Accepted(id, a.version ?? 0, writtenToken, after!));
    }

    /// <summary>The record agrees with the verified table: its participants sit at it, the turn holder moves next, an end is ranked by the scores.</summary>
    private static FinishedMatch? checkRecord(string id, TreeNode record, TurnVerdict verdict)
    {
        var seated = new SortedSet<string>(verdict.seats.Where(s => s.Length > 0), StringComparer.Ordinal);
        var listed = new SortedSet<string>(record.child("pt")?.keys ?? [], StringComparer.Ordinal);
        if (!seated.SetEquals(listed))
            throw refused($"match {id}: participants ({string.Join(",", listed)}) are not the players at its table ({string.Join(",", seated)})");
        int status = (int)(JsonTokens.AsInt(record.child("ms")?.token) ?? 0);
        List<string> pending = MatchRecord.PendingIds(record);
        if (verdict.gameOver)
        {
            if (status != kEnded)
                throw refused($"match {id}: the table is at its end, the record must be ended (ms {kEnded})");
            if (pending.Count > 0)
                throw refused($"match {id}: an ended match has no turn holder");
            var seats = new List<(string, int, int)>();
            for (int k = 0; k < verdict.seats.Count; k++)
            {
                string p = verdict.seats[k];
                if (p.Length == 0)
                    continue;
                int place = verdict.placeOf(k);
                long rank = JsonTokens.AsInt(record.child("pt")?.child(p)?.child("rk")?.token) ?? 0;
                if (rank != place)
                    throw refused($"match {id}: participant {p} is ranked {rank}, the final scores place them {place}");
                seats.Add((p, verdict.scores[k], place));
            }
            return new FinishedMatch(id, seats, record);
        }
        if (status == kEnded)
            throw refused($"match {id}: the game is not over, the match may not end");
        if (!verdict.turnPlayed)
            return null;
        if (verdict.nextParticipant is { Length: > 0 } next)
        {
            if (pending.Count != 1 || pending[0] != next)
                throw refused($"match {id}: the table gives the turn to {next}, the record to {(pending.Count == 0 ? "nobody" : string.Join(",", pending))}");
        }
        else if (pending.Count > 0 || status != (int)TBMatchStatus.AutoMatching)
            throw refused($"match {id}: the table gives the turn to a free seat, the record must wait for a joiner (ms {(int)TBMatchStatus.AutoMatching}, no pending participant)");
        return null;
    }

    /// <summary>
    /// Writes that leave the data alone may not end the match, rank it, hand the turn on or drop a running match's
    /// data. A match is made without data only by its creator, before its first turn, so that its deal can be handed out.
    /// </summary>
    private static void checkWithoutData(string id, MatchFacts b, MatchFacts a, string uid, bool dataDropped)
    {
        if (!a.exists)
            return;
        int before = b.exists ? (int)(JsonTokens.AsInt(b.node!.child("ms")?.token) ?? 0) : 0;
        int after = (int)(JsonTokens.AsInt(a.node!.child("ms")?.token) ?? 0);
        if (!b.exists)
        {
            List<string> first = MatchRecord.PendingIds(a.node);
            if (after != (int)TBMatchStatus.Active || first.Count != 1 || first[0] != uid || !MatchRecord.IsInitiating(a.node, uid))
                throw refused($"match {id} is made without data only as its creator's record before the first turn: ms {(int)TBMatchStatus.Active}, the writer initiating and pending");
            return;
        }
        if (after == kEnded && before != kEnded)
            throw refused($"match {id} may end only with the turn that ends its game (its data in the same write)");
        if (after == kEnded)
        {
            foreach (string p in a.node.child("pt")?.keys ?? [])
            {
                string? was = b.node?.child("pt")?.child(p)?.child("rk")?.token, now = a.node.child("pt")?.child(p)?.child("rk")?.token;
                if (was != now)
                    throw refused($"match {id}: the ranks of an ended match follow from its final table and do not change");
            }
        }
        if (dataDropped && after is not ((int)TBMatchStatus.Cancelled or (int)TBMatchStatus.Expired))
            throw refused($"match {id}: the data of a match that goes on may not be deleted");
        List<string> pendingBefore = MatchRecord.PendingIds(b.node!);
        foreach (string p in MatchRecord.PendingIds(a.node))
        {
            if (!pendingBefore.Contains(p))
                throw refused($"match {id}: the turn passes only with a turn (its data in the same write)");
        }
    }

    private static TurnBasedGameState? read(string token)
    {
        byte[]? blob = decode(token);
        if (blob is null || blob.Length > TurnBasedGameState.kMaxBlobLength)
            return null;
        return TurnBasedGameState.TryReadMatchData(blob, out var state) && state is { isInvalid: false } ? state : null;
    }

    private static byte[]? decode(string token)
    {
        ReadOnlySpan<char> text;
        if (token.Contains('\\'))
        {
            if (JsonTokens.AsString(token) is not { } unescaped)
                return null;
            text = unescaped;
        }
        else if (JsonTokens.IsString(token) && token.Length >= 2)
            text = token.AsSpan(1, token.Length - 2);
        else
            return null;
        // Decoded in place of the token's text, into a buffer of the exact length (white space only shortens it).
        int padding = text.EndsWith("==") ? 2 : text.EndsWith('=') ? 1 : 0;
        var bytes = new byte[Math.Max(0, text.Length / 4 * 3 - padding)];
        if (!Convert.TryFromBase64Chars(text, bytes, out int n))
            return null;
        return n == bytes.Length ? bytes : bytes.AsSpan(0, n).ToArray();
    }

    private static TreeRequestException refused(string reason) => new(kRefused, reason);
}
