using System.Numerics;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Model;

namespace Trevanto.Game.Tests;

public sealed class TutorialTests
{
    private static SceneFixture open(int width = 1280, int height = 960) =>
        new([new SeatSetup(PlayerType.Human)], scene: TutorialControl.kSceneName, width: width, height: height);

    private static TutorialControl control => (TutorialControl)GameControl.Instance!;

    // An empty spot of the board: no card, chair, note or button.
    private static readonly Vector2 _boardSpot = new(0f, -0.8f);

    private static void waitStep(SceneFixture f, float max = 30f) =>
        Assert.True(f.host.runUntil(() => control is { isChangingStep: false, gameStarted: true, isDealing: false, isAnimating: false }
            && StickyNote.NumberOfLargeNotes == 0, max), "step did not settle at " + control.stepNum);

    [Fact]
    public void FirstStepShowsTheEnlargedNoteWhileDealing()
    {
        using var f = open();
        f.host.runFor(1.5f);
        Assert.Equal(1, control.stepNum);
        Assert.True(control.note0!.isEnlarged);
        Assert.True(control.note0.alpha > 0.9f);
        waitStep(f);
        Assert.False(control.note0.isEnlarged);
        Assert.Empty(f.errors);
    }
}
