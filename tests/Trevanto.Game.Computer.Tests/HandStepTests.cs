/*
 * Drives the computer hand one move at a time on seats that belong to humans, so that no computer
 * turn interferes. A test waits for the human turn, calls show with a move and a completion, runs
 * the host until the completion has come, and then compares model, views and the recorded steps.
 * Refused moves are covered too: they must still be handed over and finished, yet leave the game
 * as it was. Fingerprints taken before and after show that nothing changed.
 */
using System.Numerics;
using Trevanto.Game.App;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Computer.Tests;

/// <summary>Each move the hand shows, on the road of the computer seats (on a human seat): the control applies it at the touch.</summary>
public class HandStepTests
{
    /// <summary>
    /// Uses HandScene's default seed, so the dealt hands are the same in each test that calls this.
    /// </summary>
    private static HandScene humans(float moveSpeed = 1f) =>
        new([new SeatSetup(PlayerType.Human), new SeatSetup(PlayerType.Human)], moveSpeed: moveSpeed);

    [Fact]
    public void GuestIsCarriedToTheChairAndItsSlotEmptiesWhenPickedUp()
    {
        using var s = humans();
        s.waitForHuman();
        var (guest, chair) = s.validSeat();
        // The slot is looked up before the move, because the carried test measures the card's
        // distance from it.
        int slot = Array.IndexOf(s.current.hand, guest.cardID);
        bool done = false;
        s.show(Move.Drop(guest.cardID, chair), () => done = true);

        // The hand only carries the card's picture: the guest stays in its slot until the step is applied.
        Assert.True(s.host.runUntil(() => s.carried(guest, slot), 5f));
        Assert.False(guest.isSeated);
        Assert.Equal(guest.cardID, s.current.hand[slot]);
        Assert.Equal(HandShape.Pointing, s.hand.shape);
        Assert.True(s.hand.isActing);

        s.runUntilDone(() => done);
        s.waitForHuman();
        Assert.True(guest.isSeated);
        // Picking up, carrying and dropping count as one step, and its position is the fingertip's
        // at the drop.
        var (step, at, _) = Assert.Single(s.steps);
        Assert.Equal(Move.Drop(guest.cardID, chair), step);
        Assert.True(Vector2.Distance(at, s.center(chair)) < 0.01f, "the card is dropped where the fingertip is");
        Assert.Equal(HandShape.Opened, s.hand.shape);
        s.assertConsistent();
    }

    [Fact]
    public void StoppingTheHandWhileItCarriesPutsTheGuestBackInItsSlot()
    {
        using var s = humans();
        s.waitForHuman();
        // Taken before the hand starts, so it also covers whatever picking up the card may change.
        var before = s.fingerprint();
        var (guest, chair) = s.validSeat();
        int slot = Array.IndexOf(s.current.hand, guest.cardID);
        bool done = false;
        s.show(Move.Drop(guest.cardID, chair), () => done = true);
        Assert.True(s.host.runUntil(() => s.carried(guest, slot), 5f));
        // The stop has to fall between pick-up and drop; the asserts below that no step came and
        // done stayed false confirm that it did.
        s.host.runFor(0.2f);   // on its way to the chair

        s.hand.stopHand();
        Assert.Equal(guest.cardID, s.current.hand[slot]);
        Assert.False(guest.hasState(CardState.Lifted));
        // Time runs on after the stop so that a leftover stage of the cancelled carry would show
        // itself as a step or a completion.
        s.host.runFor(2f);
        Assert.False(done);
        Assert.Empty(s.steps);
        Assert.Equal(before, s.fingerprint());
        s.assertConsistent();
    }

    [Fact]
    public void GuestCarriedToTheBarLandsOnTheNextFreeSeatAndEndsTheMove()
    {
        using var s = humans();
        s.waitForHuman();
        var guest = s.game.handSupply()[2];
        // The bar is still empty, so index 0 is the next free seat.
        var seat = Bar.BarManager.Instance!.barPositionAtIndex(0);
        bool done = false;
        s.show(Move.ToBar(guest.cardID), () => done = true);
        s.runUntilDone(() => done);
        s.waitForHuman();

        Assert.True(guest.hasState(CardState.Small));
        Assert.Equal(1, s.game.bar.barCount);
        // The status is a set of flags; masking with Bar ignores any others that are set.
        Assert.Equal(PlayerStatus.Bar, s.current.status & PlayerStatus.Bar);
        Assert.True(Vector2.Distance(s.cards.guestView(guest.cardID)!.position, seat) < 0.05f);
        s.assertConsistent();
    }

    [Fact]
    public void AGuestTheHandCannotReachIsStillHandedOverAndTheGameRefusesIt()
    {
        using var s = humans();
        s.waitForHuman();
        var before = s.fingerprint();
        var notInHand = s.game.registry.guestStack.First(g => g.place == CardState.InStack);
        // Announced before the move, since the refusal is logged during show itself.
        s.expectError("Cannot find card on players hand!");
        bool done = false;
        s.show(Move.Drop(notInHand.cardID, s.validSeat().chair), () => done = true);

        // No frame has run since show: with no card to pick up, the step is handed over and
        // completed within the call.
        Assert.True(done);
        Assert.False(s.hand.isActing);
        // The refused move left the board unchanged, so validSeat finds the same chair again.
        Assert.Equal(Move.Drop(notInHand.cardID, s.validSeat().chair), Assert.Single(s.steps).step);
        s.waitForHuman();
        Assert.Equal(before, s.fingerprint());
    }

    [Fact]
    public void StackTapWhileAGuestWaitsCannotEndTheMoveUntilItsPartnerSitsAndThenTheNextTapDraws()
    {
        // The join further down needs a second player holding a guest that fits beside a seated
        // one, which not every seed deals; the search returns the first seed from 7 up that does.
        using var s = new HandScene([new SeatSetup(PlayerType.Human), new SeatSetup(PlayerType.Human)], HandScene.SeedWhereTheSecondPlayerCanJoin());
        s.waitForHuman();
        var guest = s.seatGuestByHand();
        Assert.Equal(guest.cardID, s.game.board.pendingGuestID);   // a lone guest at empty tables waits
        Assert.False(s.game.canDrawGuest);

        bool done = false;
        s.show(Move.TapStack, () => done = true);
        s.runUntilDone(() => done);
        s.waitForHuman();
        Assert.Equal(Move.TapStack, s.steps[^1].step);
        Assert.Equal(guest.cardID, s.game.board.pendingGuestID);   // refused: the guest still waits for its partner
        Assert.True(guest.isSeated);
        // One guest left the hand and none came in; a draw would have made it 5.
        Assert.Equal(4, s.handCount);

        s.seatGuestByHand();   // the partner; the turn passes
        s.waitForHuman();
        Assert.Equal(0, s.game.board.pendingGuestID);
        // Joining a seated guest, rather than opening empty tables, leaves nobody waiting for a
        // partner, so the next tap may draw.
        s.seatGuestByHand(join: true);
        done = false;
        // Read after the join and right before the tap, so that the difference of one comes from
        // this draw alone.
        int supply = s.game.registry.guestSupplyCount;
        s.show(Move.TapStack, () => done = true);
        s.runUntilDone(() => done);
        Assert.Equal(Move.TapStack, s.steps[^1].step);
        Assert.True(Vector2.Distance(s.steps[^1].at, s.cards.guestStackPosition) < 0.01f, "the tap lands on the stack");
        Assert.Equal(supply - 1, s.game.registry.guestSupplyCount);
        // The draw can fill the hand and pass the turn, so the check for consistency waits until
        // cards and players have stopped changing.
        Assert.True(s.host.runUntil(() => !s.control.isAnimating && !s.control.isSwitchingPlayer && s.control.canManipulateCards, 20f));
        s.assertConsistent();
    }

    /// <summary>
    /// Completion means that the hand has finished, not that the game accepted the move: done is
    /// called although nothing is drawn.
    /// </summary>
    [Fact]
    public void StackTapWithAFullHandIsRefusedByTheGameAndTheActionStillFinishes()
    {
        using var s = humans();
        s.waitForHuman();
        var before = s.fingerprint();
        bool done = false;
        s.show(Move.TapStack, () => done = true);
        s.runUntilDone(() => done);
        Assert.False(s.hand.isActing);
        Assert.Equal(Move.TapStack, Assert.Single(s.steps).step);
        s.waitForHuman();
        Assert.Equal(before, s.fingerprint());   // a full hand draws nothing: nothing changes
    }

    [Fact]
    public void HelpIsPressedWhereTheButtonIsAndThenTheHandTapsWhereItsProposalWent()
    {
        using var s = humans();
        s.waitForHuman();
        var p = s.current;
        int helps = p.helpCount;
        var button = Display.FunctionMenu.Instance!.helpButton!.transform;
        Vector2? pressedAt = null;
        var after = new List<HandShape>();
        bool done = false;
        s.hand.stepPlayed += step =>
        {
            // The button's position is read at the moment of the press, as the menu closes
            // afterwards.
            if (step.kind == MoveKind.UseHelp)
                pressedAt = new Vector2(button.position.X, button.position.Y);
        };
        s.show(Move.Help, () => done = true);
        Assert.True(s.hand.isActing);
        Assert.True(s.host.runUntil(() =>
        {
            // Sampled on each poll from the press on, and stored only when it differs from the
            // last entry: Tipping, Tipping, Opened becomes Tipping, Opened.
            if (pressedAt is not null && (after.Count == 0 || after[^1] != s.hand.shape))
                after.Add(s.hand.shape);
            return done && !s.hand.isActing;
        }, 60f));
        s.waitForHuman();

        Assert.Equal(helps - 1, p.helpCount);
        var (step, at, _) = Assert.Single(s.steps);   // the help and its proposal are one step
        Assert.Equal(Move.Help, step);
        Assert.True(Vector2.Distance(at, pressedAt!.Value) < 0.01f, "help is pressed where the button is");
        Assert.Single(p.moves);
        // An id of 0 or less names no guest, so there is no seat to verify.
        if (s.game.board.lastHelpCardID > 0)
            Assert.True(s.game.registry.getCharacterForID(s.game.board.lastHelpCardID)!.isSeated);
        // Lift-off from the help button, open on the way, a tap where the guest went, open again.
        Assert.Equal(new[] { HandShape.Tipping, HandShape.Opened, HandShape.Tipping }, after.Take(3));
        Assert.Equal(HandShape.Opened, s.hand.shape);
        Assert.True(s.host.runUntil(() => !Display.FunctionMenu.IsOpen, 2f));
        s.assertConsistent();
    }

    /// <summary>
    /// Each row is a state in which help is refused: the first three have 3 helps left and fail on
    /// the status or the cards played, the last fails only on its count of 0.
    /// </summary>
    public static TheoryData<string, PlayerStatus, int, int> NoHelpCases => new()
    {
        { "after a bar card", PlayerStatus.Bar, 0, 3 },
        { "after a joker exchange", PlayerStatus.Joker, 1, 3 },
        { "after two cards", (PlayerStatus)0, 2, 3 },
        { "with no help left", (PlayerStatus)0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(NoHelpCases))]
    public void HelpIsRefusedBeforeTheHandMoves(string because, PlayerStatus status, int played, int helps)
    {
        using var s = humans();
        s.waitForHuman();
        // The state is written straight into the player once the turn is open, which spares
        // playing the moves that lead to it.
        s.current.status = status;
        s.current.playedCardsInMove = played;
        s.current.helpCount = helps;
        bool done = false;
        s.show(Move.Help, () => done = true);
        // Asserted without running a frame, so the refusal must happen inside show, before any
        // movement starts.
        Assert.True(done, because);
        Assert.False(s.hand.isActing);
        Assert.False(s.hand.handSprite!.gameObject.activeSelf);
        Assert.Equal(Move.Help, Assert.Single(s.steps).step);   // handed over at once, for the game to refuse
        Assert.Equal(helps, s.current.helpCount);
    }

    [Fact]
    public void DecidingTheNextStepLeavesBoardAndHandsAsTheyWere()
    {
        using var s = humans();
        s.waitForHuman();
        // A seated guest gives the search a position in mid-move to work on, not just an untouched
        // board.
        var guest = s.seatGuestByHand();

        var before = s.fingerprint();
        // The choice gets the live game, so whatever it tries on board or hands must be undone
        // when it returns. Both calls precede the one comparison, so a trace left by either fails
        // the test.
        var choice = new ComputerMoveChoice(s.game, new Trevanto.Model.SeededRandomSource(3));
        choice.computeMoveScores();
        choice.automatedMove(0, BoardTopology.kZeroIndex);   // the follow-up search
        Assert.Equal(before, s.fingerprint());
    }

    [Fact]
    public void RetreatFadesTheHandOutOnItsWayHomeAndResetHidesIt()
    {
        using var s = humans();
        s.waitForHuman();
        bool arrived = false;
        s.hand.moveHandTo(Vector2.Zero, () => arrived = true);
        Assert.True(s.host.runUntil(() => arrived, 5f));
        Assert.True(s.hand.handSprite!.gameObject.activeSelf);
        // Full opacity here gives the fade something to start from; the 3 is the number of
        // decimals compared.
        Assert.Equal(1f, s.hand.handSprite.alpha, 3);

        bool home = false;
        s.hand.retreatHand(() => home = true);
        Assert.True(s.host.runUntil(() => home, 5f));
        Assert.False(s.hand.handSprite.gameObject.activeSelf);
        Assert.Equal(0f, s.hand.handSprite.alpha, 3);
        Assert.True(Vector2.Distance(s.hand.position, s.hand.homePosition) < 0.01f);

        // Three frames of 1/60 s are 0.05 s, less than the 0.2 s a hand movement takes at least,
        // so the stop catches the hand under way and resetHand has to bring it home from there.
        s.hand.moveHandTo(new Vector2(3, 3), null);
        s.host.step(3);
        s.hand.stopHand();
        s.hand.resetHand();
        Assert.False(s.hand.handSprite.gameObject.activeSelf);
        Assert.True(Vector2.Distance(s.hand.position, s.hand.homePosition) < 0.01f);
    }
}
