using Trevanto.Game.Display;
using Trevanto.Game.Flow;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Online.Flow;
using Trevanto.Online.Platform;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>Around the online table: the note after the first turn, the chat not yet read, the match-list badge, the skip of a replay, the achievement of many matches.</summary>
public sealed class TableAroundTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    /// <summary>Berta reads the match afresh, plays her turn and hands it back, with a message if given.</summary>
    private static void bertaPlays(Device b, string id, string? message = null)
    {
        b.online.matches.cache.clear();
        var state = Sync(() => b.online.openMatch(Sync(() => b.online.matches.GetMatch(id))!))!;
        var flow = OnlineMatchFlow.Start(state, b.log, 42)!;
        Assert.True(flow.isMyTurn);
        LobbyTests.playMyTurn(flow);
        Assert.Equal(CallResult.Ok, Sync(() => b.online.passTurn(flow.state, flow.handOver(message)!)));
    }

    [Fact]
    public void TheTableTellsTheNextPlayerOpensUnreadChatBadgesOtherMatchesAndSkipsAReplay()
    {
        using var pair = new SignedInPair(render: true, realGame: true);
        var (server, f, b) = pair;

        // After Anna's first turn the note tells her that the others move now; the button shows the match list.
        var (control, id) = EndedEarlyTests.runningMatch(f, b, bertaAnswers: false);
        Assert.True(control.nextPlayerHints!.gameObject.activeSelf);
        Assert.Equal(MultiButton.ButtonType.MatchList, control.multiButton!.type);
        Assert.False(control.multiButton.withBadge);
        f.shot("online-next-player-note.png");

        // Berta answers with a message: at the start of Anna's turn the chat opens by itself; reading it moves her seen counter.
        InvitationPlayTests.bertaAcceptsAndAnswers(b, id, "Your move, Anna!");
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating, 60f), "Berta's turn was not replayed");
        Assert.True(f.until(() => ChatManager.Instance is { isOpen: true }, 5f), "the unread chat did not open");
        Assert.False(control.nextPlayerHints.gameObject.activeSelf);
        f.shot("online-unread-chat.png");
        ChatManager.HideChat();
        Assert.True(f.until(() => ChatManager.Instance is not { isOpen: true }, 3f));
        var me = control.match!.game.currentPlayer;
        Assert.Equal(control.match.state.playerMessages![^1].messageCount, me.lastSeenMessageCount);
        Assert.Equal(MultiButton.ButtonType.Chat, control.multiButton.type);

        // An invitation to another match arrives: once Anna waits again, the match list wears the badge.
        var other = b.online.matches.CreateInvitationMatch([(f.online.uid!, "Anna")], 1);
        var os = Sync(() => b.online.openMatch(other))!;
        var of = OnlineMatchFlow.Start(os, b.log, 5)!;
        LobbyTests.playMyTurn(of);
        Assert.Equal(CallResult.Ok, Sync(() => b.online.passTurn(of.state, of.handOver()!)));
        Assert.True(f.until(() => control.relevantMatchesAvailable, 15f), "the other match was not counted");
        EndedEarlyTests.annaPlays(f, control);
        Assert.True(f.until(() => control.multiButton.type == MultiButton.ButtonType.MatchList && control.multiButton.withBadge, 5f), "no badge on the match list");
        f.shot("online-match-list-badge.png");

        // Anna goes to the lobby; Berta moves. Opened again, the replay can be skipped to the newest state.
        control.multiButton.buttonPressed();
        f.waitFor(ShellScenes.kOnlineSelection);
        bertaPlays(b, id);
        var lobby = f.lobbyLoaded();
        Assert.True(f.until(() => !lobby.loadingMatches && lobby.entries.OfType<MatchEntry>().Any(e => e.gameState!.platform!.matchId == id && e.statusKey == "matchStatusYourMove"), 15f));
        lobby.entries.OfType<MatchEntry>().Single(e => e.gameState!.platform!.matchId == id).mainEntryTapped();
        f.waitFor(OnlineSession.kOnlineGameScene);
        control = f.world.findObjectsOfType<OnlineGameControl>().Single();
        Assert.True(f.until(() => control.skipMoveButton!.gameObject.activeSelf, 10f), "no skip button during the replay");
        f.shot("online-skip.png");
        int written = control.turnsWritten;
        control.skipMoveButton!.simulateClick();
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating, 10f), "the skip did not reach Anna's turn");
        Assert.False(control.skipMoveButton.gameObject.activeSelf);
        Assert.Equal(control.match!.state.newestState!.globalMoveCount, control.match.game.globalMoveCount);
        EndedEarlyTests.annaPlays(f, control);
        Assert.Equal(written + 1, control.turnsWritten);

        // Ten running matches earn the achievement; nine do not.
        control.checkMatches(9, 0);
        f.host.runFor(1f);
        Assert.False(unlocked(f));
        control.checkMatches(10, 0);
        Assert.True(f.until(() => unlocked(f), 10f), "no achievement for ten matches");
    }

    private static bool unlocked(OnlineAppFixture f) =>
        Sync(() => f.online.achievements()) is { } list && list.EnumerateArray().Any(a => a.GetProperty("id").GetString() == OnlineGameControl.kTenMatchesAchievement && a.GetProperty("unlocked").GetBoolean());
}
