using Trevanto.Formats.Online;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Game.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Online.Flow;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>A stored turn the rules do not reproduce is never shown: the table stays and the player is told.</summary>
public sealed class RefusedStateTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    [Fact]
    public void AStoredTurnThatDoesNotFollowIsToldAndTheTableStays()
    {
        using var pair = new SignedInPair(render: true, realGame: true);
        var (server, f, b) = pair;
        var (match, control) = f.openInvitation(b, "Berta");
        InvitationPlayTests.playAnnasTurn(f, control);
        Assert.True(f.until(() => !control.isAnimating && !control.isSwitchingPlayer, 30f));
        // The table Anna wrote with her turn: the last one her device verified.
        byte[] before = control.match!.state.newestState!.data!;

        // Berta's turn reaches Anna with Berta's score raised by 40 (as a forged push would bring it).
        Sync(() => b.online.matches.GetAllInvitations());
        var accepted = Sync(() => b.online.acceptInvitation(match.id))!;
        // Her acceptance reaches Anna's table by push and a reload, whenever they come: a reload landing after the
        // forged turn would put the stored table back in its place.
        Assert.True(f.until(() => control.match!.match?.GetParticipant(b.online.uid!)?.Status == TBPlayerStatus.Joined
            && !control.isAnimating && !control.isSwitchingPlayer, 30f), "the acceptance did not come");
        var flow = OnlineMatchFlow.Start(Sync(() => b.online.openMatch(accepted))!, b.log, 42)!;
        LobbyTests.playMyTurn(flow);
        flow.handOver();
        var tampered = Tampering.copy(flow.state);
        int seat = tampered.currentPlayers!.FindIndex(p => p.matchID == b.online.uid);
        Tampering.rewriteNewest(tampered, c => c.players[seat].score += 40);
        tampered.platform = control.match.state.platform;
        control.receive(tampered);

        Assert.True(f.until(() => ModalAlert.Current is not null && !control.isAnimating, 60f), "nothing told");
        Assert.Equal(Language.Text("matchStateRefused"), ModalAlert.Current!.alertText!.text.Replace("\n", " ", StringComparison.Ordinal));
        f.shot("online-state-refused.png");
        Assert.Equal(1, control.refusedStates);
        Assert.Equal(before, GameState.WriteContent(control.match!.game.takeSnapshot().content));
        Assert.Contains(f.world.logger.messages(Trevanto.Engine.Logging.LogLevel.Warning), l => l.StartsWith("Stored match state refused", StringComparison.Ordinal));
    }
}
