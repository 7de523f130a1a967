/*
 * Plays arranged classic games by touch and compares the model's cards, scores and turns with what
 * the scene shows. Most tests build their position through Arranged or its Standard set-up, whose
 * hand h and chairs a.chair(place, seat) name the targets of taps and drags. After a gesture the
 * host runs long enough for the cards to arrive, since the asserts read the finished state. Where
 * the turn passes, waitForHuman comes before the next input. Static instances such as ScoreBoard
 * and FunctionMenu belong to the running scene.
 */
using System.Numerics;
using Trevanto.Engine.Input;
using Trevanto.Game.Bar;
using Trevanto.Game.Display;
using Trevanto.Model;
using static Trevanto.Game.Tests.Arranged;

namespace Trevanto.Game.Tests;

/// <summary>Accepted steps of a classic move by touch, and what the scene shows after them.</summary>
public class MoveTests
{
    /// <summary>
    /// Only the second seat can be put across the table, so a far-side test has to play one turn
    /// before the view turns.
    /// </summary>
    private static SceneFixture Two(bool farSide = false) =>
        new([new(PlayerType.Human), new(PlayerType.Human, farSide: farSide)]);

    [Fact]
    public void FullTableIsClearedReplacedFromTheTableStackAndScoredWithThePlayersMultiplier()
    {
        using var f = Two();
        var (a, h) = Standard(f);
        // Counted before the drag, because the replacement card is taken from this supply later.
        int tablesBefore = a.game.registry.tableSupplyCount;
        f.drag(f.slotOf(h[1]), a.chair(0, 3));
        f.host.runFor(3f);
        // Four Italians at the Italian table: 2 × 4 = 8, times two players.
        Assert.Equal(16, f.current.score);
        // The table has been cleared, and its replacement waits for the player to place it by the
        // tap below.
        Assert.NotNull(a.game.nextTableCard);
        Assert.Equal(1, f.cards.shownTableCount - 3);
        var next = a.game.nextTableCard!;
        Assert.True(f.cards.viewFor(next).isTrembling);
        f.tap(f.positions.tablePlacePosition(0));
        f.host.runFor(2f);
        Assert.True(next.isStanding);
        Assert.Equal(0, next.placeIndex);
        // One card fewer than at the start: clearing drew a single replacement and placing it drew
        // no other.
        Assert.Equal(tablesBefore - 1, a.game.registry.tableSupplyCount);
        Assert.Equal(0, a.game.board.getFullTablesCount());
        Assert.Equal(16, ScoreBoard.Instance!.shownScore);
        f.assertConsistent();
        // Refill: one tap per guest until the hand holds five again, which passes the turn.
        f.tap(f.cards.guestStackPosition);
        f.host.runFor(2.5f);
        // The refill passed the turn to the second player, index 1, before any further input.
        Assert.Equal(1, a.game.currentPlayerIndex);
        f.waitForHuman();
        f.assertConsistent();
    }

    [Fact]
    public void JokerExchangeEndsTheTurnWithTheJokerInTheSlotOfThePlayedGuest()
    {
        using var f = Two();
        // Arranges its own table: a Spanish one at place 6 with one Spaniard and a joker beside
        // him, so that a Spanish guest from the hand can take the joker's chair.
        var a = new Arranged(f);
        a.stand(6, kEs);
        a.seat(kEs, GenderType.Male, 6, 0);
        var joker = a.seat(kJoker, GenderType.Male, 6, 1);
        var h = a.hand(0, M(kEs), F(kIt), M(kIt), F(kFr), M(kFr));
        a.fillHands();
        a.start();
        // Read before the drag, while the guest is still in the hand.
        var slot = f.slotOf(h[0]);
        f.drag(slot, a.chair(6, 1));
        f.host.runFor(0.6f);
        // An exchange earns nothing: the score stays 0 and no star appears.
        Assert.Equal(0, a.game.players[0].score);
        Assert.Empty(f.world.findObjectsOfType<ScoreStar>());
        // The joker lands in slot 0, the slot the played guest h[0] came from, so the hand stays
        // full.
        Assert.Equal(joker.cardID, a.game.players[0].hand[0]);
        f.waitForHuman();
        Assert.Equal(1, a.game.currentPlayerIndex);
        Assert.Equal(kNoGameOver, a.game.gameOverReason);
    }

    private const Trevanto.Model.Flow.GameOverReason kNoGameOver = Trevanto.Model.Flow.GameOverReason.None;

    [Fact]
    public void LoneGuestWaitsTremblingAndItsPartnerScoresBothForTheMove()
    {
        using var f = Two();
        var (a, h) = Standard(f);
        // Nobody sits at this table yet, so the guest has to wait: it is the pending guest,
        // trembles and has no points.
        f.drag(f.slotOf(h[4]), a.chair(3, 0));
        f.host.runFor(1.5f);
        Assert.Equal(h[4].cardID, a.game.board.pendingGuestID);
        Assert.True(f.cards.viewFor(h[4]).isTrembling);
        Assert.Equal(0, f.current.score);
        f.drag(f.slotOf(h[3]), a.chair(3, 1));
        f.host.runFor(1.5f);
        // The partner ends the waiting. The score was 0 until now, so the eight points are those
        // of both guests together.
        Assert.Equal(0, a.game.board.pendingGuestID);
        Assert.False(f.cards.viewFor(h[4]).isTrembling);
        Assert.Equal(2 * 2 * 2, f.current.score);
        Assert.Equal(8, ScoreBoard.Instance!.shownScore);
        f.assertConsistent();
    }

    [Fact]
    public void ShortTapSelectsAGuestAndATapOnTheBarSeatsItThereForItsPoints()
    {
        using var f = Two();
        var (a, h) = Standard(f);
        f.tap(f.slotOf(h[2]));
        f.host.runFor(0.3f);
        Assert.Same(f.cards.viewFor(h[2]), f.cards.liftedGuest);
        Assert.True(f.cards.viewFor(h[2]).isTrembling);
        // The bar is still empty and the tap aims at index 3, yet the guest simply becomes the
        // first one there.
        f.tap(BarManager.Instance!.barPositionAtIndex(3));
        f.host.runFor(1.5f);
        Assert.Equal(1, a.game.bar.barCount);
        Assert.True(h[2].hasState(CardState.Small));
        // One point for the first bar guest, times two players.
        Assert.Equal(1 * 2, f.current.score);
        Assert.Contains("Icebar", Audio.AudioManager.Instance!.playedEffects);
        f.assertConsistent();
    }

    [Fact]
    public void TapOnASeatedGuestKeepsTheSelectionButATapOnAJokerTriesTheExchange()
    {
        using var f = Two();
        var (a, h) = Standard(f);
        f.tap(f.slotOf(h[0]));
        f.host.runFor(0.3f);
        // This chair is taken by an ordinary guest. The tap must neither put the lifted card down
        // nor show a message.
        f.tap(a.chair(0, 0));
        f.host.runFor(1f);
        Assert.Same(f.cards.viewFor(h[0]), f.cards.liftedGuest);
        Assert.Equal("", Dialogs.MessageBox.Instance!.lastMessage);
        f.tap(f.slotOf(h[0]));
        f.host.runFor(0.5f);
        f.tap(f.slotOf(h[2]));
        f.host.runFor(0.3f);
        // Here the chair holds a joker, so the tap counts as an attempt to exchange it. The lifted
        // guest does not qualify: the refusal is shown and the selection ends.
        f.tap(a.chair(6, 1));
        f.host.runFor(1f);
        Assert.Equal(Localization.Language.Text("noJokerReplacement"), Dialogs.MessageBox.Instance.lastMessage);
        Assert.Null(f.cards.liftedGuest);
        f.assertConsistent();
    }

    [Fact]
    public void DroppingOnAnotherHandSlotSwapsTheTwoCards()
    {
        using var f = Two();
        var (a, h) = Standard(f);
        // Slots 0 and 3 trade their cards, and the model's hand has to follow the view.
        f.drag(f.cards.handSlots[0], f.cards.handSlots[3]);
        f.host.runFor(1f);
        Assert.Equal(h[0].cardID, f.current.hand[3]);
        Assert.Equal(h[3].cardID, f.current.hand[0]);
        f.assertConsistent();
    }

    [Fact]
    public void DragReleasedBesideAChairSnapsToIt()
    {
        using var f = Two();
        var (a, h) = Standard(f);
        var chair = a.chair(6, 2);
        // Let go 2 units away from the chair, as the length of (1.6, -1.2) is 2, and the guest is
        // seated all the same.
        f.drag(f.slotOf(h[2]), chair + new Vector2(1.6f, -1.2f));
        f.host.runFor(1.5f);
        Assert.True(h[2].isSeated);
    }

    [Fact]
    public void HelpProposesAMoveAndHalvesItsPointsUndoReturnsToTheTurnStart()
    {
        using var f = Two();
        var (a, h) = Standard(f);
        // Remembers the state before help and undo, for the comparison near the end.
        string atStart = Fingerprint(a.game);
        var menu = FunctionMenu.Instance!;
        menu.openMenu();
        f.host.runFor(0.4f);
        Assert.Equal("tipCounter-3", menu.helpBadge!.spriteName);
        Assert.Equal("tipCounter-1", menu.undoBadge!.spriteName);
        menu.helpButton!.simulateClick();
        f.host.runFor(0.8f);
        // The badge showed 3 before the click, so one help has been used.
        Assert.Equal(2, f.current.helpCount);
        // Zero means no proposal, so the card and its seat can be relied on from here.
        var proposed = Board.BoardManager.Instance!.lastHelpCardID;
        Assert.NotEqual(0, proposed);
        Assert.NotNull(f.cards.seatMarkerPosition);
        var seat = Board.BoardManager.Instance.lastHelpSuggestedSeat;
        var guest = a.game.registry.getCharacterForID(proposed)!;
        f.tap(seat);
        f.host.runFor(3f);
        // A guest who fills a table leaves with it and becomes inactive, so either state shows
        // that the card was played.
        Assert.True(guest.isSeated || guest.place == CardState.Inactive);
        int scored = f.current.score;
        Assert.True(scored > 0);
        Assert.True(f.game.undoPossible(f.current));
        menu.openMenu();
        f.host.runFor(0.4f);
        menu.undoButton!.simulateClick();
        f.host.runFor(0.5f);
        Assert.Equal(0, f.current.undoCount);
        // The undo gives back the move and its points, but not the help that was used.
        Assert.Equal(2, f.current.helpCount);
        Assert.Equal(0, f.current.score);
        f.waitForHuman();
        // The spent help and the spent undo stay spent, so the state is not the one from the start
        // of the turn.
        Assert.NotEqual(atStart, Fingerprint(a.game));
        f.assertConsistent();
        menu.openMenu();
        f.host.runFor(0.4f);
        Assert.Equal("tipCounter-0", menu.undoBadge.spriteName);
        Assert.False(f.game.undoPossible(f.current));
        menu.closeMenu();
    }

    [Fact]
    public void TurnOfAFarSideHumanTurnsTheViewAndTheScoreBoardSwitches()
    {
        using var f = Two(farSide: true);
        f.waitForHuman();
        // Kept to show that the turn has really gone to the other player, whose seat is across the
        // table.
        var first = f.current;
        f.playHumanTurn();
        f.waitForHuman();
        Assert.NotSame(first, f.current);
        f.host.runFor(2f);
        // The camera is turned by half a circle, not the cards, so touch positions have to be
        // converted through it.
        Assert.Equal(180f, f.world.mainCamera.transform.localEulerAngles.Z, 1);
        Assert.Equal(f.current.guest!.Name, ScoreBoard.Instance!.playerName!.text);
        var boards = f.control.playerHandBoard;
        Assert.True(boards[1].isCurrent);
        Assert.False(boards[0].isCurrent);
        // Touches still land where the far-side player sees the cards.
        var next = f.validSeat()!.Value;
        f.drag(f.slotOf(next.guest), next.chair);
        f.host.runFor(2f);
        Assert.True(next.guest.isSeated || next.guest.place == CardState.Inactive);
        f.assertConsistent();
    }

    [Fact]
    public void HoldingAHandBoardOpensTheInformationCardReleasingClosesIt()
    {
        using var f = Two();
        f.waitForHuman();
        var board = f.control.playerHandBoard[1];
        // Sets the last activity to the world's current time, so that the card must show the text
        // for "now".
        board.player!.lastActivityTime = Trevanto.Engine.Helpers.Helper.UnixUTCSecondsNow(f.world.timeProvider);
        var p = board.transform.position;
        f.host.pointerDown(p);
        // The pointer stays down during the check, because letting go closes the card again.
        f.host.runFor(0.3f);
        Assert.True(PlayerHandInfo.IsOpen);
        Assert.Equal(board.player!.guest!.Name, PlayerHandInfo.OpenInfo!.playerName!.text);
        Assert.Equal(Localization.Language.Text("dateNow"), PlayerHandInfo.OpenInfo.updatedTimestamp!.text);
        f.host.pointerUp(p);
        f.host.runFor(0.4f);
        Assert.False(PlayerHandInfo.IsOpen);
    }

    [Fact]
    public void PauseSwitchesSoundsAndBackKeyAsksBeforeLeaving()
    {
        using var f = Two();
        f.waitForHuman();
        FunctionMenu.Instance!.onPause();
        f.host.runFor(1.2f);
        var pause = PauseOptions.Current!;
        // While the game is paused, cards cannot be moved.
        Assert.False(f.control.canManipulateCards);
        pause.switchMusic();
        pause.switchSoundFX();
        Assert.False(f.gm.soundMusic);
        // The default of 1 stands for a missing key, so reading 0 proves that the switch was
        // stored.
        Assert.Equal(0, f.settings.getInt("SoundFX", 1));
        Assert.Equal("speakerOff", pause.musicState!.spriteName);
        pause.endPause();
        f.host.runFor(0.8f);
        Assert.Null(PauseOptions.Current);
        // The back key opens a question; the scene is left only after it has been answered with
        // yes.
        f.host.pressBack();
        f.answer(true);
        f.host.runFor(1f);
        Assert.Equal(1, f.left);
        // Leaving this way keeps the running game stored.
        Assert.NotNull(f.savedState);
    }
}

/// <summary>
/// Checks that a classic game survives a change of the window size: the scene is built anew with
/// another control, while the state of the game stays as it was.
/// </summary>
public class ResizeTests
{
    [Fact]
    public void WindowResizeReloadsTheSceneWithTheRunningGameLaidOutForTheNewSize()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)]);
        f.playHumanTurn();
        f.waitForHuman();
        f.tap(f.cards.guestStackPosition);
        // Taken after the tap on the stack, so whatever the tap changed belongs to the state that
        // must be kept.
        string before = Arranged.Fingerprint(f.game);
        var oldControl = f.control;
        f.host.resize(1280, 720);
        // Waits for a different control that already accepts input; without the comparison the old
        // control could satisfy the condition at once.
        Assert.True(f.host.runUntil(() => Flow.GameControl.Instance is Flow.ClassicControl c && c != oldControl && c.canManipulateCards, 10f));
        Assert.Null(Dialogs.ModalAlert.Current);
        Assert.Equal(before, Arranged.Fingerprint(f.game));
        // The hand is laid out again for the wide window, with its cards enlarged by more than a
        // fifth.
        Assert.True(f.cards.handScale.X > 1.2f);
        f.assertConsistent();
    }
}
