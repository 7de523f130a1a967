using Trevanto.Model.Flow;

namespace Trevanto.Model.Computer;

/// <summary>Carries out a computer player's chosen step through the game's own entry points.</summary>
public static class ComputerTurn
{
    /// <summary>
    /// Performs <paramref name="action"/>; the help is followed by playing its proposal in the same step.
    /// The result's completion flag is what the caller hands to <see cref="ClassicGame.newMove"/>.
    /// </summary>
    public static FlowResult perform(ClassicGame game, ComputerMoveChoice choice, ComputerAction action)
    {
        switch (action.kind)
        {
            case ComputerActionKind.TapFullTable:
                return game.tapFullTable(action.seatPos);
            case ComputerActionKind.DrawGuest:
                return game.tapGuestStack();
            case ComputerActionKind.UseHelp:
                FlowResult help = game.useHelp();
                if (!help.accepted)
                    return help;
                return perform(game, choice, choice.helpFollowUp(help.help));
            case ComputerActionKind.PlayGuest:
                return game.playGuest(action.cardID, action.seatPos);
            case ComputerActionKind.SendGuestToBar:
                return game.sendGuestToBar(action.cardID);
            case ComputerActionKind.MoveDone:
                return game.finishMove();
            default:
                return FlowResult.Refused(null);
        }
    }
}
