using System.Numerics;
using Trevanto.Game.App;
using Trevanto.Model;
using Trevanto.Model.Computer;

namespace Trevanto.Game.Computer.Tests;

/// <summary>Each action of the hand on a human seat: it ends in the control's touch operations.</summary>
public class HandStepTests
{
    private static HandScene humans(float moveSpeed = 1f) =>
        new([new SeatSetup(PlayerType.Human), new SeatSetup(PlayerType.Human)], moveSpeed: moveSpeed);

    [Fact]
    public void GuestIsCarriedToTheChairAndItsSlotEmptiesWhenPickedUp()
    {
        using var s = humans();
        s.waitForHuman();
        var (guest, chair) = s.validSeat();
        int slot = Array.IndexOf(s.current.hand, guest.cardID);
        bool done = false;
        s.hand.moveAndDropCard(guest, chair, () => done = true);

        // The hand only carries the card's picture: the guest stays in its slot until the step is applied.
        Assert.True(s.host.runUntil(() => s.carried(guest, slot), 5f));
        Assert.False(guest.isSeated);
        Assert.Equal(guest.cardID, s.current.hand[slot]);
        Assert.Equal(HandShape.Pointing, s.hand.shape);
        Assert.True(s.hand.isActing);

        s.runUntilDone(() => done);
        s.waitForHuman();
        Assert.True(guest.isSeated);
        var (step, at, _) = Assert.Single(s.steps);
        Assert.Equal(new ComputerAction(ComputerActionKind.PlayGuest, guest.cardID, chair), step);
        Assert.True(Vector2.Distance(at, s.center(chair)) < 0.01f, "the card is dropped where the fingertip is");
        Assert.Equal(HandShape.Opened, s.hand.shape);
        s.assertConsistent();
    }

    [Fact]
    public void StoppingTheHandWhileItCarriesPutsTheGuestBackInItsSlot()
    {
        using var s = humans();
        s.waitForHuman();
        var before = s.fingerprint();
        var (guest, chair) = s.validSeat();
        int slot = Array.IndexOf(s.current.hand, guest.cardID);
        bool done = false;
        s.hand.moveAndDropCard(guest, chair, () => done = true);
        Assert.True(s.host.runUntil(() => s.carried(guest, slot), 5f));
        s.host.runFor(0.2f);   // on its way to the chair

        s.hand.stopHand();
        Assert.Equal(guest.cardID, s.current.hand[slot]);
        Assert.False(guest.hasState(CardState.Lifted));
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
        var seat = Bar.BarManager.Instance!.barPositionAtIndex(0);
        bool done = false;
        Assert.True(s.hand.doMove(guest, BoardTopology.kFirstBarIndex, s.game.handSupply(), () => done = true));
        s.runUntilDone(() => done);
        s.waitForHuman();

        Assert.True(guest.hasState(CardState.Small));
        Assert.Equal(1, s.game.bar.barCount);
        Assert.Equal(PlayerStatus.Bar, s.current.status & PlayerStatus.Bar);
        Assert.True(Vector2.Distance(s.cards.guestView(guest.cardID)!.position, seat) < 0.05f);
        s.assertConsistent();
    }

    [Fact]
    public void DoMoveRefusesWhatTheRulesRefuse()
    {
        using var s = humans();
        s.waitForHuman();
        var supply = s.game.handSupply();
        var inHand = supply[0];
        var notInHand = s.game.registry.guestStack.First(g => g.place == CardState.InStack);
        var outside = BoardTopology.kZeroIndex;   // no chair

        Assert.False(s.hand.doMove(notInHand, BoardTopology.kFirstBarIndex, supply, null));
        Assert.False(s.hand.doMove(inHand, outside, supply, null));
        Assert.False(s.hand.isActing);
        Assert.Empty(s.steps);
    }

    [Fact]
    public void StackTapWhileAGuestWaitsCannotEndTheMoveUntilItsPartnerSitsAndThenTheNextTapDraws()
    {
        using var s = new HandScene([new SeatSetup(PlayerType.Human), new SeatSetup(PlayerType.Human)], HandScene.SeedWhereTheSecondPlayerCanJoin());
        s.waitForHuman();
        var guest = s.seatGuestByHand();
        Assert.Equal(guest.cardID, s.game.board.pendingGuestID);   // a lone guest at empty tables waits
        Assert.False(s.game.canDrawGuest);

        bool done = false;
        s.hand.tipCardStackForNextCard(() => done = true);
        s.runUntilDone(() => done);
        s.waitForHuman();
        Assert.Equal(ComputerActionKind.MoveDone, s.steps[^1].step.kind);
        Assert.Equal(guest.cardID, s.game.board.pendingGuestID);   // refused: the guest still waits for its partner
        Assert.True(guest.isSeated);
        Assert.Equal(4, s.handCount);

        s.seatGuestByHand();   // the partner; the turn passes
        s.waitForHuman();
        Assert.Equal(0, s.game.board.pendingGuestID);
        s.seatGuestByHand(join: true);
        done = false;
        int supply = s.game.registry.guestSupplyCount;
        s.hand.tipCardStackForNextCard(() => done = true);
        s.runUntilDone(() => done);
        Assert.Equal(ComputerActionKind.DrawGuest, s.steps[^1].step.kind);
        Assert.True(Vector2.Distance(s.steps[^1].at, s.cards.guestStackPosition) < 0.01f, "the tap lands on the stack");
        Assert.Equal(supply - 1, s.game.registry.guestSupplyCount);
        Assert.True(s.host.runUntil(() => !s.control.isAnimating && !s.control.isSwitchingPlayer && s.control.canManipulateCards, 20f));
        s.assertConsistent();
    }

    [Fact]
    public void StackTapWithAFullHandIsNeverMadeAndTheActionStillFinishes()
    {
        using var s = humans();
        s.waitForHuman();
        var before = s.fingerprint();
        bool done = false;
        s.hand.tipCardStackForNextCard(() => done = true);
        Assert.True(done);
        Assert.False(s.hand.isActing);
        Assert.Equal(ComputerActionKind.MoveDone, Assert.Single(s.steps).step.kind);
        s.host.runFor(1f);
        Assert.Equal(before, s.fingerprint());   // a move without a card cannot be finished: nothing changes
    }

    [Fact]
    public void HelpOpensTheMenuPressesHelpAndPlaysTheProposal()
    {
        using var s = humans();
        s.waitForHuman();
        var p = s.current;
        int helps = p.helpCount;
        var button = Display.FunctionMenu.Instance!.helpButton!.transform;
        Vector2? pressedAt = null;
        s.hand.stepPlayed += step =>
        {
            if (step.kind == ComputerActionKind.UseHelp)
                pressedAt = new Vector2(button.position.X, button.position.Y);
        };
        bool done = false;
        Assert.True(s.hand.tipHelpForNextCard(() => done = true));
        Assert.True(s.hand.isActing);
        s.runUntilDone(() => done, 60f);
        s.waitForHuman();

        Assert.Equal(helps - 1, p.helpCount);
        Assert.Equal(ComputerActionKind.UseHelp, s.steps[0].step.kind);
        Assert.True(Vector2.Distance(s.steps[0].at, pressedAt!.Value) < 0.01f, "help is pressed where the button is");
        Assert.Equal(2, s.steps.Count);
        var played = s.steps[1].step;
        Assert.Contains(played.kind, new[] { ComputerActionKind.PlayGuest, ComputerActionKind.SendGuestToBar });
        var guest = s.game.registry.getCharacterForID(played.cardID)!;
        Assert.True(guest.isSeated || guest.hasState(CardState.Small));
        if (s.game.board.lastHelpCardID > 0)
            Assert.Equal(new ComputerAction(ComputerActionKind.PlayGuest, s.game.board.lastHelpCardID, s.game.board.lastHelpSuggestedSeat), played);
        Assert.Single(p.moves);
        Assert.True(s.host.runUntil(() => !Display.FunctionMenu.IsOpen, 2f));
        s.assertConsistent();
    }

    [Fact]
    public void WithAStepRunnerTheHandTapsWhereTheHelpsProposalWentAndEndsOpened()
    {
        using var s = humans();
        s.waitForHuman();
        var choice = new ComputerMoveChoice(s.game, s.game.random);
        s.hand.play = step => ComputerTurn.perform(s.game, choice, step);
        var after = new List<HandShape>();
        bool pressed = false, done = false;
        s.hand.stepPlayed += step => pressed |= step.kind == ComputerActionKind.UseHelp;
        Assert.True(s.hand.tipHelpForNextCard(() => done = true));
        Assert.True(s.host.runUntil(() =>
        {
            if (pressed && (after.Count == 0 || after[^1] != s.hand.shape))
                after.Add(s.hand.shape);
            return done && !s.hand.isActing;
        }, 30f));
        s.host.runFor(1f);
        Assert.Single(s.steps); // the runner played the proposal together with the help
        Assert.Single(s.current.moves);
        // Lift-off from the help button, open on the way, a tap where the guest went, open again.
        Assert.Equal(new[] { HandShape.Tipping, HandShape.Opened, HandShape.Tipping }, after.Take(3));
        Assert.Equal(HandShape.Opened, s.hand.shape);
    }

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
        s.current.status = status;
        s.current.playedCardsInMove = played;
        s.current.helpCount = helps;
        Assert.False(s.hand.tipHelpForNextCard(null), because);
        Assert.False(s.hand.isActing);
        Assert.False(s.hand.handSprite!.gameObject.activeSelf);
        Assert.Empty(s.steps);
    }

    [Fact]
    public void DecidingTheNextStepLeavesBoardAndHandsAsTheyWere()
    {
        using var s = humans();
        s.waitForHuman();
        var guest = s.seatGuestByHand();

        var before = s.fingerprint();
        new ComputerMoveChoice(s.game, new Trevanto.Model.SeededRandomSource(3)).computeMoveScores();
        s.hand.automatedMove(0, BoardTopology.kZeroIndex, null);   // the follow-up search; the hand only starts to move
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
        Assert.Equal(1f, s.hand.handSprite.alpha, 3);

        bool home = false;
        s.hand.retreatHand(() => home = true);
        Assert.True(s.host.runUntil(() => home, 5f));
        Assert.False(s.hand.handSprite.gameObject.activeSelf);
        Assert.Equal(0f, s.hand.handSprite.alpha, 3);
        Assert.True(Vector2.Distance(s.hand.position, s.hand.homePosition) < 0.01f);

        s.hand.moveHandTo(new Vector2(3, 3), null);
        s.host.step(3);
        s.hand.stopHand();
        s.hand.resetHand();
        Assert.False(s.hand.handSprite.gameObject.activeSelf);
        Assert.True(Vector2.Distance(s.hand.position, s.hand.homePosition) < 0.01f);
    }
}
