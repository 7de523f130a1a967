using Trevanto.Model.Flow;

namespace Trevanto.Model.Records;

/// <summary>
/// An online match played again on the classic table: every device drew the same cards, so a drawn guest is never
/// put back; every seat plays its logged steps.
/// </summary>
public sealed class MatchReplayGame(IReadOnlyList<TrPlayer> players, IRandomSource random, IModelLog? log = null) : ClassicGame(players, random, log)
{
    public override bool shouldRedrawCardsToAvoidSuccessiveBar => false;
}
