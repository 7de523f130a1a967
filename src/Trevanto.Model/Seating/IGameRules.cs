namespace Trevanto.Model;

/// <summary>The hooks by which a game mode adds its own limits to the seating rules and the stack tap.</summary>
public interface IGameRules
{
    /// <summary>Whether a drawn guest is drawn again to avoid bar mode twice in a row.</summary>
    bool shouldRedrawCardsToAvoidSuccessiveBar { get; }

    /// <summary>Whether the mode allows the placement that the board found valid at the chair <paramref name="seatPosIndex"/>.</summary>
    bool checkAdditionalSeatingRulesFor(Board board, TrPlayer? player, in SeatEvalRecord evalRecord, int seatPosIndex);
}
