/*
 * Supplies the match record, the identity and the local players that online code asks for, with
 * answers fixed or set by the test. Requests made through setForceChange and
 * setPreviousPlayerIndex are only recorded, so a test can check that they happened.
 */
namespace Trevanto.Formats.Tests.Online;

using Trevanto.Formats.Online;
using Trevanto.Model;

/// <summary>A match-record binding with settable answers.</summary>
internal sealed class FakeBinding(string id, TBMatchTurnStatus turn = TBMatchTurnStatus.TheirTurn) : ITurnBasedMatchBinding
{
    /// <summary>
    /// Stays true once requested; nothing in this class resets it.
    /// </summary>
    public bool forceChange;

    public bool platformInitialized => true;

    public bool isInvalid => false;

    public string? matchId => id;

    public TBPlayerStatus localPlayerStatus => TBPlayerStatus.Joined;

    public TBMatchStatus matchStatus => TBMatchStatus.Active;

    /// <summary>
    /// Starts with the constructor's value and can be changed during a test.
    /// </summary>
    public TBMatchTurnStatus matchTurnStatus { get; set; } = turn;

    public string playerNamesList => "names";

    public string invitationDisplayList => "invitation";

    public string currentPlayerName => "current";

    public bool isNewGame => false;

    public bool canRematch => true;

    public float progressPercentage => 0.5f;

    public string? lastUpdated => "now";

    public void setForceChange() => forceChange = true;

    public bool matchSetupHasChanged(TurnBasedGameState state) => false;

    public void fixMatchSetup(TurnBasedGameState state, List<TrPlayer> statePlayers)
    {
    }

    /// <summary>
    /// Answers that nothing was changed and leaves the players as they are.
    /// </summary>
    public bool fixPlayerDataForPastState(TurnBasedGameState state, List<TrPlayer> pastStatePlayers) => false;

    public override string ToString() => "[match " + id + "]";
}

internal sealed class FakeIdentity(string? id) : IOnlineIdentity
{
    public string? localUserID => id;

    public int avatarUrlHash { get; set; }

    public bool useAvatar { get; set; }
}

internal sealed class FakeGamePlayers(List<TrPlayer> players) : ILocalGamePlayers
{
    public int stepsBack;

    /// <summary>
    /// Gives null past the end of the list; the index must not be negative. The list is the
    /// caller's own, so later changes to it show here.
    /// </summary>
    public TrPlayer? playerAt(int index) => index < players.Count ? players[index] : null;

    public void setPreviousPlayerIndex() => stepsBack++;
}
