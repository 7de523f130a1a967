using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;
using Trevanto.Model.Flow;
using Trevanto.Online.Matches;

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
    private sealed class ParticipantIdentity(string? uid) : IOnlineIdentity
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
    }

    public OnlineGame game { get; }

    public TurnBasedGameState state { get; private set; }

    public TBGS_MatchFB? match => (state.platform as TBGS_Platform)?.match;

    /// <summary>Replays that did not end in the state the writer stored (the table was then taken from the state).</summary>
    public int forcedStates { get; private set; }

    /// <summary>Moves replayed through <see cref="GameFlow.apply"/> so far.</summary>
    public int replayedMoves { get; private set; }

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
            var game = new OnlineGame(players, new SeededRandomSource(seed), log) { localParticipantId = match.MyParticipantId };
            var flow = new OnlineMatchFlow(game, state, identity, log);
            game.setupGame();
            state.setCurrentState(flow.snapshotState(), game.currentPlayerIndex, flow.copyPlayers());
            return flow;
        }
        GameState? start = state.stateForLocalPlayer ?? state.newestState;
        GameContent? content = start?.readContent(false, log);
        if (content is null)
            return null;
        var restored = new OnlineGame(content.players, new SeededRandomSource(seed), log) { localParticipantId = match.MyParticipantId };
        if (!restore(restored, content, start!.globalMoveCount))
            return null;
        var result = new OnlineMatchFlow(restored, state, identity, log);
        restored.startGame(true);
        result.bindLocalPlayer();
        if (replayNow)
            result.catchUp();
        return result;
    }

    /// <summary>The table of a stored state, the players' recorded moves of their latest turns included.</summary>
    private static bool restore(OnlineGame game, GameContent content, int globalMoveCount)
    {
        List<List<MoveData>> moves = [.. content.players.Select(p => new List<MoveData>(p.moves))];
        if (!game.restoreSaved(content, globalMoveCount))
            return false;
        for (int k = 0; k < moves.Count; k++)
            game.players[k].moves = moves[k];
        return true;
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
        bindLocalPlayer();
    }

    /// <summary>Recorded turns wait to be replayed.</summary>
    public bool isBehind => !game.isGameOver && state.newestState is { } n && game.globalMoveCount < n.globalMoveCount;

    /// <summary>
    /// After the last replayed turn: takes the seats and bookkeeping of the stored state and tells whether the table
    /// equals the newest stored state.
    /// </summary>
    public bool reachedNewestState()
    {
        settleReplayed();
        return state.newestState is { } n && n.globalMoveCount == game.globalMoveCount && sameAs(n);
    }

    /// <summary>Takes the table from the newest stored state (a replay that could not reach it).</summary>
    public void forceNewest()
    {
        if (state.newestState is { } n)
            force(n);
    }

    /// <summary>Replays recorded turns until the table is at the newest stored state; checks that it equals it.</summary>
    private void catchUp()
    {
        GameState? newest = state.newestState;
        if (newest is null)
            return;
        while (isBehind)
        {
            MoveCycle cycle = MoveCycle.Continue;
            for (int guard = 0; guard < 64 && cycle == MoveCycle.Continue; guard++)
            {
                FlowResult r = nextReplayStep() is { } step ? game.apply(step) : FlowResult.Refused(null);
                if (!r.accepted)
                {
                    force(newest);
                    return;
                }
                replayedMoves++;
                cycle = game.newMove(r.completedMove);
            }
            if (cycle == MoveCycle.TurnOver)
                game.passTurn();
            else if (cycle != MoveCycle.GameOver)
            {
                force(newest);
                return;
            }
        }
        settleReplayed();
        if (game.isGameOver)
            return;
        if (game.globalMoveCount == newest.globalMoveCount && !sameAs(newest))
            force(newest);
    }

    private int _cursorMove = -1;
    private int _cursorIndex;
    private bool _cursorHelp;
    private bool _cursorSettled = true;
    private List<MoveData>? _cursorMoves;
    private GameContent? _cursorAfter;

    /// <summary>
    /// The next step of the recorded turn of the current (remote) player: its cards in order (the help before a card
    /// that used it), then the move declared finished where the writer did, then the draws that refill the hand.
    /// Null when no recorded turn waits or the turn has no record (the table is then to be taken from the state).
    /// </summary>
    public Move? nextReplayStep()
    {
        settleReplayed();
        if (!isBehind)
            return null;
        if (_cursorMove != game.globalMoveCount)
        {
            _cursorMove = game.globalMoveCount;
            _cursorIndex = 0;
            _cursorHelp = false;
            _cursorSettled = false;
            _cursorMoves = state.movesForMoveCount(_cursorMove);
            _cursorAfter = storedContent(_cursorMove + 1);
        }
        if (_cursorMoves is null)
            return null;
        TrPlayer p = game.currentPlayer;
        if (_cursorIndex < _cursorMoves.Count)
        {
            MoveData m = _cursorMoves[_cursorIndex];
            if (!m.isTableCard && m.helpUsed && !p.helpUsed && !_cursorHelp)
            {
                _cursorHelp = true;
                return Move.Help;
            }
            _cursorIndex++;
            _cursorHelp = false;
            return m.isTableCard ? Move.TapTable(m.dropPosIdx)
                : m.dropPosIdx == Model.BoardTopology.kZeroIndex ? Move.ToBar(m.cardID)
                : Move.Drop(m.cardID, m.dropPosIdx);
        }
        TrPlayer? after = _cursorAfter is not null && game.currentPlayerIndex < _cursorAfter.players.Count ? _cursorAfter.players[game.currentPlayerIndex] : null;
        bool finished = (p.status & PlayerStatus.ComputerMoveDone) != 0;
        if (!finished && after is not null && (after.status & PlayerStatus.ComputerMoveDone) != 0)
            return Move.Finish;
        return game.canDrawGuest ? Move.TapStack : Move.Finish;
    }

    /// <summary>Once a replayed turn has been passed on, the seats and bookkeeping of the state after it are taken.</summary>
    private void settleReplayed()
    {
        if (_cursorSettled || _cursorMove < 0 || game.globalMoveCount <= _cursorMove)
            return;
        _cursorSettled = true;
        if (_cursorAfter is not null)
            adoptBookkeeping(_cursorAfter);
    }

    /// <summary>The content of the stored state with <paramref name="moveCount"/>, or null.</summary>
    private GameContent? storedContent(int moveCount)
    {
        int seat = state.indexForMoveCount(moveCount);
        return seat < 0 ? null : state.playerStates![seat]?.gameState?.readContent(false, _log);
    }

    /// <summary>
    /// Who sits in a seat (a free seat taken by a joiner), what the writers note about themselves (the chat messages
    /// they have seen, their activity, rating and records) travel with the state, not with the moves: they are
    /// taken from the stored state; the play itself (hand, status, moves, points, counters) is only replayed.
    /// </summary>
    private void adoptBookkeeping(GameContent after)
    {
        for (int k = 0; k < game.players.Count && k < after.players.Count; k++)
        {
            TrPlayer mine = game.players[k], theirs = after.players[k];
            mine.matchID = theirs.matchID;
            mine.onlineID = theirs.onlineID;
            mine.wasInvited = theirs.wasInvited;
            mine.wasInviter = theirs.wasInviter;
            mine.guest = theirs.guest is null ? null : PlayerCopier.CloneGuest(theirs.guest);
            mine.isDefaultName = theirs.isDefaultName;
            mine.justAutomatched = theirs.justAutomatched;
            mine.completionReported = theirs.completionReported;
            mine.rank = theirs.rank;
            mine.lastSeenMessageCount = theirs.lastSeenMessageCount;
            mine.lastSeenMessageTime = theirs.lastSeenMessageTime;
            mine.lastActivityTime = theirs.lastActivityTime;
            mine.trelo = theirs.trelo;
            mine.playedGames = theirs.playedGames;
            mine.wonGames = theirs.wonGames;
            mine.additionalData = new Dictionary<string, string>(theirs.additionalData);
            mine.dontUseAvatar = theirs.dontUseAvatar;
            mine.storedAvatarUrlHash = theirs.storedAvatarUrlHash;
        }
    }

    private bool sameAs(GameState stored)
    {
        byte[] mine = GameState.WriteContent(game.takeSnapshot().content);
        bool same = stored.data is { } theirs && mine.AsSpan().SequenceEqual(theirs);
        return same;
    }

    private void force(GameState newest)
    {
        _log.warning("** Forcing Game State! **");
        forcedStates++;
        GameContent? content = newest.readContent(false, _log);
        if (content is not null && restore(game, content, newest.globalMoveCount))
        {
            game.startGame(true);
            bindLocalPlayer();
        }
    }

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
