using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Bar;
using Trevanto.Game.Cards;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Computer;

/// <summary>
/// The drawn hand that performs, visibly and at a readable pace, the board actions no local human makes:
/// it reaches for a guest in the hand row and carries it to a chair or the bar, taps the guest stack,
/// taps a full table so that the waiting table card is put there, and presses the menu and help buttons.
/// Every step ends where a touch ends: the hand hands it to <see cref="play"/> (by default the game
/// control's touch operations), which applies it and runs the move cycle after it. Durations follow the
/// move-speed factor and the screen width (<see cref="HandTiming"/>).
/// </summary>
public sealed class ComputerHand : Component
{
    /// <summary>After every tap the hand lifts off by +0.5 in x and -0.5 in y.</summary>
    public const float kTapOffset = 0.5f;

    public const float kFadeTime = 0.2f;
    public const string kObjectName = "ComputerHand";
    public const float kHandZ = -5.5f;
    public const int kSortingOrder = -10;

    private ComputerMoveChoice? _choice;
    private GameFlow? _choiceGame;
    // The hand's own chance (how it plays a proposal): never the game's seeded random.
    private readonly SeededRandomSource _cosmeticRandom = new(7);
    private int _acting;
    private bool _retreating;
    private Character? _carried;

    public static ComputerHand? Instance => SingletonRef.Get<ComputerHand>();

    /// <summary>The sprite that shows the hand; its object is the one that moves.</summary>
    public SpriteRenderer? handSprite { get; set; }

    public HandShape shape { get; private set; }

    /// <summary>
    /// Where the hand's steps land. Null: the game control's touch operations (<see cref="ControlTouchPlay"/>);
    /// the hand then plays the help's proposal itself. A step runner (the classic control's computer
    /// dispatch) gets exactly one step per action and applies the help together with its proposal, as
    /// <see cref="ComputerTurn.perform"/> does; the hand then only follows the proposed guest.
    /// </summary>
    public Action<ComputerAction>? play { get; set; }

    /// <summary>An action has started and its step has not been handed over yet.</summary>
    public bool isActing => _acting > 0;

    /// <summary>Raised after each step the hand has handed over (for diagnostics and checks).</summary>
    public event Action<ComputerAction>? stepPlayed;

    /// <summary>Where the fingertip is now.</summary>
    public Vector2 position => handObject is { } go ? new Vector2(go.transform.position.X, go.transform.position.Y) : homePosition;

    /// <summary>The hand's home: the current player's portrait on the score board.</summary>
    public Vector2 homePosition
    {
        get
        {
            if (world.findObjectOfType<ScoreBoard>() is { playerSprite: { } ps } && Helper.IsGOValid(ps.gameObject))
                return new Vector2(ps.transform.position.X, ps.transform.position.Y);
            var cam = world.mainCamera;
            return new Vector2(cam.viewWidth / 2f - 2f, -cam.viewHeight / 2f + 2f);
        }
    }

    private GameObject? handObject => handSprite is { } s && Helper.IsGOValid(s.gameObject) ? s.gameObject : null;

    /// <summary>The scene's cards (and through them the game and its screen places).</summary>
    public CardManager? cards { get; set; }

    /// <summary>The scene's game control (for its switch and end state).</summary>
    public GameControl? control { get; set; }

    private CardManager? cardManager => cards ?? CardManager.Instance;

    private FunctionMenu? functionMenu => control?.menu ?? FunctionMenu.Instance;

    private GameFlow? game => cardManager?.game;

    private BoardPositions? positions => cardManager?.positions;

    private Vector2 seatCenter(int posIndex) => positions?.seatCenter(posIndex) ?? Vector2.Zero;

    private static float moveSpeed => GameManager.Instance?.moveSpeed ?? 1f;

    private float screenWidth => world.mainCamera.viewWidth;

    /// <summary>Builds the hand in the current scene: a root object with the hand sprite as its child.</summary>
    public static ComputerHand Create(World world)
    {
        var root = new GameObject(world, kObjectName);
        var hand = root.addComponent<ComputerHand>();
        var go = new GameObject(world, "Hand");
        go.transform.setParent(root.transform, false);
        var r = go.addComponent<SpriteRenderer>();
        r.spriteName = SpriteName(HandShape.Opened);
        r.sortingLayerName = SortingLayers.kOnTopOfEverything;
        r.sortingOrder = kSortingOrder;
        hand.handSprite = r;
        return hand;
    }

    /// <summary>The scene's hand, made when the scene has none.</summary>
    public static ComputerHand Ensure(World world) => world.findObjectOfType<ComputerHand>() ?? Create(world);

    public static string SpriteName(HandShape shape) => shape switch
    {
        HandShape.Closed => "handClosed",
        HandShape.Pointing => "handPointing",
        HandShape.Tipping => "handTipping",
        _ => "handOpened",
    };

    public override void awake() => SingletonRef.Claim(this);

    public override void onDestroy() => SingletonRef.Release(this);

    public override void start()
    {
        if (handSprite is not { } r)
            return;
        r.alpha = 0f;
        r.transform.position = new Vector3(homePosition, kHandZ);
        r.gameObject.setActive(false);
    }

    public override void update()
    {
        var go = handObject;
        if (go is null || !go.activeSelf || _acting > 0 || _retreating)
            return;
        if ((control ?? GameControl.Instance) is { } c && (c.isSwitchingPlayer || c.isGameOver))
            retreatHand(null);
    }

    // ---- Actions chosen by the computer ----

    /// <summary>
    /// Carries out one step chosen for a computer player: a table tap, a stack tap, the help, a guest to
    /// a chair or the bar; the end of a move is handed over at once. A draw the stack would refuse
    /// (full hand, waiting guest, empty stack) ends the move instead, so a turn never stalls.
    /// </summary>
    public void perform(ComputerAction action, Action<ComputerAction>? play = null, Action? onFinish = null)
    {
        if (play is not null)
            this.play = play;
        stopHand();
        var g = game;
        switch (action.kind)
        {
            case ComputerActionKind.TapFullTable:
                tipTableForNextTableCard(action.seatPosIndex, onFinish);
                return;
            case ComputerActionKind.DrawGuest:
                tipCardStackForNextCard(onFinish);
                return;
            case ComputerActionKind.UseHelp:
                if (!tipHelpForNextCard(onFinish))
                    automatedMove(0, BoardTopology.kZeroIndex, onFinish);
                return;
            case ComputerActionKind.PlayGuest:
            case ComputerActionKind.SendGuestToBar:
                if (g?.registry.getCharacterForID(action.cardID) is { } guest)
                {
                    moveAndDropCard(guest, action.kind == ComputerActionKind.SendGuestToBar ? BoardTopology.kFirstBarIndex : action.seatPosIndex, onFinish);
                    return;
                }
                break;
        }
        commit(action);
        onFinish?.Invoke();
    }

    /// <summary>
    /// Plays the suggestion when it is valid now; otherwise the follow-up search picks a guest for a chair
    /// at tables that have guests, or ends the move after a card, or sends a guest to the bar before any.
    /// </summary>
    public void automatedMove(int suggestedCardID, int suggestedSeatPos, Action? onFinish)
    {
        var g = game;
        if (g is null)
        {
            onFinish?.Invoke();
            return;
        }
        perform(choiceFor(g).automatedMove(suggestedCardID, suggestedSeatPos), null, onFinish);
    }

    /// <summary>
    /// Carries the guest to the bar (a bar index, when it is in a hand slot) or to a chair where it may sit
    /// now; false when the move is not possible.
    /// </summary>
    public bool doMove(Character card, int seatPos, IReadOnlyList<Character>? guestSupplyList, Action? onFinish)
    {
        var g = game;
        if (g is null)
            return false;
        var p = g.currentPlayer;
        if (isBar(seatPos))
        {
            if (Array.IndexOf(p.hand, card.cardID) < 0)
                return false;
            moveAndDropCard(card, BoardTopology.kFirstBarIndex, onFinish);
            return true;
        }
        if (BoardTopology.chairForPosIndex(seatPos) < 0)
            return false;
        var record = g.board.checkPlacing(card, seatPos, g.board.pendingGuest, guestSupplyList);
        if (!record.fits || !g.checkAdditionalSeatingRulesFor(p, record, seatPos))
            return false;
        moveAndDropCard(card, seatPos, onFinish);
        return true;
    }

    // ---- Hand movements ----

    public void moveHandTo(Vector2 pos, Action? onFinish)
    {
        setHandShape(HandShape.Opened);
        moveTo(pos, travel(pos, HandTiming.kMoveFloor), onFinish);
    }

    /// <summary>Places the hand at its home and hides it.</summary>
    public void resetHand()
    {
        var go = handObject;
        if (go is null)
            return;
        go.transform.position = new Vector3(homePosition, kHandZ);
        handSprite!.alpha = 0f;
        go.setActive(false);
    }

    /// <summary>Cancels every tween and delayed step of the hand; a guest it was carrying goes back to its slot.</summary>
    public void stopHand()
    {
        if (handObject is { } go)
            Tweens.cancel(go);
        _acting = 0;
        _retreating = false;
        putBackCarried();
    }

    /// <summary>The hand fades out on its way home and hides there.</summary>
    public void retreatHand(Action? onFinish)
    {
        var go = handObject;
        if (go is null)
        {
            onFinish?.Invoke();
            return;
        }
        Tweens.cancel(go);
        _acting = 0;
        putBackCarried();
        var home = homePosition;
        if (!go.activeSelf)
        {
            go.transform.position = new Vector3(home, kHandZ);
            onFinish?.Invoke();
            return;
        }
        _retreating = true;
        shape = HandShape.Opened;
        handSprite!.spriteName = SpriteName(HandShape.Opened);
        float t = travel(home, HandTiming.kMoveFloor);
        Tweens.alpha(handSprite, 0f, t);
        moveTo(home, t, () =>
        {
            _retreating = false;
            if (Helper.IsGOValid(go))
                go.setActive(false);
            onFinish?.Invoke();
        });
    }

    // ---- Carrying a guest ----

    /// <summary>
    /// Picks the guest up (from its hand slot, which is emptied at that moment, or as the lifted guest),
    /// carries it to the chair, or to the next free bar seat for a zero target, and drops it there.
    /// </summary>
    public void moveAndDropCard(Character guest, int targetPosIndex, Action? onFinish)
    {
        var finish = begin(onFinish);
        var g = game;
        var cards = cardManager;
        if (g is null || cards is null)
        {
            finish();
            return;
        }
        if (Array.IndexOf(g.currentPlayer.hand, guest.cardID) < 0 && !guest.hasState(CardState.Lifted))
        {
            Log.error("Cannot find card on players hand!");
            abandon(finish);
            return;
        }
        bool toBar = isBar(targetPosIndex);
        var target = toBar ? barPosition(g) : seatCenter(targetPosIndex);
        var view = cards.guestView(guest.cardID)!;
        float m = moveSpeed;
        float floor = HandTiming.CarryFloor(m);
        setHandShape(HandShape.Opened);
        var cardPos = view.position;
        float cardTime = HandTiming.TravelTime(Vector2.Distance(cardPos, target), m, screenWidth, floor);
        moveTo(cardPos, travel(cardPos, floor), () => grab(guest, view, target, targetPosIndex, toBar, cardTime, finish));
    }

    private void grab(Character guest, CardView view, Vector2 target, int targetPosIndex, bool toBar, float cardTime, Action finish)
    {
        var g = game;
        var cards = cardManager;
        if (g is null || cards is null)
        {
            finish();
            return;
        }
        var p = g.currentPlayer;
        int slot = Array.IndexOf(p.hand, guest.cardID);
        if (slot < 0 && !guest.hasState(CardState.Lifted))
        {
            Log.error("Trying to grab non-existing hand card");
            abandon(finish);
            return;
        }
        if (cards.liftedGuest == view)
        {
            // A guest selected by the help: take it over from the touch routing.
            cards.putLiftedBack();
            if (view.cardObject is { } selected)
                Tweens.cancel(selected);
        }
        if (view.isTrembling)
            view.untremble(false, 0.25f);
        view.lift(cards.handScale.X);
        setHandShape(HandShape.Pointing);
        _carried = guest;
        var from = view.position;
        later(0.1f * moveSpeed, () =>
        {
            var go = handObject;
            if (go is null)
            {
                finish();
                return;
            }
            Tweens.value(go, new Vector3(from, 0f), new Vector3(target, 0f), cardTime, v =>
                {
                    if (view.cardObject is { } card && Helper.IsGOValid(card))
                        card.transform.position = new Vector3(v.X, v.Y, card.transform.position.Z);
                    go.transform.position = new Vector3(v.X, v.Y, kHandZ);
                })
                .setEase(Ease.InOutSine)
                .setOnComplete(() => drop(guest, view, targetPosIndex, toBar, finish));
        });
    }

    private void drop(Character guest, CardView view, int targetPosIndex, bool toBar, Action finish)
    {
        _carried = null;
        setHandShape(HandShape.Opened);
        commit(toBar
            ? new ComputerAction(ComputerActionKind.SendGuestToBar, guest.cardID, BoardTopology.kFirstBarIndex)
            : new ComputerAction(ComputerActionKind.PlayGuest, guest.cardID, targetPosIndex));
        var g = game;
        var cards = cardManager;
        if (g is not null && cards is not null)
        {
            // Refused: the guest is still in its slot, and flies back there.
            int slot = Array.IndexOf(g.currentPlayer.hand, guest.cardID);
            if (slot >= 0)
                view.putCardBackTo(cards.handSlots[slot], cards.handScale, null);
        }
        finish();
    }

    // ---- Taps ----

    /// <summary>
    /// Taps the guest stack to draw a guest into the hand. When the stack would refuse the tap (full
    /// hand, waiting guest, empty stack) the hand ends the move instead.
    /// </summary>
    public void tipCardStackForNextCard(Action? onFinish)
    {
        var finish = begin(onFinish);
        var g = game;
        var cards = cardManager;
        if (g is null || cards is null)
        {
            finish();
            return;
        }
        if (!g.canDrawGuest)
        {
            commit(new ComputerAction(ComputerActionKind.MoveDone, 0, BoardTopology.kZeroIndex));
            finish();
            return;
        }
        float m = moveSpeed;
        float floor = HandTiming.CarryFloor(m);
        var stack = cards.guestStackPosition;
        float t = travel(stack, floor);
        setHandShape(HandShape.Opened);
        later(MathF.Max(t - 0.1f, 0.05f), () => setHandShape(HandShape.Tipping));
        moveTo(stack, t, () => later(0.1f * m, () =>
        {
            var now = game;
            var step = now is { canDrawGuest: true } ? ComputerActionKind.DrawGuest : ComputerActionKind.MoveDone;
            commit(new ComputerAction(step, 0, BoardTopology.kZeroIndex));
            finish();
            later(0.1f * m, () =>
            {
                setHandShape(HandShape.Opened);
                liftOff(floor, null);
            });
        }));
    }

    /// <summary>Taps the first full table so that the waiting table card is put there; nothing without a full table.</summary>
    public void tipTableForNextTableCard(Action? onFinish)
    {
        setHandShape(HandShape.Opened);
        var g = game;
        var full = g?.board.getListOfFullTables();
        if (g is null || full is null || full.Count == 0)
        {
            onFinish?.Invoke();
            return;
        }
        tipTableForNextTableCard(BoardTopology.placePosIndex(full[0].placeIndex), onFinish);
    }

    /// <summary>Taps the full table at the table place <paramref name="placePosIndex"/> (another index: the first full table).</summary>
    public void tipTableForNextTableCard(int placePosIndex, Action? onFinish)
    {
        var g = game;
        if (BoardTopology.placeForPosIndex(placePosIndex) < 0 && g?.board.getListOfFullTables() is { Count: > 0 } full)
            placePosIndex = BoardTopology.placePosIndex(full[0].placeIndex);
        int place = BoardTopology.placeForPosIndex(placePosIndex);
        var tipPosition = place >= 0 && positions is { } pos ? pos.tablePlacePosition(place) : homePosition;
        var finish = begin(onFinish);
        float m = moveSpeed;
        float floor = HandTiming.CarryFloor(m);
        float t = travel(tipPosition, floor);
        setHandShape(HandShape.Opened);
        later(t + 0.2f, () => setHandShape(HandShape.Tipping));
        liftOff(floor, () => later(0.2f * m, () => moveTo(tipPosition, t, () =>
        {
            dropTableWhenAvailable(placePosIndex, finish);
            later(0.2f * m, () => liftOff(floor, () => setHandShape(HandShape.Opened)));
        })));
    }

    // The next table card is dealt after the full table was cleared; it is put down once it waits at the
    // stack. With no full table left (or the game over) the tap is handed over as it is, for the game to refuse.
    private void dropTableWhenAvailable(int tablePos, Action onFinish)
    {
        var g = game;
        var next = g?.nextTableCard;
        bool waiting = next is not null && cardManager?.tableView(next.cardID) is { hasSprite: true } v && v.cardObject!.activeSelf;
        if (g is null || g.isGameOver || g.board.getFullTablesCount() == 0 || waiting)
        {
            commit(new ComputerAction(ComputerActionKind.TapFullTable, next?.cardID ?? 0, tablePos));
            onFinish();
            return;
        }
        later(0.1f, () => dropTableWhenAvailable(tablePos, onFinish));
    }

    // ---- Help ----

    /// <summary>
    /// Opens the menu, presses help and plays its proposal. False (and nothing moves) after a bar card or a
    /// joker exchange in this move, after two cards, or with no help left; true as soon as the hand moves.
    /// </summary>
    public bool tipHelpForNextCard(Action? onFinish)
    {
        var g = game;
        if (g is null)
            return false;
        var p = g.currentPlayer;
        if ((p.status & (PlayerStatus.Bar | PlayerStatus.Joker)) != 0 || p.playedCardsInMove > 1 || p.helpCount < 1)
            return false;
        var finish = begin(onFinish);
        float m = moveSpeed;
        var menuButton = functionMenu?.fctMenuButton;
        var menuPos = menuButton is not null ? flat(menuButton.transform.position) : homePosition;
        setHandShape(HandShape.Opened);
        moveTo(new Vector2(menuPos.X + 1f, 0f), m, () => tapMenu(menuPos, finish), Ease.OutSine);
        return true;
    }

    private void tapMenu(Vector2 menuPos, Action finish)
    {
        float s = HandTiming.kHelpTime;
        float t = travel(menuPos, s);
        later(MathF.Max(t - 0.1f, 0f), () => setHandShape(HandShape.Tipping));
        moveTo(menuPos, t, () =>
        {
            var menu = functionMenu;
            if (menu is not null && !FunctionMenu.IsOpen)
                menu.fctMenuButton?.simulateClick();
            liftOff(s, () => tapHelp(finish));
        });
    }

    private void tapHelp(Action finish)
    {
        float s = HandTiming.kHelpTime;
        setHandShape(HandShape.Opened);
        var help = functionMenu?.helpButton;
        var helpPos = help is not null ? flat(help.transform.position) : position;
        later(s - 0.08f, () => setHandShape(HandShape.Tipping));
        moveTo(helpPos, s, () =>
        {
            commit(new ComputerAction(ComputerActionKind.UseHelp, 0, BoardTopology.kZeroIndex));
            liftOff(s, () => playHelpProposal(finish));
        });
    }

    private void playHelpProposal(Action finish)
    {
        float s = HandTiming.kHelpTime;
        setHandShape(HandShape.Opened);
        functionMenu?.closeMenu();
        var g = game;
        if (g is null)
        {
            finish();
            return;
        }
        var p = g.currentPlayer;
        var board = g.board;
        bool proposalWaits = p.helpUsed && (board.lastHelpCardID > 0
            ? g.registry.getCharacterForID(board.lastHelpCardID) is { } proposed && g.holdsGuest(p, proposed)
            : (p.status & PlayerStatus.Bar) == 0);
        if (!proposalWaits || play is not null)
        {
            // The step runner played the proposal with the help (or the help was refused): follow the guest.
            // A guest the help sent to the bar took the bar seat before the next free one.
            var seat = board.lastHelpCardID > 0 ? seatCenter(board.lastHelpSuggestedSeat)
                : proposalWaits ? barPosition(g) : barPosition(g, g.bar.barCount - 1);
            float follow = travel(seat, s);
            later(MathF.Max(follow - 0.1f, 0f), () => setHandShape(HandShape.Tipping));
            moveTo(seat, follow, () =>
            {
                finish();
                liftOff(s, () => setHandShape(HandShape.Opened));
            });
            return;
        }
        if (board.lastHelpCardID <= 0)
        {
            var skill = p.guest?.skillLevel ?? PlayerSkill.Medium;
            int id = skill == PlayerSkill.Low
                ? ComputerMoveChoice.RandomCardFromHand(p, g.registry, _cosmeticRandom)
                : ComputerMoveChoice.BestCardForBar(p, g.registry, _cosmeticRandom);
            if (g.registry.getCharacterForID(id) is { } toBar)
                moveAndDropCard(toBar, BoardTopology.kFirstBarIndex, finish);
            else
                abandon(finish);
            return;
        }
        if (g.registry.getCharacterForID(board.lastHelpCardID) is not { } guest)
        {
            abandon(finish);
            return;
        }
        int chairIndex = board.lastHelpSuggestedSeat;
        var chair = seatCenter(chairIndex);
        if (_cosmeticRandom.next(10) > 3)
        {
            moveAndDropCard(guest, chairIndex, finish);
            return;
        }
        float t = travel(chair, s);
        later(MathF.Max(t - 0.1f, 0f), () => setHandShape(HandShape.Tipping));
        moveTo(chair, t, () =>
        {
            var cards = cardManager;
            if (cards?.guestView(guest.cardID) is { } view)
            {
                if (cards.liftedGuest == view)
                    cards.putLiftedBack();
                view.untremble(false, 0f);
            }
            commit(new ComputerAction(ComputerActionKind.PlayGuest, guest.cardID, chairIndex));
            finish();
            liftOff(s, () => setHandShape(HandShape.Opened));
        });
    }

    // ---- Internals ----

    // A guest picked up from its slot and not dropped yet (the action was stopped) returns to that slot.
    private void putBackCarried()
    {
        var guest = _carried;
        _carried = null;
        var g = game;
        var cards = cardManager;
        if (guest is null || g is null)
            return;
        int slot = Array.IndexOf(g.currentPlayer.hand, guest.cardID);
        if (cards is null || slot < 0)
            return;
        if (cards.guestView(guest.cardID) is { hasSprite: true } view)
            view.putCardBackTo(cards.handSlots[slot], cards.handScale, null);
    }

    private void setHandShape(HandShape newShape)
    {
        shape = newShape;
        var r = handSprite;
        if (r is null || !Helper.IsGOValid(r.gameObject))
            return;
        r.spriteName = SpriteName(newShape);
        r.gameObject.setActive(true);
        _retreating = false;
        if (r.alpha < 1f)
            Tweens.alpha(r, 1f, kFadeTime);
    }

    private void commit(ComputerAction step)
    {
        (play ?? ControlTouchPlay.Play)(step);
        stepPlayed?.Invoke(step);
    }

    // An action that cannot go on hands the end of the move to the game, whose cycle then decides.
    private void abandon(Action finish)
    {
        commit(new ComputerAction(ComputerActionKind.MoveDone, 0, BoardTopology.kZeroIndex));
        finish();
    }

    private Action begin(Action? onFinish)
    {
        _acting++;
        _retreating = false;
        bool done = false;
        return () =>
        {
            if (done)
                return;
            done = true;
            _acting = Math.Max(0, _acting - 1);
            onFinish?.Invoke();
        };
    }

    private float travel(Vector2 to, float floor) =>
        HandTiming.TravelTime(Vector2.Distance(position, to), moveSpeed, screenWidth, floor);

    private void moveTo(Vector2 pos, float seconds, Action? onArrival, Ease ease = Ease.InOutSine)
    {
        var go = handObject;
        if (go is null)
        {
            onArrival?.Invoke();
            return;
        }
        var tween = Tweens.move(go, new Vector3(pos, kHandZ), seconds).setEase(ease);
        if (onArrival is not null)
            tween.setOnComplete(onArrival);
    }

    private void liftOff(float seconds, Action? onFinish) =>
        moveTo(position + new Vector2(kTapOffset, -kTapOffset), seconds, onFinish);

    // A delayed step owned by the hand, so stopping the hand drops it.
    private void later(float seconds, Action step)
    {
        var go = handObject ?? gameObject;
        Tweens.delayedCall(go, seconds, () =>
        {
            if (Helper.IsGOValid(go))
                step();
        });
    }

    private ComputerMoveChoice choiceFor(GameFlow g)
    {
        if (_choiceGame != g || _choice is null)
        {
            _choice = new ComputerMoveChoice(g, _cosmeticRandom);
            _choiceGame = g;
        }
        return _choice;
    }

    private Vector2 barPosition(GameFlow g) => barPosition(g, g.bar.barCount);

    private Vector2 barPosition(GameFlow g, int index)
    {
        index = Math.Clamp(index, 0, BarModel.kMaxBarSeats - 1);
        return cardManager?.bar?.barPositionAtIndex(index) ?? positions?.positionForIndex(BoardTopology.barSeatPosIndex(index)) ?? Vector2.Zero;
    }

    private static Vector2 flat(Vector3 v) => new(v.X, v.Y);

    private static bool isBar(int posIndex) => BoardTopology.barSeatForPosIndex(posIndex) >= 0;
}
