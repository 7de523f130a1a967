using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Shared.Matches;

/// <summary>
/// Replays the recorded turns of a match state on a table through the game's one entry point
/// (<see cref="GameFlow.apply"/>), step by step or all at once, and tells whether the table then equals the
/// stored one. The game's devices show the steps; the server checks a written turn with the same steps.
/// </summary>
public sealed class TurnReplay
{
    private readonly IModelLog _log;

    public TurnReplay(OnlineGame game, TurnBasedGameState state, IModelLog log)
    {
        this.game = game;
        this.state = state;
        _log = log;
    }

    public OnlineGame game { get; }

    public TurnBasedGameState state { get; set; }

    /// <summary>When set, every step the rules accepted is added to it (the server's log of verified turns).</summary>
    public List<Move>? played { get; init; }

    /// <summary>Steps replayed through <see cref="GameFlow.apply"/> so far.</summary>
    public int replayedMoves { get; private set; }

    /// <summary>The global move count of the last turn boundary the replay reached with the stored table (or started from).</summary>
    public int verifiedMoveCount { get; private set; } = -1;

    /// <summary>Recorded turns wait to be replayed.</summary>
    public bool isBehind => !game.isGameOver && state.newestState is { } n && game.globalMoveCount < n.globalMoveCount;

    /// <summary>The game of a stored state: its table, hands, stacks and players with the moves of their latest turns; null when it cannot be read.</summary>
    public static OnlineGame? Restore(GameState stored, IRandomSource random, IModelLog log, string? localParticipantId = null)
    {
        GameContent? content = stored.readContent(false, log);
        if (content is null)
            return null;
        var game = new OnlineGame(content.players, random, log) { localParticipantId = localParticipantId };
        if (!RestoreInto(game, content, stored.globalMoveCount))
            return null;
        game.startGame(true);
        return game;
    }

    /// <summary>Puts a stored table into <paramref name="game"/>, the players' recorded moves of their latest turns included.</summary>
    public static bool RestoreInto(OnlineGame game, GameContent content, int globalMoveCount)
    {
        List<List<MoveData>> moves = [.. content.players.Select(p => new List<MoveData>(p.moves))];
        if (!game.restoreSaved(content, globalMoveCount))
            return false;
        for (int k = 0; k < moves.Count; k++)
            game.players[k].moves = moves[k];
        return true;
    }

    /// <summary>The table restored from the stored state it started from counts as verified.</summary>
    public void markVerified() => verifiedMoveCount = game.globalMoveCount;

    /// <summary>
    /// Replays recorded turns until the table is at the newest stored state (or the game is over). Answers null when
    /// every step was accepted and the table equals the stored one, else why not.
    /// </summary>
    public string? catchUp()
    {
        GameState? newest = state.newestState;
        if (newest is null)
            return null;
        while (isBehind)
        {
            if (replayTurn() is { } refused)
                return refused;
        }
        settleReplayed();
        if (game.isGameOver)
            return null;
        if (game.globalMoveCount != newest.globalMoveCount)
            return $"the replay ends at move {game.globalMoveCount}, the stored state is at move {newest.globalMoveCount}";
        if (!sameAs(newest))
            return "the table after the recorded steps differs from the stored one: "
                + (newest.readContent(false, _log) is { } stored ? TableDifference.Of(game.takeSnapshot().content, stored) : "it does not read");
        verifiedMoveCount = game.globalMoveCount;
        return null;
    }

    /// <summary>Replays the recorded turn of the current player up to the turn's end (passed, or the game over).</summary>
    public string? replayTurn()
    {
        MoveCycle cycle = MoveCycle.Continue;
        int start = game.globalMoveCount;
        for (int guard = 0; guard < kMaxStepsPerTurn && cycle == MoveCycle.Continue; guard++)
        {
            if (nextReplayStep() is not { } step)
                return $"no recorded steps for move {start}";
            FlowResult r = game.apply(step);
            if (!r.accepted)
                return Describe(step, r);
            played?.Add(step);
            replayedMoves++;
            cycle = game.newMove(r.completedMove);
        }
        if (cycle == MoveCycle.TurnOver)
        {
            game.passTurn();
            return null;
        }
        return cycle == MoveCycle.GameOver ? null : $"the recorded steps of move {start} do not end the turn";
    }

    /// <summary>A turn holds at most two cards, the draws that refill the hand and the tables put on full places.</summary>
    public const int kMaxStepsPerTurn = 64;

    /// <summary>Why a step of a recorded turn was refused, for a developer: "guest 62 may not sit at chair 44 (...)".</summary>
    public static string Describe(Move step, FlowResult r)
    {
        string why = r.refusalKey ?? r.evalRecord.ToString();
        string what = step.kind switch
        {
            MoveKind.DropGuest when Model.BoardTopology.barSeatForPosIndex(step.posIndex) >= 0 => $"guest {step.cardID} may not go to the bar",
            MoveKind.DropGuest => $"guest {step.cardID} may not sit at chair {step.posIndex}",
            MoveKind.TapFullTable => $"no table may be put at place {step.posIndex}",
            MoveKind.TapGuestStack => "no guest may be drawn",
            MoveKind.UseHelp => "the help may not be used",
            _ => "the move may not end here",
        };
        return string.IsNullOrEmpty(why) ? what : what + " (" + why + ")";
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
    /// Null when no recorded turn waits or the turn has no record.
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
    public void settleReplayed()
    {
        if (_cursorSettled || _cursorMove < 0 || game.globalMoveCount <= _cursorMove)
            return;
        _cursorSettled = true;
        if (_cursorAfter is not null)
            AdoptBookkeeping(game.players, _cursorAfter.players);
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
    public static void AdoptBookkeeping(IReadOnlyList<TrPlayer> table, IReadOnlyList<TrPlayer> stored)
    {
        for (int k = 0; k < table.Count && k < stored.Count; k++)
        {
            TrPlayer mine = table[k], theirs = stored[k];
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

    /// <summary>The table equals the stored state, byte for byte.</summary>
    public bool sameAs(GameState stored)
    {
        byte[] mine = GameState.WriteContent(game.takeSnapshot().content);
        return stored.data is { } theirs && mine.AsSpan().SequenceEqual(theirs);
    }
}
