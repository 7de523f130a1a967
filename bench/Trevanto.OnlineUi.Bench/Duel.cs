using System.Diagnostics;
using Trevanto.Game.App;
using Trevanto.Game.Flow;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Model;

namespace Trevanto.OnlineUi.Bench;

/// <summary>
/// Two apps on the headless host in one thread, two accounts, matches on the real online table of both, as the
/// whole-match test plays them: the computer stands in for each local seat.
/// </summary>
public sealed class Duel : IDisposable
{
    /// <summary>The local seat of one app, played by the computer one turn at a time.</summary>
    public sealed class Side(App f)
    {
        private OnlineGameControl? _at;
        private int _written;
        private long _lastStep = Stopwatch.GetTimestamp();

        public App app => f;
        public int turns;

        /// <summary>The computer stands in for the local seat of each table this app opens.</summary>
        public void drive()
        {
            var c = f.control;
            if (c is null)
                return;
            if (c != _at)
            {
                _at = c;
                _written = c.turnsWritten;
                c.computerStandsIn = true;
            }
            if (c.turnsWritten > _written)
            {
                turns += c.turnsWritten - _written;
                _written = c.turnsWritten;
            }
        }

        /// <summary>One frame: of the real time since the last one (realTime), else of 1/60 s however long it took.</summary>
        public void step(bool realTime)
        {
            long now = Stopwatch.GetTimestamp();
            f.host!.frameSeconds = realTime ? (float)Math.Clamp(Stopwatch.GetElapsedTime(_lastStep, now).TotalSeconds, 0.001, 0.05) : 1f / 60f;
            _lastStep = now;
            f.activate();
            f.host.step();
            drive();
        }
    }

    public Duel(Uri server, float moveSpeed, bool realTime)
    {
        this.realTime = realTime;
        fb = new App(server, headless: true);
        fb.run(fb.signInToLobby("Berta"));
        fa = new App(server, headless: true);
        fa.run(fa.signInToLobby("Anna"));
        fa.gm.moveSpeed = fb.gm.moveSpeed = moveSpeed;
        a = new Side(fa);
        b = new Side(fb);
    }

    public readonly App fa, fb;
    public readonly Side a, b;
    public readonly bool realTime;

    /// <summary>Called after each frame of either app with that side.</summary>
    public Action<Side>? afterStep;

    /// <summary>Added to the progress lines.</summary>
    public Func<string>? progress;

    public int matchesStarted { get; private set; }

    /// <summary>Matches whose end reached one table only (the other was sent back to the lobby).</summary>
    public int endOnOneSideOnly { get; private set; }

    /// <summary>Matches whose end the replaying table reached only after it read the match again.</summary>
    public int endAfterReload { get; private set; }

    /// <summary>Matches in both parades, the rating gained shown in one only.</summary>
    public int ratingOnOneSideOnly { get; private set; }

    public Side other(Side s) => s == a ? b : a;

    /// <summary>Runs frames of both apps in turn until the condition holds (real seconds).</summary>
    public bool both(Func<bool> condition, float seconds)
    {
        var sw = Stopwatch.StartNew();
        double said = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (sw.Elapsed.TotalSeconds - said > 15)
            {
                said = sw.Elapsed.TotalSeconds;
                Console.Error.WriteLine("  ... " + status);
            }
            foreach (var s in new[] { a, b })
            {
                s.step(realTime);
                afterStep?.Invoke(s);
            }
            if (condition())
                return true;
            Thread.Sleep(realTime ? 1 : 0);
        }
        return condition();
    }

    /// <summary>Where both apps are (progress lines while a wait is long).</summary>
    public string status
    {
        get
        {
            string of(App f, Side s) => f.control is { } c
                ? $"{f.world.scenes.currentScene} turns {s.turns}, written {c.turnsWritten}, moves {c.match?.game.globalMoveCount}, behind {c.match?.isBehind}, writing {c.isWriting}, over {c.isGameOver}"
                : f.world.scenes.currentScene;
            return $"Anna: {of(fa, a)}; Berta: {of(fb, b)}" + (progress is { } p ? "; " + p() : "");
        }
    }

    private void require(bool ok, string what)
    {
        if (!ok)
            throw new InvalidOperationException(what + " (" + status + ")");
    }

    private static OnlineSelectionScene? lobby(App f)
    {
        f.activate();
        return f.at(ShellScenes.kOnlineSelection) && ShellScreen.Current is OnlineSelectionScene { loadingMatches: false, loadingInvitations: false } l ? l : null;
    }

    private static WinnerParadeClassicScene? parade(App f)
    {
        f.activate();
        return f.at(ShellScenes.kWinnerParadeClassic) ? f.world.findObjectOfType<WinnerParadeClassicScene>() : null;
    }

    /// <summary>Anna invites Berta from the lobby and plays her first turn; Berta accepts in her lobby and her table opens.</summary>
    public string startMatch()
    {
        require(both(() => lobby(fa) is not null && lobby(fb) is not null, 30f), "both not in the lobby");
        fa.activate();
        var match = fa.online.matches.CreateInvitationMatch([(fb.online.uid!, "Berta")], 1);
        fa.online.matches.cache.add(match);
        var opened = OnlineSession.playMatch(match);
        require(both(() => opened.IsCompleted, 20f) && opened.Result, "the match did not open");
        matchesStarted++;
        int written = 0;
        require(both(() => fa.control is { match: not null } c && (written = c.turnsWritten) >= 1, 60f), "Anna's first turn was not written");
        require(both(() => lobby(fb) is { } l && l.invitations.Any(i => i.InvitationId == match.id), 30f), "no invitation in Berta's lobby");
        fb.activate();
        lobby(fb)!.invitationAccepted(match.id);
        require(both(() => fb.control?.match is not null && fb.at(OnlineSession.kOnlineGameScene), 30f), "Berta's table did not open");
        return match.id;
    }

    /// <summary>Plays the match on the tables until both show its end (parade), then both go back to the lobby.</summary>
    public void playToEnd(float seconds = 900f)
    {
        bool ended(App f) => parade(f) is not null || f.control is { isGameOver: true };
        require(both(() => ended(fa) && ended(fb) || parade(fa)?.ratingChange is not null || parade(fb)?.ratingChange is not null, seconds), "no end");
        if (!both(() => parade(fa)?.ratingChange is not null && parade(fb)?.ratingChange is not null, 20f))
        {
            // The end did not reach the other table: it reads the match again (as after a resume).
            var late = parade(fa) is null ? fa : fb;
            late.activate();
            if (late.control is { } c)
                _ = c.reload();
            if (both(() => parade(fa)?.ratingChange is not null && parade(fb)?.ratingChange is not null, 30f))
                endAfterReload++;
            else if (parade(fa) is not null && parade(fb) is not null)
                ratingOnOneSideOnly++;
            else
                endOnOneSideOnly++;
        }
        backToLobby();
    }

    /// <summary>Both apps back in the lobby: from the parade, or (a table that stayed) by leaving the table.</summary>
    public void backToLobby()
    {
        foreach (var f in new[] { fa, fb })
        {
            f.activate();
            if (parade(f) is { } p)
                p.onBack();
            else if (f.control is { } c)
                c.cancelGame();
        }
        foreach (var f in new[] { fa, fb })
        {
            if (!both(() => f.at(ShellScenes.kOnlineSelection) || f.at(ShellScenes.kMain), 10f))
            {
                f.activate();
                Console.Error.WriteLine($"  (a table did not let go: question {Game.Dialogs.ModalAlert.Current?.alertText?.text}, transitioning {TransitionManager.Instance.isTransitioning}, control {f.control is not null})");
                if (Game.Dialogs.ModalAlert.Current is { } q)
                    (q.singleButton is { } one && one.gameObject.activeSelf ? one : q.button1!).simulateClick();
                else
                    TransitionManager.Instance.loadScene(ShellScenes.kOnlineSelection, noFade: true);
                require(both(() => f.at(ShellScenes.kOnlineSelection) || f.at(ShellScenes.kMain), 20f), "no way out of the table");
            }
            f.activate();
            if (!f.at(ShellScenes.kOnlineSelection))
                TransitionManager.Instance.loadScene(ShellScenes.kOnlineSelection);
        }
        require(both(() => lobby(fa) is not null && lobby(fb) is not null, 30f), "not back in the lobby");
    }

    public void Dispose()
    {
        fa.Dispose();
        fb.Dispose();
    }
}
