using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Input;
using Trevanto.Game.Flow;
using Trevanto.Model;

namespace Trevanto.Game.Cards;

/// <summary>
/// The game without a mouse: 1–5 (or Left/Right while no chair is marked) pick a hand card, Up/Down and then
/// every arrow move the seat marker over the chairs at tables, Enter places the card there (or puts a waiting table card at
/// the full table), B sends it to the bar, H asks for help, U undoes, Space taps the guest stack (refill,
/// or end the move). The picked card trembles and the marked chair shows the seat marker; every step goes
/// to the control exactly as a touch would, so a refusal shows as a drop's would.
/// </summary>
public sealed class KeyboardPlay : Component
{
    private static readonly Key[] _slotKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5];

    public CardManager? cards { get; set; }

    public GameControl? control { get; set; }

    /// <summary>The hand slot picked by key, -1 when none.</summary>
    public int pickedSlot { get; private set; } = -1;

    /// <summary>The chair (0 to 23) the seat marker shows, -1 when none.</summary>
    public int markedChair { get; private set; } = -1;

    public override void update()
    {
        var c = control;
        var cm = cards;
        if (c?.flow is not { } g || cm?.positions is not { } pos)
            return;
        if (!c.canManipulateCards)
        {
            if (pickedSlot >= 0 && cm.liftedGuest is null)
                clear(cm);
            return;
        }
        var input = this.input;
        // A touch took over the selection.
        if (pickedSlot >= 0 && (cm.liftedGuest is null || Array.IndexOf(g.currentPlayer.hand, cm.liftedGuest.card.cardID) != pickedSlot))
        {
            pickedSlot = -1;
            markedChair = -1;
        }
        for (int i = 0; i < _slotKeys.Length; i++)
        {
            if (input.keyDown(_slotKeys[i]))
                pick(cm, g.currentPlayer, i);
        }
        bool flipped = world.mainCamera.rotationDegrees is > 90f and < 270f;
        var dir = Vector2.Zero;
        if (input.keyDown(Key.Left))
            dir = new Vector2(-1, 0);
        else if (input.keyDown(Key.Right))
            dir = new Vector2(1, 0);
        else if (input.keyDown(Key.Up))
            dir = new Vector2(0, 1);
        else if (input.keyDown(Key.Down))
            dir = new Vector2(0, -1);
        if (flipped)
            dir = -dir;
        if (dir != Vector2.Zero)
        {
            // Left/Right change the card until a chair is marked; Up/Down (and any arrow afterwards) move the marker.
            bool sideways = dir.Y == 0;
            if (pickedSlot < 0 || (markedChair < 0 && sideways))
                pickNext(cm, g.currentPlayer, sideways ? (int)MathF.Sign(dir.X) : 1);
            else
                moveMarker(cm, g.board, pos, dir);
        }
        if (input.keyDown(Key.Enter))
        {
            if (g.nextTableCard is not null)
            {
                var full = g.board.getListOfFullTables();
                if (full.Count > 0)
                    c.tapTable(BoardTopology.placePosIndex(full[0].placeIndex));
            }
            else if (pickedSlot >= 0 && markedChair >= 0 && cm.liftedGuest is { } v)
            {
                int chair = markedChair;
                clear(cm, keepSelection: true);
                cm.putLiftedBack();
                c.dropGuest(v, BoardTopology.chairPosIndex(chair));
            }
            else if (cm.liftedGuest is { } helped && c.boardView is { } bv && bv.lastHelpCardID == helped.card.cardID
                && BoardTopology.chairForPosIndex(bv.lastHelpSeatPosIndex) >= 0 && cm.seatMarkerPosition is not null)
            {
                // The help lifted the card and marked its chair: Enter places it there.
                int seat = bv.lastHelpSeatPosIndex;
                clear(cm, keepSelection: true);
                cm.hideSeatMarker();
                cm.putLiftedBack();
                c.dropGuest(helped, seat);
            }
        }
        if (input.keyDown(Key.B) && pickedSlot >= 0 && cm.liftedGuest is { } toBar)
        {
            clear(cm, keepSelection: true);
            cm.putLiftedBack();
            c.dropGuest(toBar, BoardTopology.kFirstBarIndex);
        }
        if (input.keyDown(Key.H))
            c.useHelp();
        if (input.keyDown(Key.U))
            c.undoMove();
        if (input.keyDown(Key.Space))
        {
            clear(cm);
            c.tapGuestStack();
        }
    }

    private void pick(CardManager cm, TrPlayer player, int slot)
    {
        if ((uint)slot >= (uint)player.hand.Length || player.hand[slot] == 0 || cm.guestView(player.hand[slot]) is not { } v)
            return;
        if (!(control?.canPlayAnotherCardNow(out _) ?? false))
            return;
        if (cm.liftedGuest is not null)
            cm.putLiftedBack();
        cm.selectGuest(v);
        pickedSlot = slot;
    }

    private void pickNext(CardManager cm, TrPlayer player, int step)
    {
        int n = player.hand.Length;
        int start = pickedSlot < 0 ? (step > 0 ? -1 : n) : pickedSlot;
        for (int k = 1; k <= n; k++)
        {
            int slot = ((start + step * k) % n + n) % n;
            if (player.hand[slot] != 0)
            {
                pick(cm, player, slot);
                return;
            }
        }
    }

    // The nearest chair next to tables within 45° of the pressed direction (else the best one ahead of it);
    // the first press marks the best chair for the picked card (the most points; else the nearest to it).
    private void moveMarker(CardManager cm, Model.Board board, BoardPositions pos, Vector2 dir)
    {
        if (markedChair < 0 && bestChairFor(cm, board) is int chosen and >= 0)
        {
            markedChair = chosen;
            cm.showSeatMarker(pos.chairCenter(chosen));
            return;
        }
        Vector2 from = markedChair >= 0 ? pos.chairCenter(markedChair) : cm.handSlots[Math.Max(pickedSlot, 0)];
        int best = -1;
        float bestCost = float.MaxValue;
        for (int pass = 0; pass < 2 && best < 0; pass++)
        {
            for (int chair = 0; chair < BoardGeometry.kChairs; chair++)
            {
                if (chair == markedChair || board.tablesAtChair(chair).count == 0)
                    continue;
                var d = pos.chairCenter(chair) - from;
                float along = Vector2.Dot(d, dir);
                float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
                if (markedChair >= 0 && (along <= 0.1f || (pass == 0 && across > along)))
                    continue;
                float cost = markedChair < 0 ? d.Length() : pass == 0 ? d.LengthSquared() : along + 2f * across;
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = chair;
                }
            }
        }
        if (best < 0)
            return;
        markedChair = best;
        cm.showSeatMarker(pos.chairCenter(best));
    }

    /// <summary>The chair where the picked guest may sit now and scores most; -1 when it fits nowhere.</summary>
    private int bestChairFor(CardManager cm, Model.Board board)
    {
        var g = control?.flow;
        if (g is null || cm.liftedGuest?.card is not Character guest)
            return -1;
        var supply = g.handSupply();
        int best = -1, bestScore = int.MinValue;
        for (int chair = 0; chair < BoardGeometry.kChairs; chair++)
        {
            var t = board.tablesAtChair(chair);
            if (t.count == 0)
                continue;
            var r = board.checkPlacingAtChair(guest, chair, board.pendingGuest, supply);
            if (!r.isValid || !g.checkAdditionalSeatingRulesFor(g.currentPlayer, r, BoardTopology.chairPosIndex(chair)))
                continue;
            int score;
            if (r.replacingJoker)
                score = 0;
            else
            {
                board.placeGuestTentatively(guest, t);
                score = board.scoreTables(t);
                board.clearSeatTentatively(t);
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = chair;
            }
        }
        return best;
    }

    private void clear(CardManager cm, bool keepSelection = false)
    {
        if (markedChair >= 0)
            cm.hideSeatMarker();
        markedChair = -1;
        pickedSlot = -1;
        if (!keepSelection && cm.liftedGuest is not null)
            cm.putLiftedBack();
    }
}
