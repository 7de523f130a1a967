using System.Numerics;

namespace Trevanto.Model;

/// <summary>No additional limits; redrawing against successive bar mode is on.</summary>
public class BaseGameRules : IGameRules
{
    public virtual bool shouldRedrawCardsToAvoidSuccessiveBar => true;

    public virtual bool checkAdditionalSeatingRulesFor(Board board, TrPlayer? player, in SeatEvalRecord evalRecord, Vector2 seatPos) => true;
}
