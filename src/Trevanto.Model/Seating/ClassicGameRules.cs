namespace Trevanto.Model;

/// <summary>
/// Limits of a classic move: a second card may neither open new tables nor replace a joker.
/// </summary>
public class ClassicGameRules : BaseGameRules
{
    public override bool checkAdditionalSeatingRulesFor(Board board, TrPlayer? player, in SeatEvalRecord evalRecord, int seatPosIndex)
    {
        if (player is null || player.playedCardsInMove < 1)
            return true;
        if (evalRecord.replacingJoker)
            return false;
        return Board.hasGuests(board.tablesNextToSeat(seatPosIndex));
    }
}
