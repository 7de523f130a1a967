/*
 * Plays real scenes to a chosen moment and checks cues that depend on the state of the game: the
 * marked chair, the refill hint, the label of the daily deal, hints behind a question and the
 * turned view. SceneFixture sets up the seats and a seeded deal, waitForHuman brings the game to a
 * human's turn, and runFor lets animations settle. Where a picture is wanted, OffscreenRenderer is
 * attached to the world first and later writes a PNG into ScreenshotTests.Folder.
 */
using Trevanto.Engine.Input;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Game.App;
using Trevanto.Game.Cards;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Tests;

/// <summary>The seat marker and the refill hint in both views, rendered for a person to look at.</summary>
public sealed class CueScreenshotTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSeatMarkerAndTheRefillHintRender(bool far)
    {
        var seats = far ? new SeatSetup[] { new(PlayerType.Human, farSide: true), new(PlayerType.Human) } : [new(PlayerType.Human), new(PlayerType.Human)];
        using var f = new SceneFixture(seats, seed: 5, hints: true);
        OffscreenRenderer.Shared.attach(f.world);
        f.waitForHuman();
        f.host.runFor(2f);
        f.tap(new System.Numerics.Vector2(0f, -0.8f));
        f.host.runFor(2.5f);
        string view = far ? "far" : "near";
        Directory.CreateDirectory(ScreenshotTests.Folder);
        var keys = f.world.findObjectOfType<KeyboardPlay>()!;
        f.host.press(Key.D1);
        f.host.press(Key.Up);
        f.host.runFor(0.3f);
        // Stops the test before the picture is taken if the keys have not marked a chair, since
        // the image would then lack what it is meant to show.
        Assert.True(keys.markedChair >= 0);
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, $"cue-marker-{view}.png"), 1280, 960);
        f.host.press(Key.D1);
        // Plays the first card of the hand to the bar through the control, without input. The
        // refill picture waits for the next human turn and two more seconds.
        f.control.apply(Move.ToBar(f.current.hand[0]));
        f.waitForHuman();
        f.host.runFor(2f);
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, $"cue-refill-{view}.png"), 1280, 960);
    }
}

/// <summary>The deal of the day names itself on the table.</summary>
public sealed class DailyDealLabelTests
{
    [Theory]
    [InlineData(GameMode.Solitaire)]
    [InlineData(GameMode.Time)]
    public void ADealOfTheDaySaysSoOnItsTable(GameMode mode)
    {
        using var f = new SceneFixture([new(PlayerType.Human)], 5, mode: mode);
        f.waitForHuman();
        var label = ((Flow.SolitairyControl)f.anyControl).dailyLabel!;
        // An ordinary deal has the label too, but switched off, so the later check proves that the
        // daily flag turns it on.
        Assert.False(label.gameObject.activeSelf);
        f.gm.dailyDeal = true;
        // A saved game of this mode could otherwise be taken up by the reloaded scene in place of
        // a new deal.
        f.gm.savedGameService.delete(GameModes.SceneName(mode));
        f.host.loadScene(GameModes.SceneName(mode));
        f.waitForHuman();
        // Loading the scene builds a new control, so the label has to be fetched again; the first
        // one belongs to the scene that is gone.
        label = ((Flow.SolitairyControl)f.anyControl).dailyLabel!;
        Assert.True(label.gameObject.activeSelf);
        Assert.Equal(Localization.Language.Text("dailyDealButton"), label.text);
        OffscreenRenderer.Shared.attach(f.world);
        Directory.CreateDirectory(ScreenshotTests.Folder);
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, $"daily-{mode}.png"), 1280, 960);
    }
}

/// <summary>First-time hints under the dimmer of a modal question.</summary>
public sealed class HintUnderModalTests
{
    [Fact]
    public void OpenHintsStayUnderTheDimmerOfAQuestion()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human)], seed: 5, hints: true);
        OffscreenRenderer.Shared.attach(f.world);
        f.waitForHuman();
        f.host.runFor(2f);
        f.host.pressBack();
        Assert.True(f.host.runUntil(() => Dialogs.ModalAlert.Current is not null, 3f));
        f.host.runFor(1f);
        var dimmer = Dialogs.ModalAlert.Current!.dimmer!;
        var notes = f.world.findObjectsOfType<Display.Hint>().Where(h => h.isOpen).ToList();
        // With no open hint the loop below would have nothing to check and pass without proving
        // anything.
        Assert.NotEmpty(notes);
        // Inactive children are included, so parts shown later are covered as well. Orders compare
        // only within one sorting layer, hence both conditions: the same layer and a strictly
        // lower order than the dimmer.
        foreach (var r in notes.SelectMany(h => h.gameObject.getComponentsInChildren<Engine.Rendering.Renderer>(true)))
            Assert.True(r.sortingLayerName == dimmer.sortingLayerName && r.sortingOrder < dimmer.sortingOrder, r.gameObject.name + " draws over the dimmer");
        Directory.CreateDirectory(ScreenshotTests.Folder);
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, "hints-under-question.png"), 1280, 960);
    }
}

/// <summary>The turned view of a far-side human across a rebuild of the scene.</summary>
public sealed class FarViewTests
{
    [Fact]
    public void AResizeDuringAComputersTurnAfterAFarSideHumanKeepsTheViewTurned()
    {
        using var f = new SceneFixture([new(PlayerType.Human, farSide: true), new(PlayerType.Robot, PlayerSkill.Low)], seed: 7, moveSpeed: 2f);
        f.waitForHuman();
        f.host.runFor(2f);
        Assert.Equal(180f, f.world.mainCamera.rotationDegrees, 1);
        f.playHumanTurn();
        // Waits until the switch to the computer is complete. The view stays at 180 degrees,
        // because a computer's turn keeps the side of the human who played before.
        Assert.True(f.host.runUntil(() => f.flow.currentPlayer.guest?.type == PlayerType.Robot && !f.control.isSwitchingPlayer, 10f));
        Assert.Equal(180f, f.world.mainCamera.rotationDegrees, 1);
        // The new size rebuilds the scene in the middle of the computer's turn, so the turned view
        // has to be restored without a human on move. The check of the current player below
        // confirms that the turn has not passed on meanwhile.
        f.host.resize(1024, 700);
        f.host.runFor(0.5f);
        Assert.Equal(PlayerType.Robot, f.flow.currentPlayer.guest?.type);
        Assert.Equal(180f, f.world.mainCamera.rotationDegrees, 1);
    }
}
