using Trevanto.Engine.Logging;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Flow;

/// <summary>
/// The end of a table's game: game over after a short pause (the saved game and its record go, the
/// achievements stop; a replay just reaches its end), and leaving, which keeps the saved game (asked first).
/// The modes' own endings run through the control's <see cref="GameControl.gameOver"/> and
/// <see cref="GameControl.cancelGame"/>, whose base bodies these are.
/// </summary>
public sealed class GameEnd
{
    private readonly GameControl _control;

    public GameEnd(GameControl control)
    {
        _control = control;
    }

    /// <summary>Set once the game's end is under way (no step runs any more).</summary>
    public bool ended { get; set; }

    private GameManager gm => _control.gm;

    /// <summary>The move cycle said game over: the end follows after a pause (longer when no table card was left).</summary>
    public void schedule()
    {
        if (ended)
            return;
        var c = _control;
        ended = true;
        c.steps.resume = ResumePoint.GameOver;
        var g = c.flow!;
        float delay = g.gameOverReason == GameOverReason.NoTableCard ? 2f : 1.5f;
        Tweens.delayedCall(c.gameObject, delay, c.gameOver);
    }

    /// <summary>A game over that a resize interrupted follows shortly in the new scene.</summary>
    public void resume()
    {
        var c = _control;
        ended = true;
        Tweens.delayedCall(c.gameObject, 0.5f, c.gameOver);
    }

    /// <summary>The game is over: the saved game goes, the result is shown.</summary>
    public void finish()
    {
        var c = _control;
        if (c.replaying)
        {
            ended = true;
            c.computerHand?.stopHand();
            gm.replay!.reachedEnd();
            return;
        }
        Log.info("*** Game Over ***");
        if (c.flow is { } g)
            Log.info("Final state: " + GameFingerprint.Of(g));
        c.computerHand?.stopHand();
        c.computerHand?.resetHand();
        c.achievements.detach();
        c.saving.finish();
    }

    /// <summary>Saves and leaves the game.</summary>
    public void leave()
    {
        var c = _control;
        c.computerHand?.stopHand();
        c.computerHand?.resetHand();
        c.persistState();
        c.blockNewMove = true;
        Log.info("*** Leaving game ***");
        gm.leaveGame();
    }

    /// <summary>Asks whether to leave; leaving keeps the saved game. A replay is just left.</summary>
    public void askToLeave()
    {
        if (gm.replay is { } replay)
        {
            replay.leave();
            return;
        }
        if (_control.context.isAlertOpen)
            return;
        ModalAlert.Ask(Language.Text("askLeaveGame"), _control.cancelGame, null);
    }
}
