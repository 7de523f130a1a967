using Trevanto.Engine.Logging;
using Trevanto.Model;
using Trevanto.Model.Flow;
using Trevanto.Model.Records;

namespace Trevanto.Game.App;

/// <summary>
/// What a finished local game brings the device's player: the game is counted, and its record (kept with the last
/// games' records) goes to the game service, which replays it and grants the board score and the achievements it
/// shows. All of it waits in the pending reports until the player is signed in.
/// </summary>
public static class LocalResults
{
    /// <summary>
    /// The seat that stands for the device's player: the seat marked as the online player, else the human seat with
    /// the identity of online games, else the only human seat; -1 when none can be told.
    /// </summary>
    public static int OwnerSeat(IReadOnlyList<TrPlayer> players, TrGuest? deviceGuest)
    {
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].guest is { isOnlinePlayer: true, type: PlayerType.Human })
                return i;
        }
        if (deviceGuest is { country: not CountryType.None })
        {
            for (int i = 0; i < players.Count; i++)
            {
                if (players[i].guest is { type: PlayerType.Human } g && g.country == deviceGuest.country && g.gender == deviceGuest.gender && g.Name == deviceGuest.Name)
                    return i;
            }
        }
        int human = -1;
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].guest?.type != PlayerType.Human)
                continue;
            if (human >= 0)
                return -1;
            human = i;
        }
        return human;
    }

    /// <summary>Keeps the record and queues the reports of the finished game; returns the owner's results, or null.</summary>
    public static GameResults? Settle(GameManager gm, GameMode mode, IReadOnlyList<TrPlayer> players, bool onePlayerWon, GameRecord? record)
    {
        string? key = record is null ? null : gm.recordStore.save(record);
        int owner = record?.ownerSeat ?? OwnerSeat(players, gm.onlineGuest);
        if (owner < 0 || owner >= players.Count)
            return null;
        var results = GameResults.Of(mode, players, owner, onePlayerWon);
        gm.pendingReports.add(new PendingReport { kind = PendingReportKind.CountGame, won = results.won });
        if (key is not null)
            gm.pendingReports.add(new PendingReport { kind = PendingReportKind.Record, id = key, score = results.score });
        else
            Log.info("No record of this game: its score stays on this computer");
        _ = gm.sendReports();
        return results;
    }
}
