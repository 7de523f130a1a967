namespace Trevanto.Model.Flow;

/// <summary>
/// The classic game: two to four players at one device take turns. A move is one guest to the bar, one or
/// two guests seated (a second may neither open new tables nor replace a joker, and a lone guest must be
/// joined by the second), or a joker exchange as the only card; then full tables are replaced and the
/// hand is refilled to five, which ends the turn.
/// </summary>
public class ClassicGame : GameFlow
{
    public const string kSceneName = "ClassicGame";

    public ClassicGame(IReadOnlyList<TrPlayer> players, IRandomSource random, IModelLog? log = null)
        : base(players, random, log, kMaxPlayers)
    {
    }

    public override string sceneName => kSceneName;

    protected override string gameOverLogLine => "*** ClassicGame: Game Over ***";

    public override bool limitsCardsPerMove => true;

    /// <summary>Not after a joker exchange (silently), a bar card, two cards, or a move declared finished.</summary>
    public override string? playAnotherCardRefusal(out bool signalError)
    {
        TrPlayer p = currentPlayer;
        signalError = false;
        if ((p.status & PlayerStatus.Joker) != 0)
            return string.Empty;
        if ((p.status & (PlayerStatus.Bar | PlayerStatus.ComputerMoveDone)) != 0 || p.playedCardsInMove >= 2)
        {
            signalError = true;
            return "finishedMove";
        }
        return null;
    }

    public override void updatePlayerAfterMove(TrPlayer player) => player.playedCardsInMove++;

    /// <summary>A second card may neither open new tables nor replace a joker.</summary>
    public override bool checkAdditionalSeatingRulesFor(TrPlayer? player, in SeatEvalRecord evalRecord, int seatPosIndex)
    {
        if (player is null || player.playedCardsInMove < 1)
            return true;
        if (evalRecord.replacingJoker)
            return false;
        return Board.hasGuests(board.tablesNextToSeat(seatPosIndex));
    }

    public override bool localMoveAllowed(TrPlayer player) => player.guest?.type == PlayerType.Human;

    /// <summary>A human may use the help before the first card of a move.</summary>
    public override bool helpPossible(TrPlayer player) =>
        player.guest?.type == PlayerType.Human && player.helpCount > 0 && player.playedCardsInMove == 0;

    protected override bool helpRefused(TrPlayer player) =>
        (player.status & (PlayerStatus.Bar | PlayerStatus.Joker)) != 0 || player.playedCardsInMove > 1 || base.helpRefused(player);

    /// <summary>An undo target exists and the current human has played in this turn.</summary>
    public override bool canUndo => canManipulateCards && currentPlayer.moves.Count > 0 && snapshots.canUndo;

    protected override void afterGuestDrawn(TrPlayer player)
    {
        if (player.guest?.type == PlayerType.Human)
            clearUndoState();
    }

    /// <summary>
    /// The end-of-turn test. The turn is over after a joker exchange, or when the move is done (drawn
    /// or finished) and the hand holds five guests again. With the guest stack empty the hand cannot
    /// be refilled: then the turn is also over once the move is done (bar card, two cards, a draw, a
    /// finished move) or no guest of the hand can be seated after the first card.
    /// </summary>
    public override bool isTurnOver()
    {
        TrPlayer p = currentPlayer;
        if ((p.status & PlayerStatus.Joker) != 0)
            return true;
        bool done = (p.status & (PlayerStatus.Drawn | PlayerStatus.ComputerMoveDone)) != 0;
        if (done && handCount(p) == TrPlayer.kHandSize && p.drawingCards == 0)
            return true;
        if (registry.hasGuestSupply || p.drawingCards != 0 || board.pendingGuestID != 0 || board.getFullTablesCount() > 0)
            return false;
        if (done || (p.status & PlayerStatus.Bar) != 0 || p.playedCardsInMove >= 2)
            return true;
        return p.playedCardsInMove == 1 && !anyGuestCanBeSeated();
    }

    public override MoveCycle startGame(bool fromRestoredState)
    {
        MoveCycle cycle = base.startGame(fromRestoredState);
        setUndoState();
        return cycle;
    }

    public override MoveCycle newMove(bool completedMove)
    {
        if (isGameOver)
            return MoveCycle.GameOver;
        if (blockNewMove)
            return MoveCycle.Blocked;
        log.info("*** Classic: New Move (compl.: " + Flag(completedMove) + ") ***");
        return base.newMove(completedMove);
    }

    // ---- Passing the turn ----

    /// <summary>Passes the turn: the next seat becomes current and is prepared; the turn counters grow. New moves stay blocked.</summary>
    public void switchToNextGameplayer()
    {
        blockNewMove = true;
        int from = currentPlayerIndex;
        TrPlayer plFrom = currentPlayer;
        currentPlayerIndex = (currentPlayerIndex + 1) % players.Count;
        TrPlayer plTo = currentPlayer;
        plTo.prepareForNextMove();
        globalMoveCount++;
        plFrom.moveCount++;
        registry.parkHand(plFrom);
        registry.showHand(plTo);
        raise(new GameEvent { kind = GameEventKind.TurnPassed, fromPlayerIndex = from, playerIndex = currentPlayerIndex });
    }

    /// <summary>The hands have been exchanged: the undo target is set for a human (cleared for others), moves unblocked.</summary>
    public void switchCompleted()
    {
        if (currentPlayer.guest?.type == PlayerType.Human)
            setUndoState();
        else
            clearUndoState();
        blockNewMove = false;
    }

    /// <summary><see cref="switchToNextGameplayer"/> and <see cref="switchCompleted"/> at once, then the first step of the new turn.</summary>
    public MoveCycle passTurn()
    {
        switchToNextGameplayer();
        switchCompleted();
        return newMove(false);
    }
}
