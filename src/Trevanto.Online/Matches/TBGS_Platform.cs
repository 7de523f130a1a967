/*
 * Answers a game state's questions about its online match from one match record, which may be
 * missing. The two CreateFromMatch factories make a state and hand it a new binding, together with
 * the log and clock of the match context. Later matchSetupHasChanged compares the seat count of
 * the state with that of the record, and fixMatchSetup brings the state into line, giving cards of
 * removed guests back through returnGuestCard. When an older state is shown or restored,
 * fixPlayerDataForPastState carries the newer player data into it.
 */
using System.Globalization;
using Trevanto.Formats.Online;
using Trevanto.Model;

namespace Trevanto.Online.Matches;

/// <summary>Binds a turn-based state to its match record and builds the state of a downloaded match.</summary>
#pragma warning disable IDE1006 // established names of the match binding
public sealed class TBGS_Platform : ITurnBasedMatchBinding
#pragma warning restore IDE1006
{
    public TBGS_Platform(TBGS_MatchFB? match) => this.match = match;

    /// <summary>
    /// May be null: the getters then fall back to defaults such as Unknown, 0 or the anonymous
    /// name, and the methods below return without touching the state.
    /// </summary>
    public TBGS_MatchFB? match;

    /// <summary>Puts a guest card of a removed free seat back on the guest stack (the game flow sets it).</summary>
    public Action<int>? returnGuestCard;

    public static TurnBasedGameState CreateFromMatch(TBGS_MatchFB match, bool invalidState) =>
        new(new TBGS_Platform(match), invalidState) { log = match.context.log, clock = match.context.clock };

    /// <summary>The state of a downloaded match: its blob, or a new state with <paramref name="playerList"/> when it has none.</summary>
    public static TurnBasedGameState CreateFromMatch(TBGS_MatchFB match, List<TrPlayer>? playerList)
    {
        IModelLog log = match.context.log;
        if (match.data is { Length: > 0 } blob)
        {
            // An unreadable blob still gives the caller a state: one bound to this match but
            // created with invalidState true, through the other overload.
            if (!TurnBasedGameState.TryReadMatchData(blob, out TurnBasedGameState? state, log) || state is null)
            {
                log.warning("Failed to deserialize turn based game state");
                return CreateFromMatch(match, true);
            }
            // TryReadMatchData gets only the blob and the log, so the binding and the clock have
            // to be attached here before the state is handed out.
            state.platform = new TBGS_Platform(match);
            state.clock = match.context.clock;
            log.info("**** TBGS created from match (Created: " + match.creationTimeRaw + ", updated: " + match.updateTimeRaw + ")****");
            return state;
        }
        log.info("Creating initial state for match " + match);
        return new TurnBasedGameState(new TBGS_Platform(match), false) { currentPlayers = playerList, log = log, clock = match.context.clock };
    }

    public string? matchId => match?.id;

    public bool platformInitialized => match is not null;

    public bool isInvalid => match is null;

    public uint version => match?.version ?? 0;

    public TBPlayerStatus localPlayerStatus => match?.MyParticipant?.Status ?? TBPlayerStatus.Unknown;

    public TBMatchStatus matchStatus => match?.matchStatus ?? TBMatchStatus.Unknown;

    public TBMatchTurnStatus matchTurnStatus
    {
        get => match?.turnStatus ?? TBMatchTurnStatus.Unknown;
        set
        {
            if (match is not null)
                match.turnStatus = value;
        }
    }

    public string playerNamesList => match?.playerNamesList ?? TrPlayer.AnonymousName;

    public string invitationDisplayList => match?.invitationDisplayList ?? TrPlayer.AnonymousName;

    public string currentPlayerName => match?.PendingParticipant?.DisplayName ?? TrPlayer.AnonymousName;

    /// <summary>
    /// True for a null match, null data and an empty blob alike, the same test by which
    /// CreateFromMatch decides to build a new state.
    /// </summary>
    public bool isNewGame => match?.data is not { Length: > 0 };

    public bool canRematch => match?.CanRematch ?? false;

    /// <summary>
    /// Gives a fraction despite the name: a progress of 50 becomes 0.5.
    /// </summary>
    public float progressPercentage => match is null ? 0f : match.progress / 100f;

    public string? lastUpdated => match is null ? "" : match.updateTimeRaw.ToString(CultureInfo.InvariantCulture);

    public void setForceChange()
    {
        if (match is not null)
            match.forceChange = true;
    }

    public bool matchSetupHasChanged(TurnBasedGameState state)
    {
        if (match is null)
            return false;
        // The forced flag counts only for a match that is coming as an event; otherwise the seat
        // counts decide. A state without a player list counts as 0 seats.
        if (match.forceChange && match.comingAsEvent)
        {
            match.context.log.info("Setup changed, forced change requested!");
            return true;
        }
        return match.numPlayers != (state.currentPlayers?.Count ?? 0);
    }

    /// <summary>
    /// Shrinking removes free seats and resets the player states; growing adds no seats here and
    /// only resets startMove and rescales the scores. With equal counts nothing changes.
    /// </summary>
    public void fixMatchSetup(TurnBasedGameState state, List<TrPlayer> statePlayers)
    {
        if (match is null || state.currentPlayers is null)
            return;
        IModelLog log = match.context.log;
        int old = state.currentPlayers.Count, now = match.numPlayers;
        if (old == now)
            return;
        log.info("Change number of players from " + old + " to " + now);
        if (old > now)
        {
            for (int n = 0; n < old - now; n++)
            {
                // Only seats without a matchID are free, and the last one goes first so that the
                // seats before it keep their index. Going from 4 to 2 runs this twice.
                int k = state.currentPlayers.FindLastIndex(p => string.IsNullOrEmpty(p.matchID));
                if (k < 0)
                {
                    log.warning("Couldn't find automatch slot to remove!");
                    continue;
                }
                TrPlayer removed = state.currentPlayers[k];
                log.info("Removing automatch slot " + removed);
                state.currentPlayers.RemoveAt(k);
                // Both lists are matched by seat index, and statePlayers may be the shorter one.
                if (k < statePlayers.Count)
                    statePlayers.RemoveAt(k);
                foreach (int card in removed.hand)
                {
                    // A 0 in the hand is an empty place, not a card to return.
                    if (card == 0)
                        continue;
                    log.info("Returning card " + card);
                    returnGuestCard?.Invoke(card);
                }
            }
            state.playerStates = [.. Enumerable.Range(0, TurnBasedGameState.kSeats).Select(_ => new PlayerState())];
        }
        state.startMove = -1;
        // Distinct keeps a player object that is held by both lists from being rescaled twice.
        foreach (TrPlayer p in state.currentPlayers.Concat(statePlayers).Distinct())
            p.score = now * (p.score / old);
    }

    /// <summary>
    /// Works seat by seat up to the end of the shorter list. The result is true only when a seat
    /// was reset or guest data was filled in; merged counters alone leave it false.
    /// </summary>
    public bool fixPlayerDataForPastState(TurnBasedGameState state, List<TrPlayer> pastStatePlayers)
    {
        if (match is null || state.currentPlayers is null)
            return false;
        bool changed = false;
        for (int k = 0; k < pastStatePlayers.Count && k < state.currentPlayers.Count; k++)
        {
            TrPlayer past = pastStatePlayers[k], current = state.currentPlayers[k];
            Participant? participant = match.GetParticipant(current.matchID);
            // The local player's id and name come from the context, before they are copied to the
            // past seat below.
            if (participant is not null && participant.Id == match.MyParticipantId)
            {
                current.onlineID = match.context.playerId;
                participant.DisplayName = match.context.multiplayerName;
            }
            // The past seat names a player, but the current one no longer matches a participant,
            // so it becomes anonymous and takes none of the merged values.
            if (participant is null && !string.IsNullOrEmpty(past.matchID))
            {
                past.resetToAnonymous();
                changed = true;
                continue;
            }
            // Going back must not lose what was counted since: a past playedGames of 10 against a
            // current 12 becomes 12.
            past.trelo = Math.Max(past.trelo, current.trelo);
            past.wonGames = Math.Max(past.wonGames, current.wonGames);
            past.playedGames = Math.Max(past.playedGames, current.playedGames);
            past.cardsBelow10sec = Math.Max(past.cardsBelow10sec, current.cardsBelow10sec);
            past.lastSeenMessageTime = Math.Max(past.lastSeenMessageTime, current.lastSeenMessageTime);
            past.lastSeenMessageCount = Math.Max(past.lastSeenMessageCount, current.lastSeenMessageCount);
            past.lastActivityTime = Math.Max(past.lastActivityTime, current.lastActivityTime);
            // These two take the smaller value, so an older state can't bring back a higher count:
            // past 3 and current 1 give 1.
            past.undoCount = Math.Min(past.undoCount, current.undoCount);
            past.helpCount = Math.Min(past.helpCount, current.helpCount);
            past.matchID = current.matchID;
            past.onlineID = current.onlineID;
            past.justAutomatched = current.justAutomatched;
            if (participant is not null)
            {
                if (past.guest is not null)
                    past.guest.name = participant.DisplayName;
                if (current.guest is not null)
                    current.guest.name = participant.DisplayName;
                if (participant.Status == TBPlayerStatus.Finished)
                    past.completionReported = current.completionReported = true;
            }
            // Fills the past guest only when its country is still None, so a guest already set
            // there is not overwritten.
            if (current.guest is { } cg && cg.country != CountryType.None && past.guest is { } pg && pg.country == CountryType.None)
            {
                pg.country = cg.country;
                pg.gender = cg.gender;
                pg.name = cg.name;
                pg.type = cg.type;
                changed = true;
            }
        }
        return changed;
    }

    public override string? ToString() => match?.ToString();
}
