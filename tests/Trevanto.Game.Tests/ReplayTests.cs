/*
 * Simulates whole games on the rules with RecordedSimulation, hands their records to a running
 * shell and checks that the replay table reaches the same states. Most tests set finishedRecord,
 * show the winner parade and use its review, from which a chart, the coach's chances and a
 * ReplaySession follow; one starts from the leaderboard and its record store instead. After each
 * jump the tests call settle before they compare a GameFingerprint of the table with the expected
 * one. The games depend on their seeds and seats, so changing either can move the stops and
 * chances relied on here.
 */
using Trevanto.Engine.Input;
using Trevanto.Game.App;
using Trevanto.Game.Flow;
using Trevanto.Game.Replay;
using Trevanto.Game.Shell;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Model.Records;

namespace Trevanto.Game.Tests;

public sealed class ReplayTests : IDisposable
{
    // The language is the process's: the next test starts in English again.
    public void Dispose() => Localization.Language.SwitchLanguage("en");

    /// <summary>
    /// Seat 0 is the only human. The one-player tests take it alone and the computer game takes
    /// seats 1 and 2, so the order matters.
    /// </summary>
    private static readonly RecordSeat[] _four =
    [
        new(PlayerType.Human, PlayerSkill.Medium, CountryType.Italy, GenderType.Female),
        new(PlayerType.Robot, PlayerSkill.High, CountryType.Germany, GenderType.Male),
        new(PlayerType.Robot, PlayerSkill.Low, CountryType.France, GenderType.Female),
        new(PlayerType.Robot, PlayerSkill.Medium, CountryType.Spain, GenderType.Male),
    ];

    /// <summary>
    /// Throws when no replay is open, so a test stops at the missing session and not at a null
    /// further on.
    /// </summary>
    private static ReplaySession Session(ShellFixture f) => f.gm.replay ?? throw new InvalidOperationException("no replay");

    // The table holds the replay's game (after a jump the scene is rebuilt) and its step's animation is over.
    private static void settle(ShellFixture f)
    {
        // The reference check turns away a table that still shows the game from before a jump,
        // which would otherwise pass as settled.
        Assert.True(f.host.runUntil(() => GameControl.Instance is { flow: not null } c && !f.transitions.isTransitioning
            && ReferenceEquals(c.flow, Session(f).cursor.game), 20f), "the replay table does not settle");
        f.host.runFor(3f);
    }

    // A stop as a table shows it once it has settled: a turn over that the step left is passed.
    private static string Expected(GameRecord record, int stop)
    {
        // Replays the record without any scene up to the stop. The cast limits this helper to
        // classic records whenever the stop leaves a turn over.
        var c = ReplayCursor.At(record, stop);
        if (c.cycle == MoveCycle.TurnOver)
            ((ClassicGame)c.game).passTurn();
        return GameFingerprint.Of(c.game);
    }

    [Fact]
    public void WatchAgainFromTheParadePlaysTheGameOnItsTableAndChangesNothing()
    {
        using var f = new ShellFixture(render: true);
        var (game, record) = RecordedSimulation.Play(GameMode.Classic, _four, 17);
        // Taken before the names are set, so the later comparisons with the named replay table
        // hold only while names are no part of the fingerprint.
        string final = GameFingerprint.Of(game);
        string[] names = ["Ada", "Bruno", "Chiara", "Dario"];
        for (int i = 0; i < names.Length; i++)
            game.players[i].guest!.name = names[i];
        f.gm.finishedRecord = record;
        // Plants an older score and a saved game and notes the counts, so that anything the replay
        // enters, reports, records or overwrites shows at the end.
        f.gm.addLeaderboardScore(f.gm.classicGameScores, "Earlier", 50);
        f.saves.setString("ClassicGame", "kept");
        int scores = f.gm.classicGameScores.Count, reports = f.gm.pendingReports.count, records = f.gm.recordStore.keys.Count;

        Assert.True(WinnerParades.Show(f.world, f.gm, game.players, ClassicControl.kSceneName, false, false));
        f.waitFor(ShellScenes.kWinnerParadeClassic);
        var review = f.screen<WinnerParadeClassicScene>().review;
        Assert.NotNull(review);
        // The chart's last stop must carry the final scores of the simulated game, in seat order.
        Assert.Equal(game.players.Select(p => p.score), review!.timeline!.stops[^1].scores);
        f.shot("parade-chart-1280x960.png");
        f.resize(1920, 1080, ShellScenes.kWinnerParadeClassic);
        f.shot("parade-chart-1920x1080.png");
        // Read again because showing the parade may enter a score; from here on the replay is what
        // could change the count.
        scores = f.gm.classicGameScores.Count;

        f.click(f.button("WatchAgain"));
        f.waitFor(ClassicControl.kSceneName);
        // The same session lasts through every seek below, while GameControl.Instance is read
        // afresh after each settle because a jump replaces the scene.
        var s = Session(f);
        settle(f);
        Assert.Equal(names, GameControl.Instance!.flow!.players.Select(p => p.guest!.name));
        f.host.runFor(3f);
        f.shot("replay-playing-1920x1080.png");

        // End jumps to the last stop: the table shows the game's final state.
        f.press(Key.End);
        settle(f);
        Assert.True(s.ended);
        Assert.Equal(final, GameFingerprint.Of(GameControl.Instance!.flow!));

        // From a stop near the end the table plays on by itself, through its own steps, to the same final state.
        s.seek(s.timeline.stops.Count - 25);
        settle(f);
        s.setPlaying(true);
        Assert.True(f.host.runUntil(() => s.ended, 900f), "the replay did not reach the end");
        settle(f);
        Assert.Equal(final, GameFingerprint.Of(GameControl.Instance!.flow!));

        // One step forward and back by keys land on the stops a replay without views passes.
        s.seek(40);
        settle(f);
        f.press(Key.Right);
        // A step forward is animated, so the stop is awaited. It is checked again after settling,
        // to show that the replay stays at 41 and does not play on.
        Assert.True(f.host.runUntil(() => s.stop == 41, 60f), "no step forward");
        settle(f);
        Assert.Equal(41, s.stop);
        Assert.Equal(Expected(record, 41), GameFingerprint.Of(GameControl.Instance!.flow!));
        f.press(Key.Left);
        settle(f);
        Assert.Equal(40, s.stop);
        Assert.Equal(Expected(record, 40), GameFingerprint.Of(GameControl.Instance!.flow!));
        f.shot("replay-paused-1920x1080.png");

        // Leaving goes to the main menu and drops the session; after that the planted save and the
        // counts are compared.
        f.press(Key.Escape);
        f.waitFor(ShellScenes.kMain);
        Assert.Null(f.gm.replay);
        Assert.Equal("kept", f.saves.getString("ClassicGame"));
        Assert.Equal(scores, f.gm.classicGameScores.Count);
        Assert.Equal(reports, f.gm.pendingReports.count);
        Assert.Equal(records, f.gm.recordStore.keys.Count);
    }

    [Theory]
    [InlineData("en", 1280, 960)]
    [InlineData("ja", 1920, 1080)]
    [InlineData("de", 1024, 768)]
    [InlineData("pt", 1280, 800)]
    public void TheCoachListsTheMissedChancesAndATapShowsOneOnTheBoard(string language, int width, int height)
    {
        using var f = new ShellFixture(render: true, width: width, height: height);
        Localization.Language.SwitchLanguage(language);
        // The with expression copies the seat, so the shared _four keeps its medium skill for the
        // other tests.
        RecordSeat[] seats = [_four[0] with { skill = PlayerSkill.Low }, _four[1], _four[2], _four[3]];
        var (game, record) = RecordedSimulation.Play(GameMode.Classic, seats, 51);
        // Computed directly from the record as the measure for the screen, whose own answer
        // arrives later and has to be awaited. The game must yield at least one chance, since the
        // first button is clicked below.
        var expected = Coach.MissedChances(record);
        f.gm.finishedRecord = record;
        Assert.True(WinnerParades.Show(f.world, f.gm, game.players, ClassicControl.kSceneName, false, false));
        f.waitFor(ShellScenes.kWinnerParadeClassic);
        var review = f.screen<WinnerParadeClassicScene>().review!;
        Assert.True(f.untilAnswered(() => review.chances is not null), "the coach did not answer");
        Assert.Equal(expected, review.chances);
        Assert.Equal(expected.Count, review.chanceButtons.Count);
        f.shot($"parade-coach-{language}-{width}x{height}.png");

        f.click(review.chanceButtons[0]);
        f.waitFor(ClassicControl.kSceneName);
        var s = Session(f);
        settle(f);
        // A replay opened from a chance stands still at that chance's turn, so the marks stay on
        // the board; one opened by "WatchAgain" is not checked for this.
        Assert.False(s.playing);
        Assert.Equal(expected[0].turn, s.turn);
        Assert.Contains(f.world.allObjects, o => o.name == "ChanceMarks" && o.activeSelf);
        f.shot($"replay-chance-{language}-{width}x{height}.png");
        f.press(Key.Escape);
        f.waitFor(ShellScenes.kMain);
    }

    [Fact]
    public void AGameOfComputersIsNotCoached()
    {
        using var f = new ShellFixture();
        // An owner seat of -1 says that no seat belongs to a human, so there is nobody to coach.
        var (game, record) = RecordedSimulation.Play(GameMode.Classic, [_four[1], _four[2]], 52, ownerSeat: -1);
        f.gm.finishedRecord = record;
        Assert.True(WinnerParades.Show(f.world, f.gm, game.players, ClassicControl.kSceneName, false, false));
        f.waitFor(ShellScenes.kWinnerParadeClassic);
        var review = f.screen<WinnerParadeClassicScene>().review!;
        // A missing answer can only be shown by waiting: a coach started by mistake gets two
        // seconds to deliver.
        f.host.runFor(2f);
        Assert.Null(review.chances);
        Assert.NotNull(review.chart);
    }

    [Fact]
    public void AHighScoreEntryWatchesItsGameAgainAndADamagedRecordIsKeptAsideAndToldOnce()
    {
        using var f = new ShellFixture();
        var (_, played) = RecordedSimulation.Play(GameMode.Solitaire, [_four[0]], 61);
        // Builds records that share the played segments and differ only in their time, which gives
        // the store two entries from one simulated game.
        GameRecord recordAt(long when) => new() { mode = played.mode, seats = played.seats, ownerSeat = 0, playedAt = when, segments = played.segments };
        string? good = f.gm.recordStore.save(recordAt(1_000_000));
        string? bad = f.gm.recordStore.save(recordAt(2_000_000));
        Assert.NotNull(good);
        string badPath = Path.Combine(f.gm.recordStore.folder, bad + GameRecordStore.kExtension);
        // Overwrites the stored file with four bytes that do not make a readable record, while its
        // key stays in use by the score entry.
        File.WriteAllBytes(badPath, [(byte)'T', (byte)'R', 1, 9]);
        foreach (long when in new long[] { 1_000_000, 2_000_000 })
        {
            // The record must be set before the score is added, because it is the only link here
            // between the entry and its recording. The scores become 1000 and 2000.
            f.gm.finishedRecord = recordAt(when);
            f.gm.addLeaderboardScore(f.gm.solitairyScores, "Enzo", (int)(when / 1000));
        }
        f.gm.finishedRecord = null;

        f.screen<MainScene>().finishEntrance();
        f.screen<MainScene>().leaderboardsPressed();
        f.waitFor(ShellScenes.kLeaderboards);
        var board = f.screen<LeaderboardScene>();
        board.show(3);
        f.host.step();
        // Both entries offer a replay at first; the damage is found only when the record is
        // opened.
        Assert.Equal(2, f.world.allObjects.Count(o => o.name == "Replay" && o.activeInHierarchy));

        // The damaged one: kept aside, told once, no replay.
        board.watch(bad!);
        f.answer(true);
        Assert.Null(f.gm.replay);
        Assert.True(File.Exists(badPath + ".damaged"));
        Assert.False(File.Exists(badPath));
        // The file has been renamed by now, so the second try finds nothing and must stay silent.
        board.watch(bad!);
        f.host.runFor(1f);
        Assert.Null(Dialogs.ModalAlert.Current);

        // The damaged neighbour does not affect this one, and Escape leads back to the
        // leaderboards, where the replay was started.
        board.watch(good!);
        f.waitFor(SolitaireGame.kSceneName);
        Assert.True(f.gm.replay is { timeline.complete: true });
        f.press(Key.Escape);
        f.waitFor(ShellScenes.kLeaderboards);
    }

    [Theory]
    [InlineData(GameMode.Time, 62)]
    [InlineData(GameMode.Solitaire, 63)]
    public void AOnePlayerGameReplaysOnItsTableToItsFinalState(GameMode mode, ulong seed)
    {
        using var f = new ShellFixture(render: true, width: 1024, height: 768);
        Localization.Language.SwitchLanguage("zh");
        var (game, record) = RecordedSimulation.Play(mode, [_four[0]], seed);
        // Built here only to find a stop near the end: with 100 stops the replay opens at 70 and
        // has 29 steps to go.
        var timeline = ReplayTimeline.Build(record);
        f.gm.finishedRecord = record;
        Assert.True(WinnerParades.Show(f.world, f.gm, game.players, GameModes.SceneName(mode), true, true));
        f.waitFor(ShellScenes.kWinnerParade);
        var review = f.screen<WinnerParadeScene>().review!;
        Assert.True(f.untilAnswered(() => review.chances is not null), "the coach did not answer");
        f.shot($"parade-single-coach-{mode}-zh-1024x768.png");
        // Opens the session directly, without the parade's button, and names the main menu as the
        // scene to return to, which Escape uses below.
        Assert.True(ReplaySession.Open(f.world, f.gm, record, ShellScenes.kMain, timeline.stops.Count - 30));
        f.waitFor(GameModes.SceneName(mode));
        var s = Session(f);
        settle(f);
        s.setPlaying(true);
        Assert.True(f.host.runUntil(() => s.ended, 900f), "the replay did not reach the end");
        settle(f);
        // The stopwatch multipliers came from the record: the same scores, cards and stacks.
        Assert.Equal(GameFingerprint.Of(game), GameFingerprint.Of(GameControl.Instance!.flow!));
        f.press(Key.Escape);
        f.waitFor(ShellScenes.kMain);
    }
}
