/*
 * Plays the lobby through the fixture's headless app, mostly against a loopback server with a
 * second signed-in device. The tests cover the message for an unreachable server, the status of
 * each kind of match row, rows built on demand, accepting and declining invitations, and dragging
 * the list. inviteAndPlayFirstTurn gives them real invitations by letting the computer play the
 * inviting device's turn through playMyTurn; other test classes call these helpers too. After such
 * outside changes a test clears the match cache, notes listsBuilt, asks for a reload and waits for
 * a newer list. Stopper lets synchronous tests dispose asynchronous servers and devices.
 */
using System.Numerics;
using SkiaSharp;
using Trevanto.Formats.Online;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Online.Flow;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>The online screens of the app driven headless against the real server on loopback.</summary>
public sealed class LobbyTests
{
    /// <summary>The computer plays the device's turn (the local player lends it the seat).</summary>
    internal static void playMyTurn(OnlineMatchFlow flow)
    {
        // The fixed seed makes the random source give the same sequence on each run.
        var choice = new ComputerMoveChoice(flow.game, new SeededRandomSource(7));
        TrGuest guest = flow.game.currentPlayer.guest!;
        // The seat counts as a robot only while the computer moves. The finally block sets it back
        // to Online on return, on failure and when the loop runs out.
        guest.type = PlayerType.Robot;
        try
        {
            // A turn can take several moves. The limit of 200 turns a turn that never ends into a
            // test failure instead of a hang.
            for (int guard = 0; guard < 200; guard++)
            {
                FlowResult r = ComputerTurn.perform(flow.game, choice, choice.checkForComputerMove());
                // newMove takes in the finished move and tells where the game stands; any result
                // other than turn over or game over asks for another move.
                if (flow.game.newMove(r.completedMove) is MoveCycle.TurnOver or MoveCycle.GameOver)
                    return;
            }
        }
        finally
        {
            guest.type = PlayerType.Online;
        }
        Assert.Fail("the computer turn did not end");
    }

    /// <summary>A device invites users, plays the first turn and hands it on; returns the match id.</summary>
    internal static async Task<string> inviteAndPlayFirstTurn(Device d, params (string uid, string name)[] invited)
    {
        TBGS_MatchFB record = d.online.matches.CreateInvitationMatch(invited);
        TurnBasedGameState state = (await d.online.openMatch(record))!;
        var flow = OnlineMatchFlow.Start(state, d.log, 42)!;
        playMyTurn(flow);
        // The turn must be over before the hand-over, which returns the value passTurn needs to
        // send the state on.
        string next = flow.handOver("hello from " + d.name + " ;-)")!;
        Assert.Equal(CallResult.Ok, await d.online.passTurn(flow.state, next));
        return record.id;
    }

    /// <summary>Work of the server and the other devices, away from the app's main thread.</summary>
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    private static void Sync(Func<Task> f) => Task.Run(f).GetAwaiter().GetResult();

    /// <summary>An unreachable server is told at once, and told apart from a computer without network.</summary>
    [Theory]
    [InlineData(true, "serverNotReachable")]
    [InlineData(false, "noInternetConnection")]
    public void UnreachableServerIsToldAtOnce(bool network, string key)
    {
        using var f = new OnlineAppFixture(new Uri("http://127.0.0.1:9"));
        // Replaces the network check, so the same dead address yields either message depending on
        // this answer alone.
        f.online.networkAvailable = () => network;
        f.screen<MainScene>().startGames();
        f.waitFor(ShellScenes.kGameSelection);
        // Started before the tap so that it covers the whole wait. The fixture sets a call
        // deadline of 3 s, and the question must be up within 5 s; the 6 s allowed below let a
        // slightly late one fail with its measured time.
        var started = System.Diagnostics.Stopwatch.StartNew();
        f.screen<GameSelectionScene>().onOnlineGame();
        Assert.True(f.until(() => ModalAlert.Current is not null, 6f));
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(5), "took " + started.Elapsed);
        Assert.Equal(Trevanto.Game.Localization.Language.Text(key), ModalAlert.Current!.alertText!.text.Replace("\n", " ", StringComparison.Ordinal));
        f.answer();
        // The start must be marked as finished once the message is answered, with the player still
        // at the mode choice.
        Assert.False(OnlineScenes.onlineStarting);
        Assert.Equal(ShellScenes.kGameSelection, f.world.scenes.currentScene);
    }

    /// <summary>
    /// The rows show which value wins. Updating hides the user's move and blocks both play and
    /// cancel. A complete turn reads as ended even in an active match, and an ended match offers
    /// its cancel button only when the user's own status is Finished. Cancelled, expired and
    /// deleted matches cannot be played but keep the button.
    /// </summary>
    public static IEnumerable<object[]> StatusCases =>
    [
        // match status, turn status, own participant status, updating, expected key, playable, cancel button shown
        [TBMatchStatus.Active, TBMatchTurnStatus.MyTurn, TBPlayerStatus.Joined, false, "matchStatusYourMove", true, true],
        [TBMatchStatus.Active, TBMatchTurnStatus.TheirTurn, TBPlayerStatus.Joined, false, "matchStatusTheirMove", true, true],
        [TBMatchStatus.Active, TBMatchTurnStatus.Invited, TBPlayerStatus.Joined, false, "matchStatusInvited", true, true],
        [TBMatchStatus.Active, TBMatchTurnStatus.Complete, TBPlayerStatus.Joined, false, "matchStatusEnded", true, false],
        [TBMatchStatus.Active, TBMatchTurnStatus.Complete, TBPlayerStatus.Finished, false, "matchStatusEnded", true, true],
        [TBMatchStatus.Active, TBMatchTurnStatus.MyTurn, TBPlayerStatus.Joined, true, "matchStatusUpdating", false, false],
        [TBMatchStatus.AutoMatching, TBMatchTurnStatus.TheirTurn, TBPlayerStatus.Joined, false, "matchStatusAutomatching", true, true],
        [TBMatchStatus.Cancelled, TBMatchTurnStatus.Complete, TBPlayerStatus.Joined, false, "matchStatusCancelled", false, true],
        [TBMatchStatus.Expired, TBMatchTurnStatus.Complete, TBPlayerStatus.Joined, false, "matchStatusExpired", false, true],
        [TBMatchStatus.Deleted, TBMatchTurnStatus.Complete, TBPlayerStatus.Joined, false, "matchStatusDeleted", false, true],
        [TBMatchStatus.Ended, TBMatchTurnStatus.Complete, TBPlayerStatus.Joined, false, "matchStatusEnded", true, false],
        [TBMatchStatus.Ended, TBMatchTurnStatus.Complete, TBPlayerStatus.Finished, false, "matchStatusEnded", true, true],
    ];

    [Fact]
    public void RowsBelowTheVisibleListAreBuiltWhenScrolledNear()
    {
        using var pair = new SignedInPair(render: true);
        var (_, f, _) = pair;
        var lobby = f.screen<OnlineSelectionScene>();
        var ctx = f.online.context;
        // These 30 records exist only in memory and go straight to showMatches, so the server has
        // no part in this test.
        var ended = Enumerable.Range(0, 30).Select(i => TBGS_Platform.CreateFromMatch(new TBGS_MatchFB(ctx,
            [new Participant(ctx.uid!, "Anna", 1, false, false, TBPlayerStatus.Finished), new Participant("x" + i, "Xaver " + i, 2)])
        {
            matchStatus = TBMatchStatus.Ended,
            turnStatus = TBMatchTurnStatus.Complete,
        }, false)).ToList();
        lobby.showMatches(ended);
        var list = lobby.scrollableArea;
        int built = lobby.entries.Count;
        Assert.InRange(built, 2, 15);
        // Every row that shows is there; the scroll length is the whole list's.
        Assert.All(lobby.entries, e => Assert.True(-e.transform.localPosition.Y <= list.visibleLength + 2 * MatchEntry.kHeight));
        // The length must already count rows not yet built: 30 rows at over 2 units each make more
        // than 60.
        Assert.True(list.contentLength > 30 * 2f, $"content {list.contentLength}");
        // Moving the offset is what builds further rows: halfway there must be more than at first
        // but fewer than 30, at the end all 30.
        list.setOffset(list.maxOffset / 2f);
        Assert.True(lobby.entries.Count > built && lobby.entries.Count < 30, $"{lobby.entries.Count} rows halfway");
        list.setOffset(list.maxOffset);
        Assert.Equal(30, lobby.entries.Count);
        // Thirty different match ids prove that no row was built twice while scrolling.
        Assert.Equal(30, lobby.entries.OfType<MatchEntry>().Select(e => e.gameState!.platform!.matchId).Distinct().Count());
    }

    [Fact]
    public void EveryMatchStateHasItsStatusAndTheServersMatchesAreListed()
    {
        using var pair = new SignedInPair(render: true);
        var (server, f, b) = pair;
        var lobby = f.screen<OnlineSelectionScene>();
        Assert.Empty(lobby.entries);

        // Every state, drawn from records of this user.
        var ctx = f.online.context;
        foreach (object[] c in StatusCases)
        {
            var record = new TBGS_MatchFB(ctx, [new Participant(ctx.uid!, "Anna", 1, false, false, (TBPlayerStatus)c[2]), new Participant("x", "Xaver", 2)])
            {
                matchStatus = (TBMatchStatus)c[0],
                turnStatus = (TBMatchTurnStatus)c[1],
            };
            var state = TBGS_Platform.CreateFromMatch(record, false);
            state.updating = (bool)c[3];
            var entry = MatchEntry.Create(f.world, lobby.scrollableArea.content.transform, 16f);
            entry.gameState = state;
            Assert.Equal((string)c[4], entry.statusKey);
            Assert.Equal((bool)c[5], entry.canPlay);
            Assert.Equal((bool)c[6], entry.cancelButton!.gameObject.activeSelf);
            // The trial row hangs in the lobby's real list content, so it is removed before the
            // next one and before the lobby is pictured.
            Trevanto.Engine.Core.GameObject.Destroy(entry.gameObject);
        }
        var invalid = MatchEntry.Create(f.world, lobby.scrollableArea.content.transform, 16f);
        invalid.gameState = TBGS_Platform.CreateFromMatch(new TBGS_MatchFB(ctx, []), true);
        Assert.Equal("matchStatusInvalid", invalid.statusKey);
        Assert.False(invalid.canPlay);
        Trevanto.Engine.Core.GameObject.Destroy(invalid.gameObject);

        // On the server: an invitation from Berta, and a quick match of Anna's own waiting for players.
        var me = (f.online.uid!, f.online.multiplayerName);
        string invited = Sync(() => inviteAndPlayFirstTurn(b, me));
        // Made by the same call as the first, so this too is an invitation from Berta. The first
        // is accepted below, while this one stays to be declined.
        string mine = Sync(() => inviteAndPlayFirstTurn(b, me));
        f.online.matches.cache.clear();
        int built = lobby.listsBuilt;
        lobby.loadMatchesAndInvitations();
        lobby = f.lobbyLoaded(built);
        Assert.Equal(2, lobby.invitations.Count);
        Assert.True(lobby.invitationHeadlineText.gameObject.activeSelf);
        Assert.Equal(0f, lobby.invitationHeadlineText.transform.localPosition.Y, 0.7f);
        f.shot("online-lobby.png");
        // The headline and the first entry's name are drawn in the first frame that shows them.
        using (var png = SKBitmap.Decode(Path.Combine(OnlineAppFixture.Shots, "online-lobby.png")))
        {
            var first = lobby.entries.OfType<InvitationEntry>().First();
            Assert.True(f.ink(png, lobby.invitationHeadlineText) > 20, "no headline drawn");
            Assert.True(f.ink(png, first.mainText) > 20, "no name drawn in the first entry");
        }

        // Accepting the first by a tap on its line opens the game with that match.
        var entry0 = (InvitationEntry)lobby.entries.First(e => e is InvitationEntry ie && ie.invitationData!.InvitationId == invited);
        // Aims 3 units left of and 0.9 below the collider's position. Going to screen coordinates
        // and back puts the press where the main camera sees that point.
        var screenPos = f.host.worldToScreen(entry0.collider.transform.position + new Vector3(-3f, -0.9f, 0));
        f.host.pointerDown(f.world.mainCamera.screenToWorld(screenPos));
        f.host.step();
        f.host.pointerUp(f.world.mainCamera.screenToWorld(screenPos));
        f.host.step();
        f.waitFor(OnlineSession.kOnlineGameScene);
        Assert.Single(f.opened);
        // The opened match must carry the id of the tapped invitation, as two are listed.
        Assert.Equal(invited, f.opened[0].platform!.matchId);
        Assert.Equal(TBMatchTurnStatus.MyTurn, f.opened[0].matchTurnStatus);

        // Back in the lobby the accepted match is a running one with the user's move; the other still invites.
        TransitionManager.Instance.loadScene(ShellScenes.kOnlineSelection);
        lobby = f.lobbyLoaded();
        var running = lobby.entries.OfType<MatchEntry>().Single(e => e.gameState!.platform!.matchId == invited);
        Assert.Equal("matchStatusYourMove", running.statusKey);
        Assert.Single(lobby.invitations);
        Assert.Equal(mine, lobby.invitations[0].InvitationId);

        // Declining asks first; no leaves it, yes removes it on the server.
        var decline = lobby.entries.OfType<InvitationEntry>().Single();
        decline.cancelTapped();
        f.answerNo();
        // After a no the lobby must take touches again, since the same row is tapped a second time
        // next.
        Assert.False(lobby.preventDoubleTouch);
        decline.cancelTapped();
        f.answer();
        Assert.True(f.until(() => lobby.invitations.Count == 0 && lobby.entries.OfType<InvitationEntry>().Count() == 0));
        // Read through Berta's device, so the answer comes from outside the app under test.
        var onServer = Sync(() => b.online.matches.GetMatch(mine));
        Assert.Equal(TBPlayerStatus.Declined, onServer!.GetParticipant(f.online.uid)!.Status);
    }

    [Fact]
    public void AScrollIsNeverATap()
    {
        using var pair = new SignedInPair();
        var (server, f, b) = pair;
        var anna = (f.online.uid!, f.online.multiplayerName);
        // Fourteen invitations make the list longer than its visible part; without that maxOffset
        // would be 0 and the drag could move nothing.
        for (int i = 0; i < 14; i++)
            Sync(() => inviteAndPlayFirstTurn(b, anna));
        var lobby = f.screen<OnlineSelectionScene>();
        f.online.matches.cache.clear();
        int built = lobby.listsBuilt;
        lobby.loadMatchesAndInvitations();
        lobby = f.lobbyLoaded(built);
        Assert.Equal(14, lobby.invitations.Count);
        Assert.True(lobby.scrollableArea.maxOffset > 0);
        Assert.True(lobby.scrollbarDisplayOnly.scrollBar.gameObject.activeSelf);
        var first = lobby.entries[0];
        var start = first.collider.transform.position + new Vector3(-2f, -0.9f, 0);
        // A drag of two units: the list moves, nothing opens.
        f.host.pointerDown(start);
        f.host.step();
        // Six moves of 0.35 units, each with a frame of its own, add up to 2.1, the point where
        // the finger lifts. The offset need only pass 1.5, which leaves room for some loss at the
        // start of the drag.
        for (int k = 1; k <= 6; k++)
        {
            f.host.pointerMove(start + new Vector3(0, k * 0.35f, 0));
            f.host.step();
        }
        f.host.pointerUp(start + new Vector3(0, 2.1f, 0));
        // Gives a match opened by mistake a second to show up before the checks.
        f.host.runFor(1f);
        Assert.True(lobby.scrollableArea.offset > 1.5f);
        Assert.Empty(f.opened);
        Assert.Equal(ShellScenes.kOnlineSelection, f.world.scenes.currentScene);
    }
}

/// <summary>Stops a server or device at the end of a synchronous test.</summary>
public sealed class Stopper(IAsyncDisposable thing) : IDisposable
{
    /// <summary>
    /// Blocks until the disposal is done and rethrows its failure. It runs on the pool so that its
    /// continuations do not need the blocked thread, and the async lambda turns the ValueTask into
    /// a Task that can be waited for.
    /// </summary>
    public void Dispose() => Task.Run(async () => await thing.DisposeAsync()).GetAwaiter().GetResult();
}
