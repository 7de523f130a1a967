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
    /// <summary>
    /// Runs the work on the thread pool, so its awaits don't need the blocked test thread to
    /// continue. GetResult rethrows the original exception instead of an AggregateException.
    /// </summary>
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    [Fact]
    public void AnInviteeFoundByNameAcceptsAndTheTurnsGoBothWays()
    {
        using var pair = new SignedInPair(realGame: true);
        var (server, f, b) = pair;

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
        playAnnasTurn(f, control);
        string id = control.match!.state.platform!.matchId!;

        // Berta finds the invitation, accepts it and plays her turn back.
        bertaAcceptsAndAnswers(b, id, "your move");

        // The push makes Anna's table read it again and replay it up to her next turn; no banner for it.
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating, 60f), "Berta's turn was not replayed");
        Assert.Equal(TBMatchTurnStatus.MyTurn, control.match.state.matchTurnStatus);
        Assert.Null(NotificationBanner.gBanner);
    }

    /// <summary>The computer lends Anna's seat its hand on the online table until the turn is written.</summary>
    internal static void playAnnasTurn(OnlineAppFixture f, OnlineGameControl control)
    {
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating), "not Anna's turn");
        // Taken before the computer starts, so the wait below is for exactly one more written
        // turn, whatever was written earlier in the match.
        int before = control.turnsWritten;
        var anna = control.match!.game.currentPlayer.guest!;
        // As a Robot the seat is played by checkForComputerMove. It goes back to Online once the
        // turn is written, so that Anna's next turn waits for her again.
        anna.type = PlayerType.Robot;
        control.checkForComputerMove();
        Assert.True(f.until(() => control.turnsWritten == before + 1, 60f), "Anna's turn was not written");
        anna.type = PlayerType.Online;
    }

    /// <summary>Berta accepts the invitation, plays her turn and hands it back with a message; returns the messages she read.</summary>
    internal static List<string> bertaAcceptsAndAnswers(Device b, string id, string message)
    {
        var invitations = Sync(() => b.online.matches.GetAllInvitations());
        Assert.Contains(invitations, i => i.InvitationId == id);
        var accepted = Sync(() => b.online.acceptInvitation(id))!;
        var state = Sync(() => b.online.openMatch(accepted))!;
        // Read before Berta hands over her own text, so the list holds what came with the match. A
        // missing list gives an empty one, and a message without text gives an empty string.
        var read = (state.playerMessages ?? []).Select(m => m.message ?? "").ToList();
        var flow = OnlineMatchFlow.Start(state, b.log, 42)!;
        Assert.True(flow.isMyTurn);
        LobbyTests.playMyTurn(flow);
        // handOver comes after the turn is played out; its result goes to passTurn together with
        // the state, and only that call sends the turn to the server.
        string next = flow.handOver(message)!;
        Assert.Equal(CallResult.Ok, Sync(() => b.online.passTurn(flow.state, next)));
        return read;
    }

    [Fact]
    public void ChatGoesBothWaysWithTheTurns()
    {
        using var pair = new SignedInPair(realGame: true);
        var (server, f, b) = pair;
        var (match, control) = f.openInvitation(b, "Berta");

        // Anna writes in the overlay; the message travels with her turn, its smiley converted.
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating), "not Anna's turn");
        ChatManager.ShowChat(control.match!.state.playerMessages, "", text => control.pendingChat = text);
        var chat = ChatManager.Instance!;
        chat.inputText = "Ciao Berta :-)";
        chat.onSubmit();
        string sent = chat.inputText;
        Assert.NotEqual("Ciao Berta :-)", sent);
        chat.close();
        Assert.Equal(sent, control.pendingChat);
        playAnnasTurn(f, control);
        Assert.Null(control.pendingChat);

        var read = bertaAcceptsAndAnswers(b, match.id, "Ciao Anna, bella mossa");
        Assert.Contains(sent, read);

        // Berta's answer arrives with her turn: unread, it opens by itself at the start of Anna's turn, under Berta's
        // name, with the field for Anna's answer.
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating, 60f), "Berta's turn was not replayed");
        Assert.True(f.until(() => ChatManager.Instance is { isOpen: true }, 5f), "the unread answer did not open");
        Assert.Equal(["Anna  " + sent, "Berta  Ciao Anna, bella mossa"], ChatManager.Instance!.shownLines);
        Assert.True(ChatManager.Instance.chatInputArea.activeSelf);
        ChatManager.HideChat();
    }

    [Fact]
    public void APushForAnotherMatchRaisesABannerThatOpensIt()
    {
        using var pair = new SignedInPair(realGame: true);
        var (server, f, b) = pair;
        var berta = (b.online.uid!, "Berta");

        // A second match where Anna made the first turn, away from the screens.
        var other = f.online.matches.CreateInvitationMatch([berta], 1);
        var flow = OnlineMatchFlow.Start(f.run(f.online.openMatch(other))!, b.log, 42)!;
        LobbyTests.playMyTurn(flow);
        Assert.Equal(CallResult.Ok, f.run(f.online.passTurn(flow.state, flow.handOver(null)!)));

        // Anna sits at the table of a first match when Berta answers in the other.
        var shown = f.online.matches.CreateInvitationMatch([berta], 1);
        f.online.matches.cache.add(shown);
        Assert.True(f.run(OnlineSession.playMatch(shown)));
        f.waitFor(OnlineSession.kOnlineGameScene);
        int pushes = f.online.pushMessagesHandled;
        bertaAcceptsAndAnswers(b, other.id, "");
        Assert.True(f.until(() => NotificationBanner.gBanner is { matchId: { } id } && id == other.id), "no banner");
        var banner = NotificationBanner.gBanner!;
        Assert.Equal(Trevanto.Game.Localization.Language.Text("yourTurn"), banner.titleText.text);
        f.host.runFor(NotificationBanner.kSlideSeconds + 0.1f);
        Assert.Equal(shown.id, f.world.findObjectsOfType<OnlineGameControl>().Single().match!.state.platform!.matchId);

        // A tap on it opens the other match at Anna's turn.
        tap(f, banner);
        Assert.True(f.until(() => f.opened.Count == 2 && f.opened[1].platform!.matchId == other.id), "the banner did not open its match");
        f.waitFor(OnlineSession.kOnlineGameScene);
        var control = f.world.findObjectsOfType<OnlineGameControl>().Single();
        Assert.True(f.until(() => control.match?.state.platform?.matchId == other.id && control.isMyTurn && !control.isAnimating, 60f), "not Anna's turn in the other match");
        Assert.True(f.online.pushMessagesHandled > pushes);
        Assert.Null(NotificationBanner.gBanner);
    }

    [Fact]
    public void ABannerForAnInvitationTheLobbyNeverListedAcceptsItAndOpensTheMatch()
    {
        using var pair = new SignedInPair(realGame: true);
        var (server, f, b) = pair;

        // Anna sits at a table while Berta invites her to a new match and plays its first turn.
        var shown = f.online.matches.CreateInvitationMatch([(b.online.uid!, "Berta")], 1);
        f.online.matches.cache.add(shown);
        Assert.True(f.run(OnlineSession.playMatch(shown)));
        f.waitFor(OnlineSession.kOnlineGameScene);
        var invite = b.online.matches.CreateInvitationMatch([(f.online.uid!, "Anna")], 1);
        var flow = OnlineMatchFlow.Start(Sync(() => b.online.openMatch(invite))!, b.log, 7)!;
        LobbyTests.playMyTurn(flow);
        Assert.Equal(CallResult.Ok, Sync(() => b.online.passTurn(flow.state, flow.handOver(null)!)));

        Assert.True(f.until(() => NotificationBanner.gBanner is { matchId: { } id } && id == invite.id), "no banner");
        Assert.Equal(Trevanto.Game.Localization.Language.Text("invitationReceived"), NotificationBanner.gBanner!.titleText.text);
        f.host.runFor(NotificationBanner.kSlideSeconds + 0.1f);
        tap(f, NotificationBanner.gBanner!);
        f.host.step();
        Assert.True(f.until(() => f.world.findObjectsOfType<OnlineGameControl>().SingleOrDefault() is { } c
            && c.match?.state.platform?.matchId == invite.id && c.isMyTurn && !c.isAnimating, 60f), "the invitation was not opened at Anna's turn");
        Assert.Equal(TBPlayerStatus.Joined, Sync(() => b.online.matches.GetMatch(invite.id))!.GetParticipant(f.online.uid)!.Status);
    }

    private static void tap(OnlineAppFixture f, NotificationBanner banner)
    {
        // Aims half the banner's height below its position, the middle if the position marks the
        // top edge. The frame between press and release lets the app see the press; the release is
        // handled in the frames the caller runs next.
        var at = banner.transform.position + new System.Numerics.Vector3(0, -NotificationBanner.kHeight / 2f, 0);
        f.host.pointerDown(at);
        f.host.step();
        f.host.pointerUp(at);
    }
}
