using Trevanto.Formats.Online;
using Trevanto.Game.Flow;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Model;
using Trevanto.Online.Flow;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>An invitation made through the screens and played on the real online table.</summary>
public sealed class InvitationPlayTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    [Fact]
    public void AnInviteeFoundByNameAcceptsAndTheTurnsGoBothWays()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        using var f = new OnlineAppFixture(server.address, realGame: true);
        var b = Sync(() => Device.SignedInAsync(server.address, "Berta"));
        using var stopB = new Stopper(b);
        f.signInToLobby("Anna");

        // Two seats; the second found by the first letters of the name.
        f.screen<OnlineSelectionScene>().onInvitePlayers();
        f.waitFor(OnlineScenes.kInviteParticipants);
        var invite = f.screen<InviteParticipantsScene>();
        invite.onMinus();
        invite.onMinus();
        Assert.Equal(2u, invite.count);
        invite.inviteParticipantDelegate(1);
        f.waitFor(OnlineScenes.kParticipantSelection);
        var search = f.screen<ParticipantSelectionScene>();
        search.openKeyboard();
        search.onKeyboardInput("Be");
        Assert.True(f.until(() => search.hits.Count > 0), "nobody found");
        var hit = Assert.Single(search.hits, h => h.participant!.id == b.online.uid);
        search.onKeyboardInput("Ber");
        f.until(() => search.hits.Count > 0, 2f);
        Assert.Equal(1, search.queries);
        search.onTouchUp(f.host.worldToScreen(search.hits[0].collider.transform.position + new System.Numerics.Vector3(0, -0.6f, 0)));
        Assert.Equal(b.online.uid, search.playerToInvite?.id);
        search.onContinue();
        f.waitFor(OnlineScenes.kInviteParticipants);
        invite = f.screen<InviteParticipantsScene>();
        Assert.Equal(b.online.uid, invite.participants[1].fbParticipant?.id);
        invite.onContinue();

        // The match opens on the online table; the computer lends Anna's seat its hand, the turn is written.
        f.waitFor(OnlineSession.kOnlineGameScene);
        var control = f.world.findObjectsOfType<OnlineGameControl>().Single();
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating), "not Anna's turn");
        var anna = control.match!.game.currentPlayer.guest!;
        anna.type = PlayerType.Robot;
        control.checkForComputerMove();
        Assert.True(f.until(() => control.turnsWritten == 1, 60f), "Anna's turn was not written");
        anna.type = PlayerType.Online;
        string id = control.match.state.platform!.matchId!;

        // Berta finds the invitation, accepts it and plays her turn back.
        var inv = Sync(() => b.online.matches.GetAllInvitations());
        Assert.Contains(inv, i => i.InvitationId == id);
        var accepted = Sync(() => b.online.acceptInvitation(id))!;
        var state = Sync(() => b.online.openMatch(accepted))!;
        var flow = OnlineMatchFlow.Start(state!, b.log, 42)!;
        Assert.True(flow.isMyTurn);
        LobbyTests.playMyTurn(flow);
        string next = flow.handOver("your move")!;
        Assert.Equal(CallResult.Ok, Sync(() => b.online.passTurn(flow.state, next)));

        // Anna's table reads it again and replays it up to her next turn.
        _ = control.reload();
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating, 60f), "Berta's turn was not replayed");
        Assert.Equal(TBMatchTurnStatus.MyTurn, control.match.state.matchTurnStatus);
        Assert.Empty(f.errors);
    }
}
