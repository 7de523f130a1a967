using System.Diagnostics;
using Trevanto.Game.App;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Model;
using Trevanto.Online.Tests;

namespace Trevanto.OnlineUi.Tests;

/// <summary>Two apps, two accounts: a whole match on the real online table of both, its end in both parades, the rematch.</summary>
public sealed class OnlineMatchEndTests
{
    private static T Sync<T>(Func<Task<T>> f) => Task.Run(f).GetAwaiter().GetResult();

    /// <summary>One app; the computer stands in for its player on the online table.</summary>
    private sealed class Side(OnlineAppFixture f)
    {
        public OnlineAppFixture app => f;
        private OnlineGameControl? _at;
        private int _written;
        public int turns;
        public int forced;

        public OnlineGameControl? control => f.world.findObjectsOfType<OnlineGameControl>().SingleOrDefault();

        public void drive()
        {
            var c = control;
            if (c is null)
                return;
            if (c != _at)
            {
                _at = c;
                _written = c.turnsWritten;
                c.computerStandsIn = true;
            }
            forced = Math.Max(forced, c.refusedStates + (c.match?.refusedStates ?? 0));
            if (c.turnsWritten > _written)
            {
                turns += c.turnsWritten - _written;
                _written = c.turnsWritten;
            }
        }
    }

    /// <summary>Runs frames of both apps in turn until the condition holds.</summary>
    private static bool both(Side a, Side b, Func<bool> condition, float seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var s in new[] { a, b })
            {
                s.app.activate();
                s.app.host.step();
                s.drive();
            }
            if (condition())
                return true;
        }
        return condition();
    }

    private static WinnerParadeClassicScene? parade(OnlineAppFixture f) =>
        f.world.scenes.currentScene == ShellScenes.kWinnerParadeClassic && !isTransitioning(f) ? f.world.findObjectOfType<WinnerParadeClassicScene>() : null;

    private static bool isTransitioning(OnlineAppFixture f)
    {
        f.activate();
        return TransitionManager.Instance.isTransitioning;
    }

    [Fact]
    public void AWholeMatchBetweenTwoAppsEndsInBothParadesWithTheRatingAndARematchOpens()
    {
        var server = Sync(() => LoopbackServer.StartAsync());
        using var stop = new Stopper(server);
        using var fb = new OnlineAppFixture(server.address, realGame: true);
        fb.signInToLobby("Berta");
        using var fa = new OnlineAppFixture(server.address, realGame: true);
        fa.signInToLobby("Anna");
        fa.gm.moveSpeed = fb.gm.moveSpeed = GameManager.kMoveSpeedLowBound;
        Side a = new(fa), b = new(fb);

        // Anna invites Berta and opens the match; her first turn is written.
        var match = fa.online.matches.CreateInvitationMatch([(fb.online.uid!, "Berta")], 1);
        fa.online.matches.cache.add(match);
        Assert.True(fa.run(OnlineSession.playMatch(match)));
        fa.waitFor(OnlineSession.kOnlineGameScene);
        Assert.True(both(a, b, () => a.control is { turnsWritten: 1 }, 60f), "Anna's first turn was not written");

        // Berta's lobby shows the invitation; accepting it opens the match on her table.
        fb.activate();
        var lobby = fb.screen<OnlineSelectionScene>();
        Assert.True(both(a, b, () => lobby.invitations.Any(i => i.InvitationId == match.id) && !lobby.loadingInvitations, 20f), "no invitation in Berta's lobby");
        fb.activate();
        lobby.invitationAccepted(match.id);
        Assert.True(both(a, b, () => fb.world.scenes.currentScene == OnlineSession.kOnlineGameScene && b.control?.match is not null, 20f), "Berta's table did not open");

        // Once both have played, both tables show each seat with its player's online character.
        string italian = Character.CharacterSpriteName(CountryType.Italy, GenderType.Female);
        Assert.True(both(a, b, () => b.control is { turnsWritten: >= 1 } && a.control is { turnsWritten: >= 2 }
            && new[] { a, b }.All(s => s.control!.playerHandBoard.Where(h => h.gameObject.activeSelf).All(h => h.character!.spriteName == italian)), 30f),
            "a seat shows another guest than its player's character");

        // Turn by turn until the deck is played out: each table replays the other's turns from the server.
        Assert.True(both(a, b, () => parade(fa)?.ratingChange is not null || parade(fb)?.ratingChange is not null, 120f), "no parade");
        Assert.True(both(a, b, () => parade(fa)?.ratingChange is not null && parade(fb)?.ratingChange is not null, 30f),
            $"no parades: Anna at {fa.world.scenes.currentScene} after {a.turns} turns, Berta at {fb.world.scenes.currentScene} after {b.turns} turns");
        Assert.True(a.turns > 3 && b.turns > 3, $"{a.turns} and {b.turns} turns");
        // Every turn of the other was replayed to the very table its writer stored.
        Assert.Equal((0, 0), (a.forced, b.forced));

        var pa = parade(fa)!;
        var pb = parade(fb)!;
        foreach (var (f, p, name) in new[] { (fa, pa, "Anna"), (fb, pb, "Berta") })
        {
            f.activate();
            Assert.True(p.isOnline);
            Assert.Equal(2, p.cards.Count);
            // Each seat wears its player's online character on both tables.
            Assert.All(p.cards, c => Assert.Equal((CountryType.Italy, GenderType.Female), (c.player!.guest!.country, c.player.guest.gender)));
            Assert.Equal(Language.Text("ok"), p.backButton.labelText!.text);
            Assert.True(p.againButton.gameObject.activeSelf, name + " is offered no rematch");
            // The rating gained is the one counted in the numbers, and the line says it.
            var ordered = p.cards.Select(c => c.player!).ToList();
            int me = ordered.FindIndex(x => x.guest?.Name == name);
            Assert.True(me >= 0);
            var (gained, rating) = p.ratingChange!.Value;
            Assert.Equal(OnlineParade.Uplift(ordered, me), gained);
            Assert.Equal(ordered[me].score == ordered[^1].score ? 1 : Math.Max(10, gained), gained);
            Assert.Equal(rating, f.online.currentUsersGameNumbers!.trELO);
            // The rating is the server's: posted at the verified end from the ratings it held (none yet: 1), the gain its rise.
            Assert.Equal(1 + gained, rating);
            Assert.Equal(rating, f.run(f.online.loadMyScore("leaderboard_online_game_index"))?.score);
            Assert.Equal(1, f.online.currentUsersGameNumbers.onlinePlayed);
            Assert.True(p.ratingText.gameObject.activeSelf);
            Assert.Equal(Language.Format("ratingChange", "+" + gained, rating.ToString()), p.ratingText.text);
        }
        Assert.Equal(pa.cards.Select(c => c.player!.score), pb.cards.Select(c => c.player!.score));
        var onServer = Sync(() => fa.online.matches.GetAllMatches());
        Assert.Equal(Trevanto.Formats.Online.TBMatchStatus.Ended, onServer.Single(m => m.id == match.id).matchStatus);

        // Anna asks for the rematch: a new match between the two opens on her table; Berta goes back to the lobby.
        fa.activate();
        pa.onAgain();
        pa.onAgain();
        Assert.True(both(a, b, () => fa.world.scenes.currentScene == OnlineSession.kOnlineGameScene && a.control?.match?.state.platform?.matchId is { } id && id != match.id, 30f), "the rematch did not open");
        string rematch = a.control!.match!.state.platform!.matchId!;
        Assert.Contains(fa.opened, s => s.platform!.matchId == rematch);
        fb.activate();
        pb.onBack();
        Assert.True(both(a, b, () => fb.world.scenes.currentScene == ShellScenes.kOnlineSelection, 10f), "Berta is not back in the lobby");
        fb.activate();
        bool found = both(a, b, () => fb.screen<OnlineSelectionScene>() is { loadingMatches: false, loadingInvitations: false } l
            && (l.invitations.Any(i => i.InvitationId == rematch) || l.entries.OfType<MatchEntry>().Any(e => e.gameState?.platform?.matchId == rematch)), 30f);
        Assert.True(found, "the rematch is not in Berta's lobby");
        // Berta accepts: her table replays Anna's first turn and she plays the next.
        fb.activate();
        fb.screen<OnlineSelectionScene>().invitationAccepted(rematch);
        Assert.True(both(a, b, () => b.control is { turnsWritten: >= 1 } c && c.match?.state.platform?.matchId == rematch && a.control?.match?.game.globalMoveCount >= 2, 30f),
            "the rematch was not played on both tables");
        Assert.Equal((0, 0), (a.forced, b.forced));
    }
}
