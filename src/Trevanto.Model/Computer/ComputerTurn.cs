using Trevanto.Model.Flow;

namespace Trevanto.Model.Computer;

/// <summary>Carries out a computer player's chosen step through the game's one entry point.</summary>
public static class ComputerTurn
{
    /// <summary>
    /// Applies <paramref name="move"/>; the help is followed by playing its proposal in the same step. No move
    /// (not a computer's turn) is refused. The result's completion flag is what the caller hands to <see cref="GameFlow.newMove"/>.
    /// </summary>
    public static FlowResult perform(GameFlow game, ComputerMoveChoice choice, Move? move)
    {
        if (move is not { } m)
            return FlowResult.Refused(null);
        FlowResult result = game.apply(m);
        if (m.kind == MoveKind.UseHelp && result.accepted)
            return perform(game, choice, choice.helpFollowUp(result.help));
        return result;
    }

    /// <summary>After too many refused steps in a row the move is ended instead of what was chosen.</summary>
    public static Move? endAfterRefusals(Move? chosen, int refusedInRow, int maxRefusedInRow) =>
        refusedInRow >= maxRefusedInRow && chosen is not { kind: MoveKind.FinishMove } ? Move.Finish : chosen;
}
