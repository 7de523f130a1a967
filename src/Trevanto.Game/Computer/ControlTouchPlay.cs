using Trevanto.Game.Cards;
using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Model;
using Trevanto.Model.Computer;

namespace Trevanto.Game.Computer;

/// <summary>
/// The hand's steps handed to the game control's touch operations, exactly where a human's touch ends:
/// a guest dropped at a chair or in the bar, the stack tap, the table tap, the help button, the end of
/// a move. The control applies the step and runs its move cycle after it.
/// </summary>
public static class ControlTouchPlay
{
    public static void Play(ComputerAction step)
    {
        var control = GameControl.Instance;
        var cards = control?.cards ?? CardManager.Instance;
        if (control is null || cards?.game is null)
            return;
        switch (step.kind)
        {
            case ComputerActionKind.TapFullTable:
                control.tapTable(step.seatPosIndex);
                return;
            case ComputerActionKind.DrawGuest:
                control.tapGuestStack();
                return;
            case ComputerActionKind.UseHelp:
                if ((control.menu ?? FunctionMenu.Instance)?.helpButton is { } help)
                    help.simulateClick();
                else
                    control.useHelp();
                return;
            case ComputerActionKind.PlayGuest:
                if (cards.guestView(step.cardID) is { } seated)
                    control.dropGuest(seated, step.seatPosIndex);
                return;
            case ComputerActionKind.SendGuestToBar:
                if (cards.guestView(step.cardID) is { } toBar)
                    control.dropGuest(toBar, BoardTopology.kFirstBarIndex);
                return;
            case ComputerActionKind.MoveDone:
                control.finishMove();
                return;
            default:
                return;
        }
    }
}
