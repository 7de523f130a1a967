using Trevanto.Model;

namespace Trevanto.Online.Matches;

/// <summary>What match records need to know about this device: the signed-in user, time, keys and the log.</summary>
public sealed class OnlineContext
{
    public OnlineContext(TimeProvider clock, IModelLog log, Func<string> newKey)
    {
        this.clock = clock;
        this.log = log;
        this.newKey = newKey;
    }

    public TimeProvider clock { get; }

    public IModelLog log { get; }

    /// <summary>A new push key for a match id.</summary>
    public Func<string> newKey { get; }

    /// <summary>The signed-in user's id (participant id); null when signed out.</summary>
    public string? uid { get; set; }

    /// <summary>The game-service player id (a player's <c>onlineID</c>).</summary>
    public string? playerId { get; set; }

    public string multiplayerName { get; set; } = "";

    public long now => clock.GetUtcNow().ToUnixTimeSeconds();
}
