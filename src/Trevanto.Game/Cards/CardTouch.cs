/*
 * Turns the pointer state of each frame into at most one of press, move or release, and remembers
 * between frames which card it concerns. update is the entry: it checks that a running game, its
 * control and the board positions exist, then calls onPress, onMove or onRelease, which rely on
 * those checks. A press only records a hand card; whether it becomes a drag or a tap is settled by
 * later movement and by the time of release. A tapped card stays selected across frames, and the
 * next release on the board plays it or sends it back.
 */
using System.Numerics;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Physics;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Flow;
using Trevanto.Model;
using Trevanto.Model.Flow;
using ModelBoard = Trevanto.Model.Board;

namespace Trevanto.Game.Cards;

/// <summary>
/// A human's drags and taps on the cards of one scene, routed to the game control's commands: a press on a hand
/// guest lifts it (a short tap selects it), a drag carries it with the seat marker, a release drops it at a board
/// position index; taps on the guest stack, the waiting table card and a full table's place. Runs each frame from
/// its <see cref="CardManager"/>.
/// </summary>
public sealed class CardTouch
{
    private readonly CardManager _cards;
    /// <summary>
    /// The hand card under the current press, dragged or not; onRelease clears it before acting on
    /// the result.
    /// </summary>
    private CardView? _reportedCard;
    private Vector2 _lastReportedTouchPos;
    private Vector2 _pressPos;
    private double _pressTime;
    /// <summary>
    /// Tells a drag from a tap: becomes true once the pointer is 0.2 from the press point, and
    /// stays true even if it comes back.
    /// </summary>
    private bool _touchMoving;
    private CardView? _selectedCard;

    public CardTouch(CardManager cards)
    {
        _cards = cards;
    }

    /// <summary>The guest currently dragged or selected by a tap, if any.</summary>
    public CardView? lifted => _reportedCard ?? _selectedCard;

    private GameFlow? game => _cards.game;

    /// <summary>
    /// May be used only after update's null check on positions.
    /// </summary>
    private BoardPositions pos => _cards.positions!;

    /// <summary>
    /// Forgets the touch without moving any card; putLiftedBack sends the card home first and then
    /// ends here.
    /// </summary>
    public void cancel()
    {
        _reportedCard = null;
        _selectedCard = null;
        _touchMoving = false;
    }

    /// <summary>A selected guest that went back to its slot is selected no more.</summary>
    public void deselect(CardView v)
    {
        if (_selectedCard == v)
            _selectedCard = null;
    }

    /// <summary>Puts a tapped-and-selected (or dragged) guest back to its slot.</summary>
    public void putLiftedBack()
    {
        var v = lifted;
        if (v is not null && game is not null)
        {
            // The index in the hand is also the index of the slot. It is -1 when the card is no
            // longer in the hand; then nothing flies and only the touch state is cleared.
            int slot = Array.IndexOf(game.currentPlayer.hand, v.card.cardID);
            Log.info("putCardBackToHand for " + v.card + ", card state " + v.card.state);
            if (slot >= 0)
                v.putCardBackTo(_cards.handSlots[slot], _cards.handScale, null);
        }
        cancel();
    }

    /// <summary>Selects a guest of the hand by a short tap (it trembles in its slot until played or tapped again).</summary>
    public void select(CardView v)
    {
        _cards.untrembleHand(v);
        _selectedCard = v;
        v.tremble(true);
        v.isLifted = true;
    }

    public void update()
    {
        var control = _cards.control;
        if (game is null || control is null || _cards.positions is null || !game.gameStarted)
            return;
        var input = _cards.input;
        var p3 = input.pointerWorldPosition;
        var p = new Vector2(p3.X, p3.Y);
        if (!control.canManipulateCards)
        {
            // While commands are blocked a dragged card stays where it is until the pointer is let
            // go, then returns to its slot. A card selected by a tap keeps its selection.
            if (_reportedCard is not null && !input.pointerHeld)
                putLiftedBack();
            return;
        }

        if (input.pointerDown)
            onPress(control, p);
        else if (input.pointerHeld && _reportedCard is not null)
            onMove(p);
        else if (input.pointerUp)
            onRelease(control, p);

        // Drops a press that ended without a drag and did not reach onRelease, as when the pointer
        // is already up in the frame that handled the press. Otherwise the card would stay
        // reported.
        if (_reportedCard is not null && _touchMoving == false && !input.pointerHeld)
            _reportedCard = null;
    }

    private void onPress(GameControl control, Vector2 p)
    {
        var g = game!;
        var hits = _cards.world.physics.raycastAllWorld(new Vector3(p, 0));
        // A Touchable on top takes the press, so cards beneath it do not react.
        if (hits.Count > 0 && hits[0].gameObject.getComponent<Touchable>() is not null)
            return;
        var stackAt = _cards.guestStackPosition;
        // With no supply left, a box around the stack's position counts as the stack: 0.8 to each
        // side, 1.1 up and down.
        bool onEmptyStack = g.registry.guestSupplyCount == 0 && MathF.Abs(p.X - stackAt.X) < 0.8f
            && MathF.Abs(p.Y - stackAt.Y) < 1.1f;
        if (onEmptyStack || (_cards.guestStackCard is { } stack && hits.Any(h => h.gameObject == stack)))
        {
            if (lifted is not null)
            {
                control.messages?.signalError();
                return;
            }
            control.tapGuestStack();
            return;
        }
        var nextTable = g.nextTableCard;
        if (nextTable is not null && hits.Any(h => _cards.tableView(nextTable.cardID)?.hasCollider(h.collider) == true))
        {
            control.tapTable(pos.nearestPlacePosIndex(_cards.tableStackPosition));
            return;
        }
        var hand = g.currentPlayer.hand;
        for (int i = 0; i < hand.Length; i++)
        {
            if (_cards.guestView(hand[i]) is not { hasSprite: true } v || !hits.Any(h => v.hasCollider(h.collider)))
                continue;
            // Only a card resting in its slot can be picked up, not one still flying to or from
            // it.
            if (!BoardGeometry.SimilarPosition(v.position, _cards.handSlots[i]))
                continue;
            if (!control.canPlayAnotherCardNow(out _))
                return;
            control.messages?.hideError();
            // A full table blocks the hand: the player is told to draw a table card first.
            if (g.board.getFullTablesCount() > 0)
            {
                control.messages?.signalError();
                control.messages?.showError(Localization.Language.Text("drawTableCard"));
                return;
            }
            if (_selectedCard == v)
            {
                putLiftedBack();
                return;
            }
            // Must run before _reportedCard is set: lifted prefers that field, so the new card
            // would be sent back instead of the old one, and cancel would then clear it.
            if (_selectedCard is not null)
                putLiftedBack();
            _reportedCard = v;
            _pressPos = p;
            _lastReportedTouchPos = p;
            _pressTime = _cards.clock.time;
            _touchMoving = false;
            return;
        }
    }

    private void onMove(Vector2 p)
    {
        var v = _reportedCard!;
        if (p == _lastReportedTouchPos)
            return;
        _lastReportedTouchPos = p;
        // Distance is measured from the press point, not the last position, so a slow drag adds
        // up. Pressed at (1, 1), a pointer at (1.1, 1.1) is 0.14 away and still a tap; at (1.2,
        // 1.1) it is 0.22 away and lifts the card.
        if (!_touchMoving && Vector2.Distance(p, _pressPos) < 0.2f)
            return;
        if (!_touchMoving)
        {
            _touchMoving = true;
            v.lift(_cards.handScale.X);
        }
        float raise = _cards.raise;
        var go = v.cardObject!;
        go.transform.position = new Vector3(p.X, p.Y + raise, go.transform.position.Z);
        // The seat is looked up at the raised point where the card is drawn, not under the
        // pointer, and is marked only if a table adjoins it.
        int seatIdx = pos.chairPosIndexForPosition(new Vector2(p.X, p.Y + raise));
        if (seatIdx >= 0 && game!.board.tablesNextToSeat(seatIdx).count > 0)
            _cards.showSeatMarker(pos.seatCenter(seatIdx));
        else
            _cards.hideSeatMarker();
    }

    private void onRelease(GameControl control, Vector2 p)
    {
        if (_reportedCard is { } v)
        {
            _reportedCard = null;
            if (!_touchMoving)
            {
                // A press of up to 1.0 selects; a longer one does not. The card needs no flight
                // home, as only a drag lifts it.
                if (_cards.clock.time - _pressTime <= 1.0)
                    select(v);
                else
                    putLiftedBack();
                return;
            }
            _touchMoving = false;
            _cards.hideSeatMarker();
            var drop = _cards.correctDropPosition(p);
            // The target is passed on as it is, without the check for a negative index that a tap
            // on the board gets.
            control.dropGuest(v, _cards.dropTargetAt(drop));
            return;
        }
        // A tap on the board.
        if (_selectedCard is { } sel)
        {
            var hits = _cards.world.physics.raycastAllWorld(new Vector3(p, 0));
            if (hits.Count > 0 && hits[0].gameObject.getComponent<Touchable>() is not null)
                return;
            // A tap on a seated guest keeps the selection, unless that guest is a joker to exchange.
            foreach (var h in hits)
            {
                if (isSeatedGuestOtherThanJoker(h.collider))
                    return;
            }
            int target = _cards.dropTargetAt(p);
            if (target < 0)
            {
                putLiftedBack();
                return;
            }
            // Cleared before the drop, so lifted no longer reports a card that is being played.
            // The zero duration restores angle, size and layer at once, before dropGuest takes
            // over.
            _selectedCard = null;
            sel.untremble(true, 0f);
            control.dropGuest(sel, target);
            return;
        }
        // With no card in hand, a tap on a table place puts the waiting table card there; the
        // place number is first converted to a board position index.
        if (game!.nextTableCard is not null && pos.tablePlaceForPosition(p) is int place and >= 0)
            control.tapTable(ModelBoard.placePosIndex(place));
    }

    private bool isSeatedGuestOtherThanJoker(BoxCollider collider)
    {
        foreach (var g in game!.registry.guestStack)
        {
            if (g.isSeated && !g.isJoker && _cards.viewFor(g).hasCollider(collider))
                return true;
        }
        return false;
    }
}
