using Trevanto.Formats.Online;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Model;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Online.Tests;
using Microsoft.Extensions.Logging.Abstractions;
using Trevanto.Server.Hosting;
using Trevanto.Server.Store;

namespace Trevanto.OnlineUi.Tests;

/// <summary>Matches that end without the user: cancelled by the other player, or expired by the server's sweep.</summary>
public sealed class EndedEarlyTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    private static void Sync(Func<Task> f) => Task.Run(f).GetAwaiter().GetResult();

    /// <summary>Anna opens an invitation match with Berta and plays her first turn; Berta accepts and answers.</summary>
    internal static (OnlineGameControl control, string id) runningMatch(OnlineAppFixture f, Device b, bool bertaAnswers)
    {
        var (match, control) = f.openInvitation(b, "Berta");
        annaPlays(f, control);
        if (bertaAnswers)
        {
            InvitationPlayTests.bertaAcceptsAndAnswers(b, match.id, "hi");
            Assert.True(f.until(() => control.isMyTurn && !control.isAnimating, 60f), "Berta's turn was not replayed");
        }
        return (control, match.id);
    }

    /// <summary>The computer stands in for Anna's seat for one turn, until it is written (her guest stays her own).</summary>
    internal static void annaPlays(OnlineAppFixture f, OnlineGameControl control)
    {
        Assert.True(f.until(() => control.isMyTurn && !control.isAnimating), "not Anna's turn");
        int before = control.turnsWritten;
        control.computerStandsIn = true;
        Assert.True(f.until(() => control.turnsWritten == before + 1, 60f), "Anna's turn was not written");
        control.computerStandsIn = false;
    }

    private static void bertaCancels(Device b, string id)
    {
        var record = Sync(() => b.online.matches.GetMatch(id))!;
        Assert.Equal(CallResult.Ok, Sync(() => b.online.matches.Cancel(record)));
    }

    private static void toldAndBackInTheLobby(OnlineAppFixture f, OnlineGameControl control, string key)
    {
        Assert.True(f.until(() => control.endedEarly && ModalAlert.Current is not null, 30f), "the end was not told");
        Assert.Equal(Language.Text(key), ModalAlert.Current!.alertText!.text);
        f.answer();
        f.waitFor(ShellScenes.kOnlineSelection);
    }

    [Fact]
    public void AMatchCancelledByTheOtherPlayerIsToldOnTheTableAndNeverWrittenAgain()
    {
        using var pair = new SignedInPair(realGame: true);
        var (server, f, b) = pair;

        // Anna waits for Berta's move when Berta cancels: the push tells Anna's table at once.
        var (waiting, first) = runningMatch(f, b, bertaAnswers: false);
        Assert.False(waiting.isMyTurn);
        bertaCancels(b, first);
        toldAndBackInTheLobby(f, waiting, "gameEndedPrematurely");
        var lobby = f.lobbyLoaded();
        var row = lobby.entries.OfType<MatchEntry>().Single(e => e.gameState!.platform!.matchId == first);
        Assert.Equal(("matchStatusCancelled", false), (row.statusKey, row.canPlay));

        // Anna's turn, her push stream down: Berta cancels, Anna plays on. The refused write is told once, not sent again.
        var (playing, second) = runningMatch(f, b, bertaAnswers: true);
        var results = new List<CallResult>();
        playing.written += results.Add;
        Sync(() => f.online.stopPush());
        bertaCancels(b, second);
        int before = playing.turnsWritten;
        playing.match!.game.currentPlayer.guest!.type = PlayerType.Robot;
        playing.checkForComputerMove();
        toldAndBackInTheLobby(f, playing, "gameEndedPrematurely");
        f.host.runFor(2f);
        Assert.Equal([CallResult.Ended], results);
        Assert.Equal(before, playing.turnsWritten);

        // Both cancelled rows go without a question; Berta's last leave removes the matches.
        lobby = f.lobbyLoaded();
        foreach (var id in new[] { first, second })
        {
            int built = lobby.listsBuilt;
            lobby.entries.OfType<MatchEntry>().Single(e => e.gameState!.platform!.matchId == id).cancelTapped();
            Assert.Null(ModalAlert.Current);
            Assert.True(f.until(() => lobby.listsBuilt > built && lobby.entries.OfType<MatchEntry>().All(e => e.gameState!.platform!.matchId != id)));
        }
        f.online.matches.cache.clear();
        Assert.Empty(Sync(() => f.online.matches.GetAllMatches()));
    }

    [Fact]
    public void AStalledMatchIsRemindedThenExpiresAndIsDismissed()
    {
        using var pair = new SignedInPair(render: true, realGame: true);
        var (server, f, b) = pair;
        // The server's sweep on a clock that runs ahead: days pass for it alone, sign-in tokens stay valid.
        var clock = new ShiftedClock();
        var sweep = new ExpirySweep(server.service<IServerStore>(), server.service<ServerOptions>(), clock, NullLogger<ExpirySweep>.Instance);

        // Anna's turn, and she leaves it waiting; a day later the sweep reminds her.
        var (control, id) = runningMatch(f, b, bertaAnswers: true);
        control.backToMatchSelection();
        var lobby = f.lobbyLoaded();
        clock.advance(TimeSpan.FromHours(25));
        Assert.Equal(1, Sync(() => sweep.sweepAsync(CancellationToken.None)).reminded);

        // Anna hears of it in the lobby: the row tells that the match waits too long for her.
        Assert.True(f.until(() => lobby.entries.OfType<MatchEntry>().Any(e => e.statusKey == "matchStatusYourMoveReminded"), 30f), "no reminder in the lobby");
        f.shot("online-lobby-reminded.png");

        // Two weeks on the match expires: the lobby shows it, red and closed; its X dismisses it without a question.
        clock.advance(TimeSpan.FromDays(14));
        Assert.Equal(1, Sync(() => sweep.sweepAsync(CancellationToken.None)).expired);
        Assert.True(f.until(() => lobby.entries.OfType<MatchEntry>().Any(e => e.statusKey == "matchStatusExpired"), 30f), "the lobby does not show the expiry");
        var row = lobby.entries.OfType<MatchEntry>().Single(e => e.gameState!.platform!.matchId == id);
        Assert.False(row.canPlay);
        f.shot("online-lobby-expired.png");
        int built = lobby.listsBuilt;
        row.cancelTapped();
        Assert.Null(ModalAlert.Current);
        Assert.True(f.until(() => lobby.listsBuilt > built && lobby.entries.OfType<MatchEntry>().All(e => e.gameState!.platform!.matchId != id)));
        f.online.matches.cache.clear();
        Assert.Equal(TBMatchStatus.Expired, Sync(() => b.online.matches.GetMatch(id))!.matchStatus);
    }
}
