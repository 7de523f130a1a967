using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Formats.SavedGames;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Bar;
using Trevanto.Game.Board;
using Trevanto.Game.Cards;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Flow;

/// <summary>
/// Runs the classic game of the scene "ClassicGame": two to four seats at one computer, humans by touch
/// and computer players by their move choice, over the pure classic flow. Every step goes through the
/// flow's entry points; the events it reports are animated, and when the animation has finished the
/// flow's move cycle decides whether the turn goes on or passes.
/// </summary>
public sealed class ClassicControl : GameControl
{
    public const string kSceneName = "ClassicGame";
    public const float kComputerThinkTime = 0.7f;

    private readonly List<GameEvent> _events = new();
    private readonly List<List<(Vector2 pos, int score)>> _starsPerEvent = new();
    private ComputerMoveChoice? _choice;
    private int _busy;
    private int _refusedInRow;
    private bool _paused;
    private bool _dealing;
    private bool _ended;
    private bool _viewStarted;
    private float _nextTableCardAt;

    public ClassicGame? game { get; private set; }

    public IReadOnlyList<PlayerHandBoard> playerHandBoard { get; set; } = [];

    public SpriteRenderer? multiplierBadge { get; set; }

    public int multiplier => game?.multiplier ?? 1;

    /// <summary>Outstanding parts of a player switch (hands and score board).</summary>
    public int switchCtr { get; private set; }

    public bool isSwitchingPlayer => switchCtr > 0;

    /// <summary>True while an animation of a step is running (no new touch is taken).</summary>
    public bool isAnimating => _busy > 0 || _dealing;

    public override bool gameStarted => game?.gameStarted ?? false;

    public override int globalMoveCount => game?.globalMoveCount ?? 0;

    public override TrPlayer? currentPlayer => game?.currentPlayer;

    public bool isGameOver => _ended || (game?.isGameOver ?? false);

    public override bool canManipulateCards =>
        game is not null && _viewStarted && !blockNewMove && !_paused && !isAnimating && !isSwitchingPlayer && game.canManipulateCards
        && ModalAlert.Current is null && PauseOptions.Current is null;

    public override bool canPlayAnotherCardNow(out string? refusalKey)
    {
        refusalKey = null;
        if (game is null)
            return false;
        if (game.canPlayAnotherCard)
            return true;
        var p = game.currentPlayer;
        if ((p.status & PlayerStatus.Joker) != 0)
            return false;
        refusalKey = "finishedMove";
        MessageBox.Instance?.signalError();
        MessageBox.Instance?.showError(Language.Text(refusalKey));
        return false;
    }

    public override bool helpPossible(TrPlayer player) => game is not null && game.helpPossible(player) && canManipulateCards;

    public override bool undoPossible(TrPlayer player) => game is not null && game.undoPossible(player) && canManipulateCards;

    private GameManager gm => GameManager.Instance!;

    private CardManager cards => CardManager.Instance!;

    private float moveSpeed => GameManager.Instance?.moveSpeed ?? 1f;

    // ---- Start ----

    public override void start()
    {
        Log.info("Start Music");
        AudioManager.Instance?.playBackgroundTrack("Coffee", true, true);
        blockNewMove = false;
        world.windowSizeChanged += onWindowSizeChanged;
        bool handedIn = gm.gamestate is { isValid: true } handed && handed.mode == kSceneName;
        var saved = handedIn
            ? gm.gamestate
            : GameState.CreateFromGamemode(kSceneName, gm.savedGames, EngineModelLog.Instance);
        gm.gamestate = saved;
        if (saved is not null && gm.hasGamestate(kSceneName))
        {
            if (gm.askToContinue && !handedIn)
            {
                ModalAlert.Ask(Language.Text("continueSavedGame"), () => continueGame(saved), () =>
                {
                    saved.removePersistency(gm.savedGames);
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
        Log.info("Restoring state for " + kSceneName);
        var content = saved.readContent(false, EngineModelLog.Instance);
        if (content is null || content.players.Count < 1 || content.players.Count > ClassicGame.kMaxPlayers)
        {
            Log.warning("Saved game cannot be read; dealing a new game");
            newGame();
            return false;
        }
        var players = content.players.Select(PlayerCopier.Clone).ToList();
        var g = createGame(players, gm.newGameSeed());
        var snapshot = new GameSnapshot(content, saved.globalMoveCount, content.players.Select(p => p.score).ToArray());
        if (!g.restore(snapshot))
        {
            Log.warning("Saved game does not fit; dealing a new game");
            newGame();
            return false;
        }
        attach(g);
        Log.info(" ** Starting from player index " + g.currentPlayerIndex.ToString(CultureInfo.InvariantCulture));
        world.mainThread.enqueue(() => startGame(true));
        return true;
    }

    /// <summary>Deals a new game for the seats the application manager holds.</summary>
    public void newGame()
    {
        var players = new List<TrPlayer>();
        var rnd = new SeededRandomSource(gm.newGameSeed());
        var used = new HashSet<(CountryType, GenderType)>();
        for (int i = 0; i < gm.nextSeats.Count; i++)
        {
            var seat = gm.nextSeats[i];
            Character card;
            do
            {
                card = Character.CreateCharacterForUnshuffledIndex(5 + rnd.next(96));
            }
            while (!used.Add((card.country, card.gender)));
            var name = seat.name ?? card.nameProposal(LanguageTextLookup.Instance, rnd);
            var guest = new TrGuest(seat.type, seat.skill, card, name) { upsideDown = seat.farSide };
            players.Add(new TrPlayer(guest));
        }
        var g = createGame(players, gm.newGameSeed());
        attach(g);
        _dealing = true;
        g.setupGame();
        animateDealing();
    }

    /// <summary>
    /// Starts a game whose board was laid out elsewhere (stacks built, tables and hands placed) instead of
    /// the one the scene dealt; used by scripted games.
    /// </summary>
    public void startPrepared(ClassicGame g)
    {
        Tweens.cancel(gameObject);
        Tweens.cancel(cards.gameObject);
        _busy = 0;
        _dealing = false;
        _ended = false;
        attach(g);
        g.startGame(false);
        cards.syncAll();
        startGame(false);
    }

    /// <summary>True while the opening deal is animated.</summary>
    public bool isDealing => _dealing;

    /// <summary>Raised after every step of play has been animated and the move cycle has run.</summary>
    public event Action? stepCompleted;

    private ClassicGame createGame(List<TrPlayer> players, ulong seed)
    {
        var layout = ClassicScene.Layout(world);
        var g = new ClassicGame(players, new SeededRandomSource(seed), layout, EngineModelLog.Instance);
        return g;
    }

    private void attach(ClassicGame g)
    {
        if (game is not null)
            game.eventRaised -= onEvent;
        game = g;
        _viewStarted = false;
        g.eventRaised += onEvent;
        gm.setPlayers(g.players.ToList());
        gm.currentPlayerIndex = g.currentPlayerIndex;
        cards.game = g;
        if (BoardManager.Instance is { } bm)
            bm.board = g.board;
        if (BarManager.Instance is { } bar)
            bar.model = g.bar;
        _choice = new ComputerMoveChoice(g, g.random);
        cards.syncAll();
        _events.Clear();
    }

    private void animateDealing()
    {
        var g = game!;
        cards.showStackCounts();
        cards.playMixCardsSound();
        foreach (var t in g.registry.tableStack)
        {
            if (t.isStanding)
                cards.dealTableCardToPosition(t, g.board.tablePlacePosition(t.placeIndex), 1f + t.placeIndex * 0.25f);
        }
        float end = 5.5f;
        var hand = g.currentPlayer.hand;
        for (int i = 0; i < hand.Length; i++)
        {
            if (g.registry.getCharacterForID(hand[i]) is { } guest)
                end = MathF.Max(end, cards.dealGuestCardAtHandIndex(guest, i, 5.5f + i * 0.2f));
        }
        Tweens.delayedCall(gameObject, 5.5f, cards.playGiveCardsSound);
        Tweens.delayedCall(gameObject, end + 0.1f, () =>
        {
            _dealing = false;
            cards.syncAll();
            startGame(false);
        });
    }

    /// <summary>The game's first move begins: hand boards, badge, view turn, then the first step.</summary>
    public void startGame(bool fromRestoredState)
    {
        var g = game!;
        Computer.ComputerHand.Instance?.resetHand();
        if (fromRestoredState)
        {
            g.startGame(true);
            cards.syncAll();
        }
        for (int i = 0; i < playerHandBoard.Count; i++)
        {
            if (i < g.players.Count)
                playerHandBoard[i].setPlayerData(g.players[i], i == g.currentPlayerIndex, !fromRestoredState, fromRestoredState ? 0f : i * 0.1f);
            else
                playerHandBoard[i].gameObject.setActive(false);
        }
        if (multiplierBadge is not null)
        {
            multiplierBadge.gameObject.setActive(g.multiplier >= 2);
            multiplierBadge.spriteName = "multiply-" + g.multiplier.ToString(CultureInfo.InvariantCulture);
        }
        ScoreBoard.Instance?.switchToPlayer(null, g.currentPlayer, false);
        turnView(g.currentPlayer, 0.2f);
        _viewStarted = true;
        persistState();
        continueTurn(MoveCycle.Continue);
    }

    private void turnView(TrPlayer player, float delay)
    {
        if (player.guest?.type != PlayerType.Human)
            return;
        float target = player.guest.upsideDown ? 180f : 0f;
        var cam = world.mainCamera.gameObject;
        if (MathF.Abs(world.mainCamera.transform.localEulerAngles.Z - target) < 0.5f)
            return;
        Tweens.cancel(cam);
        Tweens.rotateZ(cam, target, 1.2f, world.mainCamera.transform.localEulerAngles.Z).setDelay(delay).setEase(Ease.InOutSine);
    }

    // ---- Steps of play ----

    private void onEvent(GameEvent e)
    {
        _events.Add(e);
        var stars = new List<(Vector2, int)>();
        // Only a seating that scores shows its tables' stars (not a waiting guest, not a joker exchange).
        if (e.kind == GameEventKind.GuestSeated && e.points != 0 && game is not null)
        {
            foreach (var t in game.board.getListOfTablesNextToSeat(e.seatPos))
                stars.Add((game.board.tablePlacePosition(t.placeIndex), t.evaluateScore()));
        }
        _starsPerEvent.Add(stars);
    }

    /// <summary>Runs one action of the flow, animates what it reported, and continues the move cycle after it.</summary>
    private FlowResult run(Func<FlowResult> action) => run(action, out _);

    private FlowResult run(Func<FlowResult> action, out bool scheduled)
    {
        _events.Clear();
        _starsPerEvent.Clear();
        var result = action();
        scheduled = result.accepted || _events.Count > 0;
        float done = animate();
        if (scheduled)
        {
            _busy++;
            Tweens.delayedCall(gameObject, done, () =>
            {
                _busy--;
                afterStep(result);
            });
        }
        return result;
    }

    private void afterStep(FlowResult result)
    {
        var g = game;
        if (g is null || _ended)
            return;
        g.currentPlayer.lastActivityTime = Helper.UnixUTCSecondsNow(world.timeProvider);
        var cycle = g.newMove(result.completedMove);
        if (cards.liftedGuest?.card is Character lifted)
            Log.info("Lifted guest: " + Card.CountryStringForID(lifted.country) + "/" + Character.GenderStringForID(lifted.gender));
        gm.currentPlayerIndex = g.currentPlayerIndex;
        refreshBoards();
        if (result.completedMove)
            persistState();
        stepCompleted?.Invoke();
        continueTurn(cycle);
    }

    private void continueTurn(MoveCycle cycle)
    {
        var g = game!;
        switch (cycle)
        {
            case MoveCycle.GameOver:
                scheduleGameOver();
                return;
            case MoveCycle.TurnOver:
                bool joker = (g.currentPlayer.status & PlayerStatus.Joker) != 0;
                bool robot = g.currentPlayer.guest?.type == PlayerType.Robot;
                float delay = robot ? (joker ? 0.5f : 0f) : (joker ? 0.6f : 0.1f);
                _busy++;
                void later() => Tweens.delayedCall(gameObject, delay, () =>
                {
                    _busy--;
                    switchToNextGameplayer();
                });
                if (robot && Computer.ComputerHand.Instance is { } hand)
                    hand.retreatHand(later);
                else
                    later();
                return;
            case MoveCycle.Continue:
                checkForComputerMove();
                return;
            default:
                return;
        }
    }

    /// <summary>For a computer player: chooses and carries out the next step after a short pause.</summary>
    public void checkForComputerMove()
    {
        var g = game;
        if (g is null || g.isGameOver || g.currentPlayer.guest?.type != PlayerType.Robot)
            return;
        _busy++;
        Tweens.delayedCall(gameObject, kComputerThinkTime * moveSpeed, () =>
        {
            _busy--;
            if (_paused)
            {
                Tweens.delayedCall(gameObject, 0.5f, checkForComputerMove);
                return;
            }
            if (game is null || game.isGameOver || ModalAlert.Current is not null)
            {
                if (ModalAlert.Current is not null)
                    Tweens.delayedCall(gameObject, 0.5f, checkForComputerMove);
                return;
            }
            var action = _choice!.checkForComputerMove();
            if (_refusedInRow >= 3)
                action = new ComputerAction(ComputerActionKind.MoveDone, 0, Vector2.Zero);
            performComputerAction(action);
        });
    }

    /// <summary>The computer hand reaches for the card, stack, table or menu; at its touch the step is applied.</summary>
    private void performComputerAction(ComputerAction action)
    {
        var g = game!;
        var hand = Computer.ComputerHand.Instance;
        bool handed = false;
        _busy++;
        void apply(ComputerAction step)
        {
            if (!handed)
            {
                handed = true;
                _busy--;
            }
            if (game != g || _ended || g.isGameOver)
                return;
            var result = run(() => ComputerTurn.perform(g, _choice!, step), out bool scheduled);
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
            apply(action);
            return;
        }
        hand.perform(action, apply, () =>
        {
            if (handed)
                return;
            // The hand gave the step up without handing it over: the turn goes on from here.
            handed = true;
            _busy--;
            _refusedInRow++;
            afterRefusal(FlowResult.Refused(null));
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

    public override void dropGuest(CardView view, Vector2 pos)
    {
        var g = game;
        if (g is null || view.card is not Character guest)
            return;
        int slot = Array.IndexOf(g.currentPlayer.hand, guest.cardID);
        var bar = BarManager.Instance;
        var result = run(() => g.dropGuest(guest.cardID, pos, p => bar?.isInBarArea(p) ?? false));
        if (result.accepted)
            return;
        showRefusal(result, pos);
        if (slot >= 0)
            view.putCardBackTo(cards.handSlots[slot], cards.handScale, null);
    }

    private void showRefusal(FlowResult result, Vector2 pos)
    {
        var box = MessageBox.Instance;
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
        if (game is not null && r.eval != SeatEval.NoFit && !r.isValid)
        {
            var seat = game.board.normalizedDropPos(pos);
            box.signalError();
            box.showSeatEvalError(r, game.board.getListOfTablesNextToSeat(seat));
            return;
        }
        if (r.eval == SeatEval.NoFit && result.signalError && game is not null)
        {
            var seat = game.board.normalizedDropPos(pos);
            var tables = game.board.getListOfTablesNextToSeat(seat);
            if (tables.Count > 0)
            {
                box.signalError();
                box.showSeatEvalError(r, tables);
                return;
            }
        }
        if (result.signalError)
            box.signalError();
    }

    public override void tapGuestStack()
    {
        var g = game;
        if (g is null || !canManipulateCards)
            return;
        if (g.registry.guestSupplyCount == 0)
        {
            var done = run(g.finishMove);
            if (!done.accepted)
                showRefusal(done, Vector2.Zero);
            return;
        }
        var result = run(g.tapGuestStack);
        if (!result.accepted)
            showRefusal(result, Vector2.Zero);
    }

    public override void tapTable(Vector2 pos)
    {
        var g = game;
        if (g is null || !canManipulateCards || g.nextTableCard is null)
            return;
        run(() => g.tapFullTable(pos));
    }

    public override void useHelp()
    {
        var g = game;
        if (g is null || !helpPossible(g.currentPlayer))
            return;
        run(g.useHelp);
    }

    public override void undoMove()
    {
        var g = game;
        if (g is null || !undoPossible(g.currentPlayer))
            return;
        _events.Clear();
        if (!g.undoMove())
            return;
        Log.info("*** Undo ***");
        cards.syncAll();
        refreshBoards();
        ScoreBoard.Instance?.switchToPlayer(null, g.currentPlayer, false);
        persistState();
    }

    public void finishMove()
    {
        var g = game;
        if (g is null || !canManipulateCards)
            return;
        var r = run(g.finishMove);
        if (!r.accepted)
            showRefusal(r, Vector2.Zero);
    }

    // ---- Animation of the reported changes ----

    private float animate()
    {
        var g = game!;
        float end = 0f;
        float arrival = 0f;
        float m = moveSpeed;
        var bar = BarManager.Instance;
        var board = BoardManager.Instance;
        _nextTableCardAt = 0f;
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.kind)
            {
                case GameEventKind.GuestSeated:
                {
                    cards.hideSeatMarker();
                    var v = cards.guestView(e.cardID);
                    if (v is null)
                        break;
                    var stars = _starsPerEvent[i];
                    bool waits = i + 1 < _events.Count && _events[i + 1].kind == GameEventKind.GuestWaiting;
                    float t = v.putCardBackTo(e.seatPos, Vector3.One, () =>
                    {
                        if (waits && game?.board.pendingGuestID == e.cardID)
                            cards.waitingTremble(v);
                        if (game?.registry.getCharacterForID(e.cardID) is { } guest)
                            AudioManager.Instance?.playVoice(guest.getTalkClipName());
                        board?.launchStars(stars);
                    });
                    arrival = MathF.Max(arrival, t + 0.1f);
                    end = MathF.Max(end, arrival);
                    if (e.count > 1 && g.board is { } b)
                    {
                        var full = b.getListOfFullTables();
                        if (full.Count > 0)
                        {
                            var avg = full.Aggregate(Vector2.Zero, (s, tb) => s + b.tablePlacePosition(tb.placeIndex)) / full.Count;
                            Tweens.delayedCall(gameObject, arrival, () => board?.showTableMultiplier(e.count, avg));
                        }
                    }
                    break;
                }
                case GameEventKind.PendingGuestJoined:
                case GameEventKind.PendingGuestReleased:
                    cards.guestView(e.cardID)?.untremble(false, 0.1f);
                    break;
                case GameEventKind.JokerExchanged:
                {
                    if (cards.guestView(e.cardID) is { } joker)
                    {
                        joker.raise();
                        float t = joker.putCardBackTo(cards.handSlots[e.slot], cards.handScale, null);
                        end = MathF.Max(end, t + 0.1f);
                    }
                    break;
                }
                case GameEventKind.GuestToBar:
                {
                    if (cards.guestView(e.cardID) is not { } v)
                        break;
                    var pos = bar?.barPositionAtIndex(e.slot) ?? g.board.positionForIndex(IndexedPositions.kFirstBarIndex + e.slot);
                    float t = v.putCardBackTo(pos, bar?.barCardScale ?? new Vector3(0.5f, 0.5f, 1), () => AudioManager.Instance?.playSoundFx("Icebar"));
                    end = MathF.Max(end, t + 0.1f);
                    break;
                }
                case GameEventKind.ScoreChanged:
                {
                    if (e.helpHalved)
                    {
                        var from = FunctionMenu.Instance?.position ?? Vector2.Zero;
                        if (e.points < 0)
                            ScoreStar.LaunchDoubleStar(from);
                        else
                            ScoreStar.LaunchHalfStar(from);
                    }
                    if (e.playerIndex == g.currentPlayerIndex)
                    {
                        int oldScore = e.oldScore, newScore = e.newScore;
                        float at = MathF.Max(arrival, 0.1f);
                        Tweens.delayedCall(gameObject, at, () => ScoreBoard.Instance?.showScoreAnimationFrom(oldScore, newScore));
                        end = MathF.Max(end, at + ScoreBoard.CountDuration(oldScore, newScore) + 0.1f);
                    }
                    break;
                }
                case GameEventKind.TablesFull:
                {
                    var full = e.fullTables;
                    if (full is null)
                        break;
                    float at = arrival;
                    Tweens.delayedCall(gameObject, at, () => board?.animateFullTables(full));
                    end = MathF.Max(end, at + (full.guests.Count > 0 ? 1f : 0f));
                    _nextTableCardAt = 0.5f;
                    break;
                }
                case GameEventKind.TableCardDrawn:
                {
                    if (g.registry.getTableForID(e.tableID) is { } t)
                        end = MathF.Max(end, cards.showNextTableCard(t, MathF.Max(_nextTableCardAt, end)));
                    break;
                }
                case GameEventKind.TablePlaced:
                {
                    var oldView = cards.tableView(e.oldTableID);
                    if (g.registry.getTableForID(e.tableID) is not { } t)
                        break;
                    var v = cards.viewFor(t);
                    var place = e.seatPos;
                    float fly = v.flyTo(place, () =>
                    {
                        oldView?.releaseGameobjects();
                        v.convertToFinalTable(place, null);
                    });
                    end = MathF.Max(end, fly + 0.05f + 0.51f);
                    _nextTableCardAt = end;
                    break;
                }
                case GameEventKind.GuestDrawn:
                {
                    if (g.registry.getCharacterForID(e.cardID) is { } guest)
                        end = MathF.Max(end, cards.dealGuestCardAtHandIndex(guest, e.slot, 0f));
                    cards.showStackCounts();
                    break;
                }
                case GameEventKind.HandRearranged:
                {
                    var moved = cards.guestView(e.cardID);
                    var other = e.fromSlot >= 0 ? cards.guestView(g.currentPlayer.hand[e.fromSlot]) : null;
                    if (moved is not null)
                        end = MathF.Max(end, moved.putCardBackTo(cards.handSlots[e.slot], cards.handScale, null));
                    if (other is not null)
                    {
                        bool sameColumn = MathF.Abs(cards.handSlots[e.slot].X - cards.handSlots[e.fromSlot].X) < 0.01f;
                        end = MathF.Max(end, other.curveTo(cards.handSlots[e.fromSlot], sameColumn, null));
                    }
                    break;
                }
                case GameEventKind.HelpProposed:
                    board?.animateHelp(e.cardID, e.seatPos);
                    break;
                case GameEventKind.MoveFinished:
                case GameEventKind.TurnPassed:
                case GameEventKind.GameOver:
                case GameEventKind.GuestWaiting:
                case GameEventKind.HandDealt:
                case GameEventKind.TableDealt:
                    break;
                case GameEventKind.Restored:
                    cards.syncAll();
                    break;
            }
        }
        cards.showStackCounts();
        _events.Clear();
        _starsPerEvent.Clear();
        return end;
    }

    private void refreshBoards()
    {
        var g = game;
        if (g is null)
            return;
        foreach (var b in playerHandBoard)
        {
            if (b.player is not null)
                b.updatePlayerData();
        }
    }

    // ---- Passing the turn ----

    /// <summary>The hands fly out and in, the score board switches, the view turns for a far-side human.</summary>
    public void switchToNextGameplayer()
    {
        var g = game;
        if (g is null || _ended)
            return;
        switchCtr = 2;
        cards.hideSeatMarker();
        cards.putLiftedBack();
        var plFrom = g.currentPlayer;
        int fromSeat = g.currentPlayerIndex;
        g.switchToNextGameplayer();
        gm.currentPlayerIndex = g.currentPlayerIndex;
        var plTo = g.currentPlayer;
        turnView(plTo, 0.6f);
        cards.switchToPlayer(plFrom, plTo, () =>
        {
            switchCompleted();
            switchCtr--;
        });
        ScoreBoard.Instance?.switchToPlayer(plFrom, plTo, true, () => switchCtr--);
        if (fromSeat < playerHandBoard.Count)
            playerHandBoard[fromSeat].dim(true, 0f);
        if (g.currentPlayerIndex < playerHandBoard.Count)
            playerHandBoard[g.currentPlayerIndex].dim(false, 0f);
        AudioManager.Instance?.playSoundFx("dingeling");
    }

    private void switchCompleted()
    {
        var g = game;
        if (g is null || _ended)
            return;
        g.switchCompleted();
        blockNewMove = false;
        cards.syncAll();
        refreshBoards();
        var cycle = g.newMove(false);
        persistState();
        stepCompleted?.Invoke();
        continueTurn(cycle);
    }

    // ---- End ----

    private void scheduleGameOver()
    {
        if (_ended)
            return;
        _ended = true;
        var g = game!;
        float delay = g.gameOverReason switch
        {
            GameOverReason.NoTableCard => 2f,
            _ => 1.5f,
        };
        Tweens.delayedCall(gameObject, delay, gameOver);
    }

    public override void gameOver()
    {
        base.gameOver();
        var g = game;
        if (g is null)
            return;
        Log.info("*** ClassicGame: Game Over ***");
        Computer.ComputerHand.Instance?.stopHand();
        Computer.ComputerHand.Instance?.resetHand();
        new GameState(kSceneName, 0, [1]).removePersistency(gm.savedGames);
        gm.gamestate = null;
        TrPlayer.SetRanking(g.players);
        foreach (var p in g.players.Where(p => p.guest?.type == PlayerType.Human))
            gm.addLeaderboardScore(gm.classicGameScores, p.guest?.Name ?? "", p.score);
        AudioManager.Instance?.playBackgroundTrack(g.players.Any(p => p.rank == 1 && p.guest?.type == PlayerType.Human) ? "WinnerHymn" : "LooserHymn", false, true);
        ModalAlert.Tell(RankingText(g), () => gm.gameFinished());
    }

    /// <summary>The final ranking, one line per seat, best first.</summary>
    public static string RankingText(ClassicGame g)
    {
        TrPlayer.SetRanking(g.players);
        var lines = g.players.OrderBy(p => p.rank).Select(p =>
            p.rank.ToString(CultureInfo.InvariantCulture) + ". " + (p.guest?.Name ?? "") + "  " + p.score.ToString(CultureInfo.InvariantCulture));
        return Language.Text("sceneWinnerParade") + "\n" + string.Join("\n", lines);
    }

    // ---- Saving, pausing, leaving ----

    public override bool persistState()
    {
        var g = game;
        if (g is null || !g.gameStarted || g.committedState is not { } snap || !shouldPersistState || g.isGameOver)
            return false;
        var state = GameState.Create(kSceneName, snap.globalMoveCount, snap.content, EngineModelLog.Instance);
        return state.persist(gm.savedGames, EngineModelLog.Instance);
    }

    /// <summary>A snapshot of the last committed move (what a save writes now).</summary>
    public GameState? committedGameState =>
        game?.committedState is { } s ? GameState.Create(kSceneName, s.globalMoveCount, s.content) : null;

    public override void pause(bool doPause) => _paused = doPause;

    public override void cancelGame()
    {
        Computer.ComputerHand.Instance?.stopHand();
        Computer.ComputerHand.Instance?.resetHand();
        base.cancelGame();
    }

    public override void askCancelGame()
    {
        if (ModalAlert.Current is not null)
            return;
        ModalAlert.Ask(Language.Text("askLeaveGame"), cancelGame, null);
    }

    public override void update()
    {
        if (input.backReleased && ModalAlert.Current is null)
        {
            if (PauseOptions.Current is { } p)
                p.endPause();
            else if (FunctionMenu.IsOpen)
                FunctionMenu.Instance?.closeMenu();
            else
                askCancelGame();
        }
    }

    private bool _reloading;

    private void onWindowSizeChanged(int width, int height)
    {
        if (_reloading || game is null || !game.gameStarted || _ended)
            return;
        _reloading = true;
        Log.info("*** SIZE CHANGED ***");
        startCoroutine(reloadForNewSize());
    }

    private System.Collections.IEnumerator reloadForNewSize()
    {
        Log.info("*** WAITING FOR WINDOW CHANGE ***");
        yield return new WaitUntil(() => !isAnimating && !isSwitchingPlayer && ModalAlert.Current is null && cards.liftedGuest is null);
        Log.info("*** CHANGING GAME WINDOW CHANGED ***");
        var g = game!;
        var snap = g.takeSnapshot();
        gm.gamestate = GameState.Create(kSceneName, snap.globalMoveCount, snap.content, EngineModelLog.Instance);
        world.scenes.loadScene(kSceneName);
    }

    public override void onDestroy()
    {
        world.windowSizeChanged -= onWindowSizeChanged;
        if (game is not null)
            game.eventRaised -= onEvent;
        base.onDestroy();
    }
}
