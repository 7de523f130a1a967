using Trevanto.Formats.Online;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Model;
using Trevanto.Online.Flow;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Online.Tests;
using static Trevanto.Game.Online.OnlineParade;

namespace Trevanto.OnlineUi.Tests;

/// <summary>The online parade: what the end of a match reports for the signed-in player, its lists and its chat.</summary>
public sealed class OnlineParadeTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    private static TrPlayer Seat(string name, int score, bool invited = false, bool inviter = false) =>
        new(new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Italy, GenderType.Female, name)) { score = score, wasInvited = invited, wasInviter = inviter, matchID = name };

    /// <summary>Seats in score order, ranked; "me" is the seat of the signed-in player.</summary>
    public static TheoryData<string, string[], int, bool, long> Cases => new()
    {
        // 300/200/100 gains 116 for the winner.
        { "winner with a stranger", ["me:300:x", "a:200:i", "b:100"], 0, false, 116 },
        { "inviter with three friends, second", ["a:90:i", "me:60:x", "b:30:i", "c:10:i"], 1, false, 22 },
        { "inviter with two friends", ["me:90:x", "b:30:i", "c:10:i"], 0, false, 56 },
        // Level with the last: one point.
        { "all level", ["a:50:i", "me:50"], 1, false, 1 },
        // Reported before: nothing gained.
        { "completion already reported", ["me:300:x", "a:200:i", "b:100"], 0, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheEndGainsTheRatingTheSignedInPlayerEarned(string why, string[] seats, int me, bool reported, long uplift)
    {
        var ordered = seats.Select(s => s.Split(':')).Select(p => Seat(p[0], int.Parse(p[1]), invited: p.Length > 2 && p[2] == "i", inviter: p.Length > 2 && p[2] == "x")).ToList();
        TrPlayer.SetRanking(ordered);
        var s = Decide(ordered, me, reported);
        Assert.True(uplift == s.uplift, why + ": gained " + s.uplift);
    }

    [Fact]
    public void AFinishedMatchEntersTheOnlineListPostsNoBoardScoreAndOpensTheUnseenChat()
    {
        using var pair = new SignedInPair(render: true);
        var (server, f, b) = pair;
        int classic = f.gm.classicGameScores.Count;

        // Anna invited Berta and won 320 to 150; Berta wrote the last message, which Anna has not seen.
        var match = f.online.matches.CreateInvitationMatch([(b.online.uid!, "Berta")]);
        var anna = Seat("Anna", 320, inviter: true);
        anna.onlineID = anna.matchID = f.online.uid;
        var berta = Seat("Berta", 150, invited: true);
        berta.onlineID = berta.matchID = b.online.uid;
        var state = new TurnBasedGameState(new TBGS_Platform(match), false) { currentPlayers = [anna, berta] };
        state.playerMessages = [new PlayerMessage { message = "Well played!", participantId = berta.matchID, messageCount = 0 }];
        OnlineParade.pendingEnd = Task.FromResult(Trevanto.Online.Platform.CallResult.Ok);
        Assert.True(WinnerParades.Show(f.world, f.gm, [berta, anna], OnlineSession.kOnlineGameScene, false, true, state));
        f.waitFor(ShellScenes.kWinnerParadeClassic);
        var parade = f.world.findObjectOfType<WinnerParadeClassicScene>()!;
        Assert.True(parade.isOnline);
        Assert.True(parade.chatButton.gameObject.activeSelf);
        Assert.True(f.until(() => parade.ratingChange is not null), "the game was not counted");
        // No verified end on the server here, so no rating of its own: the parade shows the uplift computed here.
        Assert.Equal(Uplift([anna, berta], 0), parade.ratingChange!.Value.gained);

        // Both scores in the online list, none in the classic one.
        Assert.Contains(f.gm.onlineGameScores, h => h.name == "Anna" && h.score == 320);
        Assert.Contains(f.gm.onlineGameScores, h => h.name == "Berta" && h.score == 150);
        Assert.Equal(classic, f.gm.classicGameScores.Count);

        // The online board takes scores only from ends the server verified: the parade posts none.
        Assert.Null(f.run(f.online.loadMyScore(kOnlineBoard)));

        // The message Anna has not seen opens the chat by itself.
        Assert.True(f.until(() => ChatManager.Instance is { isOpen: true }, 5f), "the chat did not open");
        Assert.Contains("Berta  Well played!", ChatManager.Instance!.shownLines);
        f.shot("online-parade-chat-open.png");
        ChatManager.HideChat();
        Assert.True(f.until(() => ChatManager.Instance is not { isOpen: true }, 3f));
        f.shot("online-parade-chat.png");
        f.click("Chat");
        Assert.True(f.until(() => ChatManager.Instance is { isOpen: true }, 3f), "the chat button opened nothing");
        ChatManager.HideChat();
    }

    /// <summary>
    /// Anna and Berta play the match on from its stored state to the end of the game, the computer standing in for
    /// each in turn; the one whose turn ends the game writes the end.
    /// </summary>
    private static void playToTheEnd(OnlineManagerPlatform anna, Device berta, string id)
    {
        for (int turn = 0; turn < 500; turn++)
        {
            foreach (var online in new[] { anna, berta.online })
            {
                online.matches.cache.clear();
                var state = Sync(async () => await online.openMatch((await online.matches.GetMatch(id))!))!;
                var flow = OnlineMatchFlow.Start(state, berta.log, 1)!;
                Assert.Equal(0, flow.refusedStates);
                if (!flow.isMyTurn)
                    continue;
                LobbyTests.playMyTurn(flow);
                string? next = flow.handOver();
                Assert.Equal(CallResult.Ok, Sync(() => next is null ? online.FinishMatch(flow.state) : online.passTurn(flow.state, next)));
                if (next is null)
                    return;
            }
        }
        Assert.Fail("the match did not end");
    }

    [Fact]
    public void ARematchStartedByTheOtherPlayerReachesTheParade()
    {
        using var pair = new SignedInPair(realGame: true);
        var (server, f, b) = pair;

        // A running match of the two, left by Anna and played on to its end; her parade shows it and offers the rematch.
        var (control, id) = EndedEarlyTests.runningMatch(f, b, bertaAnswers: true);
        control.backToMatchSelection();
        f.waitFor(ShellScenes.kOnlineSelection);
        playToTheEnd(f.online, b, id);
        f.lobbyLoaded();
        f.online.matches.cache.clear();
        var ended = f.run(f.online.openMatch(f.run(f.online.matches.GetMatch(id))!))!;
        pendingEnd = Task.FromResult(Trevanto.Online.Platform.CallResult.Ok);
        pendingEndIsFinish = false;
        Assert.True(WinnerParades.Show(f.world, f.gm, ended.currentPlayers!, OnlineSession.kOnlineGameScene, false, false, ended));
        f.waitFor(ShellScenes.kWinnerParadeClassic);
        var parade = f.world.findObjectOfType<WinnerParadeClassicScene>()!;
        Assert.True(f.until(() => parade.againButton.gameObject.activeSelf), "no rematch offered");

        // Berta starts the rematch: Anna's parade hears of it and takes "again" away; no banner covers the parade
        // (one about the end itself may have come while the parade opened).
        NotificationBanner.RemoveNotification();
        f.host.runFor(0.5f);
        Assert.NotNull(Sync(() => b.online.rematch(Sync(() => b.online.openMatch(Sync(() => b.online.matches.GetMatch(id))!))!)));
        Assert.True(f.until(() => !parade.againButton.gameObject.activeSelf, 15f), "the rematch did not reach the parade");
        Assert.Null(NotificationBanner.gBanner);
    }

    [Fact]
    public void AnEndThatCouldNotBeAcknowledgedIsToldAndTheMatchesAreReadAgain()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        using var f = new OnlineAppFixture(server.address);
        f.signInToLobby("Anna");
        var match = f.online.matches.CreateInvitationMatch([("someone", "Berta")]);
        var anna = Seat("Anna", 100);
        anna.onlineID = anna.matchID = f.online.uid;
        var berta = Seat("Berta", 200, inviter: true);
        var state = new TurnBasedGameState(new TBGS_Platform(match), false) { currentPlayers = [berta, anna] };
        pendingEnd = Task.FromResult(Trevanto.Online.Platform.CallResult.Failed);
        pendingEndIsFinish = false;
        Assert.True(WinnerParades.Show(f.world, f.gm, [berta, anna], OnlineSession.kOnlineGameScene, false, false, state));
        f.waitFor(ShellScenes.kWinnerParadeClassic);
        Assert.True(f.online.matches.cache.isCurrent);
        Assert.True(f.until(() => Trevanto.Game.Dialogs.ModalAlert.Current is not null, 10f), "nothing told");
        Assert.Equal(Trevanto.Game.Localization.Language.Text("oops"), Trevanto.Game.Dialogs.ModalAlert.Current!.alertText!.text.Replace("\n", " ", StringComparison.Ordinal));
        f.answer();
        Assert.False(f.online.matches.cache.isCurrent);
    }
}
