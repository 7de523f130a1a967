namespace Trevanto.Model;

/// <summary>No additional limits; redrawing against successive bar mode is on.</summary>
public class BaseGameRules : IGameRules
{
    public virtual bool shouldRedrawCardsToAvoidSuccessiveBar => true;

    public virtual bool checkAdditionalSeatingRulesFor(Board board, TrPlayer? player, in SeatEvalRecord evalRecord, int seatPosIndex) => true;
}
