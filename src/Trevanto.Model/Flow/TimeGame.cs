namespace Trevanto.Model.Flow;

/// <summary>
/// The solitaire against a 60-second stopwatch: the seconds left multiply the points of each guest
/// seated; a full hand that cannot seat any guest turns bar mode on, where the stopwatch spins and the
/// bar card scores with the multiplier too. The stopwatch starts a fresh minute after every completed
/// move and when bar mode ends.
/// </summary>
public class TimeGame : SolitaireGame
{
    public new const string kSceneName = "TimeGame";

    public TimeGame(TrPlayer player, IRandomSource random, IMoveTimer timer, IModelLog? log = null)
        : base(player, random, log)
    {
        this.timer = timer;
        board.timeMode = true;
    }

    public IMoveTimer timer { get; set; }

    public override string sceneName => kSceneName;

    protected override string gameOverLogLine => "*** Timegame: Game Over ***";

    public override bool usesStopwatch => true;

    protected override int readStopwatch() => Math.Clamp(timer.currentMultiplier(), 0, 60);

    protected override int? barTimeMultiplier() => bar.barMode ? readStopwatch() : null;

    public override MoveCycle newMove(bool completedMove)
    {
        if (isGameOver)
            return MoveCycle.GameOver;
        if (blockNewMove)
            return MoveCycle.Blocked;
        bool unplayable = handFullAndUnplayable();
        if (completedMove)
        {
            timer.restart(100, true);
            setUndoableState();
        }
        if (unplayable)
        {
            bar.barModeCount++;
            if (!bar.barMode)
            {
                setBarMode(true);
                timer.switchToBarMode();
            }
            return baseMoveCycle(completedMove);
        }
        if (completedMove || bar.barMode)
            timer.restart(100, true);
        if (bar.barMode)
            setBarMode(false);
        return baseMoveCycle(completedMove);
    }

    /// <summary>An undo starts the move again on a fresh minute (in bar mode the stopwatch keeps spinning).</summary>
    public override bool undoMove()
    {
        if (!base.undoMove())
            return false;
        if (!bar.barMode)
            timer.restart(100, true);
        return true;
    }

    private void setBarMode(bool on)
    {
        bar.setBarMode(on);
        raise(new GameEvent { kind = GameEventKind.BarModeChanged, playerIndex = currentPlayerIndex, count = on ? 1 : 0 });
    }
}
