using Trevanto.Model.Flow;

namespace Trevanto.Model.Computer;

/// <summary>Carries out a computer player's chosen step through the game's one entry point.</summary>
public static class ComputerTurn
{
    /// <summary>
    /// Performs <paramref name="action"/> as a move; the help is followed by playing its proposal in the same step.
    /// The result's completion flag is what the caller hands to <see cref="GameFlow.newMove"/>.
    /// </summary>
    public static FlowResult perform(GameFlow game, ComputerMoveChoice choice, ComputerAction action)
    {
        if (action.kind == ComputerActionKind.None)
            return FlowResult.Refused(null);
        FlowResult result = game.apply(action.toMove());
        if (action.kind == ComputerActionKind.UseHelp && result.accepted)
            return perform(game, choice, choice.helpFollowUp(result.help));
        return result;
    }
}
