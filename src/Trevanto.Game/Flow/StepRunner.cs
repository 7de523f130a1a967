using Trevanto.Engine.Logging;
using Trevanto.Engine.Tweening;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Flow;

/// <summary>
/// Runs the steps of play of one table: every step reaches the flow as a <see cref="Move"/>, the events the
/// flow reports go to the control's <see cref="EventAnimator"/>, and when the animation has finished the flow's
/// move cycle decides whether the turn goes on (the computer's next step, the modes' turn handing, game over).
/// It keeps what a step in progress means for the table: busy (no touch is taken), paused, and where a
/// resize resumes. An undo is a step too: the flow sets the turn back in place.
/// </summary>
public sealed class StepRunner
{
    private readonly GameControl _control;
    private GameFlow? _followed;
    private int _busy;

    public StepRunner(GameControl control)
    {
        _control = control;
    }

    /// <summary>True while a step's animation or a scheduled step is running.</summary>
    public bool busy => _busy > 0;

    public bool paused { get; set; }

    /// <summary>Where a resize resumes the table now.</summary>
    public ResumePoint resume { get; set; }

    /// <summary>The result of the step whose animation is running (what <see cref="ResumePoint.AfterStep"/> resumes with).</summary>
    public FlowResult resumeResult { get; private set; }

    /// <summary>Raised after every step of play has been animated and the move cycle has run.</summary>
    public event Action? stepCompleted;

    /// <summary>The events of <paramref name="g"/> go to the animator from now on (null: of no game).</summary>
    public void follow(GameFlow? g)
    {
        if (_followed is not null)
            _followed.eventRaised -= onEvent;
        _followed = g;
        if (g is not null)
            g.eventRaised += onEvent;
    }

    private void onEvent(GameEvent e) => _control.animator.record(e);

    /// <summary>Runs one step of the flow, animates what it reported, and continues the move cycle after it.</summary>
    public FlowResult run(Func<FlowResult> action, out bool scheduled)
    {
        var c = _control;
        c.animator.clear();
        var result = action();
        scheduled = result.accepted || c.animator.hasEvents;
        float done = c.animator.play(c.flow!);
        if (scheduled)
        {
            _busy++;
            resume = ResumePoint.AfterStep;
            resumeResult = result;
            Tweens.delayedCall(c.gameObject, done, () =>
            {
                _busy--;
                afterStep(result);
            });
        }
        return result;
    }

    /// <summary>Applies one step by board position index, as every player's step arrives.</summary>
    public FlowResult apply(in Move move)
    {
        var m = move;
        var g = _control.flow;
        if (g is null)
            return FlowResult.Refused(null);
        return run(() => g.apply(m), out _);
    }

    /// <summary>The step's animation has finished: the flow's move cycle runs, the boards and the save follow.</summary>
    public void afterStep(FlowResult result)
    {
        var c = _control;
        var g = c.flow;
        if (g is null || c.ending.ended)
            return;
        resume = ResumePoint.None;
        var cycle = g.newMove(result.completedMove);
        if (c.cards?.liftedGuest?.card is Character lifted)
            Log.info("Lifted guest: " + Card.CountryStringForID(lifted.country) + "/" + Character.GenderStringForID(lifted.gender));
        // The move cycle may have changed the board (bar mode, a redraw); show it.
        c.animator.play(g);
        c.refreshBoards();
        if (result.completedMove)
            c.persistAfterMove();
        stepCompleted?.Invoke();
        continueTurn(cycle);
    }

    /// <summary>Goes on as the move cycle says: game over, the turn handed on, or the next step (the computer's).</summary>
    public void continueTurn(MoveCycle cycle)
    {
        var c = _control;
        switch (cycle)
        {
            case MoveCycle.GameOver:
                c.ending.schedule();
                return;
            case MoveCycle.TurnOver:
                c.handOnTurn();
                return;
            case MoveCycle.Continue:
                c.checkForComputerMove();
                return;
            default:
                return;
        }
    }

    /// <summary>Raised by the modes after a step they ran themselves (a player switch).</summary>
    public void raiseStepCompleted() => stepCompleted?.Invoke();

    /// <summary>A part's scheduled step begins: no touch is taken, and a resize resumes at <paramref name="point"/>.</summary>
    public void beginBusy(ResumePoint point)
    {
        _busy++;
        resume = point;
    }

    public void endBusy() => _busy = Math.Max(0, _busy - 1);

    /// <summary>A refused step that showed nothing: the move cycle runs after a short pause.</summary>
    public void afterRefusal(FlowResult result)
    {
        _busy++;
        Tweens.delayedCall(_control.gameObject, 0.1f, () =>
        {
            _busy--;
            afterStep(result);
        });
    }

    /// <summary>Sets the turn back to its start in place, and the views with it.</summary>
    public void undo(GameFlow g)
    {
        var c = _control;
        c.animator.clear();
        if (!g.undoMove())
            return;
        Log.info("*** Undo ***");
        c.animator.clear();
        c.cards?.syncAll();
        c.refreshBoards();
        c.scoreBoard?.switchToPlayer(null, g.currentPlayer, false);
        c.setBackAfterUndo();
        c.persistAfterMove();
    }

    /// <summary>Everything scheduled has been cancelled: nothing runs any more.</summary>
    public void stop() => _busy = 0;
}
