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
using Trevanto.Model.Flow;
using Trevanto.Model.Records;

namespace Trevanto.Game.Flow;

/// <summary>
/// The base of the component that controls one game scene over a pure <see cref="GameFlow"/>: it wires the
/// scene's views to the game and to its parts, and takes the human commands that the components and the
/// keyboard send. Every step, whoever makes it, reaches the flow as a <see cref="Move"/> by board position index.
/// The parts hold one job each: <see cref="GameStart"/> the new, continued or prepared game and the opening deal,
/// <see cref="StepRunner"/> the steps and the move cycle after each (events to the <see cref="EventAnimator"/>),
/// <see cref="ComputerSeats"/> the computer seats, <see cref="GameEnd"/> game over and leaving, <see cref="Resize"/>
/// the rebuild after a window size change, <see cref="GameSaving"/> the saved game and its record,
/// <see cref="AchievementWatch"/> the device's player's achievements, <see cref="RefusalDisplay"/> why a step was refused.
/// The virtual members are the hooks by which the modes differ. <see cref="Instance"/> is the control of the running scene.
/// </summary>
public abstract class GameControl : Component
{
    public const float kComputerThinkTime = 0.7f;

    /// <summary>After this many refused computer steps in a row the move is ended (never met in simulated games).</summary>
    public const int kMaxRefusedInRow = 50;


    /// <summary>The key suffix, beside the saved game, of the record of the running game.</summary>
    public const string kRecordSuffix = "Record";

    public static GameControl? Instance => SingletonRef.Get<GameControl>();

    /// <summary>The running game; null before the scene has started one.</summary>
    public GameFlow? flow { get; private set; }

    /// <summary>The scene of the mode (and the key of its saved game).</summary>
    public abstract string sceneName { get; }

    // ---- What the scene hands in ----

    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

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

    /// <summary>The runner of the steps of play and the move cycle.</summary>
    public StepRunner steps { get; private set; } = null!;

    /// <summary>The start of the game: continued, dealt or prepared.</summary>
    public GameStart starting { get; private set; } = null!;

    /// <summary>Game over and leaving.</summary>
    public GameEnd ending { get; private set; } = null!;

    /// <summary>The rebuild of the scene after a window size change.</summary>
    public Resize resize { get; private set; } = null!;

    /// <summary>The driver of the seats the computer plays.</summary>
    public ComputerSeats computerSeats { get; private set; } = null!;

    /// <summary>The saved game and the game's record.</summary>
    public GameSaving saving { get; private set; } = null!;

    /// <summary>The device's player's achievements of play.</summary>
    public AchievementWatch achievements { get; private set; } = null!;

    // ---- State ----

    /// <summary>While set, no step of play starts (player switches, table replacement, leaving).</summary>
    public bool blockNewMove { get; set; }

    public bool gameStarted => flow?.gameStarted ?? false;

    public int globalMoveCount => flow?.globalMoveCount ?? 0;

    public TrPlayer? currentPlayer => flow?.currentPlayer;

    /// <summary>True while an animation of a step is running (no new touch is taken).</summary>
    public bool isAnimating => steps.busy || starting.dealing;

    /// <summary>True while the opening deal is animated.</summary>
    public bool isDealing => starting.dealing;

    public bool isGameOver => ending.ended || (flow?.isGameOver ?? false);

    public bool isPaused => steps.paused;

    /// <summary>The record of the running local game (none in the tutorial and online).</summary>
    public GameRecorder? recorder => saving.recorder;

    /// <summary>The local mode this scene plays and records; null for the tutorial and online games.</summary>
    protected internal GameMode? recordedMode => GameModes.FromSceneName(sceneName);

    /// <summary>Raised after every step of play has been animated and the move cycle has run.</summary>
    public event Action? stepCompleted
    {
        add => steps.stepCompleted += value;
        remove => steps.stepCompleted -= value;
    }

    protected internal GameManager gm => manager ?? context.manager!;

    protected float moveSpeed => gm.moveSpeed;

    // ---- Hooks of the modes ----

    public virtual bool canManipulateCards =>
        flow is not null && starting.viewStarted && !blockNewMove && !steps.paused && !isAnimating && !isSwitchingPlayer && flow.canManipulateCards
        && !context.isAlertOpen && context.pause is null && !replaying;

    /// <summary>Whether this table shows a replay (no touches, no saving, no results).</summary>
    public bool replaying => gm.replay is not null;

    /// <summary>Whether a replay may hand the table its next human step now.</summary>
    public bool waitsForReplayStep =>
        flow is { isGameOver: false } g && starting.viewStarted && !ending.ended && !blockNewMove && !isAnimating && !isSwitchingPlayer
        && g.canManipulateCards && !isComputerSeat(g.currentPlayer) && steps.resume == ResumePoint.None && !context.isAlertOpen;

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
        RefusalDisplay.showKey(messages, why, signal);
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
            var name = seat.name ?? card.nameProposal(context.texts, rnd);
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

    /// <summary>A player switch that a resize interrupted is completed.</summary>
    protected virtual void resumeSwitch() => continueTurn(MoveCycle.Continue);

    /// <summary>Whether the computer plays the seat of <paramref name="p"/> on this table.</summary>
    protected virtual bool isComputerSeat(TrPlayer p) => p.guest?.type == PlayerType.Robot;

    /// <summary>Whether a saved game of that many players belongs to this mode.</summary>
    protected virtual bool playerCountFits(int count) => count <= GameFlow.kMaxPlayers;

    /// <summary>A new game is about to be dealt (not a continued one).</summary>
    protected virtual void newGameDealt(GameFlow g)
    {
    }

    /// <summary>A game was attached to the scene (new, continued or carried over a resize).</summary>
    protected virtual void attached(GameFlow g)
    {
    }

    /// <summary>Adds what the mode carries over a resize (the stopwatch) to the live game.</summary>
    protected virtual void carryOver(LiveGame live)
    {
    }

    /// <summary>Takes back what <see cref="carryOver"/> kept.</summary>
    protected virtual void takeOver(LiveGame live)
    {
    }

    /// <summary>Whether <see cref="persistAdditionalState"/> also runs at every completed move.</summary>
    protected virtual bool persistAdditionalStateAfterEveryMove => true;

    // ---- The hooks as the parts call them ----

    internal GameFlow flowFor(List<TrPlayer> players, ulong seed) => createFlow(players, seed);

    internal List<TrPlayer> playersOfNewGame(SeededRandomSource rnd) => newPlayers(rnd);

    internal bool fitsPlayerCount(int count) => playerCountFits(count);

    internal void dealingNewGame(GameFlow g) => newGameDealt(g);

    internal void showFirstMove(bool fromRestoredState) => showStart(fromRestoredState);

    internal void handOnTurn() => turnOver();

    internal void completeSwitch() => resumeSwitch();

    internal void setBackAfterUndo() => afterUndo();

    internal void carryOverTo(LiveGame live) => carryOver(live);

    internal void takeOverFrom(LiveGame live) => takeOver(live);

    /// <summary>Whether the computer plays <paramref name="p"/>'s seat here (for the seat driver).</summary>
    internal bool playsComputerSeat(TrPlayer p) => isComputerSeat(p);

    /// <summary>The move-speed factor the computer's pauses follow.</summary>
    internal float stepSpeed => moveSpeed;

    /// <summary>What the mode keeps beside the saved game, after a save (after a move only when the mode says so).</summary>
    internal void persistBeside(bool afterMove)
    {
        if (!afterMove || persistAdditionalStateAfterEveryMove)
            persistAdditionalState(sceneName);
    }

    // ---- Lifecycle and wiring ----

    public override void awake()
    {
        SingletonRef.Claim(this);
        animator = new EventAnimator(this);
        steps = new StepRunner(this);
        starting = new GameStart(this);
        ending = new GameEnd(this);
        resize = new Resize(this);
        computerSeats = new ComputerSeats(this);
        saving = new GameSaving(this);
        achievements = new AchievementWatch(this);
    }

    public override void start()
    {
        Log.info("Start Music");
        context.audio?.playBackgroundTrack("Coffee", true, true);
        blockNewMove = false;
        resize.listen(world);
        if (gm.replay is { } replay)
            Replay.ReplayBar.Attach(this, replay);
        if (gm.takeLiveGame(sceneName) is { } live)
        {
            resize.resumeLive(live);
            return;
        }
        starting.open();
    }

    /// <summary>The scene's views and the parts follow <paramref name="g"/> (new, continued, prepared or carried over).</summary>
    internal void attach(GameFlow g)
    {
        steps.follow(g);
        flow = g;
        starting.viewStarted = false;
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
        computerSeats.attach(g);
        achievements.watch(g);
        SpritePreloader.On(gameObject).queue(SpritePreloader.GameSprites(g));
        attached(g);
        cards?.syncAll();
        animator.clear();
    }

    /// <summary>The scene lets go of its game (it went to a rebuilt scene or a replay).</summary>
    internal void release()
    {
        steps.follow(null);
        flow = null;
    }

    /// <summary>Everything scheduled on the table stops: delayed steps, card flights, the hand, the deal.</summary>
    internal void stopAll()
    {
        Tweens.cancel(gameObject);
        if (cards is not null)
            Tweens.cancel(cards.gameObject);
        computerHand?.stopHand();
        steps.stop();
        starting.stopDealing();
    }

    public override void update()
    {
        if (starting.dealing && (input.pointerDown || input.anyKeyDown))
        {
            finishDealing();
            return;
        }
        if (input.backReleased && !context.isAlertOpen)
        {
            if (context.pause is { } p)
                p.endPause();
            else if (FunctionMenu.IsOpen)
                menu?.closeMenu();
            else
                askCancelGame();
        }
    }

    public override void onDestroy()
    {
        resize.stopListening();
        if (!resize.reloading)
        {
            achievements.detach();
            saving.dropRecord();
        }
        steps.follow(null);
        blockNewMove = true;
        SingletonRef.Release(this);
    }

    // ---- The game's start ----

    /// <summary>Continues a saved game exactly where its last committed move left it.</summary>
    public bool continueGame(GameState saved) => starting.continueGame(saved);

    /// <summary>Deals a new game for the seats the application manager holds.</summary>
    public void newGame() => starting.newGame();

    /// <summary>
    /// Starts a game whose board was laid out elsewhere (stacks built, tables and hands placed) instead of
    /// the one the scene dealt; used by scripted games.
    /// </summary>
    public void startPrepared(GameFlow g) => starting.startPrepared(g);

    /// <summary>Ends the opening deal at once (a click or a key during it).</summary>
    public void finishDealing() => starting.finishDealing();

    /// <summary>The game's first move begins: boards, score board, then the first step.</summary>
    public void startGame(bool fromRestoredState) => starting.startGame(fromRestoredState);

    // ---- Steps of play ----

    /// <summary>Runs one step of the flow, animates what it reported, and continues the move cycle after it.</summary>
    protected FlowResult run(Func<FlowResult> action) => steps.run(action, out _);

    /// <summary>Applies one step by board position index, as every player's step arrives.</summary>
    public FlowResult apply(in Move move) => steps.apply(move);

    protected void continueTurn(MoveCycle cycle) => steps.continueTurn(cycle);

    /// <summary>Raised by the modes after a step they ran themselves (a player switch).</summary>
    protected void raiseStepCompleted() => steps.raiseStepCompleted();

    /// <summary>Marks where a resize would have to resume (the modes' own scheduled steps).</summary>
    protected void markResume(ResumePoint point) => steps.resume = point;

    /// <summary>For a computer player: chooses and carries out the next step after a short pause.</summary>
    public void checkForComputerMove() => computerSeats.schedule();

    protected internal void refreshBoards()
    {
        foreach (var b in playerHandBoard)
        {
            if (b.player is not null)
                b.updatePlayerData();
        }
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
        showRefusal(result);
        if (slot >= 0 && cards is not null)
            view.putCardBackTo(cards.handSlots[slot], cards.handScale, null);
    }

    protected void showRefusal(in FlowResult result) => RefusalDisplay.show(messages, result);

    public void tapGuestStack()
    {
        var g = flow;
        if (g is null || !canManipulateCards)
            return;
        var move = g.registry.guestSupplyCount == 0 ? Move.Finish : Move.TapStack;
        var result = apply(move);
        if (!result.accepted)
            showRefusal(result);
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
            showRefusal(r);
    }

    public void undoMove()
    {
        var g = flow;
        if (g is null || !undoPossible(g.currentPlayer))
            return;
        steps.undo(g);
    }

    /// <summary>A replayed undo: the human's step that the record holds.</summary>
    public void replayUndo()
    {
        if (flow is { } g && replaying)
            steps.undo(g);
    }

    public virtual void pause(bool doPause) => steps.paused = doPause;

    // ---- End, saving, leaving ----

    /// <summary>The game is over: the saved game goes, the result is shown.</summary>
    public virtual void gameOver() => ending.finish();

    /// <summary>Saves and leaves the game.</summary>
    public virtual void cancelGame() => ending.leave();

    /// <summary>Asks whether to leave; leaving keeps the saved game.</summary>
    public virtual void askCancelGame() => ending.askToLeave();

    /// <summary>
    /// The save after a step of play: the game itself (written in the background) at every completed move;
    /// what the mode keeps beside it only when <see cref="persistAdditionalStateAfterEveryMove"/> says so,
    /// else when the game is left, paused or the app quits.
    /// </summary>
    protected internal bool persistAfterMove() => saving.persist(afterMove: true);

    /// <summary>Writes the last committed snapshot to the saved-game service, with what the mode keeps beside it.</summary>
    public bool persistState() => saving.persist(afterMove: false);

    /// <summary>A snapshot of the last committed move (what a save writes now).</summary>
    public GameState? committedGameState => saving.committed;

    // ---- Window size ----

    /// <summary>
    /// The scene is rebuilt for the new size at once, whatever runs: the live game and the step it was in
    /// are carried over, and the new scene goes on from exactly there.
    /// </summary>
    public virtual void windowSizeChanged() => resize.reload();

    /// <summary>A replay takes the table's game away (a jump, or leaving): everything scheduled stops.</summary>
    public void leaveForReplay() => resize.leaveForReplay();
}
