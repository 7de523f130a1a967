/*
 * Holds one match in memory and turns changes to it into path-to-value entries for a multi-path
 * update, where null removes a path. Create reads a stored node, while the public constructor
 * starts a match on this device. joinAutomatch, leaveAutomatch and setNextPlayer only change
 * fields, and saveMatch then writes out the whole record. The other actions, from rematch to
 * acknowledgeFinish, change the fields and return just the paths they touch. TurnBasedFB sends
 * these updates, and the server refuses one that does not raise "v", so version must go up before
 * an update is built. The fields change before anything is sent, so the record runs ahead of the
 * server until the write is answered.
 */
using System.Globalization;
using System.Text;
using Trevanto.Formats.Online;
using Trevanto.Model;

namespace Trevanto.Online.Matches;

/// <summary>
/// The match record: the small node under "/matches/{id}" that says who takes part, whose turn it is, the
/// status, the version and the free automatch seats. The game data blob lives apart ("/data/{id}").
/// </summary>
#pragma warning disable IDE1006 // established names of the match record
public sealed class TBGS_MatchFB
#pragma warning restore IDE1006
{
    /// <summary>
    /// Shared and read live: uid can change while the record exists, and with it the answers of
    /// isMe, MyParticipant and everything built on them.
    /// </summary>
    private readonly OnlineContext _ctx;

    public string id;
    public bool rematched;
    /// <summary>
    /// Free seats that nobody has taken yet; they are not in participants, so numPlayers adds the
    /// two.
    /// </summary>
    public uint autoMatches;
    public List<Participant> participants = [];
    /// <summary>
    /// Null when nobody in the list holds the turn: the match waits for an automatch player, or an
    /// action such as finish or cancel has cleared it.
    /// </summary>
    public string? pendingParticipantId;
    public string? initiatingParticipantId;
    /// <summary>
    /// Not stored on the server. It is the local user's view, which Create works out from the match
    /// status and the pending participant.
    /// </summary>
    public TBMatchTurnStatus turnStatus;
    public TBMatchStatus matchStatus;
    /// <summary>
    /// 0 marks a match not written yet; TurnBasedFB.MakeMatch relies on that and sets it back to 0
    /// when its write does not succeed.
    /// </summary>
    public uint version;
    public long creationTimeRaw;
    /// <summary>
    /// Unix seconds. leaveAutomatch, dismiss and cancel leave it alone, so those actions do not
    /// make the match look newly played.
    /// </summary>
    public long updateTimeRaw;
    /// <summary>
    /// Whole percent from 0 to 100; Progress shows the same value as a fraction.
    /// </summary>
    public uint progress;
    public uint TotalMoves;
    public bool forceChange;

    /// <summary>The "up" for which the server reminded the turn holder ("rmd", written by the server's sweep); 0: none.</summary>
    public long remindedFor;
    public bool comingAsEvent;
    /// <summary>
    /// Set by Create and after a stored turn. TurnBasedFB.Cancel sends an update only when this is
    /// true, and otherwise just drops the record from the cache.
    /// </summary>
    public bool dataValid;
    /// <summary>
    /// Null until a turn sets it or TurnBasedFB.FetchData loads it; FetchData does not load again
    /// while it holds bytes.
    /// </summary>
    public byte[]? data;

    private TBGS_MatchFB(OnlineContext ctx, string id)
    {
        _ctx = ctx;
        this.id = id;
    }

    /// <summary>A new match made on this device: the local user is initiator and first to move.</summary>
    public TBGS_MatchFB(OnlineContext ctx, List<Participant> participants, int numOpponents = 0)
        : this(ctx, ctx.newKey())
    {
        this.participants = participants;
        // The + 1 is there because participants already includes the local user. With 3 opponents
        // and only the local user listed, 3 - 1 + 1 gives 3 free seats; with one invited friend as
        // well, 3 - 2 + 1 gives 2. Max keeps a list longer than the requested size from going
        // negative before the cast to uint, and 0 opponents means no free seats at all.
        autoMatches = numOpponents != 0 ? (uint)Math.Max(numOpponents - participants.Count + 1, 0) : 0;
        creationTimeRaw = updateTimeRaw = ctx.now;
        pendingParticipantId = initiatingParticipantId = ctx.uid;
        turnStatus = TBMatchTurnStatus.Unknown;
        matchStatus = TBMatchStatus.Active;
        progress = 10;
        ctx.log.info("New match " + this);
    }

    public OnlineContext context => _ctx;

    public string MatchId => id;

    public uint Version => version;

    public TBMatchStatus Status => matchStatus;

    /// <summary>The server reminded the turn holder since the last move: the match is on its way to expire.</summary>
    public bool isReminded => remindedFor != 0 && remindedFor == updateTimeRaw && matchStatus == TBMatchStatus.Active;

    public string? MyParticipantId => _ctx.uid;

    public Participant? MyParticipant => GetParticipant(_ctx.uid);

    public Participant? PendingParticipant => GetParticipant(pendingParticipantId);

    public Participant? InitiatingParticipant => GetParticipant(initiatingParticipantId);

    public Participant? GetParticipant(string? participantId) =>
        participantId is null ? null : participants.Find(p => p.Id == participantId);

    public bool CanRematch => !rematched;

    public uint AvailableAutomatchSlots => autoMatches;

    public DateTime CreationTime => DateTimeOffset.FromUnixTimeSeconds(creationTimeRaw).UtcDateTime;

    public DateTime LastUpdateTime => DateTimeOffset.FromUnixTimeSeconds(updateTimeRaw).UtcDateTime;

    /// <summary>
    /// The setter clamps and then cuts off the fraction: 0.256 is stored as 25 and reads back as
    /// 0.25, while 1.5 is stored as 100.
    /// </summary>
    public float Progress
    {
        get => progress / 100f;
        set => progress = (uint)Math.Clamp(value * 100f, 0f, 100f);
    }

    /// <summary>
    /// Decides whether a leaving user updates the node or deletes it. Callers set their own status
    /// to Left or Declined first, so that they no longer count themselves. Players who are only
    /// invited do not keep a match alive.
    /// </summary>
    public bool participantsAreStillUsingMatch => participants.Exists(p => p.Status is TBPlayerStatus.Joined or TBPlayerStatus.Finished);

    public int numPlayers => participants.Count + (int)autoMatches;

    /// <summary>
    /// The null test matters when signed out: a null uid would otherwise equal a null pending id,
    /// and a match without a turn holder would count as the user's turn.
    /// </summary>
    private bool isMe(string? participantId) => participantId is not null && participantId == _ctx.uid;

    // ---- reading ----

    /// <summary>A record from the value of a match node (string-keyed dictionaries, numbers of any type); null when it cannot be read.</summary>
    public static TBGS_MatchFB? Create(OnlineContext ctx, string id, IReadOnlyDictionary<string, object?>? props)
    {
        if (props is null)
        {
            ctx.log.warning("Error creating match " + id + " from FB, no data");
            return null;
        }
        try
        {
            // Flags such as "rm" and "fc" count as set when the key is present, whatever its
            // value, which is why the update builders write null and not false to clear them. "v",
            // "cr", "up" and "pr" must be present, or the whole record is rejected; "am", "tmv"
            // and "rmd" fall back to 0.
            var m = new TBGS_MatchFB(ctx, OnlineText.Cut(id, OnlineText.kMaxIdLength))
            {
                rematched = props.ContainsKey("rm"),
                autoMatches = props.TryGetValue("am", out object? am) ? U32(am) : 0,
                version = U32(Need(props, "v")),
                creationTimeRaw = I64(Need(props, "cr")),
                updateTimeRaw = I64(Need(props, "up")),
                progress = Math.Min(U32(Need(props, "pr")), 100u),
                forceChange = props.ContainsKey("fc"),
                TotalMoves = props.TryGetValue("tmv", out object? tmv) ? U32(tmv) : 0,
                remindedFor = props.TryGetValue("rmd", out object? rmd) && rmd is not null ? I64(rmd) : 0,
                dataValid = true,
            };
            // The key must exist, but a null value is accepted and gives a record without
            // participants.
            object? pt = Need(props, "pt");
            if (pt is not null)
            {
                if (pt is not IReadOnlyDictionary<string, object?> pts)
                    throw new FormatException("pt is no object");
                foreach (var (pid, value) in pts)
                {
                    if (value is not IReadOnlyDictionary<string, object?> p)
                        throw new FormatException("participant is no object");
                    var participant = new Participant(pid, Need(p, "dn") as string ?? "",
                        p.TryGetValue("pos", out object? pos) ? I32(pos) : 0, p.ContainsKey("am"), p.ContainsKey("snd"),
                        (TBPlayerStatus)I32(Need(p, "st")), p.TryGetValue("rk", out object? rk) ? I32(rk) : 0);
                    // Initiator and turn holder are stored as flags on the participants, not as
                    // ids on the match; if several carry the same flag, the last one read wins.
                    if (p.ContainsKey("ip"))
                        m.initiatingParticipantId = pid;
                    if (p.ContainsKey("pp"))
                        m.pendingParticipantId = pid;
                    m.participants.Add(participant);
                }
            }
            if (m.participants.Count > 4)
                throw new FormatException("more than 4 participants");
            m.matchStatus = (TBMatchStatus)I32(Need(props, "ms"));
            Participant? pending = m.PendingParticipant;
            // The order of the tests decides. An ended match is Complete whoever is pending, and
            // an invited turn holder gives Invited even when that is the local user, who has to
            // accept before it becomes MyTurn. With nobody pending the result is TheirTurn.
            m.turnStatus = m.matchStatus == TBMatchStatus.Ended ? TBMatchTurnStatus.Complete
                : pending is { Status: TBPlayerStatus.Invited } ? TBMatchTurnStatus.Invited
                : m.isMe(m.pendingParticipantId) ? TBMatchTurnStatus.MyTurn
                : TBMatchTurnStatus.TheirTurn;
            ctx.log.info("Created match " + m.id + " (from " + m.creationTimeRaw + ", updated " + m.updateTimeRaw + ")");
            return m;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or KeyNotFoundException)
        {
            // The filter lists what malformed data raises here, so one bad node gives null and the
            // caller can go on with other matches. A "v" of 2.5 ends up here as a FormatException,
            // a "v" of -1 as an OverflowException.
            ctx.log.warning(string.Format(CultureInfo.InvariantCulture, "Error creating match {0} from FB data: {1}/{2}", id, e.Message, e.GetType().Name));
            return null;
        }
    }

    /// <summary>
    /// Only a missing key throws; a key that holds null returns null, and the caller decides
    /// whether that is acceptable.
    /// </summary>
    private static object? Need(IReadOnlyDictionary<string, object?> d, string key) =>
        d.TryGetValue(key, out object? v) ? v : throw new KeyNotFoundException("missing " + key);

    /// <summary>
    /// A parsed number may arrive as a double. 12.0 becomes 12, while 12.5, null or text throws.
    /// The 9e15 limit stays below 2^53, up to which a double holds every whole number exactly.
    /// </summary>
    private static long I64(object? v) => v switch
    {
        long l => l,
        int i => i,
        double d when Math.Floor(d) == d && Math.Abs(d) < 9e15 => (long)d,
        _ => throw new FormatException("not a whole number"),
    };

    /// <summary>
    /// checked turns a value out of range into an OverflowException, which Create catches, instead
    /// of silently wrapping it; U32 does the same for negative numbers.
    /// </summary>
    private static int I32(object? v) => checked((int)I64(v));

    private static uint U32(object? v) => checked((uint)I64(v));

    // ---- local changes ----

    public void joinAutomatch(string participantId, string displayName)
    {
        // Changes memory only and does not raise version: TurnBasedFB.FindAutomatch has already
        // claimed the seat by deleting the automatch entry, and the record itself is written with
        // the player's first turn.
        participants.Add(new Participant(participantId, displayName, 0, true, false, TBPlayerStatus.Joined));
        turnStatus = TBMatchTurnStatus.MyTurn;
        pendingParticipantId = participantId;
        // The count is unsigned, so taking 1 from 0 could not give -1; the test keeps it at 0.
        if (autoMatches > 0)
            autoMatches--;
        updateTimeRaw = _ctx.now;
        matchStatus = TBMatchStatus.Active;
    }

    /// <summary>
    /// Undoes joinAutomatch and puts the seat back on offer. Once the user is out of participants,
    /// saveMatch writes no path for them, so TurnBasedFB.LeaveAutomatchUpdate has to remove their
    /// "pt" node itself.
    /// </summary>
    public void leaveAutomatch(byte[] data)
    {
        participants.RemoveAll(p => isMe(p.Id));
        pendingParticipantId = null;
        this.data = data;
        autoMatches++;
        turnStatus = TBMatchTurnStatus.TheirTurn;
        matchStatus = TBMatchStatus.AutoMatching;
        version++;
    }

    /// <summary>
    /// Hands the turn on after a move. A null or empty nextParticipant offers it to a free
    /// automatch seat; any other id must belong to a participant, or the call throws.
    /// TurnBasedFB.TurnUpdate calls this before saveMatch, so that the saved record holds the new
    /// version and turn holder.
    /// </summary>
    public void setNextPlayer(string? nextParticipant, byte[] data, float gameProgress, uint totalMoves)
    {
        version++;
        updateTimeRaw = _ctx.now;
        this.data = data;
        pendingParticipantId = string.IsNullOrEmpty(nextParticipant) ? null : nextParticipant;
        if (pendingParticipantId is null)
        {
            turnStatus = TBMatchTurnStatus.TheirTurn;
            matchStatus = TBMatchStatus.AutoMatching;
        }
        else
        {
            Participant next = GetParticipant(pendingParticipantId) ?? throw new InvalidOperationException("next player " + pendingParticipantId + " is no participant");
            // A player named when the match was made is invited only when the turn first reaches
            // them; saveMatch then stores the changed status.
            if (next.Status == TBPlayerStatus.NotInvitedYet)
            {
                next.Status = TBPlayerStatus.Invited;
                turnStatus = TBMatchTurnStatus.Invited;
            }
            else
                turnStatus = isMe(pendingParticipantId) ? TBMatchTurnStatus.MyTurn : TBMatchTurnStatus.TheirTurn;
            matchStatus = TBMatchStatus.Active;
        }
        // A negative value means the progress stays as it is.
        if (gameProgress >= 0)
            Progress = gameProgress;
        TotalMoves = totalMoves;
    }

    // ---- update builders ----

    private string M => "/matches/" + id;

    /// <summary>
    /// The user's own list of matches. TurnBasedFB reads only its keys, so true and false both keep
    /// a match listed, and null takes it off. True is written for the next player and for those who
    /// have yet to acknowledge a finished match.
    /// </summary>
    private static string U(string uid, string matchId) => "/users/" + uid + "/matches/" + matchId;

    /// <summary>The whole record.</summary>
    public Dictionary<string, object?> saveMatch()
    {
        // One entry per field rather than one for the node, so that a path not named here, such as
        // "rmd", is not touched. Absent flags and zero counts are written as null, because Create
        // goes by the presence of a key.
        var u = new Dictionary<string, object?>(StringComparer.Ordinal);
        string p = M + "/";
        u[p + "rm"] = rematched ? true : null;
        // Saving always clears the flag; a caller that wants it set, as LeaveAutomatchUpdate does,
        // must add it after this call.
        u[p + "fc"] = null;
        forceChange = false;
        u[p + "am"] = autoMatches > 0 ? autoMatches : null;
        u[p + "ms"] = (int)matchStatus;
        u[p + "v"] = version;
        u[p + "cr"] = creationTimeRaw;
        u[p + "up"] = updateTimeRaw;
        u[p + "pr"] = progress;
        u[p + "tmv"] = TotalMoves;
        foreach (Participant pt in participants)
        {
            string q = p + "pt/" + pt.Id;
            u[q + "/dn"] = pt.DisplayName;
            u[q + "/st"] = (int)pt.Status;
            u[q + "/pos"] = pt.Pos;
            u[q + "/pp"] = pt.Id == pendingParticipantId ? true : null;
            // Marks the local user as the one who wrote last. When a repeated write is refused,
            // TurnBasedFB looks for this flag in the stored record to tell whether its first
            // attempt had landed.
            pt.IsLastSender = isMe(pt.Id);
            u[q + "/snd"] = pt.IsLastSender ? true : null;
            u[q + "/am"] = pt.IsAutoMatched ? true : null;
            u[q + "/ip"] = pt.Id == initiatingParticipantId ? true : null;
            u[q + "/rk"] = pt.Rank > 0 ? pt.Rank : null;
        }
        return u;
    }

    /// <summary>
    /// Rewrites the sender and turn flags of all participants, so that none is left over from the
    /// previous holder. A null pending clears the turn flag everywhere.
    /// </summary>
    private void updateParticipants(Dictionary<string, object?> u, string? pending)
    {
        foreach (Participant pt in participants)
        {
            string q = M + "/pt/" + pt.Id;
            pt.IsLastSender = isMe(pt.Id);
            u[q + "/snd"] = pt.IsLastSender ? true : null;
            u[q + "/pp"] = pending is not null && pt.Id == pending ? true : null;
        }
    }

    /// <summary>
    /// For actions that make sense only for a participant; throws when the user is signed out or
    /// not in the list.
    /// </summary>
    private Participant me => MyParticipant ?? throw new InvalidOperationException("the local user is no participant of " + id);

    /// <summary>
    /// Only closes the old match to further rematches and leaves its status alone;
    /// TurnBasedFB.Rematch creates the new match once this update is stored.
    /// </summary>
    public Dictionary<string, object?> rematch()
    {
        version++;
        updateTimeRaw = _ctx.now;
        pendingParticipantId = null;
        rematched = true;
        var u = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [M + "/rm"] = true,
            [M + "/v"] = version,
            [M + "/up"] = updateTimeRaw,
        };
        updateParticipants(u, null);
        return u;
    }

    /// <summary>
    /// An invitation arrives together with the turn, so accepting makes the user Joined and leaves
    /// them holding the turn, with the match Active.
    /// </summary>
    public Dictionary<string, object?> acceptInvitation()
    {
        version++;
        Participant my = me;
        updateTimeRaw = _ctx.now;
        turnStatus = TBMatchTurnStatus.MyTurn;
        matchStatus = TBMatchStatus.Active;
        my.Status = TBPlayerStatus.Joined;
        pendingParticipantId = my.Id;
        var u = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [M + "/ms"] = (int)matchStatus,
            [M + "/pt/" + my.Id + "/st"] = (int)my.Status,
            [M + "/v"] = version,
            [M + "/up"] = updateTimeRaw,
            [U(my.Id, id)] = false,
        };
        updateParticipants(u, my.Id);
        return u;
    }

    /// <summary>
    /// Cancels the match for everybody, so its data and automatch entry go in either case. The node
    /// stays, with its new status, only while another player is Joined or Finished. The decliner
    /// remains the pending participant, unlike in cancel and dismiss.
    /// </summary>
    public Dictionary<string, object?> declineInvitation()
    {
        version++;
        Participant my = me;
        updateTimeRaw = _ctx.now;
        turnStatus = TBMatchTurnStatus.Unknown;
        matchStatus = TBMatchStatus.Cancelled;
        my.Status = TBPlayerStatus.Declined;
        pendingParticipantId = my.Id;
        var u = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["/automatches/" + id] = null,
            ["/data/" + id] = null,
            [U(my.Id, id)] = null,
        };
        if (participantsAreStillUsingMatch)
        {
            u[M + "/ms"] = (int)matchStatus;
            u[M + "/pt/" + my.Id + "/st"] = (int)my.Status;
            u[M + "/v"] = version;
            u[M + "/up"] = updateTimeRaw;
            updateParticipants(u, my.Id);
        }
        else
            deleteAll(u, my.Id);
        return u;
    }

    /// <summary>
    /// Null at the match path removes the node with everything below it. The local user's list
    /// entry is skipped because the callers have already put it in the update.
    /// </summary>
    private void deleteAll(Dictionary<string, object?> u, string myId)
    {
        u[M] = null;
        foreach (Participant pt in participants)
        {
            if (pt.Id != myId)
                u[U(pt.Id, id)] = null;
        }
    }

    /// <summary>
    /// Takes an ended match off the local user's list only. The match status is neither changed nor
    /// written, and the data stays for the others until the last of them leaves.
    /// </summary>
    public Dictionary<string, object?> dismiss()
    {
        version++;
        Participant my = me;
        my.Status = TBPlayerStatus.Left;
        pendingParticipantId = null;
        var u = new Dictionary<string, object?>(StringComparer.Ordinal) { [U(my.Id, id)] = null };
        leaveBranches(u, my, false);
        return u;
    }

    public Dictionary<string, object?> cancel()
    {
        version++;
        // An expired match keeps that status, so the others still see why it ended.
        if (matchStatus != TBMatchStatus.Expired)
            matchStatus = TBMatchStatus.Cancelled;
        Participant my = me;
        my.Status = TBPlayerStatus.Left;
        pendingParticipantId = null;
        var u = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["/automatches/" + id] = null,
            ["/data/" + id] = null,
            [U(my.Id, id)] = null,
        };
        leaveBranches(u, my, true);
        return u;
    }

    /// <summary>
    /// Shared end of dismiss and cancel, called after the user's status is set to Left. While
    /// others still use the match, it writes the departure and keeps the match on the lists of
    /// Joined players; otherwise the record, the data and the list entries are all removed.
    /// </summary>
    private void leaveBranches(Dictionary<string, object?> u, Participant my, bool writeStatus)
    {
        if (participantsAreStillUsingMatch)
        {
            if (writeStatus)
                u[M + "/ms"] = (int)matchStatus;
            u[M + "/pt/" + my.Id + "/st"] = (int)my.Status;
            u[M + "/v"] = version;
            updateParticipants(u, null);
            foreach (Participant pt in participants)
            {
                if (pt.Id != my.Id && pt.Status == TBPlayerStatus.Joined)
                    u[U(pt.Id, id)] = false;
            }
        }
        else
        {
            deleteAll(u, my.Id);
            // cancel has already put these two paths in the update, but dismiss has not, and
            // without them the data would outlive its match.
            u["/data/" + id] = null;
            u["/automatches/" + id] = null;
        }
    }

    /// <summary>
    /// Ends the match for all, but only the local user becomes Finished; the others do so through
    /// acknowledgeFinish. Ranks come from the outcome, and the seat positions are removed, since
    /// the final list is ordered by rank.
    /// </summary>
    public Dictionary<string, object?> finish(byte[] data, MatchOutcome outcome)
    {
        version++;
        Participant my = me;
        updateTimeRaw = _ctx.now;
        matchStatus = TBMatchStatus.Ended;
        turnStatus = TBMatchTurnStatus.Complete;
        my.Status = TBPlayerStatus.Finished;
        pendingParticipantId = null;
        this.data = data;
        var u = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (Participant pt in participants)
        {
            pt.Rank = (int)outcome.GetPlacementFor(pt.Id);
            u[M + "/pt/" + pt.Id + "/rk"] = pt.Rank;
            u[M + "/pt/" + pt.Id + "/pos"] = null;
            // If A finishes a match with B and C, A's entry becomes false and those of B and C
            // become true.
            u[U(pt.Id, id)] = pt.Id != my.Id;
        }
        u["/data/" + id] = Convert.ToBase64String(data);
        u[M + "/ms"] = (int)matchStatus;
        u[M + "/pt/" + my.Id + "/st"] = (int)my.Status;
        u[M + "/v"] = version;
        u[M + "/up"] = updateTimeRaw;
        updateParticipants(u, null);
        return u;
    }

    /// <summary>
    /// Records that the local user has seen the result. The match status is not written, as the
    /// player who finished the match has already stored it.
    /// </summary>
    public Dictionary<string, object?> acknowledgeFinish()
    {
        version++;
        Participant my = me;
        updateTimeRaw = _ctx.now;
        my.Status = TBPlayerStatus.Finished;
        var u = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [M + "/pt/" + my.Id + "/st"] = (int)my.Status,
            [M + "/v"] = version,
            [M + "/up"] = updateTimeRaw,
            [U(my.Id, id)] = false,
        };
        updateParticipants(u, null);
        return u;
    }

    // ---- display ----

    public string playerNamesList
    {
        get
        {
            if (participants.Count == 0)
                return TrPlayer.AnonymousName;
            string sep = TurnBasedGameState.AccentedTagOn + " \u00b7 " + TurnBasedGameState.AccentedTagOff;
            var sb = new StringBuilder();
            bool ended = matchStatus == TBMatchStatus.Ended;
            // The sort is stable, so players with an equal rank or position keep their order in
            // the list.
            IEnumerable<Participant> ordered = ended ? participants.OrderBy(p => p.Rank) : participants.OrderBy(p => p.Pos);
            foreach (Participant p in ordered)
            {
                if (sb.Length > 0)
                    sb.Append(sep);
                // After the end the winners are highlighted, more than one if they share rank 1;
                // before that, the player whose turn it is.
                bool hi = ended ? p.Rank == 1 : p.Id == pendingParticipantId;
                sb.Append(hi ? TurnBasedGameState.HighlightTagOn + p.DisplayName + TurnBasedGameState.HighlightTagOff : p.DisplayName);
            }
            // Free seats show as a count, such as " +2", and only while they can still be filled.
            // The count is highlighted when the match is waiting for one of them to be taken.
            if (!ended && autoMatches > 0)
            {
                string more = " +" + autoMatches.ToString(CultureInfo.InvariantCulture);
                sb.Append(pendingParticipantId is null ? TurnBasedGameState.HighlightTagOn + more + TurnBasedGameState.HighlightTagOff : more);
            }
            return sb.ToString();
        }
    }

    /// <summary>
    /// Written for the invited user: the initiator comes first, highlighted, and the reader's own
    /// name is left out. If Ann invites the reader and Cid and leaves one seat free, the text
    /// without tags is "Ann · Cid +1", with Cid dimmed until he has joined.
    /// </summary>
    public string invitationDisplayList
    {
        get
        {
            var sb = new StringBuilder();
            if (InitiatingParticipant is { } init)
                sb.Append(TurnBasedGameState.HighlightTagOn).Append(init.DisplayName).Append(TurnBasedGameState.HighlightTagOff);
            foreach (Participant p in participants)
            {
                if (p.Id == initiatingParticipantId || isMe(p.Id))
                    continue;
                sb.Append(TurnBasedGameState.DimmedTagOn).Append(" \u00b7 ").Append(TurnBasedGameState.DimmedTagOff);
                bool joined = p.Status == TBPlayerStatus.Joined;
                sb.Append(joined ? TurnBasedGameState.AccentedTagOn : TurnBasedGameState.DimmedTagOn).Append(p.DisplayName)
                  .Append(joined ? TurnBasedGameState.AccentedTagOff : TurnBasedGameState.DimmedTagOff);
            }
            if (autoMatches > 0)
                sb.Append(" +").Append(autoMatches.ToString(CultureInfo.InvariantCulture));
            return sb.ToString();
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[TurnBasedMatch {0} canRematch={1}, participants={2}, pendingParticipant={3}, initiatingParticipant={4},turnStatus={5}, matchStatus={6}, version={7}, autoMatches: {8}, progress: {9}, creationTime={10}, lastUpdateTime={11}]",
        id, CanRematch, string.Join(",", participants), pendingParticipantId, initiatingParticipantId, turnStatus, matchStatus, version, autoMatches, progress, creationTimeRaw, updateTimeRaw);
}
