/*
 * Checks that a quick press on the X of an invitation row and of a match row brings up that row's
 * own question and leaves the lobby on screen. The test gets one invitation from the second
 * device, starts one match from this app, reloads the lobby, then has quickClick press each X and
 * answers no. The fixture's list of opened matches and the server's record show afterwards that no
 * row was opened and nothing declined.
 */
using System.Numerics;
using Trevanto.Formats.Online;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Localization;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>A lobby row's buttons act on their own clicks only, however quick the click.</summary>
public sealed class LobbyClickTests
{
    /// <summary>
    /// Runs on the thread pool because the calling thread blocks here: a continuation posted to the
    /// app's own synchronization context would wait for frames that cannot run.
    /// </summary>
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    /// <summary>A click as a hand makes it: down on the X, up a few frames later at the same point.</summary>
    private static void quickClick(OnlineAppFixture f, ListTapEntry entry)
    {
        var at = entry.cancelButton!.transform.position + new Vector3(0, -0.12f, 0);
        f.host.pointerDown(at);
        // At the fixture's 60 frames a second, 0.08 s is just under five frames.
        f.host.runFor(0.08f);
        f.host.pointerUp(at);
        f.host.step(2);
    }

    [Fact]
    public void AQuickClickOnARowsXAsksToDeclineOrLeaveAndNeverOpensTheRow()
    {
        using var pair = new SignedInPair();
        var (server, f, b) = pair;
        var me = (f.online.uid!, f.online.multiplayerName);
        string invited = Sync(() => LobbyTests.inviteAndPlayFirstTurn(b, me));
        var running = f.online.matches.CreateInvitationMatch([(b.online.uid!, "Berta")], 1);
        var flow = Trevanto.Online.Flow.OnlineMatchFlow.Start(f.run(f.online.openMatch(running))!, new TestLog(), 3)!;
        LobbyTests.playMyTurn(flow);
        Assert.Equal(Trevanto.Online.Platform.CallResult.Ok, f.run(f.online.passTurn(flow.state, flow.handOver()!)));
        var lobby = f.screen<OnlineSelectionScene>();
        f.online.matches.cache.clear();
        // Taken before the reload, so that lobbyLoaded waits for a newer list and does not accept
        // the one built at sign-in.
        int built = lobby.listsBuilt;
        lobby.loadMatchesAndInvitations();
        lobby = f.lobbyLoaded(built);

        foreach (var (entry, question) in new (ListTapEntry, string)[]
        {
            (lobby.entries.OfType<InvitationEntry>().Single(e => e.invitationData!.InvitationId == invited), "askDeclineInvitation"),
            (lobby.entries.OfType<MatchEntry>().Single(e => e.gameState!.platform!.matchId == running.id), "askCancelMatch"),
        })
        {
            quickClick(f, entry);
            Assert.True(f.until(() => ModalAlert.Current is not null, 3f), "no question for " + question);
            Assert.Equal(Language.Text(question), ModalAlert.Current!.alertText!.text.Replace("\n", " ", StringComparison.Ordinal));
            f.answerNo();
            f.host.runFor(0.5f);
            Assert.Equal(ShellScenes.kOnlineSelection, f.world.scenes.currentScene);
        }
        Assert.Empty(f.opened);
        Assert.Equal(TBPlayerStatus.Invited, Sync(() => b.online.matches.GetMatch(invited))!.GetParticipant(f.online.uid)!.Status);
    }
}
