/*
 * Plays a four-seat quick match through four app fixtures on one loopback server, to show that a
 * player's table fills only that player's seat. The first app opens the match and writes a turn;
 * the others then join one at a time through the same quickMatch call, and after each join but the
 * last the tables opened so far are watched for an extra turn or seat. The apps run in one
 * process, so each is activated before its world is used.
 */
using Trevanto.Game.Flow;
using Trevanto.Game.Online;
using Trevanto.Online.Matches;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>A four-seat quick match joined by three other windows: each player plays their own seat only and leaves
/// the next free seat to the next joiner.</summary>
public sealed class QuickMatchSeatTests
{
    /// <summary>
    /// Task.Run starts the call on the thread pool, without the caller's synchronization context,
    /// so blocking on it here can't hold up its own continuations. GetResult rethrows the original
    /// exception rather than an AggregateException.
    /// </summary>
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    /// <summary>
    /// Opens the match in this app and returns its table once play is waiting for the local player.
    /// Call it only when that player is next to move, or the wait runs out after 60 seconds and the
    /// test fails.
    /// </summary>
    private static OnlineGameControl table(OnlineAppFixture f, TBGS_MatchFB match)
    {
        f.activate();
        Assert.True(f.run(OnlineSession.playMatch(match)));
        f.waitFor(OnlineSession.kOnlineGameScene);
        var c = f.world.findObjectsOfType<OnlineGameControl>().Single();
        Assert.True(f.until(() => c.isMyTurn && !c.isAnimating, 60f), "not the player's turn");
        return c;
    }

    /// <summary>
    /// Counts the seats carrying this app's user id, so 1 is the right answer and 2 means the table
    /// claimed a free seat as well.
    /// </summary>
    private static int seatsOf(OnlineGameControl c, OnlineAppFixture f) => c.match!.game.players.Count(p => p.matchID == f.online.uid);

    [Fact]
    public void EachJoinerOfAFourSeatQuickMatchHoldsOneSeat()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        string[] names = ["Anna", "Berta", "Carla", "Dora"];
        var apps = new List<OnlineAppFixture>();
        try
        {
            foreach (string name in names)
            {
                var app = new OnlineAppFixture(server.address, realGame: true);
                // Listed before signing in, so the finally block disposes this app even if the
                // sign-in throws.
                apps.Add(app);
                app.signInToLobby(name);
            }
            OnlineAppFixture anna = apps[0];
            anna.activate();
            // The 3 counts the other seats: with the opener's own, the match ends with four
            // participants.
            TBGS_MatchFB open = Sync(() => anna.online.quickMatch(3));
            var tables = new List<OnlineGameControl> { table(anna, open) };
            tables[0].computerStandsIn = true;
            Assert.True(anna.until(() => tables[0].turnsWritten == 1, 60f), "Anna's turn was not written");

            for (int k = 1; k < apps.Count; k++)
            {
                OnlineAppFixture app = apps[k];
                app.activate();
                TBGS_MatchFB joined = Sync(() => app.online.quickMatch(3));
                Assert.Equal(open.id, joined.id);
                OnlineGameControl c = table(app, joined);
                tables.Add(c);
                Assert.Equal(1, seatsOf(c, app));
                c.computerStandsIn = true;
                Assert.True(app.until(() => c.turnsWritten == 1, 60f), names[k] + "'s turn was not written");
                // After the last joiner no seat is free, so there is nothing left to wait for.
                if (k == apps.Count - 1)
                    break;
                // The next seat is free: every table seen so far replays the turn and waits for the seat's player
                // instead of playing it too.
                int moves = c.match!.game.globalMoveCount;
                // The range includes k: the joiner's own table must leave the next seat alone too.
                for (int j = 0; j <= k; j++)
                {
                    OnlineAppFixture seen = apps[j];
                    OnlineGameControl t = tables[j];
                    seen.activate();
                    Assert.True(seen.until(() => t.match!.game.globalMoveCount >= moves && !t.match.isBehind && !t.isAnimating, 60f),
                        names[j] + "'s table did not follow");
                    // Taken only once the table has caught up and stands still, so a later rise
                    // can only be a turn this table wrote itself.
                    int written = t.turnsWritten;
                    Assert.False(seen.happens(() => t.turnsWritten > written || seatsOf(t, seen) > 1), names[j] + " took a second seat");
                }
                TBGS_MatchFB waiting = Sync(() => app.online.matches.GetMatch(open.id))!;
                Assert.Null(waiting.pendingParticipantId);
                // For k = 1, two of four seats are taken and 4 - 1 - 1 = 2 stay open; for k = 2 it
                // is 1.
                Assert.Equal((uint)(apps.Count - 1 - k), waiting.autoMatches);
            }

            // Every table, brought up to date, seats each player once.
            for (int k = 0; k < apps.Count - 1; k++)
            {
                // The last joiner is left out, since her single seat was already checked when she
                // joined.
                OnlineAppFixture app = apps[k];
                app.activate();
                OnlineGameControl c = tables[k];
                Assert.True(app.until(() => c.match!.game.players.All(p => !string.IsNullOrEmpty(p.matchID)) && !c.isAnimating, 60f),
                    names[k] + "'s table did not follow the joiners");
                Assert.Equal(1, seatsOf(c, app));
            }
            TBGS_MatchFB full = Sync(() => anna.online.matches.GetMatch(open.id))!;
            Assert.Equal(4, full.participants.Count);
            Assert.Equal(0u, full.autoMatches);
        }
        finally
        {
            // Runs before the server's using declaration ends, so the apps close, newest first,
            // while the server still runs.
            foreach (var app in Enumerable.Reverse(apps))
                app.Dispose();
        }
    }
}
