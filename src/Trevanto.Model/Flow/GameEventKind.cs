namespace Trevanto.Model.Flow;

/// <summary>Kinds of change a game reports for the views to animate.</summary>
public enum GameEventKind
{
    /// <summary>Guest <c>cardID</c> went to hand slot <c>slot</c> of player <c>playerIndex</c> while dealing.</summary>
    HandDealt,

    /// <summary>Table <c>tableID</c> stands at place <c>place</c> (dealing).</summary>
    TableDealt,

    /// <summary>Guest <c>cardID</c> sat at the chair <c>posIndex</c>; <c>points</c> scored (0 while waiting or for a joker exchange).</summary>
    GuestSeated,

    /// <summary>Guest <c>cardID</c> sits alone at empty tables and waits for a partner of the same move.</summary>
    GuestWaiting,

    /// <summary>The pending guest <c>cardID</c> got its partner and stops waiting.</summary>
    PendingGuestJoined,

    /// <summary>The pending guest <c>cardID</c> was released without a partner when the move was finished.</summary>
    PendingGuestReleased,

    /// <summary>Joker <c>cardID</c> left its chair for hand slot <c>slot</c>.</summary>
    JokerExchanged,

    /// <summary>Guest <c>cardID</c> went to bar seat <c>slot</c> for <c>points</c>.</summary>
    GuestToBar,

    /// <summary>Player <c>playerIndex</c>'s score went from <c>oldScore</c> to <c>newScore</c>; <c>helpHalved</c> after help.</summary>
    ScoreChanged,

    /// <summary><c>count</c> tables are full; their guests leave (<c>FullTablesResult</c> in <c>fullTables</c>).</summary>
    TablesFull,

    /// <summary>Table card <c>tableID</c> was drawn and waits at the table stack to be placed.</summary>
    TableCardDrawn,

    /// <summary>Full table <c>oldTableID</c> at place <c>place</c> (position index <c>posIndex</c>) was replaced by table <c>tableID</c>.</summary>
    TablePlaced,

    /// <summary>Guest <c>cardID</c> was drawn into hand slot <c>slot</c>.</summary>
    GuestDrawn,

    /// <summary>The guest of hand slot <c>fromSlot</c> moved to slot <c>slot</c> (swapping with the guest there).</summary>
    HandRearranged,

    /// <summary>The help proposes guest <c>cardID</c> at the chair <c>posIndex</c> (card 0: the bar).</summary>
    HelpProposed,

    /// <summary>Player <c>playerIndex</c> declared the move finished.</summary>
    MoveFinished,

    /// <summary>The turn passed from player <c>fromPlayerIndex</c> to <c>playerIndex</c>.</summary>
    TurnPassed,

    /// <summary>The game ended for <c>reason</c>.</summary>
    GameOver,

    /// <summary>Bar mode went on (<c>count</c> 1) or off (0).</summary>
    BarModeChanged,

    /// <summary>The game was set back to a snapshot (undo); every view rebuilds from the model.</summary>
    Restored,
}
