using System.Globalization;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Tweening;
using Trevanto.Game.Dialogs;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Flow;

/// <summary>
/// Drives the seats the computer plays on one table: after a short pause it chooses the next step with the
/// game's own seeded choice, the computer hand shows that <see cref="Move"/>, and at the hand's touch the
/// control's step runner applies it (the help together with its proposal, as in a game without views).
/// Refused steps are counted; after <see cref="GameControl.kMaxRefusedInRow"/> in a row the move is ended.
/// </summary>
public sealed class ComputerSeats
{
    private readonly GameControl _control;
    private ComputerMoveChoice? _choice;
    private GameFlow? _game;

    public ComputerSeats(GameControl control)
    {
        _control = control;
    }

    /// <summary>Refused computer steps in a row (carried over a resize).</summary>
    public int refusedInRow { get; set; }

    /// <summary>The step the hand is showing (where a resize resumes).</summary>
    public Move? showing { get; private set; }

    /// <summary>The game whose seats are driven; its choice draws from the game's random source.</summary>
    public void attach(GameFlow g)
    {
        _game = g;
        _choice = new ComputerMoveChoice(g, g.random);
    }

    /// <summary>For a computer seat: chooses and carries out the next step after a short pause.</summary>
    public void schedule()
    {
        var c = _control;
        var g = c.flow;
        if (g is null || g.isGameOver || !c.playsComputerSeat(g.currentPlayer))
            return;
        c.steps.beginBusy(ResumePoint.ComputerThinks);
        Tweens.delayedCall(c.gameObject, GameControl.kComputerThinkTime * c.stepSpeed, () =>
        {
            c.steps.endBusy();
            if (c.isPaused || c.context.isAlertOpen)
            {
                c.steps.beginBusy(ResumePoint.ComputerThinks);
                Tweens.delayedCall(c.gameObject, 0.5f, () =>
                {
                    c.steps.endBusy();
                    schedule();
                });
                return;
            }
            if (c.flow is null || c.flow.isGameOver || _choice is null)
                return;
            perform(_choice.checkForComputerMove(anySeat: true));
        });
    }

    /// <summary>
    /// The computer hand shows <paramref name="move"/>; at its touch the step is applied (no move: the turn's
    /// step is refused). <paramref name="finished"/> runs when the hand is done.
    /// </summary>
    public void perform(Move? move, Action? finished = null)
    {
        var c = _control;
        var g = c.flow;
        if (g is null || g != _game)
            return;
        var hand = c.computerHand;
        bool handed = false;
        c.steps.beginBusy(ResumePoint.ComputerActs);
        showing = move;
        void handOver()
        {
            if (handed)
                return;
            handed = true;
            c.steps.endBusy();
            showing = null;
            if (c.flow != g || c.isGameOver)
                return;
            var chosen = ComputerTurn.endAfterRefusals(move, refusedInRow, GameControl.kMaxRefusedInRow);
            if (chosen != move)
                Log.warning("Computer step refused " + refusedInRow.ToString(CultureInfo.InvariantCulture) + " times in a row: ending the move");
            var result = c.steps.run(() => ComputerTurn.perform(g, _choice!, chosen), out bool scheduled);
            if (result.accepted)
            {
                refusedInRow = 0;
                return;
            }
            refusedInRow++;
            if (!scheduled)
                c.steps.afterRefusal(result);
        }
        if (hand is null || move is not { } m)
        {
            handOver();
            finished?.Invoke();
            return;
        }
        // The hand only shows the step: the step applied is the one chosen, as in a game without views.
        hand.perform(m, handOver, () =>
        {
            handOver();
            finished?.Invoke();
        });
    }
}
