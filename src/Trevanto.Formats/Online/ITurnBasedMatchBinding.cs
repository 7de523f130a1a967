using Trevanto.Model;

namespace Trevanto.Formats.Online;

/// <summary>
/// The binding of a turn-based state to its match record. The state answers its match views through it
/// when the binding's record is present (<see cref="platformInitialized"/>).
/// </summary>
public interface ITurnBasedMatchBinding
{
    /// <summary>The match record is present.</summary>
    bool platformInitialized { get; }

    /// <summary>The match record is absent.</summary>
    bool isInvalid { get; }

    string? matchId { get; }

    TBPlayerStatus localPlayerStatus { get; }

    TBMatchStatus matchStatus { get; }

    TBMatchTurnStatus matchTurnStatus { get; }

    string playerNamesList { get; }

    string invitationDisplayList { get; }

    string currentPlayerName { get; }

    bool isNewGame { get; }

    bool canRematch { get; }

    /// <summary>Progress as a fraction 0 to 1.</summary>
    float progressPercentage { get; }

    string? lastUpdated { get; }

    /// <summary>Sets the record's flag that seats were given back.</summary>
    void setForceChange();

    bool matchSetupHasChanged(TurnBasedGameState state);

    void fixMatchSetup(TurnBasedGameState state, List<TrPlayer> statePlayers);

    bool fixPlayerDataForPastState(TurnBasedGameState state, List<TrPlayer> pastStatePlayers);
}
