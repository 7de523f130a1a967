using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Tweening;
using Trevanto.Formats.SavedGames;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Bar;
using Trevanto.Game.Board;
using Trevanto.Game.Cards;
using Trevanto.Game.Computer;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Model.Records;

namespace Trevanto.Game.Flow;

/// <summary>
/// The base of the component that runs one game scene over a pure <see cref="GameFlow"/>: the start of a
/// new or continued game, the move cycle after every step, the computer seats, saving, leaving and the
/// reload after a window size change. Every step, whoever makes it, reaches the flow as a
/// <see cref="Move"/> by board position index; the events the flow reports are animated by one
/// <see cref="EventAnimator"/>, and when the animation has finished the flow's move cycle decides whether
/// the turn goes on. The virtual members are the hooks by which the modes differ.
/// <see cref="Instance"/> is the control of the running scene.
/// </summary>
public abstract class GameControl : Component
{
    public const float kComputerThinkTime = 0.7f;

    /// <summary>After this many refused computer steps in a row the move is ended (never met in simulated games).</summary>
    public const int kMaxRefusedInRow = 50;


    private ComputerMoveChoice? _choice;
    private int _busy;
    private int _refusedInRow;
    private bool _paused;
    private bool _dealing;
    private bool _ended;
    private bool _viewStarted;
    private bool _reloading;
    private ResumePoint _resume;
    private GameRecorder? _recorder;
    private AchievementWatcher? _watcher;
    private GameFlow? _watched;

    /// <summary>The key suffix, beside the saved game, of the record of the running game.</summary>
    public const string kRecordSuffix = "Record";

    public static GameControl? Instance => SingletonRef.Get<GameControl>();

    /// <summary>The running game; null before the scene has started one.</summary>
    public GameFlow? flow { get; private set; }

    /// <summary>The scene of the mode (and the key of its saved game).</summary>
    public abstract string sceneName { get; }

    // ---- What the scene hands in ----

    public GameManager? manager { get; set; }

    public CardManager? cards { get; set; }

    public BarManager? bar { get; set; }

    public BoardManager? boardView { get; set; }

    public ScoreBoard? scoreBoard { get; set; }

    public FunctionMenu? menu { get; set; }

    public MessageBox? messages { get; set; }

    public ComputerHand? computerHand { get; set; }

    /// <summary>Screen places of the board for the window size the scene was built for.</summary>
    public Model.BoardPositions? positions { get; set; }

    public IReadOnlyList<PlayerHandBoard> playerHandBoard { get; set; } = [];

    public EventAnimator animator { get; private set; } = null!;

    // ---- State ----

    /// <summary>While set, no step of play starts (player switches, table replacement, leaving).</summary>
    public bool blockNewMove { get; set; }

    public bool gameStarted => flow?.gameStarted ?? false;

    public int globalMoveCount => flow?.globalMoveCount ?? 0;

    public TrPlayer? currentPlayer => flow?.currentPlayer;

    /// <summary>True while an animation of a step is running (no new touch is taken).</summary>
    public bool isAnimating => _busy > 0 || _dealing;

    /// <summary>True while the opening deal is animated.</summary>
    public bool isDealing => _dealing;

    public bool isGameOver => _ended || (flow?.isGameOver ?? false);

    public bool isPaused => _paused;

    /// <summary>The record of the running local game (none in the tutorial and online).</summary>
    public GameRecorder? recorder => _recorder;

    /// <summary>The local mode this scene plays and records; null for the tutorial and online games.</summary>
    protected GameMode? recordedMode => GameModes.FromSceneName(sceneName);

    /// <summary>Raised after every step of play has been animated and the move cycle has run.</summary>
    public event Action? stepCompleted;

    protected GameManager gm => manager ?? GameManager.Instance!;

    protected float moveSpeed => gm.moveSpeed;

    // ---- Hooks of the modes ----

    public virtual bool canManipulateCards =>
        flow is not null && _viewStarted && !blockNewMove && !_paused && !isAnimating && !isSwitchingPlayer && flow.canManipulateCards
        && ModalAlert.Current is null && PauseOptions.Current is null && !replaying;

    /// <summary>Whether this table shows a replay (no touches, no saving, no results).</summary>
    public bool replaying => gm.replay is not null;

    /// <summary>Whether a replay may hand the table its next human step now.</summary>
    public bool waitsForReplayStep =>
        flow is { isGameOver: false } g && _viewStarted && !_ended && !blockNewMove && !isAnimating && !isSwitchingPlayer
        && g.canManipulateCards && !isComputerSeat(g.currentPlayer) && _resume == ResumePoint.None && ModalAlert.Current is null;

    /// <summary>Whether another card may be played in this move (no limit unless the mode sets one).</summary>
    public bool canPlayAnotherCard => flow?.canPlayAnotherCard ?? false;

    /// <summary>As <see cref="canPlayAnotherCard"/>, telling the player why not.</summary>
    public virtual bool canPlayAnotherCardNow(out string? refusalKey)
    {
        refusalKey = null;
        if (flow is null)
            return false;
        string? why = flow.playAnotherCardRefusal(out bool signal);
        if (why is null)
            return true;
        if (why.Length == 0)
            return false;
        refusalKey = why;
        if (signal)
            messages?.signalError();
        messages?.showError(Language.Text(why));
        return false;
    }

    public void updatePlayerAfterMove(TrPlayer player) => flow?.updatePlayerAfterMove(player);

    public bool localMoveAllowed(TrPlayer player) => flow?.localMoveAllowed(player) ?? false;

    public virtual bool helpPossible(TrPlayer player) => flow is not null && flow.helpPossible(player) && canManipulateCards;

    public virtual bool undoPossible(TrPlayer player) => flow is not null && flow.undoPossible(player) && canManipulateCards;

    public bool canUndo => flow?.canUndo ?? false;

    public bool shouldRedrawCardsToAvoidSuccessiveBar => flow?.shouldRedrawCardsToAvoidSuccessiveBar ?? true;

    public bool checkAdditionalSeatingRulesFor(TrPlayer? player, in SeatEvalRecord evalRecord, int seatPosIndex) =>
        flow?.checkAdditionalSeatingRulesFor(player, evalRecord, seatPosIndex) ?? false;

    public virtual bool shouldPersistState => true;

    /// <summary>Stores what the mode keeps beside the saved game (the time game's stopwatch).</summary>
    public virtual void persistAdditionalState(string mode)
    {
    }

    /// <summary>Restores what <see cref="persistAdditionalState"/> kept; <paramref name="undone"/> after an undo.</summary>
    public virtual void restoreAdditionalState(string mode, bool undone)
    {
    }

    /// <summary>The game of the mode for these players.</summary>
    protected abstract GameFlow createFlow(List<TrPlayer> players, ulong seed);

    /// <summary>The players of a new game (the classic game: every seat of the application manager).</summary>
    protected virtual List<TrPlayer> newPlayers(SeededRandomSource rnd)
    {
        var players = new List<TrPlayer>();
        var used = new HashSet<(CountryType, GenderType)>();
        foreach (var seat in seatsOfNewGame())
        {
            Character card;
            if (seat.country != CountryType.None && used.Add((seat.country, seat.gender)))
            {
                card = new Character(seat.country, seat.gender);
            }
            else
            {
                do
                {
                    card = Character.CreateCharacterForUnshuffledIndex(5 + rnd.next(96));
                }
                while (!used.Add((card.country, card.gender)));
            }
            var name = seat.name ?? card.nameProposal(LanguageTextLookup.Instance, rnd);
            var guest = new TrGuest(seat.type, seat.skill, card, name) { upsideDown = seat.farSide };
            players.Add(new TrPlayer(guest));
        }
        return players;
    }

    /// <summary>The seats of a new game.</summary>
    protected virtual IReadOnlyList<SeatSetup> seatsOfNewGame() => gm.nextSeats;

    /// <summary>The turn is over: the modes with turns hand it on; the others go on at once.</summary>
    protected virtual void turnOver() => continueTurn(MoveCycle.Continue);

    /// <summary>True while a player switch is animated.</summary>
    public virtual bool isSwitchingPlayer => false;

    /// <summary>The game has just started or been continued (the views show the first move).</summary>
    protected virtual void showStart(bool fromRestoredState)
    {
    }

    /// <summary>After an undo set the game back.</summary>
    protected virtual void afterUndo()
    {
    }

    // ---- Lifecycle ----

    public override void awake()
    {
        SingletonRef.Claim(this);
        animator = new EventAnimator(this);
    }

    public override void start()
    {
        Log.info("Start Music");
        AudioManager.Instance?.playBackgroundTrack("Coffee", true, true);
        blockNewMove = false;
        world.windowSizeChanged += onWindowSizeChanged;
        if (gm.replay is { } replay)
            Replay.ReplayBar.Attach(this, replay);
        if (gm.takeLiveGame(sceneName) is { } live)
        {
            resumeLive(live);
            return;
        }
        bool handedIn = gm.gamestate is { isValid: true } handed && handed.mode == sceneName;
        var saved = handedIn
            ? gm.gamestate
            : gm.savedGameService.load(sceneName);
        gm.gamestate = saved;
        if (saved is not null && gm.hasGamestate(sceneName))
        {
            if (gm.askToContinue && !handedIn)
            {
                ModalAlert.Ask(Language.Text("continueSavedGame"), () => continueGame(saved), () =>
                {
                    gm.savedGameService.delete(sceneName);
                    gm.gamestate = null;
                    newGame();
                });
                return;
            }
            continueGame(saved);
            return;
        }
        newGame();
    }

    /// <summary>Continues a saved game exactly where its last committed move left it.</summary>
    public bool continueGame(GameState saved)
    {
        gm.gamestate = null;
        Log.info("Restoring state for " + sceneName);
        var content = saved.readContent(false, EngineModelLog.Instance);
        if (saved.mode != sceneName || content is null || content.players.Count < 1 || !playerCountFits(content.players.Count))
        {
            Log.warning("Saved game cannot be read; dealing a new game");
            newGame();
            return false;
        }
        var players = content.players.Select(PlayerCopier.Clone).ToList();
        var g = createFlow(players, gm.newGameSeed());
        if (!g.restoreSaved(content, saved.globalMoveCount))
        {
            Log.warning("Saved game does not fit; dealing a new game");
            newGame();
            return false;
        }
        attach(g);
        continueRecord(g);
        restoreAdditionalState(sceneName, false);
        Log.info(" ** Starting from player index " + g.currentPlayerIndex.ToString(CultureInfo.InvariantCulture));
        world.mainThread.enqueue(() => startGame(true));
        return true;
    }

    /// <summary>Whether a saved game of that many players belongs to this mode.</summary>
    protected virtual bool playerCountFits(int count) => count <= GameFlow.kMaxPlayers;

    /// <summary>Deals a new game for the seats the application manager holds.</summary>
    public void newGame()
    {
        ulong seed = gm.newGameSeed();
        var players = newPlayers(new SeededRandomSource(seed ^ 0x5DEECE66DUL));
        var g = createFlow(players, seed);
        attach(g);
        startRecord(g);
        newGameDealt(g);
        _dealing = true;
        _resume = ResumePoint.Deal;
        g.prepareNewGame();
        animateDealing();
    }

    /// <summary>
    /// Starts a game whose board was laid out elsewhere (stacks built, tables and hands placed) instead of
    /// the one the scene dealt; used by scripted games.
    /// </summary>
    public void startPrepared(GameFlow g)
    {
        stopAll();
        _ended = false;
        // A game laid out elsewhere has no deal to record.
        _recorder?.detach();
        _recorder = null;
        attach(g);
        cards?.syncAll();
        startGame(false);
    }

    private ulong seedOf(GameFlow g) => (g.random as SeededRandomSource)?.seed ?? 0;

    private void startRecord(GameFlow g)
    {
        _recorder?.detach();
        _recorder = null;
        if (recordedMode is not { } mode)
            return;
        int owner = LocalResults.OwnerSeat(g.players, gm.onlineGuest);
        _recorder = GameRecorder.ForNewGame(g, mode, owner, world.timeProvider.GetUtcNow().ToUnixTimeSeconds());
        _recorder.attach(g, seedOf(g));
    }

    // A continued game goes on with the record saved beside it, in a new segment on the new seed.
    private void continueRecord(GameFlow g)
    {
        _recorder?.detach();
        _recorder = null;
        if (recordedMode is null)
            return;
        var text = gm.savedGames.getString(sceneName + kRecordSuffix);
        GameRecord? record = null;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                record = GameRecord.Decode(Convert.FromBase64String(text), out _);
            }
            catch (FormatException)
            {
                record = null;
            }
        }
        if (record is null || record.seats.Count != g.players.Count)
        {
            Log.info("The continued game has no record: its score stays on this computer");
            return;
        }
        _recorder = new GameRecorder(record);
        _recorder.attach(g, seedOf(g));
    }

    // The device's player's achievements of play: in the local modes and online, not in the tutorial.
    private void watchAchievements(GameFlow g)
    {
        if (_watched == g && _watcher is not null)
        {
            _watcher.follow(g);
            return;
        }
        _watcher?.detach();
        _watcher = null;
        _watched = g;
        if (replaying)
            return;
        int seat = -1;
        if (recordedMode is not null)
            seat = LocalResults.OwnerSeat(g.players, gm.onlineGuest);
        else if (sceneName == Online.OnlineSession.kOnlineGameScene && Online.OnlineSession.platform?.uid is { Length: > 0 } uid)
            seat = g.players.ToList().FindIndex(p => p.onlineID == uid);
        if (seat < 0)
            return;
        _watcher = new AchievementWatcher(seat);
        _watcher.earned += gm.pendingReports.completed;
        _watcher.follow(g);
    }

    private void attach(GameFlow g)
    {
        if (flow is not null)
            flow.eventRaised -= onEvent;
        flow = g;
        _viewStarted = false;
        g.eventRaised += onEvent;
        gm.setPlayers(g.players.ToList());
        gm.currentPlayerIndex = g.currentPlayerIndex;
        if (cards is not null)
        {
            cards.game = g;
            cards.positions = positions;
            cards.control = this;
            cards.bar = bar;
        }
        if (boardView is not null)
        {
            boardView.board = g.board;
            boardView.positions = positions;
        }
        _choice = new ComputerMoveChoice(g, g.random);
        watchAchievements(g);
        SpritePreloader.On(gameObject).queue(SpritePreloader.GameSprites(g));
        attached(g);
        cards?.syncAll();
        animator.clear();
    }

    /// <summary>A new game is about to be dealt (not a continued one).</summary>
    protected virtual void newGameDealt(GameFlow g)
    {
    }

    /// <summary>A game was attached to the scene (new, continued or carried over a resize).</summary>
    protected virtual void attached(GameFlow g)
    {
    }

    private void animateDealing()
    {
        var g = flow!;
        var c = cards;
        if (c is null || positions is null)
        {
            finishDealing();
            return;
        }
        c.showStackCounts();
        c.playMixCardsSound();
        foreach (var t in g.registry.tableStack)
        {
            if (t.isStanding)
                c.dealTableCardToPosition(t, positions.tablePlacePosition(t.placeIndex), 1f + t.placeIndex * 0.25f);
        }
        float end = 5.5f;
        var hand = g.currentPlayer.hand;
        for (int i = 0; i < hand.Length; i++)
        {
            if (g.registry.getCharacterForID(hand[i]) is { } guest)
                end = MathF.Max(end, c.dealGuestCardAtHandIndex(guest, i, 5.5f + i * 0.2f));
        }
        Tweens.delayedCall(gameObject, 5.5f, c.playGiveCardsSound);
        Tweens.delayedCall(gameObject, end + 0.1f, finishDealing);
    }

    /// <summary>Ends the opening deal at once (a click or a key during it).</summary>
    public void finishDealing()
    {
        if (!_dealing)
            return;
        Tweens.cancel(gameObject);
        if (cards is not null)
            Tweens.cancel(cards.gameObject);
        _dealing = false;
        cards?.syncAll();
        startGame(false);
    }

    /// <summary>The game's first move begins: boards, score board, then the first step.</summary>
    public void startGame(bool fromRestoredState)
    {
        var g = flow!;
        _resume = ResumePoint.None;
        computerHand?.resetHand();
        var cycle = g.startGame(fromRestoredState);
        if (fromRestoredState)
            cards?.syncAll();
        for (int i = 0; i < playerHandBoard.Count; i++)
        {
            if (i < g.players.Count)
                playerHandBoard[i].setPlayerData(g.players[i], i == g.currentPlayerIndex, !fromRestoredState, fromRestoredState ? 0f : i * 0.1f);
            else
                playerHandBoard[i].gameObject.setActive(false);
        }
        scoreBoard?.switchToPlayer(null, g.currentPlayer, false);
        showStart(fromRestoredState);
        _viewStarted = true;
        persistAfterMove();
        continueTurn(cycle);
    }

    // ---- Steps of play ----

    private void onEvent(GameEvent e) => animator.record(e);

    /// <summary>Runs one step of the flow, animates what it reported, and continues the move cycle after it.</summary>
    protected FlowResult run(Func<FlowResult> action) => run(action, out _);

    private FlowResult run(Func<FlowResult> action, out bool scheduled)
    {
        animator.clear();
        var result = action();
        scheduled = result.accepted || animator.hasEvents;
        float done = animator.play(flow!);
        if (scheduled)
        {
            _busy++;
            _resume = ResumePoint.AfterStep;
            _resumeResult = result;
            Tweens.delayedCall(gameObject, done, () =>
            {
                _busy--;
                afterStep(result);
            });
        }
        return result;
    }

    private FlowResult _resumeResult;

    /// <summary>Applies one step by board position index, as every player's step arrives.</summary>
    public FlowResult apply(in Move move)
    {
        var m = move;
        var g = flow;
        if (g is null)
            return FlowResult.Refused(null);
        return run(() => g.apply(m));
    }

    private void afterStep(FlowResult result)
    {
        var g = flow;
        if (g is null || _ended)
            return;
        _resume = ResumePoint.None;
        var cycle = g.newMove(result.completedMove);
        if (cards?.liftedGuest?.card is Character lifted)
            Log.info("Lifted guest: " + Card.CountryStringForID(lifted.country) + "/" + Character.GenderStringForID(lifted.gender));
        gm.currentPlayerIndex = g.currentPlayerIndex;
        // The move cycle may have changed the board (bar mode, a redraw); show it.
        animator.play(g);
        refreshBoards();
        if (result.completedMove)
            persistAfterMove();
        stepCompleted?.Invoke();
        continueTurn(cycle);
    }

    protected void continueTurn(MoveCycle cycle)
    {
        switch (cycle)
        {
            case MoveCycle.GameOver:
                scheduleGameOver();
                return;
            case MoveCycle.TurnOver:
                turnOver();
                return;
            case MoveCycle.Continue:
                checkForComputerMove();
                return;
            default:
                return;
        }
    }

    /// <summary>Raised by the modes after a step they ran themselves (a player switch).</summary>
    protected void raiseStepCompleted() => stepCompleted?.Invoke();

    /// <summary>Whether the computer plays the seat of <paramref name="p"/> on this table.</summary>
    protected virtual bool isComputerSeat(TrPlayer p) => p.guest?.type == PlayerType.Robot;

    /// <summary>For a computer player: chooses and carries out the next step after a short pause.</summary>
    public void checkForComputerMove()
    {
        var g = flow;
        if (g is null || g.isGameOver || !isComputerSeat(g.currentPlayer))
            return;
        _busy++;
        _resume = ResumePoint.ComputerThinks;
        Tweens.delayedCall(gameObject, kComputerThinkTime * moveSpeed, () =>
        {
            _busy--;
            if (_paused || ModalAlert.Current is not null)
            {
                _busy++;
                Tweens.delayedCall(gameObject, 0.5f, () =>
                {
                    _busy--;
                    checkForComputerMove();
                });
                return;
            }
            if (flow is null || flow.isGameOver)
                return;
            var action = _choice!.checkForComputerMove(anySeat: true);
            performComputerAction(action);
        });
    }

    private ComputerAction _resumeAction;

    /// <summary>The computer hand reaches for the card, stack, table or menu; at its touch the step is applied.</summary>
    private void performComputerAction(ComputerAction action)
    {
        var g = flow!;
        var hand = computerHand;
        bool handed = false;
        _busy++;
        _resume = ResumePoint.ComputerActs;
        _resumeAction = action;
        void handOver(ComputerAction _)
        {
            if (!handed)
            {
                handed = true;
                _busy--;
            }
            if (flow != g || _ended || g.isGameOver)
                return;
            // The hand only shows the step: the step applied is the one chosen, as in a game without views.
            var chosen = action;
            if (_refusedInRow >= kMaxRefusedInRow && chosen.kind != ComputerActionKind.MoveDone)
            {
                Log.warning("Computer step refused " + _refusedInRow.ToString(CultureInfo.InvariantCulture) + " times in a row: ending the move");
                chosen = new ComputerAction(ComputerActionKind.MoveDone, 0, Model.BoardTopology.kZeroIndex);
            }
            var result = run(() => ComputerTurn.perform(g, _choice!, chosen), out bool scheduled);
            if (result.accepted)
            {
                _refusedInRow = 0;
                return;
            }
            _refusedInRow++;
            if (!scheduled)
                afterRefusal(result);
        }
        if (hand is null)
        {
            handOver(action);
            return;
        }
        hand.perform(action, handOver, () =>
        {
            if (handed)
                return;
            // The hand gave the step up without handing it over: the step is applied as chosen.
            handOver(action);
        });
    }

    private void afterRefusal(FlowResult result)
    {
        _busy++;
        Tweens.delayedCall(gameObject, 0.1f, () =>
        {
            _busy--;
            afterStep(result);
        });
    }

    // ---- Steps of a human (from the card manager, the menu) ----

    /// <summary>A guest of the hand released at position index <paramref name="posIndex"/> (-1: on no target).</summary>
    public void dropGuest(CardView view, int posIndex)
    {
        var g = flow;
        if (g is null || view.card is not Character guest)
            return;
        int slot = Array.IndexOf(g.currentPlayer.hand, guest.cardID);
        var result = posIndex < 0 ? FlowResult.Refused(null) : apply(Move.Drop(guest.cardID, posIndex));
        if (result.accepted)
            return;
        showRefusal(result, posIndex);
        if (slot >= 0 && cards is not null)
            view.putCardBackTo(cards.handSlots[slot], cards.handScale, null);
    }

    protected void showRefusal(FlowResult result, int posIndex)
    {
        var box = messages;
        if (box is null)
            return;
        if (result.refusalKey is not null)
        {
            if (result.signalError)
                box.signalError();
            box.showError(Language.Text(result.refusalKey));
            return;
        }
        var r = result.evalRecord;
        var g = flow;
        bool onChair = Model.BoardTopology.chairForPosIndex(posIndex) >= 0;
        if (g is not null && onChair && r.eval != SeatEval.NoFit && !r.isValid)
        {
            box.signalError();
            box.showSeatEvalError(r, g.board.getListOfTablesNextToSeat(posIndex));
            return;
        }
        if (g is not null && onChair && r.eval == SeatEval.NoFit && result.signalError)
        {
            var tables = g.board.getListOfTablesNextToSeat(posIndex);
            // A chair without tables is no place at all: the card just flies back.
            if (tables.Count == 0)
                return;
            box.signalError();
            box.showSeatEvalError(r, tables);
            return;
        }
        if (result.signalError)
            box.signalError();
    }

    public void tapGuestStack()
    {
        var g = flow;
        if (g is null || !canManipulateCards)
            return;
        var move = g.registry.guestSupplyCount == 0 ? Move.Finish : Move.TapStack;
        var result = apply(move);
        if (!result.accepted)
            showRefusal(result, -1);
    }

    /// <summary>A tap on the full table at the table place <paramref name="placePosIndex"/>.</summary>
    public void tapTable(int placePosIndex)
    {
        var g = flow;
        if (g is null || !canManipulateCards || g.nextTableCard is null)
            return;
        apply(Move.TapTable(placePosIndex));
    }

    public void useHelp()
    {
        var g = flow;
        if (g is null || !helpPossible(g.currentPlayer))
            return;
        apply(Move.Help);
    }

    public void finishMove()
    {
        var g = flow;
        if (g is null || !canManipulateCards)
            return;
        var r = apply(Move.Finish);
        if (!r.accepted)
            showRefusal(r, -1);
    }

    public void undoMove()
    {
        var g = flow;
        if (g is null || !undoPossible(g.currentPlayer))
            return;
        undoNow(g);
    }

    /// <summary>A replayed undo: the human's step that the record holds.</summary>
    public void replayUndo()
    {
        if (flow is { } g && replaying)
            undoNow(g);
    }

    private void undoNow(GameFlow g)
    {
        animator.clear();
        if (!g.undoMove())
            return;
        Log.info("*** Undo ***");
        animator.clear();
        cards?.syncAll();
        refreshBoards();
        scoreBoard?.switchToPlayer(null, g.currentPlayer, false);
        afterUndo();
        persistAfterMove();
    }

    protected void refreshBoards()
    {
        foreach (var b in playerHandBoard)
        {
            if (b.player is not null)
                b.updatePlayerData();
        }
    }

    // ---- End ----

    private void scheduleGameOver()
    {
        if (_ended)
            return;
        _ended = true;
        _resume = ResumePoint.GameOver;
        var g = flow!;
        float delay = g.gameOverReason == GameOverReason.NoTableCard ? 2f : 1.5f;
        Tweens.delayedCall(gameObject, delay, gameOver);
    }

    /// <summary>The game is over: the saved game goes, the result is shown.</summary>
    public virtual void gameOver()
    {
        if (replaying)
        {
            _ended = true;
            computerHand?.stopHand();
            gm.replay!.reachedEnd();
            return;
        }
        Log.info("*** Game Over ***");
        if (flow is { } g)
            Log.info("Final state: " + GameFingerprint.Of(g));
        computerHand?.stopHand();
        computerHand?.resetHand();
        gm.savedGameService.delete(sceneName);
        gm.savedGames.deleteKey(sceneName + kRecordSuffix);
        gm.gamestate = null;
        _watcher?.detach();
        _recorder?.detach();
        gm.finishedRecord = _recorder is { overflowed: false } r ? r.record : null;
        if (_recorder is { overflowed: true })
            Log.warning("The game's record grew too long: its score stays on this computer");
        _recorder = null;
    }

    // ---- Saving, pausing, leaving ----

    /// <summary>Writes the last committed snapshot to the preference store, with what the mode keeps beside it.</summary>
    /// <summary>
    /// The save after a step of play: the game itself (written in the background) at every completed move;
    /// what the mode keeps beside it only when <see cref="persistAdditionalStateAfterEveryMove"/> says so,
    /// else when the game is left, paused or the app quits.
    /// </summary>
    protected bool persistAfterMove()
    {
        _afterMove = true;
        try
        {
            return persistState();
        }
        finally
        {
            _afterMove = false;
        }
    }

    private bool _afterMove;

    /// <summary>Whether <see cref="persistAdditionalState"/> also runs at every completed move.</summary>
    protected virtual bool persistAdditionalStateAfterEveryMove => true;

    public bool persistState()
    {
        var g = flow;
        if (g is null || !g.gameStarted || g.committedState is not { } snap || !shouldPersistState || g.isGameOver || replaying)
            return false;
        var state = GameState.Create(sceneName, snap.globalMoveCount, snap.content, EngineModelLog.Instance);
        bool ok = gm.savedGameService.save(state);
        if (ok && _recorder is { overflowed: false } rec)
            gm.savedGames.setString(sceneName + kRecordSuffix, Convert.ToBase64String(rec.record.encode()));
        if (!_afterMove || persistAdditionalStateAfterEveryMove)
            persistAdditionalState(sceneName);
        return ok;
    }

    /// <summary>A snapshot of the last committed move (what a save writes now).</summary>
    public GameState? committedGameState =>
        flow?.committedState is { } s ? GameState.Create(sceneName, s.globalMoveCount, s.content) : null;

    public virtual void pause(bool doPause) => _paused = doPause;

    /// <summary>Saves and leaves the game.</summary>
    public virtual void cancelGame()
    {
        computerHand?.stopHand();
        computerHand?.resetHand();
        persistState();
        blockNewMove = true;
        Log.info("*** Leaving game ***");
        gm.leaveGame();
    }

    /// <summary>Asks whether to leave; leaving keeps the saved game.</summary>
    public virtual void askCancelGame()
    {
        if (gm.replay is { } replay)
        {
            replay.leave();
            return;
        }
        if (ModalAlert.Current is not null)
            return;
        ModalAlert.Ask(Language.Text("askLeaveGame"), cancelGame, null);
    }

    public override void update()
    {
        if (_dealing && (input.pointerDown || input.anyKeyDown))
        {
            finishDealing();
            return;
        }
        if (input.backReleased && ModalAlert.Current is null)
        {
            if (PauseOptions.Current is { } p)
                p.endPause();
            else if (FunctionMenu.IsOpen)
                menu?.closeMenu();
            else
                askCancelGame();
        }
    }

    // ---- Window size ----

    private void onWindowSizeChanged(int width, int height)
    {
        if (_reloading || flow is null || _ended)
            return;
        windowSizeChanged();
    }

    /// <summary>
    /// The scene is rebuilt for the new size at once, whatever runs: the live game and the step it was in
    /// are carried over, and the new scene goes on from exactly there.
    /// </summary>
    public virtual void windowSizeChanged()
    {
        _reloading = true;
        Log.info("*** SIZE CHANGED ***");
        var g = flow!;
        var live = new LiveGame(g, _resume, _resumeResult, _resumeAction, _refusedInRow) { recorder = _recorder, watcher = _watcher };
        carryOver(live);
        stopAll();
        g.eventRaised -= onEvent;
        flow = null;
        gm.keepLiveGame(sceneName, live);
        world.scenes.loadScene(sceneName);
    }

    /// <summary>A replay takes the table's game away (a jump, or leaving): everything scheduled stops.</summary>
    public void leaveForReplay()
    {
        _reloading = true;
        stopAll();
        if (flow is { } g)
            g.eventRaised -= onEvent;
        flow = null;
    }

    /// <summary>Adds what the mode carries over a resize (the stopwatch) to the live game.</summary>
    protected virtual void carryOver(LiveGame live)
    {
    }

    /// <summary>Takes back what <see cref="carryOver"/> kept.</summary>
    protected virtual void takeOver(LiveGame live)
    {
    }

    private void resumeLive(LiveGame live)
    {
        Log.info("*** CHANGING GAME WINDOW CHANGED ***");
        var g = live.flow;
        _refusedInRow = live.refusedInRow;
        _recorder = live.recorder;
        _watcher = live.watcher;
        _watched = live.watcher is null ? null : g;
        attach(g);
        takeOver(live);
        bool started = g.gameStarted;
        if (started)
        {
            for (int i = 0; i < playerHandBoard.Count; i++)
            {
                if (i < g.players.Count)
                    playerHandBoard[i].setPlayerData(g.players[i], i == g.currentPlayerIndex, false, 0f);
                else
                    playerHandBoard[i].gameObject.setActive(false);
            }
            scoreBoard?.switchToPlayer(null, g.currentPlayer, false);
            showStart(true);
            _viewStarted = true;
        }
        switch (live.resume)
        {
            case ResumePoint.Deal:
                _dealing = true;
                finishDealing();
                return;
            case ResumePoint.AfterStep:
                afterStep(live.result);
                return;
            case ResumePoint.ComputerThinks:
                checkForComputerMove();
                return;
            case ResumePoint.ComputerActs:
                performComputerAction(live.action);
                return;
            case ResumePoint.TurnOver:
                turnOver();
                return;
            case ResumePoint.Switching:
                resumeSwitch();
                return;
            case ResumePoint.GameOver:
                _ended = true;
                Tweens.delayedCall(gameObject, 0.5f, gameOver);
                return;
            default:
                continueTurn(MoveCycle.Continue);
                return;
        }
    }

    /// <summary>A player switch that a resize interrupted is completed.</summary>
    protected virtual void resumeSwitch() => continueTurn(MoveCycle.Continue);

    /// <summary>Marks where a resize would have to resume (the modes' own scheduled steps).</summary>
    protected void markResume(ResumePoint point) => _resume = point;

    private void stopAll()
    {
        Tweens.cancel(gameObject);
        if (cards is not null)
            Tweens.cancel(cards.gameObject);
        computerHand?.stopHand();
        _busy = 0;
        _dealing = false;
    }

    public override void onDestroy()
    {
        world.windowSizeChanged -= onWindowSizeChanged;
        if (!_reloading)
        {
            _watcher?.detach();
            _recorder?.detach();
        }
        if (flow is not null)
            flow.eventRaised -= onEvent;
        blockNewMove = true;
        SingletonRef.Release(this);
    }
}

/// <summary>Where a control stood when its scene was rebuilt.</summary>
public enum ResumePoint
{
    None,
    Deal,
    ComputerThinks,
    ComputerActs,
    AfterStep,
    TurnOver,
    Switching,
    GameOver,
}

/// <summary>A running game carried from one build of its scene to the next (a window resize).</summary>
public sealed record LiveGame(GameFlow flow, ResumePoint resume, FlowResult result, ComputerAction action, int refusedInRow)
{
    /// <summary>The stopwatch's remaining percentage (the time game); negative when none.</summary>
    public float stopwatchPercentage { get; set; } = -1f;

    public bool barModeShown { get; set; }

    /// <summary>The turn of the view (0 or 180 degrees) when the scene was rebuilt.</summary>
    public float viewDegrees { get; set; }

    /// <summary>The game's record and achievement watch, which go on in the rebuilt scene.</summary>
    public GameRecorder? recorder { get; set; }

    public AchievementWatcher? watcher { get; set; }

    /// <summary>The tutorial's place: the step shown, the next scripted move of it, and whether a step change ran.</summary>
    public (int step, int move, bool changing)? tutorialStep { get; set; }
}
