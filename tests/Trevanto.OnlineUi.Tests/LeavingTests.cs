using Trevanto.Formats.Online;
using Trevanto.Online.Matches;
using Trevanto.Game.Flow;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>Leaving the online table: a seat just taken by automatching is given back, a match nobody joined is cancelled, a running match stays.</summary>
public sealed class LeavingTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    private static OnlineGameControl table(OnlineAppFixture f, TBGS_MatchFB match)
    {
        f.activate();
        Assert.True(f.run(OnlineSession.playMatch(match)));
        f.waitFor(OnlineSession.kOnlineGameScene);
        var c = f.world.findObjectsOfType<OnlineGameControl>().Single();
        Assert.True(f.until(() => c.isMyTurn && !c.isAnimating, 30f), "not the player's turn");
        return c;
    }

    [Fact]
    public void LeavingGivesAJustTakenSeatBackCancelsAnUnjoinedMatchAndKeepsARunningOne()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        using var fa = new OnlineAppFixture(server.address, realGame: true);
        fa.signInToLobby("Anna");
        using var fb = new OnlineAppFixture(server.address, realGame: true);
        fb.signInToLobby("Berta");

        // Anna's quick match, left before anybody joined: it is cancelled and she is back in the lobby.
        fa.activate();
        var lonely = Sync(() => fa.online.quickMatch(1));
        table(fa, lonely).askCancelGame();
        fa.waitFor(ShellScenes.kOnlineSelection);
        Assert.DoesNotContain(Sync(() => fa.online.matches.GetAllMatches()), m => m.id == lonely.id);

        // Anna opens a quick match and plays her first turn; Berta's quick match takes the free seat.
        var open = Sync(() => fa.online.quickMatch(1));
        var ca = table(fa, open);
        ca.computerStandsIn = true;
        Assert.True(fa.until(() => ca.turnsWritten == 1, 60f), "Anna's turn was not written");
        fb.activate();
        var joined = Sync(() => fb.online.quickMatch(1));
        Assert.Equal(open.id, joined.id);
        var cb = table(fb, joined);
        Assert.True(cb.match!.game.currentPlayer.justAutomatched);

        // Berta leaves before playing: the seat goes back to the free seats, ready for the next joiner.
        cb.askCancelGame();
        fb.waitFor(ShellScenes.kOnlineSelection);
        fa.activate();
        fa.online.matches.cache.clear();
        var back = Sync(() => fa.online.matches.GetMatch(open.id))!;
        Assert.Equal(1u, back.autoMatches);
        Assert.DoesNotContain(back.participants, p => p.Id == fb.online.uid);

        // A match with another participant in it is only left: the table goes, the match stays as written.
        var invited = fa.online.matches.CreateInvitationMatch([(fb.online.uid!, "Berta")], 1);
        fa.online.matches.cache.add(invited);
        var ci = table(fa, invited);
        ci.computerStandsIn = true;
        Assert.True(fa.until(() => ci.turnsWritten == 1, 60f), "Anna's turn was not written");
        ci.askCancelGame();
        fa.waitFor(ShellScenes.kMain);
        fa.online.matches.cache.clear();
        Assert.Equal(TBMatchStatus.Active, Sync(() => fa.online.matches.GetMatch(invited.id))!.matchStatus);
    }

    [Fact]
    public void TheLobbysCancelGivesAJustTakenSeatBack()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        var a = Sync(() => Device.SignedInAsync(server.address, "Anna"));
        using var stopA = new Stopper(a);
        using var f = new OnlineAppFixture(server.address, realGame: true);
        f.signInToLobby("Berta");

        // Anna's quick match waits for a second player after her first turn.
        var open = Sync(() => a.online.quickMatch(1));
        var flow = Trevanto.Online.Flow.OnlineMatchFlow.Start(Sync(() => a.online.openMatch(open))!, a.log, 42)!;
        LobbyTests.playMyTurn(flow);
        Assert.Equal(Trevanto.Online.Platform.CallResult.Ok, Sync(() => a.online.passTurn(flow.state, flow.handOver()!)));

        // Berta's quick match takes the seat; she plays her turn and goes back to the lobby.
        var joined = Sync(() => f.online.quickMatch(1));
        Assert.Equal(open.id, joined.id);
        var c = table(f, joined);
        c.computerStandsIn = true;
        Assert.True(f.until(() => c.turnsWritten == 1, 60f), "Berta's turn was not written");
        c.backToMatchSelection();
        var lobby = f.lobbyLoaded();

        // Her cancel asks first, then gives the seat back instead of ending the match for Anna.
        lobby.entries.OfType<MatchEntry>().Single(e => e.gameState!.platform!.matchId == open.id).cancelTapped();
        f.answer();
        Assert.True(f.until(() => lobby.entries.OfType<MatchEntry>().All(e => e.gameState!.platform!.matchId != open.id)), "the row stayed");
        a.online.matches.cache.clear();
        var back = Sync(() => a.online.matches.GetMatch(open.id))!;
        Assert.Equal((TBMatchStatus.AutoMatching, 1u), (back.matchStatus, back.autoMatches));
        Assert.DoesNotContain(back.participants, p => p.Id == f.online.uid);
    }
}
