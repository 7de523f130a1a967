using System.Security.Cryptography;
using System.Text.Json;
using Trevanto.Formats.Json;
using Trevanto.Formats.Online;
using Trevanto.Model;
using Trevanto.Online.Platform;
using Trevanto.Server.Client;

namespace Trevanto.Online.Matches;

/// <summary>
/// The matches on the server: reads them into the cache, finds and joins automatch seats, and writes every
/// match action as one multi-path update at the root.
/// </summary>
public sealed class TurnBasedFB
{
    private readonly TrevantoClient _client;
    private readonly OnlineContext _ctx;
    private readonly OnlineCall _call;
    /// <summary>
    /// One slot, so that two reloads can't clear and fill the cache at the same time.
    /// </summary>
    private readonly SemaphoreSlim _reload = new(1, 1);

    public TurnBasedFB(TrevantoClient client, OnlineContext ctx, OnlineCall call)
    {
        _client = client;
        _ctx = ctx;
        _call = call;
        cache = new MatchCache(ctx.log);
    }

    public MatchCache cache { get; }

    private IModelLog log => _ctx.log;

    /// <summary>Reads a match node from its JSON text; null for anything that is not a readable match.</summary>
    public TBGS_MatchFB? readNode(string id, string json)
    {
        Dictionary<string, object?>? props = JsonDictConverter.Parse(json);
        return props is null ? null : TBGS_MatchFB.Create(_ctx, id, props);
    }

    /// <summary>The stored match node as JSON text ("null" when there is none).</summary>
    public Task<string> readJson(string matchId, CancellationToken ct = default) =>
        _call.run("readJson", c => _client.getJsonAsync("matches/" + matchId, false, c), ct);

    public async Task<TBGS_MatchFB?> GetMatch(string matchId, CancellationToken ct = default) => (await ReadMatch(matchId, ct)).match;

    /// <summary>
    /// The stored record, and whether the match is gone for this user: the server holds no node, or no longer lets
    /// the user read it (a deleted match). An unreachable server is neither.
    /// </summary>
    public async Task<(TBGS_MatchFB? match, bool gone)> ReadMatch(string matchId, CancellationToken ct = default)
    {
        try
        {
            string json = await _call.run("GetMatch", c => _client.getJsonAsync("matches/" + matchId, false, c), ct);
            TBGS_MatchFB? match = readNode(matchId, json);
            if (match is null)
            {
                log.warning("Couldn't create match for " + matchId);
                return (null, json.Trim() == "null");
            }
            log.info("Read match " + matchId);
            cache.add(match);
            return (match, false);
        }
        catch (TrevantoClientException e)
        {
            log.warning("Error reading Match " + matchId + ":" + e.Message);
            return (null, e.status is 403 or 404);
        }
    }

    /// <summary>Cancelled, expired or deleted: the match will not go on.</summary>
    public static bool EndedEarly(TBMatchStatus status) => status is TBMatchStatus.Cancelled or TBMatchStatus.Expired or TBMatchStatus.Deleted;

    /// <summary>
    /// Drops the unreadable and the missing matches alike, for callers that don't need to tell them
    /// apart.
    /// </summary>
    private async Task<List<TBGS_MatchFB>> readMatches(IEnumerable<string> ids, CancellationToken ct) =>
        [.. (await readEach(ids, ct)).Select(r => r.match).OfType<TBGS_MatchFB>()];

    /// <summary>Each match node read; <c>gone</c> when the server holds none, a null match alone when it could not be read.</summary>
    private async Task<(string id, TBGS_MatchFB? match, bool gone)[]> readEach(IEnumerable<string> ids, CancellationToken ct)
    {
        // The reads run side by side, and each catches its own client error, so one bad node
        // doesn't fail the whole batch. Task.WhenAll keeps the order of the ids.
        var read = await Task.WhenAll(ids.Select(async id =>
        {
            try
            {
                string json = await _call.run("readMatches", c => _client.getJsonAsync("matches/" + id, false, c), ct);
                log.info("Reading match " + id);
                // A node that is absent comes back as the text "null". That counts as gone, while
                // other text that gives no match is only unreadable.
                return (id, readNode(id, json), json.Trim() == "null");
            }
            catch (TrevantoClientException e)
            {
                log.warning("Error reading Match " + id + ": " + e.Message);
                return (id, (TBGS_MatchFB?)null, e.status == 404);
            }
        }));
        log.info("Reading all matches completed");
        return read;
    }

    /// <summary>
    /// Returns the property names of a JSON object and ignores the values. Anything else, such as
    /// the "null" of an empty node, gives no keys; malformed JSON throws a JsonException, which the
    /// callers catch.
    /// </summary>
    private static IEnumerable<string> keysOf(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            return [];
        // The names are copied into a collection because the document is disposed on return, and a
        // lazy query would then read from it too late.
        return [.. doc.RootElement.EnumerateObject().Select(p => p.Name)];
    }

    /// <summary>Reloads the user's matches into the cache; a second reload waits for a running one.</summary>
    public async Task<bool> readMatchesToCache(CancellationToken ct = default)
    {
        // Waits at most 10 seconds and then gives up with false. It stands outside the try so that
        // a wait that got no slot doesn't release one in the finally.
        if (!await _reload.WaitAsync(TimeSpan.FromSeconds(10), ct))
            return false;
        try
        {
            string json = await _call.run("GetMatches", c => _client.getJsonAsync("users/" + _ctx.uid + "/matches", true, c), ct);
            List<string> ids = [.. keysOf(json)];
            log.info("Get match IDs successful, found " + ids.Count + " match(es)");
            var read = await readEach(ids, ct);
            // A match whose node could not be read (damaged, refused) keeps its cached record.
            var kept = read.Where(r => r.match is null && !r.gone).Select(r => cache.get(r.id)).OfType<TBGS_MatchFB>().ToList();
            // Cleared only after all reads are done and the kept records are looked up: a failed
            // id list leaves the old cache in place, and clearing earlier would lose the records
            // to keep.
            cache.clear();
            foreach (TBGS_MatchFB m in read.Select(r => r.match).OfType<TBGS_MatchFB>().Concat(kept))
                cache.add(m);
            // Set only on this path, so after a failed reload a cache that was not current is
            // tried again by the next list request.
            cache.isCurrent = true;
            return true;
        }
        catch (Exception e) when (e is TrevantoClientException or JsonException)
        {
            log.warning("GetMatches failed: " + e.Message);
            return false;
        }
        finally
        {
            _reload.Release();
        }
    }

    private static bool isInvitation(TBGS_MatchFB m) => m.MyParticipant?.Status == TBPlayerStatus.Invited && m.matchStatus == TBMatchStatus.Active;

    /// <summary>
    /// Own turns come first, then the others, each group with the latest update on top. If the
    /// reload fails, the list shows whatever the cache still holds.
    /// </summary>
    public async Task<List<TBGS_MatchFB>> GetAllMatches(CancellationToken ct = default)
    {
        if (!cache.isCurrent)
            await readMatchesToCache(ct);
        else
            log.info("Loading matches from cache");
        return [.. cache.all.Where(m => !isInvitation(m))
            .OrderBy(m => m.turnStatus == TBMatchTurnStatus.MyTurn ? 0 : 1).ThenByDescending(m => m.updateTimeRaw)];
    }

    public async Task<List<Invitation>> GetAllInvitations(CancellationToken ct = default)
    {
        if (!cache.isCurrent)
            await readMatchesToCache(ct);
        // The complement of GetAllMatches: a cached match appears in exactly one of the two lists,
        // as both use isInvitation.
        return [.. cache.all.Where(isInvitation).OrderByDescending(m => m.updateTimeRaw)
            .Select(m => new Invitation(m.id, m.invitationDisplayList, m.updateTimeRaw))];
    }

    /// <summary>Joins the best open automatch seat (fuller matches, then the longest waiting); null when none could be taken.</summary>
    public async Task<TBGS_MatchFB?> FindAutomatch(int matchSize, CancellationToken ct = default)
    {
        List<string> ids;
        try
        {
            ids = [.. keysOf(await _call.run("FindAutomatch", c => _client.getJsonAsync("automatches", true, c), ct))];
        }
        catch (Exception e) when (e is TrevantoClientException or JsonException)
        {
            log.warning("FindAutomatch failed: " + e.Message);
            return null;
        }
        log.info("Found " + ids.Count + " open automatches");
        // A matchSize of -1 accepts any size. The match must have a free seat, at most 3
        // participants, and not already include this user.
        List<TBGS_MatchFB> candidates = [.. (await readMatches(ids, ct)).Where(m =>
            (matchSize == -1 || m.numPlayers == matchSize) && m.autoMatches > 0 && m.participants.Count <= 3
            && m.GetParticipant(_ctx.uid) is null)
            .OrderBy(m => (double)m.autoMatches / Math.Max(1, m.participants.Count)).ThenBy(m => m.updateTimeRaw)];
        log.info("Only " + candidates.Count + " automatches to be considered");
        foreach (TBGS_MatchFB record in candidates)
        {
            log.info("Joining automatch " + record);
            try
            {
                // Deleting the automatch entry is the claim on the seat, so it comes before any
                // change to the record. A 409 means another player was faster and the next
                // candidate is tried; any other error ends the search.
                await _call.run("Join automatch", c => _client.deleteAsync("automatches/" + record.id, c), ct);
            }
            catch (TrevantoClientException e) when (e.status == 409)
            {
                log.info("Automatch seat of " + record.id + " already taken");
                continue;
            }
            catch (TrevantoClientException e)
            {
                log.warning("UpdateChildrenAsync failed: " + e.Message);
                return null;
            }
            // The node read before holds the match but not necessarily its blob, which lies under
            // its own path and is loaded before joining.
            if (!await FetchData(record, ct))
                return null;
            // Changes the record in memory only; this method sends no match update for the join.
            record.joinAutomatch(_ctx.uid!, _ctx.multiplayerName);
            log.info("Joined automatch " + record);
            cache.add(record);
            return record;
        }
        return null;
    }

    /// <summary>Joins an open seat, or makes a new match with <paramref name="maxOpponents"/> free seats (written by its first turn).</summary>
    public async Task<TBGS_MatchFB> CreateQuickMatch(int maxOpponents, CancellationToken ct = default)
    {
        // The search takes a match of any size, so maxOpponents matters only when a new match has
        // to be made.
        TBGS_MatchFB? joined = await FindAutomatch(-1, ct);
        if (joined is not null)
            return joined;
        log.info("No open automatch found for me, creating new");
        var record = new TBGS_MatchFB(_ctx, [new Participant(_ctx.uid!, _ctx.multiplayerName, status: TBPlayerStatus.Joined)], maxOpponents);
        cache.add(record);
        return record;
    }

    /// <summary>A new match inviting <paramref name="invited"/> (id and name each), sent with its first turn.</summary>
    public TBGS_MatchFB CreateInvitationMatch(IEnumerable<(string id, string name)> invited, int numOpponents = 0)
    {
        var participants = new List<Participant> { new(_ctx.uid!, _ctx.multiplayerName, status: TBPlayerStatus.Joined) };
        // The invited follow the user, who is the only one entered as Joined; numOpponents free
        // seats can come on top of them.
        participants.AddRange(invited.Select(p => new Participant(p.id, p.name)));
        var record = new TBGS_MatchFB(_ctx, participants, numOpponents);
        cache.add(record);
        return record;
    }

    /// <summary>
    /// Writes a match made on this device as its record alone (no data, nobody told yet), so that the server deals it:
    /// a match's deal is handed out only once the match exists. True when the record is stored.
    /// </summary>
    public async Task<bool> MakeMatch(TBGS_MatchFB match, CancellationToken ct = default)
    {
        if (match.version > 0)
            return true;
        match.version++;
        if (await write("MakeMatch", match, match.saveMatch(), ct) == CallResult.Ok)
            return true;
        match.version = 0;
        return false;
    }

    /// <summary>
    /// Loads the blob on demand and returns at once when the match already has one. Failures are
    /// logged and give false, and match.data is assigned only after every check has passed.
    /// </summary>
    public async Task<bool> FetchData(TBGS_MatchFB match, CancellationToken ct = default)
    {
        if (match.data is { Length: > 0 })
            return true;
        try
        {
            string json = await _call.run("FetchData", c => _client.getJsonAsync("data/" + match.id, false, c), ct);
            using JsonDocument doc = JsonDocument.Parse(json);
            // The blob is stored as a Base64 string; a missing one arrives as JSON null and ends
            // here.
            if (doc.RootElement.ValueKind != JsonValueKind.String)
            {
                log.warning("Converting from Base 64: no data");
                return false;
            }
            byte[] data = Convert.FromBase64String(doc.RootElement.GetString()!);
            // The limit applies to the decoded bytes, not to the longer Base64 text.
            if (data.Length > TurnBasedGameState.kMaxBlobLength)
            {
                log.warning("Converting from Base 64: blob too large");
                return false;
            }
            match.data = data;
            return true;
        }
        catch (FormatException e)
        {
            log.warning("Converting from Base 64: " + e.Message);
            return false;
        }
        catch (Exception e) when (e is TrevantoClientException or JsonException)
        {
            log.warning("FetchData failed: " + e.Message);
            return false;
        }
    }

    // ---- writes ----

    private static Dictionary<string, object?> relative(Dictionary<string, object?> update) =>
        update.ToDictionary(kv => kv.Key.TrimStart('/'), kv => kv.Value, StringComparer.Ordinal);

    /// <summary>
    /// Sends one multi-path update. A write whose answer was lost is sent again; when the server then refuses
    /// it as not raising "v", the match is read back: holding our version it had landed (exactly once),
    /// otherwise it is a conflict and the newer record is in the cache.
    /// </summary>
    private async Task<CallResult> write(string what, TBGS_MatchFB match, Dictionary<string, object?> update, CancellationToken ct)
    {
        Dictionary<string, object?> body = relative(update);
        try
        {
            await _call.run(what, c => _client.patchAsync(body, c), ct);
            return CallResult.Ok;
        }
        catch (TrevantoClientException e) when (e.status == 409)
        {
            cache.remove(match.id);
            (TBGS_MatchFB? stored, bool gone) = await ReadMatch(match.id, ct);
            if (gone || (stored is not null && EndedEarly(stored.matchStatus) && !EndedEarly(match.matchStatus)))
                return endedWithoutMe(what, match, stored);
            if (stored is not null && stored.version == match.version && stored.pendingParticipantId == match.pendingParticipantId
                && stored.participants.Exists(p => p.Id == _ctx.uid && p.IsLastSender) && await sameData(stored, update, ct))
            {
                log.info(what + " had been written already (v" + match.version + ")");
                cache.remove(match.id);
                cache.add(match);
                return CallResult.Ok;
            }
            log.warning(what + " conflict: " + e.reason + "; match reloaded");
            return CallResult.Conflict;
        }
        catch (TrevantoClientException e) when (e.status is 403 or 404)
        {
            // Refused: a match that is gone or went on without the user is not written again.
            (TBGS_MatchFB? stored, bool gone) = await ReadMatch(match.id, ct);
            if (gone || (stored is not null && EndedEarly(stored.matchStatus)))
                return endedWithoutMe(what, match, stored);
            log.warning(what + " failed: " + e.Message);
            return CallResult.Failed;
        }
        catch (TrevantoClientException e)
        {
            log.warning(what + " failed: " + e.Message);
            return CallResult.Failed;
        }
    }

    /// <summary>The record in memory takes the stored status (deleted when the match is gone), so every view of it tells the end.</summary>
    private CallResult endedWithoutMe(string what, TBGS_MatchFB match, TBGS_MatchFB? stored)
    {
        match.matchStatus = stored is not null && EndedEarly(stored.matchStatus) ? stored.matchStatus : TBMatchStatus.Deleted;
        if (stored is null)
            cache.remove(match.id);
        log.warning(what + " refused, the match has ended without this user: " + match.matchStatus);
        return CallResult.Ended;
    }

    /// <summary>
    /// Whether the stored data is the data of the update: another device of the same user may have written the
    /// same version with the same next player, and only the data tells its turn from ours.
    /// </summary>
    private async Task<bool> sameData(TBGS_MatchFB stored, Dictionary<string, object?> update, CancellationToken ct)
    {
        // An update without a blob for this match has nothing to compare, so the checks made in
        // write decide alone.
        if (!update.TryGetValue("/data/" + stored.id, out object? ours) || ours is not string written)
            return true;
        // A blob that can't be loaded counts as different, which makes write report a conflict
        // instead of a success it could not confirm.
        return await FetchData(stored, ct) && Convert.ToBase64String(stored.data!) == written;
    }

    /// <summary>
    /// The update of a turn by <paramref name="me"/>: the whole record handed to <paramref name="pendingParticipantId"/>
    /// (empty: a free automatch seat), the data, the user flags and the automatch entry.
    /// </summary>
    public static Dictionary<string, object?> TurnUpdate(TBGS_MatchFB match, string me, byte[] data, string? pendingParticipantId, float progress, uint moves)
    {
        match.setNextPlayer(pendingParticipantId, data, progress, moves);
        Dictionary<string, object?> u = match.saveMatch();
        u["/data/" + match.id] = Convert.ToBase64String(data);
        u["/users/" + me + "/matches/" + match.id] = pendingParticipantId == me;
        if (string.IsNullOrEmpty(pendingParticipantId))
            u["/automatches/" + match.id] = true;
        else
        {
            u["/automatches/" + match.id] = null;
            if (pendingParticipantId != me)
                u["/users/" + pendingParticipantId + "/matches/" + match.id] = true;
        }
        return u;
    }

    /// <summary>The update that gives back the seat <paramref name="me"/> took by automatching, with the data after <c>removeMe</c>.</summary>
    public static Dictionary<string, object?> LeaveAutomatchUpdate(TBGS_MatchFB match, string me, byte[] data)
    {
        match.leaveAutomatch(data);
        Dictionary<string, object?> u = match.saveMatch();
        u["/data/" + match.id] = Convert.ToBase64String(data);
        u["/automatches/" + match.id] = true;
        u["/users/" + me + "/matches/" + match.id] = null;
        u["/matches/" + match.id + "/pt/" + me] = null;
        u["/matches/" + match.id + "/fc"] = true;
        return u;
    }

    public async Task<CallResult> TakeTurn(TBGS_MatchFB match, byte[] data, string? pendingParticipantId, float progress, uint moves, CancellationToken ct = default)
    {
        uint version = match.version;
        Dictionary<string, object?> u = TurnUpdate(match, _ctx.uid!, data, pendingParticipantId, progress, moves);
        log.info("Saving turn to FB: " + match);
        CallResult r = await write("TakeTurn", match, u, ct);
        if (r == CallResult.Ok)
        {
            match.dataValid = true;
            cache.add(match);
            log.info("Turn saving to FB completed, match now " + match);
        }
        else if (r == CallResult.Failed)
        {
            // Not stored (or its answer lost): sent again, the turn keeps its version, which the server takes once.
            match.version = version;
        }
        return r;
    }

    public async Task<CallResult> Finish(TBGS_MatchFB match, byte[] data, MatchOutcome outcome, CancellationToken ct = default)
    {
        log.info("Finishing match " + match);
        // finish runs before write is entered, so the record is already changed when the update is
        // sent, whatever the result.
        CallResult r = await write("Finish", match, match.finish(data, outcome), ct);
        if (r == CallResult.Ok)
            log.info("Finishing match completed");
        return r;
    }

    public async Task<CallResult> AcknowledgeFinished(TBGS_MatchFB match, CancellationToken ct = default)
    {
        log.info("Acknowledging finished match " + match);
        // Takes the same route as Finish, but sends no new blob from here; acknowledgeFinish alone
        // supplies the paths.
        CallResult r = await write("AcknowledgeFinished", match, match.acknowledgeFinish(), ct);
        if (r == CallResult.Ok)
            log.info("Acknoledging finished match completed");
        return r;
    }

    /// <summary>Gives back a seat just taken by automatching.</summary>
    public async Task<CallResult> LeaveAutomatch(TBGS_MatchFB match, byte[] data, CancellationToken ct = default)
    {
        Dictionary<string, object?> u = LeaveAutomatchUpdate(match, _ctx.uid!, data);
        log.info("Leaving automatch, returning slot");
        CallResult r = await write("LeaveAutomatch", match, u, ct);
        if (r == CallResult.Ok)
        {
            match.dataValid = true;
            cache.remove(match.id);
            log.info("Leaving automatch completed");
        }
        return r;
    }

    public async Task<CallResult> Cancel(TBGS_MatchFB match, CancellationToken ct = default)
    {
        log.info("Cancelling match " + match);
        // A match without valid data has nothing to cancel on the server, so no call is made and
        // the result is Ok. The cache entry goes in either case.
        CallResult r = match.dataValid ? await write("Cancel", match, match.cancel(), ct) : CallResult.Ok;
        cache.remove(match.id);
        if (r == CallResult.Ok)
            log.info("Cancel match completed");
        return r;
    }

    public async Task Dismiss(TBGS_MatchFB match, CancellationToken ct = default)
    {
        log.info("Dismissing ended match " + match);
        // The match stays in the cache when the write fails, so it is still listed and can be
        // dismissed again.
        if (await write("Dismiss", match, match.dismiss(), ct) == CallResult.Ok)
        {
            log.info("Dismiss match completed");
            cache.remove(match.id);
        }
    }

    /// <summary>Marks the match rematched (raising its "v") and makes the new match of the same participants.</summary>
    public async Task<TBGS_MatchFB?> Rematch(TBGS_MatchFB match, CancellationToken ct = default)
    {
        log.info("Rematching ended match " + match);
        // The old match is marked first; a conflict or failure ends here, before a second match is
        // made.
        if (await write("Rematch", match, match.rematch(), ct) != CallResult.Ok)
            return null;
        log.info("Rematch completed");
        // Keeps ids, names and order but starts with fresh participants: this user is Joined and
        // the others are NotInvitedYet.
        var participants = match.participants.Select(p => new Participant(p.Id, p.DisplayName, 0, false, false,
            p.Id == _ctx.uid ? TBPlayerStatus.Joined : TBPlayerStatus.NotInvitedYet)).ToList();
        var record = new TBGS_MatchFB(_ctx, participants);
        cache.add(record);
        return record;
    }

    public async Task<TBGS_MatchFB?> AcceptInvitation(string invitationId, CancellationToken ct = default)
    {
        log.info("Accepting invitation for match " + invitationId);
        // The id of an invitation is the match id, as GetAllInvitations builds it, so the cache
        // can be searched with it directly.
        TBGS_MatchFB? match = cache.get(invitationId);
        if (match is null)
        {
            log.warning("Match for invitation id " + invitationId + " not in cache");
            return null;
        }
        if (await write("AcceptInvitation", match, match.acceptInvitation(), ct) != CallResult.Ok)
            return null;
        log.info("Invitation to match accepted");
        return match;
    }

    public async Task<bool> DeclineInvitation(string invitationId, CancellationToken ct = default)
    {
        log.info("Declining invitation for match " + invitationId);
        TBGS_MatchFB? match = cache.get(invitationId);
        if (match is null)
        {
            log.warning("Match for invitation " + invitationId + " not in cache");
            return false;
        }
        if (await write("DeclineInvitation", match, match.declineInvitation(), ct) != CallResult.Ok)
            return false;
        log.info("Invitation to match declined");
        // Removed only after the server has accepted, so a failed decline keeps the invitation in
        // the list.
        cache.remove(invitationId);
        return true;
    }

    /// <summary>A random number of quick-match opponents: 1, 2 or 3 with chances 15, 15 and 70 %.</summary>
    public static int QuickMatchOpponents(int r) => r < 15 ? 1 : r < 30 ? 2 : 3;

    /// <summary>
    /// The upper bound of GetInt32 is exclusive, so the draw is 0 to 99 and each number stands for
    /// exactly one percent.
    /// </summary>
    public static int DrawQuickMatchOpponents() => QuickMatchOpponents(RandomNumberGenerator.GetInt32(100));
}
