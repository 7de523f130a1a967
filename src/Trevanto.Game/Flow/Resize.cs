using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Flow;

/// <summary>
/// A window size change rebuilds the table's scene for the new size at once, whatever runs: the running game,
/// the step it was in (<see cref="ResumePoint"/>), the step the computer hand was showing, the record and the
/// achievement watch travel as a <see cref="LiveGame"/>, and the new scene goes on from exactly there. The scene
/// is rebuilt rather than laid out again because its builder fixes each component's layout when it builds it.
/// A replay taking the table's game away stops the table the same way.
/// </summary>
public sealed class Resize
{
    private readonly GameControl _control;
    private World? _world;

    public Resize(GameControl control)
    {
        _control = control;
    }

    /// <summary>True once the scene's game has gone to a rebuilt scene (or a replay): nothing of it is dropped here.</summary>
    public bool reloading { get; private set; }

    /// <summary>Follows the window size of <paramref name="world"/> until <see cref="stopListening"/>.</summary>
    public void listen(World world)
    {
        _world = world;
        world.windowSizeChanged += onWindowSizeChanged;
    }

    public void stopListening()
    {
        if (_world is not null)
            _world.windowSizeChanged -= onWindowSizeChanged;
        _world = null;
    }

    private void onWindowSizeChanged(int width, int height)
    {
        var c = _control;
        if (reloading || c.flow is null || c.ending.ended)
            return;
        c.windowSizeChanged();
    }

    /// <summary>Carries the live game over and loads the scene again for the new size.</summary>
    public void reload()
    {
        var c = _control;
        reloading = true;
        Log.info("*** SIZE CHANGED ***");
        var g = c.flow!;
        var live = new LiveGame(g, c.steps.resume, c.steps.resumeResult, c.computerSeats.showing, c.computerSeats.refusedInRow) { recorder = c.saving.recorder, watcher = c.achievements.watcher };
        c.carryOverTo(live);
        c.stopAll();
        c.release();
        c.gm.keepLiveGame(c.sceneName, live);
        c.world.scenes.loadScene(c.sceneName);
    }

    /// <summary>A replay takes the table's game away (a jump, or leaving): everything scheduled stops.</summary>
    public void leaveForReplay()
    {
        reloading = true;
        _control.stopAll();
        _control.release();
    }

    /// <summary>The rebuilt scene takes the carried game and goes on where the old one stood.</summary>
    public void resumeLive(LiveGame live)
    {
        var c = _control;
        Log.info("*** CHANGING GAME WINDOW CHANGED ***");
        var g = live.flow;
        c.computerSeats.refusedInRow = live.refusedInRow;
        c.saving.recorder = live.recorder;
        c.achievements.carryOn(live.watcher, g);
        c.attach(g);
        c.takeOverFrom(live);
        bool started = g.gameStarted;
        if (started)
        {
            var boards = c.playerHandBoard;
            for (int i = 0; i < boards.Count; i++)
            {
                if (i < g.players.Count)
                    boards[i].setPlayerData(g.players[i], i == g.currentPlayerIndex, false, 0f);
                else
                    boards[i].gameObject.setActive(false);
            }
            c.scoreBoard?.switchToPlayer(null, g.currentPlayer, false);
            c.showFirstMove(true);
            c.starting.viewStarted = true;
        }
        switch (live.resume)
        {
            case ResumePoint.Deal:
                c.starting.resumeDeal();
                return;
            case ResumePoint.AfterStep:
                c.steps.afterStep(live.result);
                return;
            case ResumePoint.ComputerThinks:
                c.checkForComputerMove();
                return;
            case ResumePoint.ComputerActs:
                c.computerSeats.perform(live.move);
                return;
            case ResumePoint.TurnOver:
                c.handOnTurn();
                return;
            case ResumePoint.Switching:
                c.completeSwitch();
                return;
            case ResumePoint.GameOver:
                c.ending.resume();
                return;
            default:
                c.steps.continueTurn(MoveCycle.Continue);
                return;
        }
    }
}
