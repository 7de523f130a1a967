using System.Globalization;
using System.Numerics;

namespace Trevanto.Model.Flow;

/// <summary>
/// A classic game without views: two to four players at one device take turns seating guests, sending
/// guests to the bar, replacing full tables and refilling their hands. Every action of play has one entry
/// point that humans' touches and the computer's choice both use; each returns a <see cref="FlowResult"/>
/// and reports what changed through <see cref="eventRaised"/>, and the caller then runs
/// <see cref="newMove"/> with the result's completion flag (a scene does so after its animation).
/// </summary>
public sealed class ClassicGame
{
    public const int kMaxPlayers = 4;

    private readonly List<TrPlayer> _players;
    private readonly List<Character> _supply = new(TrPlayer.kHandSize + 1);
    private readonly int[] _recordedPoints;
    private readonly UndoSnapshots<ClassicSnapshot> _snapshots;
    private readonly IModelLog _log;
    private readonly IRandomSource _random;

    public ClassicGame(IReadOnlyList<TrPlayer> players, IRandomSource random, BoardLayout? layout = null, IModelLog? log = null)
    {
        if (players.Count < 1 || players.Count > kMaxPlayers)
            throw new ArgumentException("One to four players expected", nameof(players));
        _players = new List<TrPlayer>(players);
        _random = random;
        _log = log ?? NullModelLog.Instance;
        _recordedPoints = new int[players.Count];
        rules = new ClassicGameRules();
        registry = new CardRegistry(random, _log);
        board = new Board(registry, layout ?? DefaultLayout(), _log, rules);
        bar = new BarModel(_log);
        _snapshots = new UndoSnapshots<ClassicSnapshot>(takeSnapshot);
    }

    /// <summary>Raised for every change, in order, while an action runs.</summary>
    public event Action<ClassicEvent>? eventRaised;

    public CardRegistry registry { get; }

    public Board board { get; }

    public BarModel bar { get; }

    public IGameRules rules { get; }

    public IRandomSource random => _random;

    public IModelLog log => _log;

    public IReadOnlyList<TrPlayer> players => _players;

    public int currentPlayerIndex { get; private set; }

    public TrPlayer currentPlayer => _players[currentPlayerIndex];

    /// <summary>Every score of the game is multiplied by the number of players.</summary>
    public int multiplier => _players.Count;

    /// <summary>Turns played in the whole game.</summary>
    public int globalMoveCount { get; private set; }

    public bool gameStarted { get; private set; }

    /// <summary>While set, <see cref="newMove"/> does nothing (a player switch is running).</summary>
    public bool blockNewMove { get; set; }

    public GameOverReason gameOverReason { get; private set; }

    public bool isGameOver => gameOverReason != GameOverReason.None;

    /// <summary>Whether snapshots are taken on commits (off for fast simulations; undo then has nothing to return to).</summary>
    public bool snapshotsEnabled { get; set; } = true;

    /// <summary>The table card drawn for a full table and waiting at the table stack; null when none.</summary>
    public Table? nextTableCard => registry.getLiftedTable();

    public ClassicSnapshot? committedState => _snapshots.committedState;

    /// <summary>Per seat, the sum of the points the moves recorded (equals the seat's score).</summary>
    public int recordedPointsOf(int seat) => _recordedPoints[seat];

    public int indexOf(TrPlayer player) => _players.IndexOf(player);

    /// <summary>A fixed layout for games without a screen.</summary>
    public static BoardLayout DefaultLayout()
    {
        var barGeometry = new BarGeometry(new Vector2(12, 6), Vector3.One);
        return new BoardLayout(
            new Vector2(0, 6),
            [new(-4, -10), new(-2, -10), new(0, -10), new(2, -10), new(4, -10)],
            1f,
            barGeometry.seats,
            new Vector2(-14, 6),
            new Vector2(-14, 3));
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

    /// <summary>
    /// Whether the current player may play another card in this move: not after a joker exchange, a bar
    /// card, two cards, or a move declared finished.
    /// </summary>
    public bool canPlayAnotherCard => playAnotherCardRefusal(out _) is null;

    /// <summary>Whether a tap on the guest stack would deal a guest now.</summary>
    public bool canDrawGuest =>
        gameStarted && !isGameOver && board.getFullTablesCount() == 0 && handCount(currentPlayer) <= 4
        && board.pendingGuestID == 0 && registry.guestSupplyCount > 0 && CardRegistry.FirstEmptyHandSlot(currentPlayer) >= 0;

    public bool checkAdditionalSeatingRulesFor(TrPlayer player, in SeatEvalRecord evalRecord, Vector2 seatPos) =>
        rules.checkAdditionalSeatingRulesFor(board, player, evalRecord, seatPos);

    /// <summary>Cards may be touched: no new move is blocked and the current player is a human.</summary>
    public bool canManipulateCards => !blockNewMove && !isGameOver && currentPlayer.guest?.type == PlayerType.Human;

    /// <summary>A human may use the help before the first card of a move.</summary>
    public bool helpPossible(TrPlayer player) =>
        player.guest?.type == PlayerType.Human && player.helpCount > 0 && player.playedCardsInMove == 0;

    /// <summary>An undo target exists and the current human has played in this turn.</summary>
    public bool canUndo => canManipulateCards && currentPlayer.moves.Count > 0 && _snapshots.canUndo;

    public bool undoPossible(TrPlayer player) =>
        player.guest?.type == PlayerType.Human && player.undoCount > 0 && canUndo;

    /// <summary>
    /// Whether some guest of the current hand may take some chair now, with the pending guest and the
    /// move's own limits.
    /// </summary>
    public bool anyGuestCanBeSeated()
    {
        TrPlayer player = currentPlayer;
        List<Character> supply = handSupply();
        Character? pending = board.pendingGuest;
        for (int g = 0; g < supply.Count; g++)
        {
            for (int c = 0; c < BoardGeometry.kChairs; c++)
            {
                SeatEvalRecord r = board.checkPlacingAtChair(supply[g], c, pending, supply);
                if (r.fits && rules.checkAdditionalSeatingRulesFor(board, player, r, board.chairCenter(c)))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The end-of-turn test. The turn is over after a joker exchange, or when the move is done (drawn
    /// or finished) and the hand holds five guests again. With the guest stack empty the hand cannot
    /// be refilled: then the turn is also over once the move is done (bar card, two cards, a draw, a
    /// finished move) or no guest of the hand can be seated after the first card.
    /// </summary>
    public bool isTurnOver()
    {
        TrPlayer p = currentPlayer;
        if ((p.status & PlayerStatus.Joker) != 0)
            return true;
        bool done = (p.status & (PlayerStatus.Drawn | PlayerStatus.ComputerMoveDone)) != 0;
        if (done && handCount(p) == TrPlayer.kHandSize && p.drawingCards == 0)
            return true;
        if (registry.guestSupplyCount > 0 || p.drawingCards != 0 || board.pendingGuestID != 0 || board.getFullTablesCount() > 0)
            return false;
        if (done || (p.status & PlayerStatus.Bar) != 0 || p.playedCardsInMove >= 2)
            return true;
        return p.playedCardsInMove == 1 && !anyGuestCanBeSeated();
    }

    // ---- Start ----

    /// <summary>A new game: both stacks, the twelve tables, the opening hands; then the first move.</summary>
    public MoveCycle setupGame()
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
            raise(new ClassicEvent { kind = ClassicEventKind.TableDealt, tableID = t.cardID, place = place });
        }
        registry.dealGuestCards(_players, currentPlayerIndex, board);
        for (int p = 0; p < _players.Count; p++)
        {
            for (int slot = 0; slot < TrPlayer.kHandSize; slot++)
            {
                if (_players[p].hand[slot] != 0)
                    raise(new ClassicEvent { kind = ClassicEventKind.HandDealt, playerIndex = p, cardID = _players[p].hand[slot], slot = slot });
            }
        }
        return startGame(false);
    }

    /// <summary>Starts the first move (of a new game, or of a restored one) and sets the undo target.</summary>
    public MoveCycle startGame(bool fromRestoredState)
    {
        _log.info("==== Starting game ClassicGame ====");
        gameStarted = true;
        blockNewMove = false;
        MoveCycle cycle = newMove(!fromRestoredState);
        if (snapshotsEnabled)
        {
            _snapshots.clearUndoState();
            _snapshots.setUndoState();
        }
        return cycle;
    }

    // ---- Actions ----

    /// <summary>
    /// Drops guest <paramref name="cardID"/> of the current hand (in its slot or lifted from it) at <paramref name="dropPos"/>: a chair
    /// (seat it, let it wait for a partner, or exchange the joker there), the bar area, another hand
    /// slot (rearrange), or anywhere else (refused; the card flies back).
    /// </summary>
    public FlowResult dropGuest(int cardID, Vector2 dropPos, Func<Vector2, bool>? isInBarArea = null)
    {
        Vector2 pos = board.normalizedDropPos(dropPos);
        if (board.tablesNextToSeat(pos).count > 0)
        {
            FlowResult seated = playGuest(cardID, pos);
            if (seated.accepted || seated.refusalKey is not null || seated.signalError)
                return seated;
        }
        int slot = board.getHandIndexAtPosition(pos);
        int from = Array.IndexOf(currentPlayer.hand, cardID);
        if (slot >= 0 && from >= 0 && slot != from)
            return moveGuestInHand(from, slot);
        Character? lifted = registry.getCharacterForID(cardID);
        if (slot >= 0 && from < 0 && lifted is not null && holdsGuest(currentPlayer, lifted)
            && registry.rearrangeHand(currentPlayer, lifted, slot, out Character? swapped))
        {
            raise(new ClassicEvent { kind = ClassicEventKind.HandRearranged, playerIndex = currentPlayerIndex, cardID = cardID, fromSlot = swapped is null ? -1 : Array.IndexOf(currentPlayer.hand, swapped.cardID), slot = slot });
            return new FlowResult { accepted = true };
        }
        if (isInBarArea is not null && isInBarArea(pos))
            return sendGuestToBar(cardID);
        return FlowResult.Refused(null);
    }

    /// <summary>Seats guest <paramref name="cardID"/> of the current hand at the chair under <paramref name="seatPos"/>.</summary>
    public FlowResult playGuest(int cardID, Vector2 seatPos)
    {
        FlowResult? refusal = refuseGuestAction(cardID, out TrPlayer player, out Character guest);
        if (refusal is not null)
            return refusal.Value;

        List<Character> supply = handSupply();
        int pendingBefore = board.pendingGuestID;
        SeatOutcome outcome = board.seatGuest(player, guest, seatPos, supply, multiplier);
        if (!outcome.seated)
        {
            if (outcome.chairTaken)
                return FlowResult.Refused(null);
            return new FlowResult
            {
                refusalKey = outcome.refusalKey,
                signalError = outcome.signalError,
                evalRecord = outcome.evalRecord,
            };
        }

        updatePlayerAfterMove(player);
        bar.barModeCount = 0;
        int seat = currentPlayerIndex;
        raise(new ClassicEvent
        {
            kind = ClassicEventKind.GuestSeated,
            playerIndex = seat,
            cardID = guest.cardID,
            seatPos = outcome.chairCenter,
            points = outcome.points,
            count = outcome.fullTablesCount,
            helpHalved = outcome.helpHalved,
        });
        if (outcome.guestWaits)
            raise(new ClassicEvent { kind = ClassicEventKind.GuestWaiting, playerIndex = seat, cardID = guest.cardID, seatPos = outcome.chairCenter });
        else if (pendingBefore != 0)
            raise(new ClassicEvent { kind = ClassicEventKind.PendingGuestJoined, playerIndex = seat, cardID = pendingBefore });
        if (outcome.replacedJoker is not null)
        {
            raise(new ClassicEvent
            {
                kind = ClassicEventKind.JokerExchanged,
                playerIndex = seat,
                cardID = outcome.replacedJoker.cardID,
                slot = outcome.jokerHandSlot,
            });
        }
        recordPoints(seat, outcome.points, outcome.helpHalved);

        if (outcome.fullTablesCount > 0)
        {
            FullTablesResult full = board.checkAndRemoveFullTables();
            raise(new ClassicEvent { kind = ClassicEventKind.TablesFull, playerIndex = seat, count = full.tables.Count, fullTables = full });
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

    /// <summary>Sends guest <paramref name="cardID"/> of the current hand to the next free bar seat.</summary>
    public FlowResult sendGuestToBar(int cardID)
    {
        FlowResult? refusal = refuseGuestAction(cardID, out TrPlayer player, out Character guest);
        if (refusal is not null)
            return refusal.Value;

        BarOutcome outcome = board.sendGuestToBar(player, guest, bar, multiplier);
        if (!outcome.accepted)
            return FlowResult.Refused(outcome.refusalKey, true);

        int seat = currentPlayerIndex;
        raise(new ClassicEvent
        {
            kind = ClassicEventKind.GuestToBar,
            playerIndex = seat,
            cardID = guest.cardID,
            slot = outcome.seat,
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
        raise(new ClassicEvent { kind = ClassicEventKind.HandRearranged, playerIndex = currentPlayerIndex, cardID = hand[toSlot], fromSlot = fromSlot, slot = toSlot });
        return new FlowResult { accepted = true };
    }

    /// <summary>
    /// Puts the waiting table card in the place of the full table nearest to <paramref name="pos"/>; draws the
    /// next table card while full tables remain. Completed when no table is full any more.
    /// </summary>
    public FlowResult tapFullTable(Vector2 pos)
    {
        if (isGameOver)
            return FlowResult.Refused(null);
        Table? newTable = nextTableCard;
        Table? full = board.chooseFullTableForDrop(pos);
        if (newTable is null || full is null)
            return FlowResult.Refused(null);
        int oldID = full.cardID;
        int place = board.replaceTable(full, newTable);
        if (place < 0)
            return FlowResult.Refused(null);
        currentPlayer.addMove(newTable, true, false, board.placePosIndex(place));
        raise(new ClassicEvent
        {
            kind = ClassicEventKind.TablePlaced,
            playerIndex = currentPlayerIndex,
            tableID = newTable.cardID,
            oldTableID = oldID,
            place = place,
            seatPos = board.tablePlacePosition(place),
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
        if (player.guest?.type == PlayerType.Human && snapshotsEnabled)
            _snapshots.clearUndoState();
        raise(new ClassicEvent { kind = ClassicEventKind.GuestDrawn, playerIndex = currentPlayerIndex, cardID = tap.guest.cardID, slot = tap.slot });
        return new FlowResult { accepted = true };
    }

    /// <summary>
    /// The help: spends one help (once per move) and proposes the best guest and chair, or the bar.
    /// Refused after a bar card or joker exchange, after two cards, with no help left, or while a table is full.
    /// </summary>
    public FlowResult useHelp()
    {
        TrPlayer player = currentPlayer;
        if (isGameOver || (player.status & (PlayerStatus.Bar | PlayerStatus.Joker)) != 0 || player.playedCardsInMove > 1
            || (player.helpCount < 1 && !player.helpUsed) || board.getFullTablesCount() > 0)
            return FlowResult.Refused(null);
        HelpResult help = board.proposeHelp(player, handSupply());
        raise(new ClassicEvent { kind = ClassicEventKind.HelpProposed, playerIndex = currentPlayerIndex, cardID = help.cardID, seatPos = help.seatPos });
        return new FlowResult { accepted = true, help = help };
    }

    /// <summary>
    /// Declares the move finished without playing further cards: allowed once a card was played (or
    /// the hand is empty). A guest still waiting for a partner stays seated and stops waiting.
    /// </summary>
    public FlowResult finishMove()
    {
        TrPlayer player = currentPlayer;
        if (isGameOver || board.getFullTablesCount() > 0)
            return FlowResult.Refused(isGameOver ? null : "drawTableCard", !isGameOver);
        bool played = player.playedCardsInMove > 0 || (player.status & (PlayerStatus.Bar | PlayerStatus.Joker)) != 0;
        if (!played && handCount(player) > 0)
            return FlowResult.Refused(null, true);
        if (board.pendingGuestID != 0)
        {
            int pending = board.pendingGuestID;
            board.pendingGuestID = 0;
            raise(new ClassicEvent { kind = ClassicEventKind.PendingGuestReleased, playerIndex = currentPlayerIndex, cardID = pending });
        }
        player.status |= PlayerStatus.ComputerMoveDone;
        raise(new ClassicEvent { kind = ClassicEventKind.MoveFinished, playerIndex = currentPlayerIndex });
        return new FlowResult { accepted = true };
    }

    /// <summary>A card of the move was played.</summary>
    public void updatePlayerAfterMove(TrPlayer player) => player.playedCardsInMove++;

    // ---- Move cycle ----

    /// <summary>
    /// The move cycle after every step: ends the game when the guest stack and the current hand are
    /// both empty, commits a completed move, and tells whether the turn goes on or is over.
    /// </summary>
    public MoveCycle newMove(bool completedMove)
    {
        if (isGameOver)
            return MoveCycle.GameOver;
        if (blockNewMove)
            return MoveCycle.Blocked;
        _log.info("*** Classic: New Move (compl.: " + completedMove.ToString(CultureInfo.InvariantCulture) + ") ***");
        if (registry.guestSupplyCount == 0 && handSupply().Count == 0)
        {
            gameOver(GameOverReason.CardsExhausted);
            return MoveCycle.GameOver;
        }
        if (completedMove && snapshotsEnabled)
            _snapshots.commitState();
        if (!isTurnOver())
            return MoveCycle.Continue;
        blockNewMove = true;
        return MoveCycle.TurnOver;
    }

    /// <summary>Passes the turn: the next seat becomes current and is prepared; the turn counters grow. New moves stay blocked.</summary>
    public void switchToNextGameplayer()
    {
        blockNewMove = true;
        int from = currentPlayerIndex;
        TrPlayer plFrom = currentPlayer;
        currentPlayerIndex = (currentPlayerIndex + 1) % _players.Count;
        TrPlayer plTo = currentPlayer;
        plTo.prepareForNextMove();
        globalMoveCount++;
        plFrom.moveCount++;
        registry.parkHand(plFrom);
        registry.showHand(plTo);
        raise(new ClassicEvent { kind = ClassicEventKind.TurnPassed, fromPlayerIndex = from, playerIndex = currentPlayerIndex });
    }

    /// <summary>The hands have been exchanged: the undo target is set for a human (cleared for others), moves unblocked.</summary>
    public void switchCompleted()
    {
        if (currentPlayer.guest?.type == PlayerType.Human && snapshotsEnabled)
            _snapshots.setUndoState();
        else if (snapshotsEnabled)
            _snapshots.clearUndoState();
        blockNewMove = false;
    }

    /// <summary><see cref="switchToNextGameplayer"/> and <see cref="switchCompleted"/> at once, then the first step of the new turn.</summary>
    public MoveCycle passTurn()
    {
        switchToNextGameplayer();
        switchCompleted();
        return newMove(false);
    }

    // ---- Snapshots and undo ----

    public ClassicSnapshot takeSnapshot()
    {
        var copies = new List<TrPlayer>(_players.Count);
        foreach (TrPlayer p in _players)
            copies.Add(PlayerCopier.Clone(p));
        GameContent content = GameContent.Capture(currentPlayerIndex, copies, registry, bar, board);
        return new ClassicSnapshot(content, globalMoveCount, (int[])_recordedPoints.Clone());
    }

    /// <summary>Sets the whole game back to the snapshot; the player objects are kept and overwritten.</summary>
    public bool restore(ClassicSnapshot snapshot)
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
        raise(new ClassicEvent { kind = ClassicEventKind.Restored, playerIndex = currentPlayerIndex });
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
        return restore(new ClassicSnapshot(content, savedGlobalMoveCount, points));
    }

    /// <summary>
    /// Returns to the start of the current human's turn: one undo fewer, the helps kept. False when no
    /// undo is left or possible.
    /// </summary>
    public bool undoMove()
    {
        TrPlayer player = currentPlayer;
        ClassicSnapshot? target = _snapshots.undoState;
        if (player.undoCount <= 0 || !canUndo || target is null)
            return false;
        int undoCount = player.undoCount - 1;
        int helpCount = player.helpCount;
        if (!restore(target))
            return false;
        currentPlayer.undoCount = undoCount;
        currentPlayer.helpCount = helpCount;
        startGame(true);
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

    // null: allowed; "" refused without text; else the text key.
    private string? playAnotherCardRefusal(out bool signalError)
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

    private void drawNextTableCard()
    {
        if (nextTableCard is not null)
            return;
        Table? t = board.drawNextTableCard();
        if (t is not null)
            raise(new ClassicEvent { kind = ClassicEventKind.TableCardDrawn, playerIndex = currentPlayerIndex, tableID = t.cardID });
    }

    private void recordPoints(int seat, int points, bool helpHalved)
    {
        if (points == 0)
            return;
        _recordedPoints[seat] += points;
        TrPlayer p = _players[seat];
        raise(new ClassicEvent
        {
            kind = ClassicEventKind.ScoreChanged,
            playerIndex = seat,
            oldScore = p.score - points,
            newScore = p.score,
            points = points,
            helpHalved = helpHalved,
        });
    }

    private void gameOver(GameOverReason reason)
    {
        if (isGameOver)
            return;
        gameOverReason = reason;
        blockNewMove = true;
        _log.info("*** ClassicGame: Game Over ***");
        raise(new ClassicEvent { kind = ClassicEventKind.GameOver, playerIndex = currentPlayerIndex, reason = reason });
    }

    private void raise(in ClassicEvent e) => eventRaised?.Invoke(e);
}
