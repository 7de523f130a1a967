using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;
using Trevanto.Model.Flow;
using Trevanto.Online.Matches;
using Trevanto.Shared.Matches;

namespace Trevanto.Online.Flow;

/// <summary>
/// One online match on this device, without views: it rebuilds the table from the match state, replays the
/// recorded moves of the other participants through the game's one entry point (<see cref="GameFlow.apply"/>),
/// writes the local player's turn into the state and names the participant who moves next.
/// </summary>
public sealed class OnlineMatchFlow
{
    private readonly IOnlineIdentity _identity;
    private readonly IModelLog _log;

    /// <summary>On the table a participant is known by its participant id on every device (its player's <c>onlineID</c>).</summary>
    internal sealed class ParticipantIdentity(string? uid) : IOnlineIdentity
    {
        public string? localUserID => uid;

        public int avatarUrlHash { get; set; }

        public bool useAvatar { get; set; }
    }

    private OnlineMatchFlow(OnlineGame game, TurnBasedGameState state, IOnlineIdentity identity, IModelLog log)
    {
        this.game = game;
        this.state = state;
        _identity = identity;
        _log = log;
        _replay = new TurnReplay(game, state, log);
        _goodState = state;
    }

    private TurnReplay _replay;

    /// <summary>The match state whose table this device verified last (or started from).</summary>
    private TurnBasedGameState _goodState;

    public OnlineGame game { get; }

    public TurnBasedGameState state { get; private set; }

    public TBGS_MatchFB? match => (state.platform as TBGS_Platform)?.match;

    /// <summary>Stored states that the recorded steps did not reproduce (the table then stayed at the last verified state).</summary>
    public int refusedStates { get; private set; }

    /// <summary>Moves replayed through <see cref="GameFlow.apply"/> so far.</summary>
    public int replayedMoves => _replay.replayedMoves;

    public bool isMyTurn => !game.isGameOver && game.currentPlayer.isLocalOnlinePlayer(_identity);

    public bool isGameOver => game.isGameOver;

    /// <summary>The players of a new match: the participants in order, then anonymous free seats.</summary>
    public static List<TrPlayer> createPlayersFromMatch(TBGS_MatchFB match)
    {
        var players = new List<TrPlayer>();
        for (int seat = 0; seat < match.numPlayers; seat++)
        {
            Participant? p = seat < match.participants.Count ? match.participants[seat] : null;
            var guest = new TrGuest(PlayerType.Online, PlayerSkill.Medium, (CountryType)(2 + seat), seat % 2 == 0 ? GenderType.Female : GenderType.Male,
                p?.DisplayName ?? TrPlayer.AnonymousName);
            var player = new TrPlayer(guest) { matchID = p?.Id ?? "", wasInviter = p is not null && p.Id == match.initiatingParticipantId };
            player.onlineID = p?.Id ?? "";
            players.Add(player);
        }
        return players;
    }

    /// <summary>The flow of a match state: a new match is dealt (seeded), a running one restored from the local player's start state and replayed.</summary>
    public static OnlineMatchFlow? Start(TurnBasedGameState state, IModelLog log, ulong seed, bool replayNow = true)
    {
        TBGS_MatchFB? match = (state.platform as TBGS_Platform)?.match;
        if (match is null || state.isInvalid)
            return null;
        var identity = new ParticipantIdentity(match.MyParticipantId);
        state.identity = identity;
        if (state.isNewGame)
        {
            List<TrPlayer> players = state.currentPlayers ?? createPlayersFromMatch(match);
            // The device that deals holds the match's turn: its user sits first, the others follow in their order.
            int mine = players.FindIndex(p => !string.IsNullOrEmpty(p.matchID) && p.matchID == match.MyParticipantId);
            if (mine > 0)
                players = [.. players.Skip(mine), .. players.Take(mine)];
            // The deal follows from the seed the server handed out for the match, which it checks.
            var game = new OnlineGame(players, new SeededRandomSource(state.dealSeed ?? seed), log) { localParticipantId = match.MyParticipantId };
            var flow = new OnlineMatchFlow(game, state, identity, log);
            game.setupGame();
            state.setCurrentState(flow.snapshotState(), game.currentPlayerIndex, flow.copyPlayers());
            flow.rememberVerified();
            return flow;
        }
        GameState? start = state.stateForLocalPlayer ?? state.newestState;
        GameContent? content = start?.readContent(false, log);
        if (content is null)
            return null;
        var restored = new OnlineGame(content.players, new SeededRandomSource(seed), log) { localParticipantId = match.MyParticipantId };
        if (!TurnReplay.RestoreInto(restored, content, start!.globalMoveCount))
            return null;
        var result = new OnlineMatchFlow(restored, state, identity, log);
        restored.startGame(true);
        result.bindLocalPlayer();
        result.rememberVerified();
        if (replayNow)
            result.catchUp();
        return result;
    }

    private void bindLocalPlayer()
    {
        foreach (TrPlayer p in game.players)
        {
            if (!string.IsNullOrEmpty(p.matchID))
                p.onlineID = p.matchID;
        }
    }

    private GameState snapshotState() => GameState.Create(OnlineGame.kOnlineSceneName, game.globalMoveCount, game.takeSnapshot().content, _log);

    private List<TrPlayer> copyPlayers() => [.. game.players.Select(PlayerCopier.Clone)];

    /// <summary>A newer state of the same match arrived (a push or a reload): replay what happened since.</summary>
    public void update(TurnBasedGameState newer)
    {
        receive(newer);
        catchUp();
    }

    /// <summary>A newer state of the same match, to be replayed step by step (<see cref="nextReplayStep"/>).</summary>
    public void receive(TurnBasedGameState newer)
    {
        state = newer;
        state.identity ??= _identity;
        _replay.state = newer;
        bindLocalPlayer();
    }

    /// <summary>Recorded turns wait to be replayed.</summary>
    public bool isBehind => _replay.isBehind;

    /// <summary>Where the table differs from the newest stored state (after <see cref="reachedNewestState"/> said it does).</summary>
    public string newestDifference() =>
        state.newestState?.readContent(false, _log) is { } stored ? TableDifference.Of(game.takeSnapshot().content, stored) : "the stored state does not read";

    /// <summary>
    /// After the last replayed turn: takes the seats and bookkeeping of the stored state and tells whether the table
    /// equals the newest stored state (it then counts as verified).
    /// </summary>
    public bool reachedNewestState()
    {
        _replay.settleReplayed();
        bool reached = state.newestState is { } n && n.globalMoveCount == game.globalMoveCount && _replay.sameAs(n);
        if (reached)
            verified();
        return reached;
    }

    /// <summary>
    /// Replays recorded turns until the table is at the newest stored state. A stored state the recorded steps do not
    /// reproduce is never taken: the table goes back to the last state it verified and <see cref="refusal"/> tells why.
    /// </summary>
    private void catchUp()
    {
        if (state.newestState is null)
            return;
        if (_replay.catchUp() is { } why)
            refuse(why);
        else
            verified();
    }

    private void verified()
    {
        _goodState = state;
        rememberVerified();
    }

    /// <summary>Why the stored state was not taken (the table stays at the last verified state); null while none was refused.</summary>
    public string? refusal { get; private set; }

    /// <summary>
    /// The stored state does not follow from the recorded steps: the table is put back to the last state that did
    /// (the newest stored state it verified) and the refusal is kept for the player to be told.
    /// </summary>
    public void refuse(string why)
    {
        _log.warning("Stored match state refused, keeping the last verified table: " + why);
        refusedStates++;
        refusal = why;
        state = _goodState;
        GameContent? content = _verified?.readContent(false, _log);
        if (content is not null && TurnReplay.RestoreInto(game, content, _verified!.globalMoveCount))
        {
            game.startGame(true);
            bindLocalPlayer();
        }
        _replay = new TurnReplay(game, state, _log);
    }

    /// <summary>The table at the last verified turn boundary.</summary>
    private GameState? _verified;

    /// <summary>Remembers the table at a verified turn boundary (the start state, or the end of a replay that reached the stored table).</summary>
    private void rememberVerified()
    {
        _verified = snapshotState();
    }

    /// <summary>
    /// The next step of the recorded turn of the current (remote) player (see <see cref="TurnReplay.nextReplayStep"/>).
    /// Null when no recorded turn waits or the turn has no record.
    /// </summary>
    public Move? nextReplayStep() => _replay.nextReplayStep();

    /// <summary>
    /// The local player's turn is over: the turn passes on the table, the state stores the committed table in the
    /// next seat's slot with the players (their recorded moves included) and the chat message, if any.
    /// Answers the participant to hand the match to ("" for a free automatch seat), or null at the end of the game.
    /// </summary>
    public string? handOver(string? chatMessage = null)
    {
        TrPlayer me = game.currentPlayer;
        if (game.isGameOver)
        {
            // As a turn hand-over: the next seat's slot, one move count on, so the others replay the last turn.
            game.switchToNextGameplayer();
            storeHandedOver(me, chatMessage);
            return null;
        }
        game.passTurn();
        return storeHandedOver(me, chatMessage);
    }

    /// <summary>
    /// The turn of <paramref name="writer"/> has been passed on the table (by a scene's own switch, or by
    /// <see cref="handOver"/>): the state stores the table in the next seat's slot with the players and the chat
    /// message. Answers the participant to hand the match to ("" for a free seat), or null at the end of the game.
    /// </summary>
    public string? storeHandedOver(TrPlayer writer, string? chatMessage = null)
    {
        if (!string.IsNullOrEmpty(chatMessage))
        {
            state.addPlayerMessage(chatMessage, writer.matchID ?? "");
            writer.lastSeenMessageCount = state.playerMessages![^1].messageCount;
        }
        state.setCurrentState(snapshotState(), game.currentPlayerIndex, copyPlayers());
        verified();
        if (game.isGameOver)
            return null;
        return game.currentPlayer.matchID ?? "";
    }

    /// <summary>A free seat taken by the local user (automatch joiner): its player becomes this user's. A user who
    /// already sits at another seat of the match takes no second one.</summary>
    public bool setPlayerToMyParticipant()
    {
        TBGS_MatchFB? m = match;
        if (m?.MyParticipant is not { } mine)
            return false;
        TrPlayer p = game.currentPlayer;
        if (!string.IsNullOrEmpty(p.matchID) && p.matchID != mine.Id)
            return false;
        if (game.players.Any(o => !ReferenceEquals(o, p) && o.matchID == mine.Id))
            return false;
        p.justAutomatched = string.IsNullOrEmpty(p.matchID) && mine.IsAutoMatched;
        p.matchID = mine.Id;
        p.onlineID = mine.Id;
        if (p.guest is not null)
            p.guest.name = mine.DisplayName;
        return true;
    }
}
