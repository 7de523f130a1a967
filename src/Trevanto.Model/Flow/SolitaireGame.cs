namespace Trevanto.Model.Flow;

/// <summary>
/// One player plays the whole deck alone. There is no card limit per move: every card is its own move,
/// a guest may go to the bar whenever no guest is pending, and the hand may be refilled whenever it is
/// not full. A guest left alone at empty tables must still be joined by the next guest. Each completed
/// move becomes the undo step. Lost when the 21st guest goes to the bar; won when the cards run out or a
/// full table finds no table card.
/// </summary>
public class SolitaireGame : GameFlow
{
    public const string kSceneName = "SolitairyGame";

    public SolitaireGame(TrPlayer player, IRandomSource random, IModelLog? log = null)
        : base([player], random, log, 1)
    {
    }

    public override string sceneName => kSceneName;

    protected override string gameOverLogLine => "*** Solitary: Game Over ***";

    /// <summary>Won unless the bar is full.</summary>
    public bool gameWon => isGameOver && bar.barCount < BarModel.kMaxBarSeats;

    public override bool localMoveAllowed(TrPlayer player) => player.guest?.type != PlayerType.Online;

    /// <summary>A draw shows the next guest: what came before it can no longer be undone.</summary>
    protected override void afterGuestDrawn(TrPlayer player)
    {
        if (player.guest?.type == PlayerType.Human)
            clearUndoState();
    }

    public override MoveCycle startGame(bool fromRestoredState)
    {
        gameStarted = true;
        setUndoState();
        return base.startGame(fromRestoredState);
    }

    public override MoveCycle newMove(bool completedMove)
    {
        if (isGameOver)
            return MoveCycle.GameOver;
        if (blockNewMove)
            return MoveCycle.Blocked;
        log.info("*** Solitairy: New Move (compl.: " + Flag(completedMove) + ") ***");
        MoveCycle cycle = base.newMove(completedMove);
        if (cycle == MoveCycle.GameOver)
            return cycle;
        if (handFullAndUnplayable())
        {
            log.info("MOVE TO BAR ONLY!");
            bar.barModeCount++;
        }
        if (completedMove)
            setUndoableState();
        return cycle;
    }
}
