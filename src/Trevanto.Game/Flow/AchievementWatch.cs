using Trevanto.Game.App;
using Trevanto.Model.Flow;
using Trevanto.Model.Records;

namespace Trevanto.Game.Flow;

/// <summary>
/// The device's player's achievements of play on one table: in the local modes (the owner's seat) and online
/// (the signed-in user's seat), not in the tutorial or a replay. What it earns waits in the pending reports.
/// </summary>
public sealed class AchievementWatch
{
    private readonly GameControl _control;
    private GameFlow? _watched;

    public AchievementWatch(GameControl control)
    {
        _control = control;
    }

    /// <summary>The watcher of the running game, if its seat is the device's player's.</summary>
    public AchievementWatcher? watcher { get; private set; }

    private GameManager gm => _control.gm;

    /// <summary>Watches <paramref name="g"/>: the same game goes on with its watcher, another one gets its own.</summary>
    public void watch(GameFlow g)
    {
        if (_watched == g && watcher is not null)
        {
            watcher.follow(g);
            return;
        }
        detach();
        watcher = null;
        _watched = g;
        if (_control.replaying)
            return;
        int seat = -1;
        if (_control.recordedMode is not null)
            seat = LocalResults.OwnerSeat(g.players, gm.onlineGuest);
        else if (_control.sceneName == Online.OnlineSession.kOnlineGameScene && Online.OnlineSession.platform?.uid is { Length: > 0 } uid)
            seat = g.players.ToList().FindIndex(p => p.onlineID == uid);
        if (seat < 0)
            return;
        watcher = new AchievementWatcher(seat);
        watcher.earned += gm.pendingReports.completed;
        watcher.follow(g);
    }

    /// <summary>The watcher a rebuilt scene carried over goes on with <paramref name="g"/>.</summary>
    public void carryOn(AchievementWatcher? carried, GameFlow g)
    {
        watcher = carried;
        _watched = carried is null ? null : g;
    }

    /// <summary>The watcher stops following its game (the game ended or the scene went).</summary>
    public void detach() => watcher?.detach();
}
