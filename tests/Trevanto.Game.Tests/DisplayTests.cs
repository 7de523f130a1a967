/*
 * Runs a scene frame by frame and checks what the score counter, menu, dialogs, message strip,
 * bar, sound and stored settings show or remember. Apart from the badge test, which calls a static
 * function, the tests build a two-human scene with Two and dispose it at the end. Most then wait
 * for the human's turn, take a manager from its static Instance and act on it. Time is advanced by
 * hand through host.step and host.runFor, so an assertion sees the state at a known moment of an
 * animation.
 */
using System.Numerics;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Bar;
using Trevanto.Game.Board;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Model;
using static Trevanto.Game.Tests.Arranged;

namespace Trevanto.Game.Tests;

/// <summary>The table-side displays and the long-lived managers.</summary>
public class DisplayTests
{
    private static SceneFixture Two() => new([new(PlayerType.Human), new(PlayerType.Human)]);

    /// <summary>
    /// The count takes the largest step that still fits: 305 to 0 goes 205, 105, 5 by hundreds, has
    /// no ten to take, then runs 4, 3, 2, 1, 0. The start value is missing from the expected lists
    /// because the first step is already shown when the call returns.
    /// </summary>
    [Theory]
    [InlineData(0, 234, new[] { 100, 200, 210, 220, 230, 231, 232, 233, 234 })]
    [InlineData(305, 0, new[] { 205, 105, 5, 4, 3, 2, 1, 0 })]
    [InlineData(50, 50, new int[0])]
    public void ScoreCountsHundredsThenTensThenOnes(int from, int to, int[] shown)
    {
        using var f = Two();
        f.waitForHuman();
        var sb = ScoreBoard.Instance!;
        sb.setScore(from);
        var seen = new List<int>();
        // Short frames let the loop sample between two steps of the count; 100 frames of 0.01 s
        // give it one second to finish.
        f.host.frameSeconds = 0.01f;
        sb.showScoreAnimationFrom(from, to);
        for (int i = 0; i < 100; i++)
        {
            // Only changes are recorded, since a value stays up for several frames.
            if (seen.Count == 0 || seen[^1] != sb.shownScore)
                seen.Add(sb.shownScore);
            f.host.step();
        }
        // An empty list stands for a count with nothing to do, where the display keeps the start
        // value: 50 to 50 expects just 50.
        Assert.Equal(shown.Length == 0 ? [from] : shown, seen.ToArray());
    }

    [Fact]
    public void SecondCountCancelsTheFirst()
    {
        using var f = Two();
        f.waitForHuman();
        var sb = ScoreBoard.Instance!;
        sb.showScoreAnimationFrom(0, 9);
        // Three frames leave the count to 9 unfinished. If it went on beside the second one, both
        // would write the shown score and 42 might not be what remains.
        f.host.step(3);
        sb.showScoreAnimationFrom(40, 42);
        f.host.runFor(1f);
        Assert.Equal(42, sb.shownScore);
    }

    /// <summary>
    /// Both ends of the range are covered: 7 is cut to 4, -1 is raised to 0, and 3 passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(7, "tipCounter-4")]
    [InlineData(3, "tipCounter-3")]
    [InlineData(-1, "tipCounter-0")]
    public void BadgeShowsTheCountClampedToFour(int count, string sprite) => Assert.Equal(sprite, FunctionMenu.BadgeName(count));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MenuDimmerSwallowsTouchesOnlyWhenAskedAndIsHiddenAfterClosing(bool blockScreen)
    {
        using var f = Two();
        f.waitForHuman();
        var menu = FunctionMenu.Instance!;
        var guest = f.game.handSupply()[0];
        menu.openMenu(blockScreen);
        f.host.runFor(0.4f);
        Assert.True(FunctionMenu.IsOpen);
        // The dimmer is there in both cases; its collider alone decides whether a touch reaches
        // the cards beneath.
        Assert.Equal(blockScreen, menu.dimSprite!.getComponent<Engine.Physics.BoxCollider>()!.enabled);
        f.tap(f.slotOf(guest));
        f.host.runFor(0.3f);
        // One line covers both cases: the tap must lift the guest when the screen is not blocked
        // and must not when it is.
        Assert.Equal(!blockScreen, f.cards.liftedGuest?.card == guest);
        // A guest still lifted here would satisfy the last assertion without the final tap having
        // done anything.
        f.cards.putLiftedBack();
        menu.closeMenu();
        f.host.runFor(0.4f);
        Assert.False(FunctionMenu.IsOpen);
        Assert.False(menu.dimSprite.gameObject.activeSelf);
        // The same tap must work in both cases now, which shows that the closed menu leaves no
        // collider in the way.
        f.tap(f.slotOf(guest));
        f.host.runFor(0.3f);
        Assert.Equal(guest, f.cards.liftedGuest?.card);
    }

    [Fact]
    public void ClosedAlertAndPauseOverlayLeaveNoDimmerBehind()
    {
        using var f = Two();
        f.waitForHuman();
        // The reference is kept because Current is null once the alert has closed, and the dimmer
        // still has to be inspected then.
        var alert = ModalAlert.Tell("x", null)!;
        f.answer(true);
        f.host.runFor(0.6f);
        Assert.Null(ModalAlert.Current);
        Assert.False(alert.dimmer!.gameObject.activeSelf);
        var pause = PauseOptions.StartPause(SceneContext.Of(f.world), null)!;
        f.host.runFor(1.1f);
        pause.endPause();
        f.host.runFor(0.6f);
        Assert.Null(PauseOptions.Current);
        Assert.False(pause.dimSprite!.gameObject.activeSelf);
        Assert.True(f.control.canManipulateCards);
    }

    [Fact]
    public void OpenAlertAndPauseDimmersCoverTheMessageStrip()
    {
        using var f = Two();
        f.waitForHuman();
        var box = MessageBox.Instance!;
        box.showError("under the dimmer");
        ModalAlert.Tell("x", null);
        f.host.runFor(1.1f);
        var alert = ModalAlert.Current!;
        // The first sprite found under the box stands for the whole panel in the order check.
        var frame = alert.alertBox!.getComponentInChildren<Engine.Rendering.SpriteRenderer>()!;
        AssertDrawnBetween(f.world, box, alert.dimmer!, frame);
        f.answer(true);
        f.host.runFor(0.6f);

        // Showing a message again restarts its timer, so the strip is still up when the draw list
        // is collected for the pause.
        box.showError("under the pause");
        var pause = PauseOptions.StartPause(SceneContext.Of(f.world), null)!;
        f.host.runFor(1.1f);
        AssertDrawnBetween(f.world, box, pause.dimSprite!, pause.buttons!.getComponentInChildren<Engine.Rendering.SpriteRenderer>()!);
        pause.endPause();
        f.host.runFor(0.6f);
    }

    /// <summary>The strip and its text are drawn before the dimmer, the dimmer before the panel.</summary>
    private static void AssertDrawnBetween(Engine.Core.World world, MessageBox box, Engine.Rendering.SpriteRenderer dimmer, Engine.Rendering.SpriteRenderer panel)
    {
        var list = new Engine.Rendering.DrawList();
        world.collectDrawList(list);
        // Gives the position of the first matching item, or -1 when nothing matches. A lower
        // position means drawn earlier, and so further back.
        int indexOf(Func<Engine.Rendering.DrawItem, bool> match)
        {
            for (var i = 0; i < list.count; i++)
            {
                if (match(list[i]))
                    return i;
            }
            return -1;
        }
        var top = Engine.Rendering.SortingLayers.IndexOf(Engine.Rendering.SortingLayers.kOnTopOfEverything);
        // The layer is compared too, so an item with the same texture in another layer is not
        // taken for the strip.
        var strip = indexOf(it => it.layer == top && it.texture == box.strip!.sprite!.texture);
        var text = indexOf(it => ReferenceEquals(it.text, box.messageText!.layout));
        var dim = indexOf(it => it.texture == dimmer.sprite!.texture && it.layer == top);
        var front = indexOf(it => it.texture == panel.sprite!.texture && it.layer == top);
        // This has to come before the order checks: a missing strip has index -1, which would pass
        // as lying before the dimmer.
        Assert.True(strip >= 0 && text >= 0 && dim >= 0 && front >= 0, $"strip {strip}, text {text}, dimmer {dim}, panel {front}");
        Assert.True(strip < dim && text < dim, $"strip {strip}, text {text}, dimmer {dim}");
        Assert.True(dim < front, $"dimmer {dim}, panel {front}");
    }

    [Fact]
    public void SecondMessageReplacesTheFirstAndRestartsTheTimer()
    {
        using var f = Two();
        f.waitForHuman();
        var box = MessageBox.Instance!;
        box.showError("one");
        f.host.runFor(3f);
        box.showError("two");
        // Seven seconds after the first message and four after the second, the strip must still be
        // up; 6.5 s after the second it must be gone. A message thus lasts less than 6.5 s, so the
        // first timer alone could not have kept it up until now.
        f.host.runFor(4f);
        Assert.True(box.isShowing);
        Assert.Equal("two", box.messageText!.text);
        f.host.runFor(2.5f);
        Assert.False(box.isShowing);
    }

    [Fact]
    public void TwoTablesFilledByOneGuestScoreTimesPlayersTimesFullTablesWithTheDoublingDice()
    {
        using var f = Two();
        var a = new Arranged(f);
        a.stand(0, kIt);
        a.stand(1, kIt);
        // Tables 0 and 1 share two chairs: one is taken, the other is the last free chair of both.
        a.seat(kIt, GenderType.Male, 0, 0);
        a.seat(kIt, GenderType.Female, 0, 2);
        a.seat(kIt, GenderType.Male, 0, 3);
        a.seat(kIt, GenderType.Male, 1, 1);
        a.seat(kIt, GenderType.Male, 1, 2);
        var shared = a.chair(0, 1);
        // Checks the arrangement itself: the free chair must border both tables, or the move could
        // not fill two at once.
        Assert.Equal(2, a.game.board.getListOfTablesNextToSeat(a.chairIndex(0, 1)).Count);
        var h = a.hand(0, F(kIt), M(kEs), F(kEs), M(kFr), F(kFr));
        a.fillHands();
        a.start();
        f.drag(f.slotOf(h[0]), shared);
        f.host.runFor(1.2f);
        Assert.True(BoardManager.Instance!.dice2x!.gameObject.activeSelf, "dice; score " + f.current.score + " full " + a.game.board.getFullTablesCount() + " msg " + MessageBox.Instance!.lastMessage + " seated " + h[0].isSeated + " eval " + a.game.board.checkPlacing(h[0], a.chairIndex(0, 1), null, a.game.handSupply()));
        // Each table gives 8, and the sum is multiplied by two players and two full tables: 16 * 2
        // * 2 = 64.
        Assert.Equal((8 + 8) * 2 * 2, f.current.score);
        // The stars show the plain value of each table, before the multipliers.
        Assert.Equal(2, f.world.findObjectsOfType<ScoreStar>().Count(s => s.scoreText!.text == "8"));
        f.host.runFor(4f);
        Assert.False(BoardManager.Instance.dice2x.gameObject.activeSelf);
        Assert.Contains("dingeling", AudioManager.Instance!.playedEffects);
        Assert.Contains("Glitter", ParticleManager.Instance!.emitted);
    }

    [Fact]
    public void BarModePlaysItsTrackBlinksAndTurnsTheSpotlight()
    {
        using var f = Two();
        f.waitForHuman();
        var bar = BarManager.Instance!;
        bar.showBarMode(true);
        f.host.runFor(1f);
        Assert.Equal("Barmodus", AudioManager.Instance!.currentBackgroundTrack);
        Assert.True(bar.isBlinking);
        Assert.True(bar.spot!.gameObject.activeSelf);
        // Leaving the mode has to undo all three effects, the track included, which goes back to
        // "Coffee".
        bar.showBarMode(false);
        f.host.runFor(1f);
        Assert.Equal("Coffee", AudioManager.Instance.currentBackgroundTrack);
        Assert.False(bar.isBlinking);
        Assert.False(bar.spot.gameObject.activeSelf);
    }

    [Fact]
    public void MusicSwitchedOffOnlyRemembersTheTrack()
    {
        using var f = Two();
        f.waitForHuman();
        var audio = AudioManager.Instance!;
        f.gm.soundMusic = false;
        audio.playBackgroundTrack("Riviera", true, true);
        Assert.Equal("Riviera", audio.lastRequestedBackgroundTrack);
        Assert.Null(audio.currentBackgroundTrack);
        // No new play call is made: switching music on must start the remembered track by itself.
        f.gm.soundMusic = true;
        Assert.Equal("Riviera", audio.currentBackgroundTrack);
        f.gm.soundFX = false;
        // Effects may have been played while the scene started, so the count is compared with its
        // value here and not with zero.
        int played = audio.playedEffects.Count;
        audio.playSoundFx("dingeling");
        Assert.Equal(played, audio.playedEffects.Count);
    }

    [Fact]
    public void SettingsAreClampedAndStored()
    {
        using var f = Two();
        f.gm.moveSpeed = 0.1f;
        // Reading the settings store shows that the clamped 0.4 was written, not the 0.1 that was
        // assigned.
        Assert.Equal(0.4f, f.settings.getFloat("MoveSpeed"), 3);
        f.gm.moveSpeed = 9f;
        Assert.Equal(1.79f, f.gm.moveSpeed, 3);
        f.gm.setPlayers(new List<TrPlayer> { new(), new(), new() });
        f.gm.currentPlayerIndex = 2;
        // With three players, index 2 wraps to 0. Going back then gives 2, which also shows that
        // the 0 was stored: from an unchanged 2 it would give 1.
        Assert.Equal(0, f.gm.setNextPlayerIndex());
        Assert.Equal(2, f.gm.setPreviousPlayerIndex());
    }

    [Fact]
    public void NinthHighScoreDropsTheLowestAndAnExistingEntryOnlyGetsANewDate()
    {
        using var f = Two();
        var list = f.gm.classicGameScores;
        // Entries from elsewhere would shift the count of eight that the test relies on.
        list.Clear();
        // Eight scores from 100 to 170 fill the list, so the 5 added next is the lowest of nine
        // and drops out.
        for (int i = 0; i < 8; i++)
            f.gm.addLeaderboardScore(list, "P" + i, 100 + i * 10);
        f.gm.addLeaderboardScore(list, "Low", 5);
        Assert.Equal(8, list.Count);
        Assert.DoesNotContain(list, h => h.name == "Low");
        // A zero date makes the renewal visible even if both additions fall at the same moment.
        list[0].date = 0;
        f.gm.addLeaderboardScore(list, list[0].name, list[0].score);
        Assert.Equal(8, list.Count);
        Assert.NotEqual(0, list[0].date);
        Assert.Contains("P7", f.settings.getString("classicGameScores"));
    }
}
