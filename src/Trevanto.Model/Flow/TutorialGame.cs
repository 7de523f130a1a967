namespace Trevanto.Model.Flow;

/// <summary>
/// The guided game of the scene "Tutorial": the classic game's rules for one seat on a deck whose table
/// stack is not shuffled and whose guest draws are scripted. A turn over passes to the same seat again.
/// </summary>
public class TutorialGame : ClassicGame
{
    public new const string kSceneName = "Tutorial";

    public TutorialGame(TrPlayer player, IRandomSource random, IModelLog? log = null)
        : base([player], random, log)
    {
        registry.tutorialMode = true;
    }

    public override string sceneName => kSceneName;

    protected override string gameOverLogLine => "*** Tutorial: Game Over ***";

    /// <summary>Nothing is saved, so there is nothing to undo to.</summary>
    public override bool canUndo => false;
}
