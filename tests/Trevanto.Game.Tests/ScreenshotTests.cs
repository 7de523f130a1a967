/*
 * Plays real games without a display up to telling moments and renders them to PNG files: boards
 * in progress, the overlays, the turned board of a far-side player and the computer's hand. A
 * SceneFixture sets up the seats with a fixed seed, the shared renderer is attached to its world,
 * and the fixture then plays or waits until the wanted state is reached. The pictures are not
 * compared with stored ones; the assertions cover only the state of the game and the existence of
 * the board pictures.
 */
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Game.App;
using Trevanto.Model;

namespace Trevanto.Game.Tests;

/// <summary>Games in progress rendered to PNG files (bin/.../screenshots) for a person to look at.</summary>
public class ScreenshotTests
{
    /// <summary>
    /// Lies beside the built test assembly, and the contact sheets of the side screens go there
    /// too.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Two and four players, each in a 4:3 and a 16:9 window.
    /// </summary>
    public static IEnumerable<object[]> Cases =>
    [
        [2, 1280, 960], [2, 1280, 720], [4, 1280, 960], [4, 1280, 720],
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void GameInProgressRendersWithoutErrors(int players, int width, int height)
    {
        // Seat 0 is the human and the others are robots, so four players mean three robot turns
        // between two human ones.
        var seats = Enumerable.Range(0, players).Select(i => new SeatSetup(i == 0 ? PlayerType.Human : PlayerType.Robot, PlayerSkill.High)).ToList();
        using var f = new SceneFixture(seats, seed: 11, width: width, height: height, moveSpeed: 0.4f);
        OffscreenRenderer.Shared.attach(f.world);
        f.waitForHuman();
        // Play a few turns so the board fills, then a human move in progress.
        for (int turn = 0; turn < 2; turn++)
        {
            f.playHumanTurn();
            // Up to three robots move before the human is up again, hence the long limit.
            f.waitForHuman(120f);
        }
        // A human move in progress: one guest seated.
        if (f.validSeat() is { } move)
        {
            f.drag(f.slotOf(move.guest), move.chair);
            f.host.runFor(2f);
        }
        f.waitForHuman(120f);
        var name = $"classic-{players}p-{width}x{height}.png";
        var path = Path.Combine(Folder, name);
        OffscreenRenderer.Shared.renderToPng(f.world, path, width, height);
        Assert.True(File.Exists(path));
        f.assertConsistent();
    }
}

public class OverlayScreenshotTests
{
    [Fact]
    public void StripMenuPauseAndAlertRender()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human, farSide: true)], seed: 5);
        OffscreenRenderer.Shared.attach(f.world);
        f.waitForHuman();
        var g = f.game.handSupply()[0];
        // A chair whose tables do not take this guest's country.
        var chair = f.positions.chairCenter(Enumerable.Range(0, 24)
            .First(c => f.game.board.tablesAtChair(c).toList().All(t => t.country != g.country) && g.country != CountryType.Joker));
        f.drag(f.slotOf(g), chair);
        f.host.runFor(1f);
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, "overlay-strip.png"), 1280, 960);
        // The overlays are taken one after another, with time to move in before each picture. The
        // pause is ended before the cancel question is asked, so that the two do not lie on top of
        // each other.
        Display.FunctionMenu.Instance!.openMenu();
        f.host.runFor(0.5f);
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, "overlay-menu.png"), 1280, 960);
        Display.FunctionMenu.Instance!.onPause();
        f.host.runFor(1.5f);
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, "overlay-pause.png"), 1280, 960);
        Display.PauseOptions.Current!.endPause();
        f.host.runFor(1f);
        f.control.askCancelGame();
        f.host.runFor(1.2f);
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, "overlay-alert.png"), 1280, 960);
        // Answers the question with no, so the game is not cancelled.
        f.answer(false);
    }
}

public class FarSideScreenshotTests
{
    [Fact]
    public void FarSideTurnRendersTheBoardTurnedAround()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Human, farSide: true)], seed: 9);
        OffscreenRenderer.Shared.attach(f.world);
        // The first human's turn has to be over before the far-side player is up; the camera then
        // needs its time to turn to 180 degrees.
        f.playHumanTurn();
        f.waitForHuman();
        f.host.runFor(2f);
        Assert.Equal(180f, f.world.mainCamera.transform.localEulerAngles.Z, 1);
        var g = f.game.handSupply()[0];
        f.host.pointerDown(new System.Numerics.Vector3(f.slotOf(g), 0));
        // The guest is dragged in two moves and the pointer stays down while the picture is
        // rendered, so the card is seen in the air; it is let go only afterwards.
        f.host.pointerMove(new System.Numerics.Vector3(f.slotOf(g) + new System.Numerics.Vector2(2, 3), 0));
        f.host.pointerMove(new System.Numerics.Vector3(f.slotOf(g) + new System.Numerics.Vector2(4, 5), 0));
        f.host.runFor(0.3f);
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, "classic-2p-farside-drag.png"), 1280, 960);
        f.host.pointerUp(new System.Numerics.Vector3(f.slotOf(g) + new System.Numerics.Vector2(4, 5), 0));
        f.host.runFor(1f);
    }
}

public class ComputerHandTests
{
    [Fact]
    public void ComputerTurnIsCarriedOutByTheVisibleHandWhichRetreatsAtItsEnd()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Robot, PlayerSkill.High)], seed: 4);
        OffscreenRenderer.Shared.attach(f.world);
        f.playHumanTurn();
        var hand = Computer.ComputerHand.Instance!;
        Assert.Equal(1, f.game.currentPlayerIndex);
        // The hand must be both visible and in its pointing shape. The short run after that lets
        // it travel a little, so that the picture catches it in the middle of a move.
        Assert.True(f.host.runUntil(() => hand.handSprite!.gameObject.activeSelf && hand.shape == Computer.HandShape.Pointing, 10f), "hand carries a card");
        f.host.runFor(0.15f);
        OffscreenRenderer.Shared.renderToPng(f.world, Path.Combine(ScreenshotTests.Folder, "classic-2p-computer-hand.png"), 1280, 960);
        // The turn passes back first and the hand withdraws after it, so the two are awaited in
        // this order with separate limits.
        Assert.True(f.host.runUntil(() => f.game.currentPlayerIndex == 0, 60f), "turn passed back");
        Assert.True(f.host.runUntil(() => !hand.handSprite!.gameObject.activeSelf, 5f), "hand retreated");
        f.waitForHuman();
        f.assertConsistent();
    }
}
