using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Bar;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Flow;
using Trevanto.Model;
using Trevanto.Model.Flow;
using ModelBoard = Trevanto.Model.Board;

namespace Trevanto.Game.Cards;

/// <summary>
/// The cards of a game scene on screen: one view per guest and table card, the five hand slots, the two
/// stacks with their counters, the seat marker, the dealing, drawing and hand-switch animations; a human's
/// drags and taps go to the game control through its <see cref="CardTouch"/>.
/// </summary>
public sealed class CardManager : Component
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    public const float kTapTime = 0.15f;
    public const float kSnapDistance = 2f;

    private readonly Dictionary<int, CardView> _guestViews = new();
    private readonly Dictionary<int, CardView> _tableViews = new();

    private CardTouch? _touch;

    public static CardManager? Instance => SingletonRef.Get<CardManager>();

    public GameFlow? game { get; set; }

    /// <summary>Screen places of the board for the current window size (the view's one hit test).</summary>
    public BoardPositions? positions { get; set; }

    /// <summary>The game control that receives the human's steps (set by the scene).</summary>
    public GameControl? control { get; set; }

    /// <summary>The bar of the scene, for its area and card scale.</summary>
    public BarManager? bar { get; set; }

    /// <summary>
    /// Indexed like a player's hand: the card with ID hand[i] belongs at handSlots[i].
    /// </summary>
    public Vector2[] handSlots { get; set; } = new Vector2[5];

    public Vector3 handScale { get; set; } = Vector3.One;

    public Vector2 guestStackPosition { get; set; }

    public Vector2 tableStackPosition { get; set; }

    public Vector2 offscreenOutMarker { get; set; } = new(-22, -8);

    public Vector2 offscreenInMarker { get; set; } = new(-22, -14);

    public GameObject? guestStackCard { get; set; }

    /// <summary>Shown where the guest stack stood once it is empty: a tap there ends the move.</summary>
    public GameObject? guestStackEmptyMarker { get; set; }

    public GameObject? tableStackCard { get; set; }

    public TextMesh? guestStackSizeTextMesh { get; set; }

    public TextMesh? tableStackSizeTextMesh { get; set; }

    public SpriteRenderer? seatMarker { get; set; }

    public Vector2? seatMarkerPosition => seatMarker is { } m && m.gameObject.activeSelf
        ? new Vector2(m.transform.position.X, m.transform.position.Y) : null;

    /// <summary>The guest currently dragged or selected by a tap, if any.</summary>
    public CardView? liftedGuest => touch.lifted;

    /// <summary>The routing of a human's drags and taps to the game control.</summary>
    public CardTouch touch => _touch ??= new CardTouch(this);

    public override void awake()
    {
        SingletonRef.Claim(this);
    }

    public override void onDestroy()
    {
        SingletonRef.Release(this);
    }

    /// <summary>
    /// Needs game to be set; syncAll and update check that before their code reaches this.
    /// </summary>
    private ModelBoard board => game!.board;

    /// <summary>
    /// Needs positions to be set. The public hit tests (handIndexAt, correctDropPosition,
    /// dropTargetAt) use it without a check of their own.
    /// </summary>
    private BoardPositions pos => positions!;

    // ---- Views ----

    public CardView viewFor(Character guest)
    {
        if (!_guestViews.TryGetValue(guest.cardID, out var v) || v.card != guest)
        {
            v?.releaseGameobjects();
            _guestViews[guest.cardID] = v = new CardView(this, guest);
        }
        return v;
    }

    public CardView viewFor(Table table)
    {
        if (!_tableViews.TryGetValue(table.cardID, out var v) || v.card != table)
        {
            v?.releaseGameobjects();
            _tableViews[table.cardID] = v = new CardView(this, table);
        }
        return v;
    }

    /// <summary>
    /// An ID the registry does not know gives null; a known one may create its view as a side
    /// effect.
    /// </summary>
    public CardView? guestView(int id) => game?.registry.getCharacterForID(id) is { } g ? viewFor(g) : null;

    public CardView? tableView(int id) => game?.registry.getTableForID(id) is { } t ? viewFor(t) : null;

    /// <summary>Views with a live card sprite (for tests and diagnostics).</summary>
    public IEnumerable<CardView> shownGuestViews => _guestViews.Values.Where(v => v.hasSprite && v.cardObject!.activeSelf);

    public int shownTableCount => _tableViews.Values.Count(v => Helper.IsGOValid(v.tableTop) && v.tableTop!.activeSelf);

    /// <summary>
    /// An index outside 0 to 4 gives (500, 500) instead of an exception.
    /// </summary>
    public Vector2 getHandPositionAtIndex(int idx) =>
        idx is >= 0 and < 5 ? handSlots[idx] : new Vector2(500, 500);

    /// <summary>
    /// Shows the whole table as the model holds it: every view moves to its card's place (views are kept and
    /// reused, so a rebuild costs no new sprites), and views of cards no longer on the table are released.
    /// </summary>
    public void syncAll()
    {
        // The rebuild puts lifted cards back in place, so a touch in progress must be forgotten
        // first.
        cancelTouch();
        // Without a game or screen places no card can be placed, so all views are released and
        // both maps emptied.
        if (game is null || positions is null)
        {
            foreach (var v in _guestViews.Values)
                v.releaseGameobjects();
            foreach (var v in _tableViews.Values)
                v.releaseGameobjects();
            _guestViews.Clear();
            _tableViews.Clear();
            return;
        }
        _keptGuests.Clear();
        _keptTables.Clear();
        var cards = game.registry;
        var current = game.currentPlayer;
        foreach (var g in cards.guestStack)
        {
            if (g.place != CardState.OnBoard)
                continue;
            // The slot in the current player's hand, or -1. A guest that is in no slot, not small
            // and not seated gets no view here and is not marked as kept, so releaseExcept drops
            // any view it had.
            int slot = Array.IndexOf(current.hand, g.cardID);
            if (slot < 0 && !g.hasState(CardState.Small) && !g.isSeated)
                continue;
            var v = viewFor(g);
            v.isLifted = false;
            _keptGuests.Add(g.cardID);
            if (slot >= 0)
            {
                // The hand is tested first, then the small cards at the bar's card scale (0.5
                // without a bar), and what remains is a seated guest at scale 1.
                v.show(handSlots[slot], handScale.X);
            }
            else if (g.hasState(CardState.Small))
            {
                v.show(pos.positionForIndex(g.posIndex), bar?.barCardScale.X ?? 0.5f);
            }
            else
            {
                v.show(pos.positionForIndex(g.posIndex), 1f);
                // The guest the model still holds as pending trembles at its seat, so a rebuild
                // does not lose that hint.
                if (g.cardID == board.pendingGuestID)
                    waitingTremble(v);
            }
        }
        foreach (var t in cards.tableStack)
        {
            if (t.place != CardState.OnBoard)
                continue;
            // A table is shown in one of two forms: standing as a table top at its place, or
            // lifted as a trembling card at the stack. Each branch releases the sprites of the
            // other form, because the same view is reused when the state changes.
            if (t.isStanding)
            {
                var v = viewFor(t);
                _keptTables.Add(t.cardID);
                v.releaseCardSprite();
                v.showAsTable(pos.tablePlacePosition(t.placeIndex));
                if (t.isFull)
                    v.showFull();
            }
            else if (t.hasState(CardState.Lifted))
            {
                var v = viewFor(t);
                _keptTables.Add(t.cardID);
                v.releaseTableParts();
                v.show(tableStackPosition, handScale.X, SortingLayers.kSpritesFlying, -1f);
                v.tremble(true);
            }
        }
        // Must follow both loops, as only then is every view still in use marked as kept.
        releaseExcept(_guestViews, _keptGuests);
        releaseExcept(_tableViews, _keptTables);
        showStackCounts();
    }

    /// <summary>
    /// These three collections are fields so that each rebuild reuses them; they are cleared before
    /// use and carry nothing over between calls.
    /// </summary>
    private readonly HashSet<int> _keptGuests = new();
    private readonly HashSet<int> _keptTables = new();
    private readonly List<int> _released = new();

    private void releaseExcept(Dictionary<int, CardView> views, HashSet<int> kept)
    {
        _released.Clear();
        foreach (var (id, v) in views)
        {
            if (kept.Contains(id))
                continue;
            v.releaseGameobjects();
            // IDs are gathered here and removed after the loop, so the dictionary does not change
            // while it is being enumerated.
            _released.Add(id);
        }
        foreach (int id in _released)
            views.Remove(id);
    }

    public void waitingTremble(CardView v)
    {
        v.tremble(false);
        // Set after the tremble has started, so that kSprites is the layer that stands.
        if (v.renderer is { } r)
            r.sortingLayerName = SortingLayers.kSprites;
    }

    public void showStackCounts()
    {
        if (game is null)
            return;
        setCount(guestStackCard, guestStackSizeTextMesh, game.registry.guestSupplyCount);
        // An empty supply alone is not enough: before the start or after the end of the game
        // neither the stack nor this marker is shown.
        guestStackEmptyMarker?.setActive(game.gameStarted && game.registry.guestSupplyCount == 0 && !game.isGameOver);
        setCount(tableStackCard, tableStackSizeTextMesh, game.registry.tableSupplyCount);
    }

    private static void setCount(GameObject? stack, TextMesh? text, int n)
    {
        stack?.setActive(n > 0);
        if (text is not null)
        {
            text.gameObject.setActive(n > 0);
            text.text = n.ToString(CultureInfo.InvariantCulture);
        }
    }

    // ---- Sounds ----

    public void playRandomHandoutSound()
    {
        int n = 1 + world.cosmeticRandom.Next(8);
        context.audio?.playSoundFx("Card-" + n.ToString(CultureInfo.InvariantCulture));
    }

    public void playWhoosh() => context.audio?.playSoundFx("Whoosh");

    public void playCardDrop() => context.audio?.playSoundFx("CardDrop");

    public void playGiveCardsSound() => context.audio?.playSoundFx("GiveCards");

    public void playMixCardsSound() => context.audio?.playSoundFx("MixCards");

    // ---- Seat marker ----

    public void showSeatMarker(Vector2 seatPos)
    {
        if (seatMarker is null)
            return;
        var go = seatMarker.gameObject;
        // onMove calls this for every pointer movement over a seat. Leaving early when the marker
        // is already there (within 0.01) keeps its pulse from starting over each time.
        if (go.activeSelf && Vector2.Distance(new Vector2(go.transform.position.X, go.transform.position.Y), seatPos) < 0.01f)
            return;
        // Ends the previous endless pulse before a new one starts on the same object.
        Tweens.cancel(go);
        go.setActive(true);
        go.transform.position = new Vector3(seatPos, -0.08f);
        seatMarker.alpha = 1f;
        Tweens.alpha(seatMarker, 0.5f, 1f).setLoopPingPong().setEase(Ease.InOutSine);
    }

    public void hideSeatMarker()
    {
        if (seatMarker is not null)
        {
            Tweens.cancel(seatMarker.gameObject);
            seatMarker.gameObject.setActive(false);
        }
        // The help points either at a seat with this marker or at the bar with its blinking signs,
        // so hiding the hint ends both.
        bar?.blinkBarSign(false);
    }

    // ---- Dealing and drawing ----

    /// <summary>A table card flies from the table stack to its place and becomes a table there.</summary>
    public float dealTableCardToPosition(Table table, Vector2 place, float delay, Action? onFinish = null)
    {
        var v = viewFor(table);
        Tweens.delayedCall(gameObject, delay, () =>
        {
            var flip = FlipCard.createFlipCard(this, table, tableStackPosition, "cardBackTable", handScale.X);
            if (flip is null)
            {
                v.showAsTable(place);
                onFinish?.Invoke();
                return;
            }
            playRandomHandoutSound();
            flip.flyTo(place, 1f, () =>
            {
                v.convertToFinalTable(place, onFinish);
                Tweens.cancel(flip.gameObject);
                flip.setSortingLayer(SortingLayers.kSprites);
                Tweens.scale(flip.gameObject, 0f, 0.5f).setOnComplete(() => world.pools.despawn(flip.gameObject));
            });
        });
        return delay + 0.6f;
    }

    /// <summary>A guest flies face down from the guest stack to a hand slot and turns over; returns when it lands.</summary>
    public float dealGuestCardAtHandIndex(Character guest, int idx, float delay, Action? onFinish = null)
    {
        var v = viewFor(guest);
        v.hide();
        float m = context.moveSpeed;
        float t = MathF.Max(Vector2.Distance(guestStackPosition, handSlots[idx]) / world.mainCamera.viewHeight, 0.25f) * m;
        Tweens.delayedCall(gameObject, delay, () =>
        {
            var flip = FlipCard.createFlipCard(this, guest, guestStackPosition, "cardBackGuest", handScale.X);
            playRandomHandoutSound();
            if (flip is null)
            {
                v.show(handSlots[idx], handScale.X);
                onFinish?.Invoke();
                return;
            }
            flip.flyTo(handSlots[idx], handScale.X, () =>
            {
                world.pools.despawn(flip.gameObject);
                if (game is not null && Array.IndexOf(game.currentPlayer.hand, guest.cardID) == idx)
                    v.show(handSlots[idx], handScale.X);
                playCardDrop();
                onFinish?.Invoke();
            });
        });
        return delay + t + 0.12f;
    }

    /// <summary>The table card drawn for a full table turns up at the table stack and trembles, waiting.</summary>
    public float showNextTableCard(Table table, float delay)
    {
        var v = viewFor(table);
        Tweens.delayedCall(gameObject, delay, () =>
        {
            var flip = FlipCard.createFlipCard(this, table, tableStackPosition, "cardBackTable", handScale.X);
            playRandomHandoutSound();
            void arrive()
            {
                if (flip is not null)
                    world.pools.despawn(flip.gameObject);
                if (!table.hasState(CardState.Lifted))
                    return;
                v.show(tableStackPosition, handScale.X, SortingLayers.kSpritesFlying, -1f);
                v.tremble(true);
            }
            if (flip is null)
                arrive();
            else
                flip.flyTo(tableStackPosition, handScale.X, arrive);
        });
        return delay + 0.25f * (context.moveSpeed) + 0.12f;
    }

    /// <summary>The hand of the player whose turn ends leaves; the next one comes in (1 s in all).</summary>
    public void switchToPlayer(TrPlayer currentPlayer, TrPlayer nextPlayer, Action? onFinish)
    {
        cancelTouch();
        float m = context.moveSpeed;
        foreach (int id in currentPlayer.hand)
        {
            if (guestView(id) is not { hasSprite: true } v)
                continue;
            var go = v.cardObject!;
            Tweens.cancel(go);
            Tweens.move(go, new Vector3(offscreenOutMarker, -0.1f), 0.75f * m).setEase(Ease.InSine).setOnComplete(v.hide);
        }
        for (int i = 0; i < nextPlayer.hand.Length; i++)
        {
            if (guestView(nextPlayer.hand[i]) is not { } v)
                continue;
            v.show(offscreenInMarker, handScale.X);
            v.renderer!.sortingOrder = 2;
            Tweens.move(v.cardObject!, new Vector3(handSlots[i], -0.1f), 0.75f * m).setEase(Ease.OutSine);
        }
        if (onFinish is not null)
            Tweens.delayedCall(gameObject, 1f * m, onFinish);
    }

    public void dimHand(bool dim)
    {
        if (game is null)
            return;
        foreach (int id in game.currentPlayer.hand)
        {
            if (guestView(id) is { hasSprite: true } v)
                Tweens.alpha(v.cardObject!, dim ? 0.5f : 1f, 0.2f);
        }
    }

    /// <summary>Stops every trembling card in the hand (except the given one) and puts it back in its slot.</summary>
    public void untrembleHand(CardView? except = null)
    {
        if (game is null)
            return;
        var hand = game.currentPlayer.hand;
        for (int i = 0; i < hand.Length; i++)
        {
            if (guestView(hand[i]) is { isTrembling: true } v && v != except)
            {
                v.putCardBackTo(handSlots[i], handScale, null);
                touch.deselect(v);
            }
        }
    }

    /// <summary>The hand slot at a point (rectangles 2 × 2.8 hand scale around the slots), -1 when none.</summary>
    public int handIndexAt(Vector2 p) => pos.getHandIndexAtPosition(p);

    // ---- Touch routing ----

    private void cancelTouch() => touch.cancel();

    /// <summary>Puts a tapped-and-selected (or dragged) guest back to its slot.</summary>
    public void putLiftedBack() => touch.putLiftedBack();

    /// <summary>Selects a guest of the hand by a short tap (it trembles in its slot until played or tapped again).</summary>
    public void selectGuest(CardView v) => touch.select(v);

    public override void update() => touch.update();

    internal float raise => (world.mainCamera.rotationDegrees is > 90f and < 270f ? -1f : 1f) * 0.3f * 2f * handScale.Y;

    /// <summary>A drag released on no chair: the point where the card was drawn, else the nearest chair within 2 units.</summary>
    public Vector2 correctDropPosition(Vector2 p)
    {
        // Vector2.Zero means no chair. A point on a chair, in the bar area or on a hand slot is
        // kept as it is, so a deliberate drop there is not pulled to another chair.
        if (pos.getSeatCenterForPosition(p) != Vector2.Zero || (bar?.isInBarArea(p) ?? false) || handIndexAt(p) >= 0)
            return p;
        var raised = new Vector2(p.X, p.Y + raise);
        if (pos.getSeatCenterForPosition(raised) != Vector2.Zero)
            return raised;
        // A point 1.5 units from the nearest chair snaps to it; at 2.5 units p is returned
        // unchanged, and dropTargetAt then decides.
        return pos.nearestChairCenter(p, kSnapDistance) ?? p;
    }

    /// <summary>The position index a guest released at p goes to: a chair, a hand slot, the bar, or -1.</summary>
    public int dropTargetAt(Vector2 p) => pos.dropTargetAt(p, q => bar?.isInBarArea(q) ?? false);
}
