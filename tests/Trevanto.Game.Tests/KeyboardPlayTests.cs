/*
 * Drives classic two-player games through key presses alone and checks the result in both the
 * model and the view. The helpers pick a card by its number key, walk the marker to a chair with
 * the arrows and confirm with Enter. A test first asks the model which guest and chair are valid,
 * then performs that choice by keys, so a failure points at the keyboard handling. After a key
 * that moves cards the host runs for a while, since the cards need time to arrive.
 */
using System.Numerics;
using Trevanto.Engine.Input;
using Trevanto.Game.App;
using Trevanto.Game.Cards;
using Trevanto.Game.Dialogs;
using Trevanto.Model;

namespace Trevanto.Game.Tests;

/// <summary>A whole turn by keyboard: picking, marking, placing, the bar, help and refill.</summary>
public sealed class KeyboardPlayTests
{
    private static KeyboardPlay keys(SceneFixture f) => f.world.findObjectOfType<KeyboardPlay>()!;

    // Presses the arrow that brings the marker closest to the chair until it is marked.
    private static void markChair(SceneFixture f, int chair)
    {
        // Steers by the remaining distance after each press, because the chair an arrow leads to
        // is known only from the marker's new place.
        var k = keys(f);
        var target = f.positions.chairCenter(chair);
        // At most 40 presses, so a chair the arrows cannot reach ends in the assert below and not
        // in an endless loop.
        for (int i = 0; i < 40 && k.markedChair != chair; i++)
        {
            var from = k.markedChair >= 0 ? f.positions.chairCenter(k.markedChair) : f.cards.handSlots[k.pickedSlot];
            var d = target - from;
            // Without a mark the first key is Up. After that the longer axis decides: a rest of
            // (3, -1) gives Right, (1, -2) gives Down, and equal lengths go to the vertical keys.
            var key = k.markedChair < 0 ? Key.Up
                : MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? Key.Right : Key.Left) : (d.Y > 0 ? Key.Up : Key.Down);
            f.host.press(key);
        }
        Assert.True(chair == k.markedChair, $"marked {k.markedChair}, wanted {chair}");
        Assert.NotNull(f.cards.seatMarkerPosition);
        Assert.True(Vector2.Distance(f.cards.seatMarkerPosition!.Value, target) < 0.01f, "the marked chair shows the seat marker");
    }

    private static void placeByKeys(SceneFixture f, Character guest, int chair)
    {
        // The number keys count hand slots from the left index on: slot 0 is D1, slot 2 is D3. The
        // guest must be in the hand, since IndexOf would give -1 otherwise.
        int slot = Array.IndexOf(f.current.hand, guest.cardID);
        f.host.press(Key.D1 + slot);
        Assert.True(slot == keys(f).pickedSlot, $"picked {keys(f).pickedSlot}, wanted slot {slot}");
        Assert.Same(f.cards.guestView(guest.cardID), f.cards.liftedGuest);
        markChair(f, chair);
        f.host.press(Key.Enter);
        f.host.runFor(2.5f);
    }

    [Fact]
    public void AClassicTurnIsPlayedWithTheKeyboardAlone()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)]);
        f.waitForHuman();
        int seat = f.game.currentPlayerIndex;
        for (int k = 0; k < 2 && f.game.currentPlayerIndex == seat; k++)
        {
            // A second guest is placed only to join one still waiting. If the first needed no
            // partner, the placing part is over.
            if (k == 1 && f.game.board.pendingGuestID == 0)
                break;
            var m = f.validSeat()!.Value;
            int chair = f.positions.chairIndexForPosition(m.chair);
            placeByKeys(f, m.guest, chair);
            Assert.True(m.guest.isSeated, "placed by Enter");
        }
        // Space is pressed again and again because refilling can take several steps; it is left
        // out while the control does not accept input. The loop ends early when the turn passes.
        for (int i = 0; i < 6 && f.game.currentPlayerIndex == seat; i++)
        {
            if (f.control.canManipulateCards)
                f.host.press(Key.Space);
            f.host.runFor(1.5f);
        }
        Assert.True(f.host.runUntil(() => f.game.currentPlayerIndex != seat, 10f), "the turn passed");
        f.waitForHuman();
        f.assertConsistent();
    }

    [Fact]
    public void BSendsThePickedCardToTheBarAndARefusedPlaceShowsItsRefusal()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)]);
        f.waitForHuman();
        var guest = f.game.handSupply()[0];
        // A chair next to tables that do not take this guest: refused with the seat-evaluation sentence.
        int bad = Enumerable.Range(0, BoardGeometry.kChairs).FirstOrDefault(c =>
            f.game.board.tablesAtChair(c).count > 0 && f.game.board.tablesAtChair(c).toList().All(t => t.country != guest.country), -1);
        // The search gives -1 when no such chair exists, as 0 would be a real chair. Then, and for
        // a joker, which belongs to no single country, the refusal is not tried.
        if (bad >= 0 && guest.country != CountryType.Joker)
        {
            placeByKeys(f, guest, bad);
            Assert.False(guest.isSeated);
            Assert.NotEqual("", MessageBox.Instance!.lastMessage);
        }
        // The slot is looked up again, after the refused attempt has left the guest in the hand.
        f.host.press(Key.D1 + Array.IndexOf(f.current.hand, guest.cardID));
        f.host.press(Key.B);
        f.host.runFor(2.5f);
        Assert.True(guest.hasState(CardState.Small), "at the bar");
        Assert.Equal(1, f.game.bar.barCount);
    }

    [Fact]
    public void TheFirstUpMarksTheBestChairAndEnterPlacesWhatTheHelpLifted()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)]);
        f.waitForHuman();
        var board = f.game.board;
        var supply = f.game.handSupply().ToList();
        // Takes a guest that has at least one valid chair beside a table, so that the first Up has
        // something to mark.
        var guest = supply.First(g => Enumerable.Range(0, BoardGeometry.kChairs).Any(c => board.tablesAtChair(c).count > 0
            && board.checkPlacingAtChair(g, c, board.pendingGuest, supply).isValid));
        // Works out the best score from the model alone: joker exchanges and chairs barred by the
        // additional rules are left out, and DefaultIfEmpty keeps Max from throwing when nothing
        // remains.
        int bestScore = Enumerable.Range(0, BoardGeometry.kChairs)
            .Where(c => board.tablesAtChair(c).count > 0 && board.checkPlacingAtChair(guest, c, board.pendingGuest, supply) is { isValid: true, replacingJoker: false } r
                && f.game.checkAdditionalSeatingRulesFor(f.current, r, BoardTopology.chairPosIndex(c)))
            .Select(c =>
            {
                var t = board.tablesAtChair(c);
                // The guest is seated only to read the score and must be cleared again, or the
                // next chair would be judged on a changed board.
                board.placeGuestTentatively(guest, t);
                int s = board.scoreTables(t);
                board.clearSeatTentatively(t);
                return s;
            }).DefaultIfEmpty(0).Max();
        f.host.press(Key.D1 + Array.IndexOf(f.current.hand, guest.cardID));
        f.host.press(Key.Up);
        int marked = keys(f).markedChair;
        Assert.True(board.checkPlacingAtChair(guest, marked, board.pendingGuest, supply).isValid, "the first Up marks a chair the card may take");
        var tables = board.tablesAtChair(marked);
        board.placeGuestTentatively(guest, tables);
        // Compares scores and not chair numbers, since two chairs may share the best score.
        Assert.Equal(bestScore, board.scoreTables(tables));
        board.clearSeatTentatively(tables);

        // The help lifts a card and marks its chair; Enter seats it there.
        int moves = f.current.moves.Count;
        f.host.press(Key.H);
        f.host.runFor(1.5f);
        var lifted = f.cards.liftedGuest;
        Assert.NotNull(lifted);
        Assert.NotNull(f.cards.seatMarkerPosition);
        f.host.press(Key.Enter);
        f.host.runFor(2.5f);
        Assert.True(((Character)lifted!.card).isSeated, "Enter placed the helped card");
        // One more move than before the help shows that Enter played the lifted card exactly once.
        Assert.Equal(moves + 1, f.current.moves.Count);
    }
}
