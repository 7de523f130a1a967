using Trevanto.Online.Platform;

namespace Trevanto.Game.App;

/// <summary>Where waiting reports go: the game service of the signed-in player.</summary>
public interface IReportChannel
{
    bool isSignedIn { get; }

    /// <summary>Sends an achievement, a step or a record (its bytes in <paramref name="record"/>).</summary>
    Task<DeliveryOutcome> deliver(PendingReport report, byte[]? record);

    /// <summary>Counts a finished game in the signed-in player's game numbers; false when nobody is signed in.</summary>
    Task<bool> countGame(bool won);
}
