/*
 * Times what the lobby needs for one user who is in many matches. A host starts the matches and
 * the user accepts some of them; the same user then runs one series of rounds with the cache
 * cleared each time and one with it left filled. The server, both players and their data last only
 * for this run.
 */
using System.Diagnostics;

namespace Trevanto.Online.Bench;

/// <summary>The lobby data of a user with many matches: the list read into a cold cache, invitations and counts.</summary>
public static class Lobby
{
    public static async Task RunAsync(string kind, int matches, int rounds)
    {
        await using Server server = await Server.StartAsync(kind);
        await using Player host = await Player.SignedInAsync(server.address, "Ann");
        await using Player user = await Player.SignedInAsync(server.address, "Bob");
        // With 100 matches, 67 are accepted and 33 stay invitations.
        for (int i = 0; i < matches; i++)
        {
            string id = await Player.StartMatchAsync(host, user, (ulong)i + 1);
            // Two in three accepted (running matches), the rest open invitations.
            if (i % 3 != 2)
                await user.acceptAsync(id);
        }
        var cold = new Stats();
        int running = 0, relevant = 0, listed = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Cleared in every round and before the clock starts; otherwise only the first round
            // would be cold.
            user.online.matches.cache.clear();
            long t0 = Stopwatch.GetTimestamp();
            (running, relevant) = await user.online.countNumberOfRelevantMatchesAndInvitations();
            listed = (await user.online.matches.GetAllMatches()).Count + (await user.online.matches.GetAllInvitations()).Count;
            cold.add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        var warm = new Stats();
        // Nothing is cleared here, so the rounds build on what the last cold round read. They time
        // the count call alone, whereas a cold round also includes both lists.
        for (int r = 0; r < rounds; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            await user.online.countNumberOfRelevantMatchesAndInvitations();
            warm.add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine($"[lobby/{kind}] user with {listed} matches ({running} running, {relevant} waiting for the user)");
        Console.WriteLine($"  cold cache (list + every record read): {cold.summary()}");
        Console.WriteLine($"  warm cache:                            {warm.summary()}");
        Console.WriteLine($"  errors logged {user.log.errors + host.log.errors}");
    }
}
