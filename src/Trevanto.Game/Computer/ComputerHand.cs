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
using Trevanto.Model.Flow;

namespace Trevanto.Game.Computer;

/// <summary>
/// The drawn hand that shows, visibly and at a readable pace, a <see cref="Move"/> no local human makes:
/// it reaches for a guest in the hand row and carries it to a chair or the bar, taps the guest stack,
/// taps a full table so that the waiting table card is put there, and presses the menu and help buttons.
/// The hand only shows the step: at the moment its touch lands it calls the caller's touch callback once,
/// and the caller applies the move (the computer seats, the tutorial's script, a replayed online turn).
/// Durations follow the move-speed factor and the screen width (<see cref="HandTiming"/>).
/// </summary>
public sealed class ComputerHand : Component
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    /// <summary>After every tap the hand lifts off by +0.5 in x and -0.5 in y.</summary>
    public const float kTapOffset = 0.5f;

    public const float kFadeTime = 0.2f;
    public const string kObjectName = "ComputerHand";
    public const float kHandZ = -5.5f;
    public const int kSortingOrder = -10;

    private int _acting;
    private bool _retreating;
    private Character? _carried;
    private Move _shown;
    private Action? _touch;

    public static ComputerHand? Instance => SingletonRef.Get<ComputerHand>();

    /// <summary>The sprite that shows the hand; its object is the one that moves.</summary>
    public SpriteRenderer? handSprite { get; set; }

    public HandShape shape { get; private set; }

    /// <summary>An action has started and its step has not been handed over yet.</summary>
    public bool isActing => _acting > 0;

    /// <summary>Raised when the touch of a shown move lands (for diagnostics and checks).</summary>
    public event Action<Move>? stepPlayed;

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

    private CardManager? cardManager => cards ?? context.cards;

    private FunctionMenu? functionMenu => control?.menu ?? context.menu;

    private GameFlow? game => cardManager?.game;

    private BoardPositions? positions => cardManager?.positions;

    private Vector2 seatCenter(int posIndex) => positions?.seatCenter(posIndex) ?? Vector2.Zero;

    private float moveSpeed => context.moveSpeed;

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
        if ((control ?? context.control) is { } c && (c.isSwitchingPlayer || c.isGameOver))
            retreatHand(null);
    }

    // ---- Showing a move ----

    /// <summary>
    /// Shows <paramref name="move"/>: a table tap, a stack tap, the help, a guest carried to a chair or the bar.
    /// When its touch lands, <paramref name="touched"/> runs once (the caller applies the move there; after the
    /// help the hand follows the proposed guest); <paramref name="finished"/> runs when the hand is done. A move
    /// the hand cannot show (the end of a move, a guest not in the hand) is touched at once.
    /// </summary>
    public void perform(in Move move, Action touched, Action? finished = null)
    {
        stopHand();
        _shown = move;
        _touch = touched;
        var g = game;
        switch (move.kind)
        {
            case MoveKind.TapFullTable:
                tipTableForNextTableCard(move.posIndex, finished);
                return;
            case MoveKind.TapGuestStack:
                tipCardStackForNextCard(finished);
                return;
            case MoveKind.UseHelp:
                if (tipHelpForNextCard(finished))
                    return;
                break;
            case MoveKind.DropGuest:
                if (g?.registry.getCharacterForID(move.cardID) is { } guest)
                {
                    moveAndDropCard(guest, move.posIndex, finished);
                    return;
                }
                break;
        }
        commit();
        finished?.Invoke();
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

    /// <summary>Cancels every tween and delayed step of the hand (its touch never comes); a guest it was carrying goes back to its slot.</summary>
    public void stopHand()
    {
        if (handObject is { } go)
            Tweens.cancel(go);
        _touch = null;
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
    private void moveAndDropCard(Character guest, int targetPosIndex, Action? onFinish)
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
        commit();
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

    // Taps the guest stack; whether a guest is drawn is the game's to say.
    private void tipCardStackForNextCard(Action? onFinish)
    {
        var finish = begin(onFinish);
        var cards = cardManager;
        if (game is null || cards is null)
        {
            commit();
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
            commit();
            finish();
            later(0.1f * m, () =>
            {
                setHandShape(HandShape.Opened);
                liftOff(floor, null);
            });
        }));
    }

    // Taps the full table at the table place (another index: the first full table).
    private void tipTableForNextTableCard(int placePosIndex, Action? onFinish)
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
            commit();
            onFinish();
            return;
        }
        later(0.1f, () => dropTableWhenAvailable(tablePos, onFinish));
    }

    // ---- Help ----

    // Opens the menu, presses help and follows its proposal. False (and nothing moves) after a bar card or a
    // joker exchange in this move, after two cards, or with no help left; true as soon as the hand moves.
    private bool tipHelpForNextCard(Action? onFinish)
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
            commit();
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
        // The caller applied the help together with its proposal at the touch: the hand follows the guest.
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

    // The touch of the shown move lands: the caller applies it, once.
    private void commit()
    {
        var touch = _touch;
        _touch = null;
        touch?.Invoke();
        stepPlayed?.Invoke(_shown);
    }

    // A move that cannot be shown on: its touch is handed over where the hand stands.
    private void abandon(Action finish)
    {
        commit();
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

    private Vector2 barPosition(GameFlow g) => barPosition(g, g.bar.barCount);

    private Vector2 barPosition(GameFlow g, int index)
    {
        index = Math.Clamp(index, 0, BarModel.kMaxBarSeats - 1);
        return cardManager?.bar?.barPositionAtIndex(index) ?? positions?.positionForIndex(BoardTopology.barSeatPosIndex(index)) ?? Vector2.Zero;
    }

    private static Vector2 flat(Vector3 v) => new(v.X, v.Y);

    private static bool isBar(int posIndex) => BoardTopology.barSeatForPosIndex(posIndex) >= 0;
}
