/*
 * Plays a whole online match between two clients and then has the app's user watch it again from
 * the lobby. In both tests playWholeMatch takes the turns without touching the screens, the lobby
 * is reloaded to list the finished match, and WatchAgain is clicked. With a log on the server the
 * replay must open, jump to its end and close again; without one an alert must appear and the
 * lobby stay.
 */
using Trevanto.Engine.Input;
using Trevanto.Formats.Online;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Flow;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Model.Flow;
using Trevanto.Online.Flow;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>A finished match watched again from the lobby, from the server's verified log.</summary>
public sealed class WatchAgainTests
{
    /// <summary>
    /// Task.Run keeps the continuations off the blocked caller's context, and GetResult throws the
    /// original exception instead of an AggregateException.
    /// </summary>
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    /// <summary>Berta invites the app's user; both play the whole match through their own clients.</summary>
    private static async Task<OnlineMatchFlow> playWholeMatch(Device berta, OnlineManagerPlatform anna)
    {
        TBGS_MatchFB record = berta.online.matches.CreateInvitationMatch([(anna.uid!, anna.multiplayerName)]);
        // One flow per client. Anna's is added only after Berta's first turn, once she has
        // accepted the invitation.
        var flows = new Dictionary<OnlineManagerPlatform, OnlineMatchFlow>
        {
            [berta.online] = OnlineMatchFlow.Start((await berta.online.openMatch(record))!, berta.log, 42)!,
        };
        OnlineManagerPlatform writer = berta.online, other = anna;
        // Berta writes on turn 0, Anna on turn 1, Berta on turn 2 and so on. The limit only keeps
        // a match that does not end from looping forever.
        for (int turn = 0; turn < 500; turn++)
        {
            OnlineMatchFlow flow = flows[writer];
            Assert.True(flow.isMyTurn);
            LobbyTests.playMyTurn(flow);
            string? next = flow.handOver(null);
            // No next player means the match is over. The break skips the swap below, so writer
            // stays the one who finished and other the one who has not yet seen the last turn.
            if (next is null)
            {
                Assert.Equal(CallResult.Ok, await writer.FinishMatch(flow.state));
                break;
            }
            Assert.Equal(CallResult.Ok, await writer.passTurn(flow.state, next));
            if (!flows.TryGetValue(other, out OnlineMatchFlow? theirs))
            {
                // The invitation is read from the server: its push may not have come yet.
                other.matches.cache.isCurrent = false;
                Assert.Contains(await other.matches.GetAllInvitations(), i => i.InvitationId == record.id);
                Assert.NotNull(await other.acceptInvitation(record.id));
                TBGS_MatchFB mine = (await other.matches.GetMatch(record.id))!;
                flows[other] = OnlineMatchFlow.Start((await other.openMatch(mine))!, berta.log, 5)!;
            }
            else
            {
                // A player who already has a flow keeps it and only takes in the turn just passed.
                theirs.update(await other.loadMatch(theirs.state));
            }
            (writer, other) = (other, writer);
        }
        // The player who did not finish must load the final state before acknowledging it; this
        // also fails if the turn limit ran out first.
        OnlineMatchFlow last = flows[other];
        last.update(await other.loadMatch(last.state));
        Assert.True(last.isGameOver);
        Assert.Equal(CallResult.Ok, await other.AcknowledgeFinishedMatch(last.state));
        return flows[writer];
    }

    /// <summary>
    /// Presses and releases the key, then steps the host twice so that the app can react before the
    /// caller goes on.
    /// </summary>
    private static void press(OnlineAppFixture f, Key key)
    {
        f.world.input.setKey(key, true);
        f.world.input.setKey(key, false);
        f.host.step(2);
    }

    [Fact]
    public void WatchAgainOnAFinishedMatchPlaysItFromTheServersLogToItsEnd()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        using var f = new OnlineAppFixture(server.address, render: true, realGame: true);
        var berta = Sync(() => Device.SignedInAsync(server.address, "Berta"));
        using var stopB = new Stopper(berta);
        f.signInToLobby("Anna");
        OnlineMatchFlow finished = Sync(() => playWholeMatch(berta, f.online));
        string matchId = finished.state.platform!.matchId!;
        // Read after the finish and the acknowledgement, so that only the replay could change it
        // before the comparison at the end.
        uint version = Sync(() => berta.online.matches.GetMatch(matchId))!.version;

        var lobby = f.screen<OnlineSelectionScene>();
        f.online.matches.cache.clear();
        // The count is taken before the reload, so that the wait below can tell the new lists from
        // those already built.
        int built = lobby.listsBuilt;
        lobby.loadMatchesAndInvitations();
        lobby = f.lobbyLoaded(built);
        var entry = lobby.entries.OfType<MatchEntry>().Single(e => e.gameState!.platform!.matchId == matchId);
        Assert.Equal("matchStatusEnded", entry.statusKey);
        Assert.True(entry.watchButton!.gameObject.activeInHierarchy);
        f.shot("online-lobby-watch-again.png");

        f.click("WatchAgain");
        f.waitFor(ClassicControl.kSceneName, 20f);
        var session = f.gm.replay!;
        Assert.NotNull(session);
        Assert.True(session.record.online);
        // The table must hold the very game object of the replay's cursor, not just an equal one,
        // and the transition must be over.
        Assert.True(f.until(() => f.world.findObjectsOfType<GameControl>().SingleOrDefault() is { flow: not null } c
            && ReferenceEquals(c.flow, session.cursor.game) && !TransitionManager.Instance.isTransitioning, 20f), "the replay table does not settle");
        // The seats carry the participants' names.
        Assert.Equal(finished.game.players.Select(p => p.guest!.name).Order(),
            f.world.findObjectsOfType<GameControl>().Single().flow!.players.Select(p => p.guest!.name).Order());
        f.host.runFor(4f);
        f.shot("online-replay-playing.png");

        // End jumps to the last turn: the table shows the match's final scores.
        press(f, Key.End);
        // The ended flag alone is not enough: the table may still hold the game from before the
        // jump, and its scores are read next.
        Assert.True(f.until(() => session.ended && f.world.findObjectsOfType<GameControl>().SingleOrDefault() is { flow: not null } c
            && ReferenceEquals(c.flow, session.cursor.game) && !TransitionManager.Instance.isTransitioning, 20f), "the replay did not reach the end");
        f.host.runFor(2f);
        GameFlow shown = f.world.findObjectsOfType<GameControl>().Single().flow!;
        Assert.True(shown.isGameOver);
        // Compared in seat order, unlike the sorted names above, so swapped scores fail too.
        Assert.Equal(finished.game.players.Select(p => p.score), shown.players.Select(p => p.score));
        f.shot("online-replay-end.png");

        // Leaving goes back to the lobby; the match on the server is as it was.
        press(f, Key.Escape);
        f.waitFor(ShellScenes.kOnlineSelection, 20f);
        Assert.Null(f.gm.replay);
        Assert.Equal(version, Sync(() => berta.online.matches.GetMatch(matchId))!.version);
        Assert.Empty(f.errors);
    }
    /// <summary>A match the server holds no log of (played before it kept one): told once, the lobby stays as it was.</summary>
    [Fact]
    public void AMatchWithoutALogIsToldOnceAndTheLobbyStays()
    {
        // With verifyTurns off the match is played to its end as usual, but there is no log to
        // replay.
        var server = Sync(() => LoopbackServer.StartAsync(verifyTurns: false));
        using var stop = new Stopper(server);
        using var f = new OnlineAppFixture(server.address, render: true);
        var berta = Sync(() => Device.SignedInAsync(server.address, "Berta"));
        using var stopB = new Stopper(berta);
        f.signInToLobby("Anna");
        OnlineMatchFlow finished = Sync(() => playWholeMatch(berta, f.online));
        var lobby = f.screen<OnlineSelectionScene>();
        f.online.matches.cache.clear();
        int built = lobby.listsBuilt;
        lobby.loadMatchesAndInvitations();
        lobby = f.lobbyLoaded(built);

        f.click("WatchAgain");
        Assert.True(f.until(() => ModalAlert.Current is not null, 10f), "nothing told");
        Assert.Equal(Trevanto.Game.Localization.Language.Text("replayLogMissing"), ModalAlert.Current!.alertText!.text.Replace("\n", " ", StringComparison.Ordinal));
        f.shot("online-replay-no-log.png");
        f.answer();
        // Gives a second alert time to show up before the check that there is none.
        f.host.runFor(1f);
        Assert.Null(ModalAlert.Current);
        Assert.Null(f.gm.replay);
        Assert.Equal(ShellScenes.kOnlineSelection, f.world.scenes.currentScene);
        Assert.False(lobby.preventDoubleTouch);
        Assert.Single(lobby.entries.OfType<MatchEntry>(), e => e.gameState!.platform!.matchId == finished.state.platform!.matchId);
        Assert.Empty(f.errors);
    }
}
