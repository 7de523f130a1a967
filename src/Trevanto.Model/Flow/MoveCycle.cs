namespace Trevanto.Model.Flow;

/// <summary>What the move cycle decided after a step of play.</summary>
public enum MoveCycle
{
    /// <summary>New moves are blocked (a switch or a table replacement is running); nothing happened.</summary>
    Blocked = 0,

    /// <summary>The turn goes on: the current player (or its computer choice) takes the next step.</summary>
    Continue = 1,

    /// <summary>The turn is over; new moves are blocked until the switch to the next player completes.</summary>
    TurnOver = 2,

    /// <summary>The game has ended (see <see cref="GameFlow.gameOverReason"/>).</summary>
    GameOver = 3,
}
