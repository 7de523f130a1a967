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
    public static OnlineMatchFlow? Start(TurnBasedGameState state, IModelLog log, ulong seed)
    {
        TBGS_MatchFB? match = (state.platform as TBGS_Platform)?.match;
        if (match is null || state.isInvalid)
            return null;
        var identity = new ParticipantIdentity(match.MyParticipantId);
        state.identity = identity;
        if (state.isNewGame)
        {
            List<TrPlayer> players = state.currentPlayers ?? createPlayersFromMatch(match);
            var game = new OnlineGame(players, new SeededRandomSource(seed), log);
            var flow = new OnlineMatchFlow(game, state, identity, log);
            game.setupGame();
            state.setCurrentState(flow.snapshotState(), game.currentPlayerIndex, flow.copyPlayers());
            return flow;
        }
        GameState? start = state.stateForLocalPlayer ?? state.newestState;
        GameContent? content = start?.readContent(false, log);
        if (content is null)
            return null;
        var restored = new OnlineGame(content.players, new SeededRandomSource(seed), log);
        if (!restore(restored, content, start!.globalMoveCount))
            return null;
        var result = new OnlineMatchFlow(restored, state, identity, log);
        restored.startGame(true);
        result.bindLocalPlayer();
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
        state = newer;
        bindLocalPlayer();
        catchUp();
    }

    /// <summary>Replays recorded turns until the table is at the newest stored state; checks that it equals it.</summary>
    private void catchUp()
    {
        GameState? newest = state.newestState;
        if (newest is null)
            return;
        while (game.globalMoveCount < newest.globalMoveCount && !game.isGameOver)
        {
            List<MoveData>? moves = state.movesForMoveCount(game.globalMoveCount);
            GameContent? after = storedContent(game.globalMoveCount + 1);
            TrPlayer? mover = after is not null && game.currentPlayerIndex < after.players.Count ? after.players[game.currentPlayerIndex] : null;
            if (moves is null || !replayTurn(moves, mover))
            {
                force(newest);
                return;
            }
            if (after is not null)
                adoptBookkeeping(after);
        }
        if (game.isGameOver)
            return;
        if (game.globalMoveCount == newest.globalMoveCount && !sameAs(newest))
            force(newest);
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
    /// One recorded turn of the current (remote) player: its cards, the hand refilled, the turn passed.
    /// <paramref name="after"/> is the mover as the next stored state holds it: whether the move was declared
    /// finished before the draw is not among the recorded cards.
    /// </summary>
    private bool replayTurn(List<MoveData> moves, TrPlayer? after)
    {
        MoveCycle cycle = MoveCycle.Continue;
        foreach (MoveData m in moves)
        {
            if (!m.isTableCard && m.helpUsed && !game.currentPlayer.helpUsed)
                game.apply(Move.Help);
            Move move = m.isTableCard ? Move.TapTable(m.dropPosIdx)
                : m.dropPosIdx == Model.BoardTopology.kZeroIndex ? Move.ToBar(m.cardID)
                : Move.Drop(m.cardID, m.dropPosIdx);
            FlowResult r = game.apply(move);
            if (!r.accepted)
            {
                _log.warning("Replayed move refused: " + move);
                return false;
            }
            replayedMoves++;
            cycle = game.newMove(r.completedMove);
            if (cycle == MoveCycle.GameOver)
                return true;
        }
        if (cycle is MoveCycle.Continue && after is not null && (after.status & PlayerStatus.ComputerMoveDone) != 0
            && (game.currentPlayer.status & PlayerStatus.ComputerMoveDone) == 0 && game.apply(Move.Finish).accepted)
            cycle = game.newMove(false);
        cycle = finishTurn(cycle);
        if (cycle == MoveCycle.GameOver)
            return true;
        if (cycle != MoveCycle.TurnOver)
            return false;
        game.passTurn();
        return true;
    }

    /// <summary>Refills the hand from the stack and declares the move done where the rules need it.</summary>
    private MoveCycle finishTurn(MoveCycle cycle)
    {
        for (int guard = 0; guard < 10 && cycle is MoveCycle.Continue; guard++)
        {
            FlowResult tap = game.apply(Move.TapStack);
            if (!tap.accepted)
            {
                FlowResult done = game.apply(Move.Finish);
                cycle = game.newMove(false);
                if (!done.accepted)
                    break;
                continue;
            }
            cycle = game.newMove(false);
        }
        return cycle;
    }

    /// <summary>
    /// The local player's turn is over: the turn passes on the table, the state stores the committed table in the
    /// next seat's slot with the players (their recorded moves included) and the chat message, if any.
    /// Answers the participant to hand the match to ("" for a free automatch seat), or null at the end of the game.
    /// </summary>
    public string? handOver(string? chatMessage = null)
    {
        TrPlayer me = game.currentPlayer;
        if (!string.IsNullOrEmpty(chatMessage))
        {
            state.addPlayerMessage(chatMessage, me.matchID ?? "");
            me.lastSeenMessageCount = state.playerMessages![^1].messageCount;
        }
        if (game.isGameOver)
        {
            // As a turn hand-over: the next seat's slot, one move count on, so the others replay the last turn.
            game.switchToNextGameplayer();
            state.setCurrentState(snapshotState(), game.currentPlayerIndex, copyPlayers());
            return null;
        }
        game.passTurn();
        state.setCurrentState(snapshotState(), game.currentPlayerIndex, copyPlayers());
        return game.currentPlayer.matchID ?? "";
    }

    /// <summary>A free seat taken by the local user (automatch joiner): its player becomes this user's.</summary>
    public bool setPlayerToMyParticipant()
    {
        TBGS_MatchFB? m = match;
        if (m?.MyParticipant is not { } mine)
            return false;
        TrPlayer p = game.currentPlayer;
        if (!string.IsNullOrEmpty(p.matchID) && p.matchID != mine.Id)
            return false;
        p.justAutomatched = string.IsNullOrEmpty(p.matchID) && mine.IsAutoMatched;
        p.matchID = mine.Id;
        p.onlineID = mine.Id;
        if (p.guest is not null)
            p.guest.name = mine.DisplayName;
        return true;
    }
}
