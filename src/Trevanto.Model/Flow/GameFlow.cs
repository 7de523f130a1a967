using System.Globalization;

namespace Trevanto.Model.Flow;

/// <summary>
/// A game without views: the move cycle, its snapshots and the hooks by which the modes differ. Every
/// step of play enters through <see cref="apply"/> (or the entry point of its kind) by board position
/// index, whoever makes it; each returns a <see cref="FlowResult"/> and reports what changed through
/// <see cref="eventRaised"/>, and the caller then runs <see cref="newMove"/> with the result's completion
/// flag (a scene does so after its animation).
/// </summary>
public abstract class GameFlow : IGameRules
{
    public const int kMaxPlayers = 4;

    private readonly List<TrPlayer> _players;
    private readonly List<Character> _supply = new(TrPlayer.kHandSize + 1);
    private readonly int[] _recordedPoints;
    private readonly IModelLog _log;
    private readonly IRandomSource _random;

    protected GameFlow(IReadOnlyList<TrPlayer> players, IRandomSource random, IModelLog? log, int maxPlayers)
    {
        if (players.Count < 1 || players.Count > maxPlayers)
            throw new ArgumentException("One to " + maxPlayers + " players expected", nameof(players));
        _players = new List<TrPlayer>(players);
        _random = random;
        _log = log ?? NullModelLog.Instance;
        _recordedPoints = new int[players.Count];
        registry = new CardRegistry(random, _log);
        board = new Board(registry, _log, this);
        bar = new BarModel(_log);
        snapshots = new UndoSnapshots<GameSnapshot>(takeSnapshot);
    }

    /// <summary>Raised for every change, in order, while an action runs.</summary>
    public event Action<GameEvent>? eventRaised;

    /// <summary>Raised after every accepted step of play, with the stopwatch multiplier it was scored with (0 for none).</summary>
    public event Action<Move, int>? moveAccepted;

    /// <summary>Raised after an undo has set the game back.</summary>
    public event Action? undone;

    /// <summary>The stopwatch multiplier the last step read (0 when it read none).</summary>
    public int lastTimeMultiplier { get; private set; }

    /// <summary>The scene (and saved-game key) of the mode: "ClassicGame", "SolitairyGame", "TimeGame".</summary>
    public abstract string sceneName { get; }

    public CardRegistry registry { get; }

    public Board board { get; }

    public BarModel bar { get; }

    public IRandomSource random => _random;

    public IModelLog log => _log;

    public IReadOnlyList<TrPlayer> players => _players;

    public int currentPlayerIndex { get; protected set; }

    public TrPlayer currentPlayer => _players[currentPlayerIndex];

    /// <summary>Every score of the game is multiplied by the number of players.</summary>
    public int multiplier => _players.Count;

    /// <summary>Turns played in the whole game.</summary>
    public int globalMoveCount { get; protected set; }

    public bool gameStarted { get; protected set; }

    /// <summary>While set, <see cref="newMove"/> does nothing (a player switch is running).</summary>
    public bool blockNewMove { get; set; }

    public GameOverReason gameOverReason { get; private set; }

    public bool isGameOver => gameOverReason != GameOverReason.None;

    /// <summary>Whether snapshots are taken on commits (off for fast simulations; undo then has nothing to return to).</summary>
    public bool snapshotsEnabled { get; set; } = true;

    /// <summary>The table card drawn for a full table and waiting at the table stack; null when none.</summary>
    public Table? nextTableCard => registry.getLiftedTable();

    protected UndoSnapshots<GameSnapshot> snapshots { get; }

    public GameSnapshot? committedState => snapshots.committedState;

    /// <summary>Per seat, the sum of the points the moves recorded (equals the seat's score).</summary>
    public int recordedPointsOf(int seat) => _recordedPoints[seat];

    public int indexOf(TrPlayer player) => _players.IndexOf(player);

    // ---- Hooks of the modes ----

    /// <summary>Whether the current player may play another card in this move.</summary>
    public bool canPlayAnotherCard => playAnotherCardRefusal(out _) is null;

    /// <summary>Why no further card may be played now: null when one may, "" refused without a text, else the text key.</summary>
    public virtual string? playAnotherCardRefusal(out bool signalError)
    {
        signalError = false;
        return null;
    }

    /// <summary>A card of the move was played (the modes with a card limit count it).</summary>
    public virtual void updatePlayerAfterMove(TrPlayer player)
    {
    }

    public virtual bool shouldRedrawCardsToAvoidSuccessiveBar => true;

    /// <summary>Whether the mode allows the placement that the board found valid.</summary>
    public virtual bool checkAdditionalSeatingRulesFor(TrPlayer? player, in SeatEvalRecord evalRecord, int seatPosIndex) => true;

    bool IGameRules.checkAdditionalSeatingRulesFor(Board board, TrPlayer? player, in SeatEvalRecord evalRecord, int seatPosIndex) =>
        checkAdditionalSeatingRulesFor(player, evalRecord, seatPosIndex);

    /// <summary>Whether a move is played by its own player here (a human's touches, or a computer's choice).</summary>
    public virtual bool localMoveAllowed(TrPlayer player) => true;

    /// <summary>Each move may hold at most two cards and passes the turn (the classic game); else every card is its own move.</summary>
    public virtual bool limitsCardsPerMove => false;

    public virtual bool helpPossible(TrPlayer player) => localMoveAllowed(player) && player.helpCount > 0;

    public bool undoPossible(TrPlayer player) => localMoveAllowed(player) && player.undoCount > 0 && canUndo;

    public virtual bool canUndo => snapshots.canUndo;

    /// <summary>Whether the help may be asked now (it is spent once per move).</summary>
    protected virtual bool helpRefused(TrPlayer player) =>
        (player.helpCount < 1 && !player.helpUsed) || board.getFullTablesCount() > 0;

    /// <summary>Points of seated guests are multiplied by the stopwatch (the time game).</summary>
    public virtual bool usesStopwatch => false;

    /// <summary>Reads (and shows) the stopwatch multiplier: the whole seconds left, 0 to 60.</summary>
    protected virtual int readStopwatch() => 0;

    /// <summary>The stopwatch multiplier of a bar card; null when none applies.</summary>
    protected virtual int? barTimeMultiplier() => null;

    /// <summary>Whether the turn is over after the step (modes with turns).</summary>
    public virtual bool isTurnOver() => false;

    /// <summary>A human draw clears the undo target (drawing cannot be undone).</summary>
    protected virtual void afterGuestDrawn(TrPlayer player)
    {
    }

    // ---- Queries ----

    /// <summary>The current player's hand guests in slot order, into a list kept by the game (valid until the next call).</summary>
    public List<Character> handSupply()
    {
        registry.getListOfHandSupply(currentPlayer, _supply);
        return _supply;
    }

    public int handCount(TrPlayer player)
    {
        int n = 0;
        foreach (int id in player.hand)
        {
            if (id != 0)
                n++;
        }
        return n;
    }

    /// <summary>Whether a tap on the guest stack would deal a guest now.</summary>
    public bool canDrawGuest =>
        gameStarted && !isGameOver && board.getFullTablesCount() == 0 && handCount(currentPlayer) <= 4
        && board.pendingGuestID == 0 && CardRegistry.FirstEmptyHandSlot(currentPlayer) >= 0 && registry.hasGuestSupply;

    /// <summary>Cards may be touched: no new move is blocked, the game runs and the current player plays here by hand.</summary>
    public virtual bool canManipulateCards => !blockNewMove && !isGameOver && currentPlayer.guest?.type == PlayerType.Human;

    /// <summary>
    /// Whether some guest of the current hand may take some chair now, with the pending guest and the
    /// move's own limits.
    /// </summary>
    public bool anyGuestCanBeSeated()
    {
        return board.anyGuestFits(handSupply(), board.pendingGuest, currentPlayer, this);
    }

    /// <summary>The hand holds five guests and none of them can take a chair: only the bar is left.</summary>
    public bool handFullAndUnplayable()
    {
        List<Character> supply = handSupply();
        return supply.Count == TrPlayer.kHandSize && !board.guestsCanBePlayed(supply, currentPlayer);
    }

    // ---- Start ----

    /// <summary>A new game: both stacks, the twelve tables, the opening hands; then the first move.</summary>
    public MoveCycle setupGame()
    {
        prepareNewGame();
        return startGame(false);
    }

    /// <summary>Deals a new game (stacks, tables, hands) without starting its first move.</summary>
    public void prepareNewGame()
    {
        registry.setupStacks();
        bar.reset();
        board.pendingGuestID = 0;
        gameOverReason = GameOverReason.None;
        globalMoveCount = 0;
        currentPlayerIndex = 0;
        Array.Clear(_recordedPoints);
        foreach (TrPlayer p in _players)
            Array.Clear(p.hand);
        for (int place = 0; place < BoardGeometry.kTablePlaces; place++)
        {
            Table? t = registry.drawTableCard();
            if (t is null)
                break;
            board.putTableAtPlace(t, place);
            raise(new GameEvent { kind = GameEventKind.TableDealt, tableID = t.cardID, place = place, posIndex = BoardTopology.placePosIndex(place) });
        }
        registry.dealGuestCards(_players, currentPlayerIndex, board);
        for (int p = 0; p < _players.Count; p++)
        {
            for (int slot = 0; slot < TrPlayer.kHandSize; slot++)
            {
                if (_players[p].hand[slot] != 0)
                    raise(new GameEvent { kind = GameEventKind.HandDealt, playerIndex = p, cardID = _players[p].hand[slot], slot = slot });
            }
        }
    }

    /// <summary>Starts the first move (of a new game, or of a restored one) and sets the undo target.</summary>
    public virtual MoveCycle startGame(bool fromRestoredState)
    {
        _log.info("==== Starting game " + sceneName + " ====");
        gameStarted = true;
        blockNewMove = false;
        MoveCycle cycle = newMove(!fromRestoredState);
        clearUndoState();
        return cycle;
    }

    // ---- Actions ----

    /// <summary>The one entry point of every step of play.</summary>
    public FlowResult apply(in Move move)
    {
        lastTimeMultiplier = 0;
        FlowResult result = move.kind switch
        {
            MoveKind.DropGuest => dropGuest(move.cardID, move.posIndex),
            MoveKind.TapFullTable => tapFullTable(move.posIndex),
            MoveKind.TapGuestStack => tapGuestStack(),
            MoveKind.UseHelp => useHelp(),
            MoveKind.FinishMove => finishMove(),
            _ => FlowResult.Refused(null),
        };
        if (result.accepted)
            moveAccepted?.Invoke(move, lastTimeMultiplier);
        return result;
    }

    /// <summary>
    /// Drops guest <paramref name="cardID"/> of the current hand (in its slot or lifted from it) at position index
    /// <paramref name="posIndex"/>: a chair (seat it, let it wait for a partner, or exchange the joker there), a bar
    /// seat (to the bar), a hand slot (rearrange), or anything else (refused; the card flies back).
    /// </summary>
    public FlowResult dropGuest(int cardID, int posIndex)
    {
        if (BoardTopology.chairForPosIndex(posIndex) >= 0)
            return playGuest(cardID, posIndex);
        if (BoardTopology.barSeatForPosIndex(posIndex) >= 0)
            return sendGuestToBar(cardID);
        int slot = BoardTopology.handSlotForPosIndex(posIndex);
        if (slot < 0 || isGameOver)
            return FlowResult.Refused(null);
        int from = Array.IndexOf(currentPlayer.hand, cardID);
        if (from >= 0)
            return from == slot ? FlowResult.Refused(null) : moveGuestInHand(from, slot);
        Character? lifted = registry.getCharacterForID(cardID);
        if (lifted is not null && holdsGuest(currentPlayer, lifted)
            && registry.rearrangeHand(currentPlayer, lifted, slot, out Character? swapped))
        {
            raise(new GameEvent { kind = GameEventKind.HandRearranged, playerIndex = currentPlayerIndex, cardID = cardID, fromSlot = swapped is null ? -1 : Array.IndexOf(currentPlayer.hand, swapped.cardID), slot = slot, swappedCardID = swapped?.cardID ?? 0 });
            return new FlowResult { accepted = true };
        }
        return FlowResult.Refused(null);
    }

    /// <summary>Seats guest <paramref name="cardID"/> of the current hand at the chair <paramref name="seatPosIndex"/>.</summary>
    public FlowResult playGuest(int cardID, int seatPosIndex)
    {
        FlowResult? refusal = refuseGuestAction(cardID, out TrPlayer player, out Character guest);
        if (refusal is not null)
            return refusal.Value;

        List<Character> supply = handSupply();
        int pendingBefore = board.pendingGuestID;
        int? time = usesStopwatch ? stopwatchForDrop(player, guest, seatPosIndex, supply) : null;
        lastTimeMultiplier = time ?? 0;
        SeatOutcome outcome = board.seatGuest(player, guest, seatPosIndex, supply, multiplier, time);
        if (!outcome.seated)
        {
            if (outcome.chairTaken)
                return FlowResult.Refused(null);
            bool onChair = BoardTopology.chairForPosIndex(seatPosIndex) >= 0;
            return new FlowResult
            {
                refusalKey = outcome.refusalKey,
                signalError = outcome.signalError,
                evalRecord = outcome.evalRecord,
                onChair = onChair,
                refusalTables = onChair ? board.getListOfTablesNextToSeat(seatPosIndex) : null,
            };
        }

        updatePlayerAfterMove(player);
        bar.barModeCount = 0;
        int seat = currentPlayerIndex;
        raise(new GameEvent
        {
            kind = GameEventKind.GuestSeated,
            playerIndex = seat,
            cardID = guest.cardID,
            posIndex = outcome.chairPosIndex,
            points = outcome.points,
            count = outcome.fullTablesCount,
            helpHalved = outcome.helpHalved,
            stars = outcome.points != 0 ? starsAt(outcome.chairPosIndex) : null,
            fullPlaces = outcome.fullTablesCount > 1 ? fullTablePlaces() : null,
        });
        if (outcome.guestWaits)
            raise(new GameEvent { kind = GameEventKind.GuestWaiting, playerIndex = seat, cardID = guest.cardID, posIndex = outcome.chairPosIndex });
        else if (pendingBefore != 0)
            raise(new GameEvent { kind = GameEventKind.PendingGuestJoined, playerIndex = seat, cardID = pendingBefore });
        if (outcome.replacedJoker is not null)
        {
            raise(new GameEvent
            {
                kind = GameEventKind.JokerExchanged,
                playerIndex = seat,
                cardID = outcome.replacedJoker.cardID,
                slot = outcome.jokerHandSlot,
            });
        }
        recordPoints(seat, outcome.points, outcome.helpHalved);

        if (outcome.fullTablesCount > 0)
        {
            FullTablesResult full = board.checkAndRemoveFullTables();
            player.germanTables += full.germanTables;
            raise(new GameEvent { kind = GameEventKind.TablesFull, playerIndex = seat, count = full.tables.Count, fullTables = full });
            if (registry.tableSupplyCount < full.tables.Count)
                gameOver(GameOverReason.NoTableCard);
            else
                drawNextTableCard();
        }

        return new FlowResult
        {
            accepted = true,
            evalRecord = outcome.evalRecord,
            completedMove = outcome.completedMove,
            points = outcome.points,
            gameOver = isGameOver,
        };
    }

    // Each table next to the chair with its score as the seating left it.
    private TableStar[] starsAt(int chairPosIndex)
    {
        NeighbourTables tables = board.tablesNextToSeat(chairPosIndex);
        var stars = new TableStar[tables.count];
        for (int i = 0; i < tables.count; i++)
            stars[i] = new TableStar(tables.table(i).placeIndex, tables.table(i).evaluateScore());
        return stars;
    }

    private int[] fullTablePlaces()
    {
        List<Table> full = board.getListOfFullTables();
        var places = new int[full.Count];
        for (int i = 0; i < full.Count; i++)
            places[i] = full[i].placeIndex;
        return places;
    }

    // The stopwatch is read (and shows its multiplier) only for a drop that the board accepts and scores.
    private int stopwatchForDrop(TrPlayer player, Character guest, int seatPosIndex, List<Character> supply)
    {
        NeighbourTables tables = board.tablesNextToSeat(seatPosIndex);
        if (!Board.hasGuests(tables))
            return 0;
        SeatEvalRecord r = board.checkPlacing(guest, seatPosIndex, board.pendingGuest, supply);
        if (!r.isValid || r.replacingJoker || !checkAdditionalSeatingRulesFor(player, r, seatPosIndex))
            return 0;
        return readStopwatch();
    }

    /// <summary>Sends guest <paramref name="cardID"/> of the current hand to the next free bar seat.</summary>
    public FlowResult sendGuestToBar(int cardID)
    {
        FlowResult? refusal = refuseGuestAction(cardID, out TrPlayer player, out Character guest);
        if (refusal is not null)
            return refusal.Value;
        if (board.pendingGuestID != 0 || player.playedCardsInMove != 0 || bar.barCount >= BarModel.kMaxBarSeats)
        {
            BarOutcome refused = board.sendGuestToBar(player, guest, bar, multiplier);
            return FlowResult.Refused(refused.refusalKey, true);
        }

        int? barTime = barTimeMultiplier();
        lastTimeMultiplier = barTime ?? 0;
        BarOutcome outcome = board.sendGuestToBar(player, guest, bar, multiplier, barTime);
        int seat = currentPlayerIndex;
        raise(new GameEvent
        {
            kind = GameEventKind.GuestToBar,
            playerIndex = seat,
            cardID = guest.cardID,
            slot = outcome.seat,
            posIndex = outcome.seatPosIndex,
            points = outcome.points,
            helpHalved = outcome.helpApplied,
        });
        recordPoints(seat, outcome.points, outcome.helpApplied);
        if (outcome.barFull)
            gameOver(GameOverReason.BarFull);
        updatePlayerAfterMove(player);
        return new FlowResult { accepted = true, completedMove = true, points = outcome.points, gameOver = isGameOver };
    }

    /// <summary>Moves the guest of hand slot <paramref name="fromSlot"/> to <paramref name="toSlot"/>, swapping with the guest there.</summary>
    public FlowResult moveGuestInHand(int fromSlot, int toSlot)
    {
        int[] hand = currentPlayer.hand;
        if (isGameOver || (uint)fromSlot >= (uint)hand.Length || (uint)toSlot >= (uint)hand.Length || fromSlot == toSlot || hand[fromSlot] == 0)
            return FlowResult.Refused(null);
        (hand[fromSlot], hand[toSlot]) = (hand[toSlot], hand[fromSlot]);
        registry.showHand(currentPlayer);
        raise(new GameEvent { kind = GameEventKind.HandRearranged, playerIndex = currentPlayerIndex, cardID = hand[toSlot], fromSlot = fromSlot, slot = toSlot, swappedCardID = hand[fromSlot] });
        return new FlowResult { accepted = true };
    }

    /// <summary>
    /// Puts the waiting table card in the place of the full table at <paramref name="placePosIndex"/> (or the first
    /// full table when that place holds none); draws the next table card while full tables remain.
    /// Completed when no table is full any more.
    /// </summary>
    public FlowResult tapFullTable(int placePosIndex)
    {
        if (isGameOver)
            return FlowResult.Refused(null);
        Table? newTable = nextTableCard;
        Table? full = board.chooseFullTable(placePosIndex);
        if (newTable is null || full is null)
            return FlowResult.Refused(null);
        int oldID = full.cardID;
        int place = board.replaceTable(full, newTable);
        if (place < 0)
            return FlowResult.Refused(null);
        currentPlayer.addMove(newTable, true, false, BoardTopology.placePosIndex(place));
        raise(new GameEvent
        {
            kind = GameEventKind.TablePlaced,
            playerIndex = currentPlayerIndex,
            tableID = newTable.cardID,
            oldTableID = oldID,
            place = place,
            posIndex = BoardTopology.placePosIndex(place),
        });
        int remaining = board.getFullTablesCount();
        if (remaining > 0)
            drawNextTableCard();
        return new FlowResult { accepted = true, completedMove = remaining == 0 };
    }

    /// <summary>
    /// The stack tap: draws one guest into the first empty slot of the current hand. Refused while a
    /// table is full, with five guests in hand, while a guest is pending, and with an empty stack.
    /// </summary>
    public FlowResult tapGuestStack()
    {
        if (isGameOver)
            return FlowResult.Refused(null);
        TrPlayer player = currentPlayer;
        StackTapResult tap = registry.guestStackTapped(player, board, bar, gameStarted);
        if (!tap.accepted || tap.guest is null)
            return FlowResult.Refused(tap.refusalKey, tap.signalError);
        // The guest is in the hand at once; a view counts its own flying cards.
        player.drawingCards = Math.Max(0, player.drawingCards - 1);
        afterGuestDrawn(player);
        raise(new GameEvent { kind = GameEventKind.GuestDrawn, playerIndex = currentPlayerIndex, cardID = tap.guest.cardID, slot = tap.slot });
        return new FlowResult { accepted = true };
    }

    /// <summary>
    /// The help: spends one help (once per move) and proposes the best guest and chair, or the bar.
    /// </summary>
    public FlowResult useHelp()
    {
        TrPlayer player = currentPlayer;
        if (isGameOver || helpRefused(player))
            return FlowResult.Refused(null);
        HelpResult help = board.proposeHelp(player, handSupply());
        raise(new GameEvent { kind = GameEventKind.HelpProposed, playerIndex = currentPlayerIndex, cardID = help.cardID, posIndex = help.seatPosIndex });
        return new FlowResult { accepted = true, help = help };
    }

    /// <summary>
    /// Declares the move finished without playing further cards: allowed once a card was played (or the
    /// hand is empty), never while a guest waits alone for its partner (a partner is in the hand or can be
    /// seated, so the move can always go on).
    /// </summary>
    public virtual FlowResult finishMove()
    {
        TrPlayer player = currentPlayer;
        if (isGameOver)
            return FlowResult.Refused(null);
        if (board.getFullTablesCount() > 0)
            return FlowResult.Refused("drawTableCard", true);
        if (board.pendingGuestID != 0)
            return FlowResult.Refused("noValidSecondGuest", true);
        bool played = player.playedCardsInMove > 0 || (player.status & (PlayerStatus.Bar | PlayerStatus.Joker)) != 0;
        if (!played && handCount(player) > 0)
            return FlowResult.Refused(null, true);
        player.status |= PlayerStatus.ComputerMoveDone;
        raise(new GameEvent { kind = GameEventKind.MoveFinished, playerIndex = currentPlayerIndex });
        return new FlowResult { accepted = true };
    }

    // ---- Move cycle ----

    /// <summary>
    /// The move cycle after every step: ends the game when the guest stack and the current hand are
    /// both empty, commits a completed move, and tells whether the turn goes on or is over.
    /// </summary>
    public virtual MoveCycle newMove(bool completedMove) => baseMoveCycle(completedMove);

    /// <summary>The move cycle every mode shares (end of cards, commit, end of turn), for overrides to call.</summary>
    protected MoveCycle baseMoveCycle(bool completedMove)
    {
        if (isGameOver)
            return MoveCycle.GameOver;
        if (blockNewMove)
            return MoveCycle.Blocked;
        if (!registry.hasGuestSupply && handSupply().Count == 0)
        {
            gameOver(GameOverReason.CardsExhausted);
            return MoveCycle.GameOver;
        }
        if (completedMove)
            commitState();
        if (!isTurnOver())
            return MoveCycle.Continue;
        blockNewMove = true;
        return MoveCycle.TurnOver;
    }

    // ---- Snapshots and undo ----

    public void commitState()
    {
        if (snapshotsEnabled)
            snapshots.commitState();
    }

    /// <summary>The undo target becomes the position committed now.</summary>
    public void setUndoState()
    {
        if (snapshotsEnabled)
            snapshots.setUndoState();
    }

    /// <summary>Commits; an undo then returns to the position one such call earlier.</summary>
    public void setUndoableState()
    {
        if (snapshotsEnabled)
            snapshots.setUndoableState();
    }

    public void clearUndoState()
    {
        if (snapshotsEnabled)
            snapshots.clearUndoState();
    }

    public GameSnapshot takeSnapshot()
    {
        var copies = new List<TrPlayer>(_players.Count);
        foreach (TrPlayer p in _players)
            copies.Add(PlayerCopier.Clone(p));
        GameContent content = GameContent.Capture(currentPlayerIndex, copies, registry, bar, board);
        return new GameSnapshot(content, globalMoveCount, (int[])_recordedPoints.Clone());
    }

    /// <summary>Sets the whole game back to the snapshot; the player objects are kept and overwritten.</summary>
    public bool restore(GameSnapshot snapshot)
    {
        GameContent c = snapshot.content;
        if (c.players.Count != _players.Count || (uint)c.currentPlayerIndex >= (uint)_players.Count || !c.restoreTable(registry, bar, board))
            return false;
        for (int i = 0; i < _players.Count; i++)
            PlayerCopier.CopyInto(c.players[i], _players[i]);
        currentPlayerIndex = c.currentPlayerIndex;
        globalMoveCount = snapshot.globalMoveCount;
        Array.Copy(snapshot.recordedPoints, _recordedPoints, _recordedPoints.Length);
        gameOverReason = GameOverReason.None;
        blockNewMove = false;
        raise(new GameEvent { kind = GameEventKind.Restored, playerIndex = currentPlayerIndex });
        return true;
    }

    /// <summary>
    /// Continues a saved game in this (new) game: the content of its committed snapshot and its turn
    /// counter; the players' scores count as recorded. Follow with <c>startGame(true)</c>.
    /// </summary>
    public bool restoreSaved(GameContent content, int savedGlobalMoveCount)
    {
        var points = new int[content.players.Count];
        for (int i = 0; i < points.Length; i++)
            points[i] = content.players[i].score;
        return restore(new GameSnapshot(content, savedGlobalMoveCount, points));
    }

    /// <summary>
    /// Returns to the undo target: one undo fewer, the helps kept, then the move starts again from there.
    /// False when no undo is left or possible.
    /// </summary>
    public virtual bool undoMove()
    {
        TrPlayer player = currentPlayer;
        GameSnapshot? target = snapshots.undoState;
        if (player.undoCount <= 0 || !canUndo || target is null)
            return false;
        int undoCount = player.undoCount - 1;
        int helpCount = player.helpCount;
        if (!restore(target))
            return false;
        currentPlayer.undoCount = undoCount;
        currentPlayer.helpCount = helpCount;
        startGame(true);
        undone?.Invoke();
        return true;
    }

    // ---- Internals ----

    private FlowResult? refuseGuestAction(int cardID, out TrPlayer player, out Character guest)
    {
        player = currentPlayer;
        guest = null!;
        if (!gameStarted || isGameOver)
            return FlowResult.Refused(null);
        string? finished = playAnotherCardRefusal(out bool signal);
        if (finished is not null)
            return FlowResult.Refused(finished.Length == 0 ? null : finished, signal);
        Character? g = registry.getCharacterForID(cardID);
        if (g is null || !holdsGuest(player, g))
            return FlowResult.Refused(null, true);
        if (board.getFullTablesCount() > 0)
            return FlowResult.Refused("drawTableCard", true);
        guest = g;
        return null;
    }

    /// <summary>The guest is in one of the player's hand slots, or lifted from one (its slot still empty).</summary>
    public bool holdsGuest(TrPlayer player, Character guest)
    {
        if (Array.IndexOf(player.hand, guest.cardID) >= 0)
            return true;
        int source = guest.handSourceIndex;
        return guest.hasState(CardState.Lifted) && (uint)source < TrPlayer.kHandSize && player.hand[source] == 0;
    }

    private void drawNextTableCard()
    {
        if (nextTableCard is not null)
            return;
        Table? t = board.drawNextTableCard();
        if (t is not null)
            raise(new GameEvent { kind = GameEventKind.TableCardDrawn, playerIndex = currentPlayerIndex, tableID = t.cardID });
    }

    private void recordPoints(int seat, int points, bool helpHalved)
    {
        if (points == 0)
            return;
        _recordedPoints[seat] += points;
        TrPlayer p = _players[seat];
        raise(new GameEvent
        {
            kind = GameEventKind.ScoreChanged,
            playerIndex = seat,
            oldScore = p.score - points,
            newScore = p.score,
            points = points,
            helpHalved = helpHalved,
        });
    }

    /// <summary>The log line of the mode's end.</summary>
    protected abstract string gameOverLogLine { get; }

    protected void gameOver(GameOverReason reason)
    {
        if (isGameOver)
            return;
        gameOverReason = reason;
        blockNewMove = true;
        _log.info(gameOverLogLine);
        raise(new GameEvent { kind = GameEventKind.GameOver, playerIndex = currentPlayerIndex, reason = reason });
    }

    protected void raise(in GameEvent e) => eventRaised?.Invoke(e);

    protected static string Flag(bool b) => b.ToString(CultureInfo.InvariantCulture);
}
