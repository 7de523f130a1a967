/*
 * Models a match in memory and produces the path-to-value dictionaries that a device would send
 * for it. A record starts from New or FromJson; an action then changes the fields and returns the
 * paths to write, with null standing for removal. Some actions write the whole record through
 * saveMatch, others only the paths they touch. Nothing is sent from here, so the caller has to
 * apply the dictionary, and the object has already changed even if that write is refused.
 */
using System.Text.Json;

namespace Trevanto.Server.Tests.Support;

/// <summary>A device's copy of a match record and the multi-path updates its actions write (the game's match writes).</summary>
public sealed class MatchRecord
{
    // Match status values
    public const int kAutoMatching = 1, kActive = 2, kCancelled = 3, kExpired = 4, kEnded = 6;
    // Participant status values
    public const int kNotInvitedYet = 0, kInvited = 1, kJoined = 2, kDeclined = 3, kLeft = 4, kFinished = 5;

    public sealed class Participant
    {
        public required string id;
        public string dn = "";
        /// <summary>
        /// Takes the participant status constants, whose numbers overlap with those of the match
        /// status.
        /// </summary>
        public int st;
        public int pos;
        public int rk;
        public bool am;
    }

    public required string id;
    public List<Participant> participants = [];
    /// <summary>
    /// The participant whose pp flag is set on writing; null clears the flag for all of them.
    /// </summary>
    public string? pending;
    public string? initiating;
    public int ms = kActive;
    public long v;
    public long cr = 1_790_000_000;
    /// <summary>
    /// Starts equal to cr and is raised by one in actions instead of following a clock.
    /// </summary>
    public long up = 1_790_000_000;
    public int pr = 10;
    public int tmv;
    public int autoMatches;
    public bool rematched;

    private string m => "matches/" + id;

    /// <summary>
    /// Throws when the user is not a participant, so actions that look up the caller fail before
    /// returning any update.
    /// </summary>
    public Participant get(string uid) => participants.First(p => p.id == uid);

    /// <summary>
    /// Ids need at least four characters, because the display name is cut from them.
    /// </summary>
    public static MatchRecord New(string id, string me, int numOpponents, params string[] invited)
    {
        var record = new MatchRecord { id = id, pending = me, initiating = me };
        record.participants.Add(new Participant { id = me, dn = me[..4], st = kJoined });
        foreach (var uid in invited)
            record.participants.Add(new Participant { id = uid, dn = uid[..4], st = kNotInvitedYet });
        // Leaves open the seats that are not filled by name: 3 opponents with one invited gives 3
        // - 2 + 1 = 2 automatch seats. Zero opponents means none are wanted.
        if (numOpponents != 0)
            record.autoMatches = Math.Max(numOpponents - record.participants.Count + 1, 0);
        return record;
    }

    /// <summary>Reads a match node as the database or the push message delivers it.</summary>
    public static MatchRecord FromJson(string id, JsonElement node)
    {
        // Fields read with GetProperty must be present or this throws; the others fall back to 0
        // or false. For rm the presence of the key counts, not its value.
        var record = new MatchRecord
        {
            id = id,
            ms = node.GetProperty("ms").GetInt32(),
            v = node.GetProperty("v").GetInt64(),
            cr = node.GetProperty("cr").GetInt64(),
            up = node.GetProperty("up").GetInt64(),
            pr = node.GetProperty("pr").GetInt32(),
            tmv = node.TryGetProperty("tmv", out var t) ? t.GetInt32() : 0,
            autoMatches = node.TryGetProperty("am", out var a) ? a.GetInt32() : 0,
            rematched = node.TryGetProperty("rm", out _),
        };
        foreach (var p in node.GetProperty("pt").EnumerateObject())
        {
            var q = p.Value;
            record.participants.Add(new Participant
            {
                id = p.Name,
                dn = q.TryGetProperty("dn", out var dn) ? dn.GetString()! : "",
                st = q.GetProperty("st").GetInt32(),
                pos = q.TryGetProperty("pos", out var pos) ? pos.GetInt32() : 0,
                rk = q.TryGetProperty("rk", out var rk) ? rk.GetInt32() : 0,
                am = q.TryGetProperty("am", out _),
            });
            if (q.TryGetProperty("pp", out _))
                record.pending = p.Name;
            if (q.TryGetProperty("ip", out _))
                record.initiating = p.Name;
        }
        return record;
    }

    /// <summary>
    /// Decides whether a record is kept or deleted. Participants who are merely invited do not keep
    /// it alive.
    /// </summary>
    private bool stillUsed => participants.Any(p => p.st is kJoined or kFinished);

    /// <summary>
    /// Writes both flags for every participant, so a flag left on someone else by an earlier action
    /// is removed by its null.
    /// </summary>
    private void flags(Dictionary<string, object?> u, string me, string? pendingId)
    {
        foreach (var p in participants)
        {
            u[$"{m}/pt/{p.id}/snd"] = p.id == me ? true : null;
            u[$"{m}/pt/{p.id}/pp"] = p.id == pendingId ? true : null;
        }
    }

    /// <summary>
    /// Writes the full record as it stands, so fields must be changed before the call. Zero counts,
    /// zero ranks and false flags become null and are removed. The data, automatches and users
    /// paths are left to the caller.
    /// </summary>
    public Dictionary<string, object?> saveMatch(string me)
    {
        var u = new Dictionary<string, object?>
        {
            [$"{m}/rm"] = rematched ? true : null,
            [$"{m}/fc"] = null,
            [$"{m}/am"] = autoMatches > 0 ? autoMatches : null,
            [$"{m}/ms"] = ms,
            [$"{m}/v"] = v,
            [$"{m}/cr"] = cr,
            [$"{m}/up"] = up,
            [$"{m}/pr"] = pr,
            [$"{m}/tmv"] = tmv,
        };
        foreach (var p in participants)
        {
            var q = $"{m}/pt/{p.id}";
            u[q + "/dn"] = p.dn;
            u[q + "/st"] = p.st;
            u[q + "/pos"] = p.pos;
            u[q + "/pp"] = p.id == pending ? true : null;
            u[q + "/snd"] = p.id == me ? true : null;
            u[q + "/am"] = p.am ? true : null;
            u[q + "/ip"] = p.id == initiating ? true : null;
            u[q + "/rk"] = p.rk > 0 ? p.rk : null;
        }
        return u;
    }

    /// <summary>Passes the turn to <paramref name="next"/> ("" = an automatch seat) with the blob <paramref name="data"/>.</summary>
    public Dictionary<string, object?> takeTurn(string me, string next, byte[] data)
    {
        v++;
        up++;
        tmv++;
        pending = next.Length == 0 ? null : next;
        if (next.Length == 0)
            ms = kAutoMatching;
        else
        {
            var p = get(next);
            // Only a first turn changes the status to invited; someone who has joined keeps
            // theirs.
            if (p.st == kNotInvitedYet)
                p.st = kInvited;
            ms = kActive;
        }
        var u = saveMatch(me);
        u["data/" + id] = Convert.ToBase64String(data);
        // False unless the player passes the turn to themselves; in that case the later write to
        // the same key agrees with it.
        u[$"users/{me}/matches/{id}"] = next == me;
        if (next.Length == 0)
            u["automatches/" + id] = true;
        else
        {
            u["automatches/" + id] = null;
            u[$"users/{next}/matches/{id}"] = true;
        }
        return u;
    }

    /// <summary>
    /// Changes only the object and returns nothing to write; the new seat reaches the store with a
    /// later action such as takeTurn.
    /// </summary>
    public void joinAutomatch(string me)
    {
        participants.Add(new Participant { id = me, dn = me[..4], am = true, st = kJoined });
        pending = me;
        autoMatches--;
        ms = kActive;
    }

    public Dictionary<string, object?> leaveAutomatch(string me, byte[] data)
    {
        participants.RemoveAll(p => p.id == me);
        pending = null;
        autoMatches++;
        ms = kAutoMatching;
        v++;
        var u = saveMatch(me);
        u["data/" + id] = Convert.ToBase64String(data);
        u["automatches/" + id] = true;
        u[$"users/{me}/matches/{id}"] = null;
        // saveMatch no longer covers this participant, who has been taken off the list, so the
        // stored seat needs its own removal.
        u[$"{m}/pt/{me}"] = null;
        // Must come after saveMatch, which sets the same key to null.
        u[$"{m}/fc"] = true;
        return u;
    }

    public Dictionary<string, object?> acceptInvitation(string me)
    {
        v++;
        up++;
        ms = kActive;
        get(me).st = kJoined;
        pending = me;
        var u = new Dictionary<string, object?>
        {
            [$"{m}/ms"] = ms, [$"{m}/pt/{me}/st"] = kJoined, [$"{m}/v"] = v, [$"{m}/up"] = up, [$"users/{me}/matches/{id}"] = false,
        };
        flags(u, me, me);
        return u;
    }

    public Dictionary<string, object?> declineInvitation(string me)
    {
        v++;
        up++;
        ms = kCancelled;
        get(me).st = kDeclined;
        pending = me;
        var u = new Dictionary<string, object?> { ["automatches/" + id] = null, ["data/" + id] = null, [$"users/{me}/matches/{id}"] = null };
        // The caller is already marked declined here, so only the others count. If the inviter has
        // joined, the record stays as cancelled; otherwise it is removed along with everyone's
        // entry.
        if (stillUsed)
        {
            u[$"{m}/ms"] = ms;
            u[$"{m}/pt/{me}/st"] = kDeclined;
            u[$"{m}/v"] = v;
            u[$"{m}/up"] = up;
            flags(u, me, me);
        }
        else
        {
            u[m] = null;
            foreach (var p in participants.Where(p => p.id != me))
                u[$"users/{p.id}/matches/{id}"] = null;
        }
        return u;
    }

    /// <summary>
    /// Shared ending of dismiss and cancel, adding to the paths they pass in. The status has to
    /// change before stillUsed is read, or the leaving player would keep the match alive.
    /// </summary>
    private Dictionary<string, object?> leave(string me, Dictionary<string, object?> u, bool writeStatus)
    {
        get(me).st = kLeft;
        pending = null;
        v++;
        u[$"users/{me}/matches/{id}"] = null;
        if (stillUsed)
        {
            if (writeStatus)
                u[$"{m}/ms"] = ms;
            u[$"{m}/pt/{me}/st"] = kLeft;
            u[$"{m}/v"] = v;
            flags(u, me, null);
            foreach (var p in participants.Where(p => p.id != me && p.st == kJoined))
                u[$"users/{p.id}/matches/{id}"] = false;
        }
        else
        {
            // Removes the whole record, so this branch writes no path below it.
            u[m] = null;
            u["data/" + id] = null;
            u["automatches/" + id] = null;
            foreach (var p in participants.Where(p => p.id != me))
                u[$"users/{p.id}/matches/{id}"] = null;
        }
        return u;
    }

    public Dictionary<string, object?> dismiss(string me) => leave(me, [], writeStatus: false);

    public Dictionary<string, object?> cancel(string me)
    {
        // An expired match keeps that status when it is cancelled.
        if (ms != kExpired)
            ms = kCancelled;
        return leave(me, new Dictionary<string, object?> { ["automatches/" + id] = null, ["data/" + id] = null }, writeStatus: true);
    }

    public Dictionary<string, object?> finish(string me, byte[] data, IReadOnlyDictionary<string, int> ranks)
    {
        v++;
        up++;
        ms = kEnded;
        get(me).st = kFinished;
        pending = null;
        var u = new Dictionary<string, object?>();
        foreach (var p in participants)
        {
            // A participant missing from the ranks gets 0, which is written as 0 here, whereas
            // saveMatch would write null.
            p.rk = ranks.GetValueOrDefault(p.id);
            u[$"{m}/pt/{p.id}/rk"] = p.rk;
            u[$"{m}/pt/{p.id}/pos"] = null;
            // The others get true and keep their status until they call acknowledgeFinish.
            u[$"users/{p.id}/matches/{id}"] = p.id != me;
        }
        u["data/" + id] = Convert.ToBase64String(data);
        u[$"{m}/ms"] = ms;
        u[$"{m}/pt/{me}/st"] = kFinished;
        u[$"{m}/v"] = v;
        u[$"{m}/up"] = up;
        flags(u, me, null);
        return u;
    }

    public Dictionary<string, object?> acknowledgeFinish(string me)
    {
        v++;
        up++;
        get(me).st = kFinished;
        var u = new Dictionary<string, object?> { [$"{m}/pt/{me}/st"] = kFinished, [$"{m}/v"] = v, [$"{m}/up"] = up, [$"users/{me}/matches/{id}"] = false };
        flags(u, me, null);
        return u;
    }

    /// <summary>Marks the match rematched; the version is written too so that other devices accept the change.</summary>
    public Dictionary<string, object?> rematch(string me, bool writeVersion = true)
    {
        v++;
        up++;
        pending = null;
        rematched = true;
        var u = new Dictionary<string, object?> { [$"{m}/rm"] = true };
        // The version has already risen in memory, so leaving it out puts this copy one ahead of
        // the stored one.
        if (writeVersion)
            u[$"{m}/v"] = v;
        flags(u, me, null);
        return u;
    }
}
