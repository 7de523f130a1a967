/*
 * Plays games in a scene and checks what they leave behind: score lists, stored records, saves,
 * and the reports waiting for the game service. FakeReportChannel takes the place of the service
 * in gm.reportChannel, and running the host for 12 seconds gives the waiting reports time for a
 * sending attempt. playHumanToEnd plays the human seat until the result alert is up;
 * GameReplay.Run then has to reach the same scores from the record alone. Tests about a later run
 * open a second SceneFixture on the same data folder.
 */
using Trevanto.Game.App;
using Trevanto.Game.Computer;
using Trevanto.Game.Dialogs;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Model.Records;
using Trevanto.Online.Platform;

namespace Trevanto.Game.Tests;

/// <summary>A stand-in for the game service: signed in or not, every report it was sent.</summary>
public sealed class FakeReportChannel : IReportChannel
{
    /// <summary>
    /// Starts as false and outranks outcome: while signed out, every delivery is Unreachable.
    /// </summary>
    public bool isSignedIn { get; set; }

    public DeliveryOutcome outcome { get; set; } = DeliveryOutcome.Sent;

    /// <summary>
    /// Holds accepted reports only, in the order they arrived, as text the tests compare word for
    /// word or by prefix.
    /// </summary>
    public List<string> sent { get; } = new();

    /// <summary>
    /// Answers at once with a finished task. A record of score 120 is noted as "record 120 bytes",
    /// or "record 120 missing" if its data did not come along, so a lost record shows in the
    /// comparison; other reports become kind and id, such as "Completed" and the achievement.
    /// </summary>
    public Task<DeliveryOutcome> deliver(PendingReport report, byte[]? record)
    {
        if (!isSignedIn)
            return Task.FromResult(DeliveryOutcome.Unreachable);
        if (outcome == DeliveryOutcome.Sent)
            sent.Add(report.kind == PendingReportKind.Record ? "record " + report.score + " " + (record is null ? "missing" : "bytes") : report.kind + " " + report.id);
        return Task.FromResult(outcome);
    }

    /// <summary>
    /// Depends on isSignedIn alone and ignores outcome, so a count goes through even when
    /// deliveries are set to be refused.
    /// </summary>
    public Task<bool> countGame(bool won)
    {
        if (isSignedIn)
            sent.Add("count " + (won ? "won" : "lost"));
        return Task.FromResult(isSignedIn);
    }
}

/// <summary>What local games count and report: high scores, game numbers, records, achievements, and their sending.</summary>
public sealed class ReportTests
{
    /// <summary>Plays the human seat by touch, choosing like a computer on its own random source, until the game ends.</summary>
    private static void playHumanToEnd(SceneFixture f, ulong seed = 5)
    {
        var choice = new ComputerMoveChoice(f.flow, new SeededRandomSource(seed));
        // The limit of 3000 steps ends a game that makes no progress; the check after the loop
        // then fails for want of a result.
        for (int i = 0; i < 3000 && !f.anyControl.isGameOver; i++)
        {
            Assert.True(f.host.runUntil(() => f.anyControl.canManipulateCards || f.anyControl.isGameOver || ModalAlert.Current is not null, 30f), "the game stood still");
            if (f.anyControl.isGameOver || ModalAlert.Current is not null)
                break;
            // Guest supply, moves and bar count added up serve as a cheap sign of progress,
            // compared again after the step.
            int before = f.flow.registry.guestSupplyCount + f.current.moves.Count + f.flow.bar.barCount;
            var step = choice.checkForComputerMove(anySeat: true);
            // Without a step to make, the player finishes the move.
            f.anyControl.apply(step ?? Move.Finish);
            f.host.step(2);
            // If nothing is animating and the sum is still the same after two frames, say 36
            // before and after, the step is taken to have had no effect and the move is finished,
            // so the loop does not offer it forever.
            if (!f.anyControl.isAnimating && before == f.flow.registry.guestSupplyCount + f.current.moves.Count + f.flow.bar.barCount)
                f.anyControl.finishMove();
        }
        // Callers rely on the alert being up on return, since they read the finished record and
        // the scores next.
        Assert.True(f.host.runUntil(() => ModalAlert.Current is not null, 10f), "no result shown");
    }

    [Theory]
    [InlineData(GameMode.Solitaire, 5UL)]
    [InlineData(GameMode.Time, 6UL)]
    public void AHumansOnePlayerGameIsRecordedCountedAndEnteredWhenWon(GameMode mode, ulong seed)
    {
        using var f = new SceneFixture([new(PlayerType.Human)], seed, mode: mode);
        var channel = new FakeReportChannel();
        // Set before play begins, and signed out, so what the game reports has to wait in the
        // list.
        f.gm.reportChannel = channel;
        f.waitForHuman();
        playHumanToEnd(f, seed);
        var game = (SolitaireGame)f.flow;
        int score = game.currentPlayer.score;

        // The record replays on the rules to the score shown.
        GameRecord record = f.gm.finishedRecord!;
        // Runs the record without the scene; an error text from the replay becomes the failure
        // message.
        ReplayResult replay = GameReplay.Run(record);
        Assert.True(replay.ok, replay.error);
        Assert.Equal(score, replay.scores[0]);
        Assert.Equal(game.gameWon, replay.owner!.won);
        Assert.Single(f.gm.recordStore.keys);
        // No save and no stopwatch are left beside it.
        Assert.True(f.gm.savedGameService.flush());
        Assert.Null(f.gm.savedGames.getString(f.anyControl.sceneName + "Record"));
        Assert.Null(f.gm.savedGames.getString("TimeGameTimerValue"));

        var list = mode == GameMode.Time ? f.gm.timeGameScores : f.gm.solitairyScores;
        string key = mode == GameMode.Time ? "timeGameScores" : "solitairyGameScores";
        Assert.Equal(game.gameWon ? 1 : 0, list.Count);
        Assert.Equal(game.gameWon, f.settings.hasKey(key));
        // The count is queued before the record. Completed reports are left out because their
        // number depends on how the game went; they are counted separately below.
        Assert.Equal(["CountGame", "Record"], f.gm.pendingReports.list.Where(r => r.kind != PendingReportKind.Completed).Select(r => r.kind.ToString()));
        int completed = f.gm.pendingReports.list.Count(r => r.kind == PendingReportKind.Completed);

        // Offline they wait; once signed in they go, each once, and the count brings its steps.
        f.host.runFor(12f);
        // Twelve seconds signed out must lose nothing: with three achievements, five reports are
        // still waiting.
        Assert.Equal(2 + completed, f.gm.pendingReports.count);
        channel.isSignedIn = true;
        f.host.runFor(12f);
        // The Progress entries were not among the waiting reports; they arise once the count has
        // gone through. A win adds a second one, a loss only kWarmedUp.
        var expected = new List<string> { "count " + (game.gameWon ? "won" : "lost"), "record " + score + " bytes", "Progress " + AchievementIds.kWarmedUp };
        if (game.gameWon)
            expected.Add("Progress " + AchievementIds.kCoffeeAddict);
        Assert.Equal(expected, channel.sent.Where(s => !s.StartsWith("Completed", StringComparison.Ordinal)));
        Assert.Equal(0, f.gm.pendingReports.count);
        f.host.runFor(12f);
        // Another sending period passes with nothing waiting, so a report sent twice would raise
        // this number.
        Assert.Equal(expected.Count, channel.sent.Count(s => !s.StartsWith("Completed", StringComparison.Ordinal)));
        // An achievement unlocked once is not sent again by a later game.
        Assert.Equal(completed, channel.sent.Count(s => s.StartsWith("Completed", StringComparison.Ordinal)));
        foreach (string id in f.gm.pendingReports.unlocked)
            f.gm.pendingReports.completed(id);
        Assert.Equal(0, f.gm.pendingReports.count);
    }

    [Theory]
    [InlineData(GameMode.Solitaire, true)]
    [InlineData(GameMode.Solitaire, false)]
    [InlineData(GameMode.Time, true)]
    [InlineData(GameMode.Time, false)]
    public void AOnePlayerWinIsEnteredUnderItsKeyAndALossIsNot(GameMode mode, bool win)
    {
        using var f = new SceneFixture([new(PlayerType.Human)], 9, mode: mode);
        f.waitForHuman();
        var p = new TrPlayer(new TrGuest(PlayerType.Human, PlayerSkill.Medium, CountryType.Italy, GenderType.Female, "Ann"));
        // Builds a game by hand that is one card from its end, because a played game could not be
        // steered to a chosen result.
        SolitaireGame g = mode == GameMode.Time
            ? new TimeGame(p, new SeededRandomSource(3), new Flow.StopwatchTimer(), EngineModelLog.Instance)
            : new SolitaireGame(p, new SeededRandomSource(3), EngineModelLog.Instance);
        // The stacks must be set up before the table and the guests can be picked from them.
        g.registry.setupStacks();
        var italian = g.registry.tableStack.First(t => t.country == CountryType.Italy);
        g.board.putTableAtPlace(italian, 0);
        for (int s = 0; s < 3; s++)
        {
            // Seats 0, 1 and 2 get a man, a woman and a man, and the last guest is a woman, which
            // makes two of each. The InStack condition passes over guests already seated, since
            // each is set to OnBoard as it is chosen.
            var seated = g.registry.guestStack.First(x => x.country == CountryType.Italy && x.gender == (s == 1 ? GenderType.Female : GenderType.Male) && x.place == CardState.InStack);
            seated.setPlace(CardState.OnBoard);
            g.board.placeGuest(seated, g.board.tablesAtChair(Model.Board.chairOfPlaceSeat(0, s)));
        }
        var last = g.registry.guestStack.First(x => x.country == CountryType.Italy && x.gender == GenderType.Female && x.place == CardState.InStack);
        last.setPlace(CardState.OnBoard);
        CardRegistry.PutIntoHandSlot(p, 0, last);
        // Takes the other tables out of the stack, so completing this one leaves no table to place
        // and the game is won.
        foreach (var t in g.registry.tableStack.Where(t => t.place == CardState.InStack))
            t.setPlace(CardState.Inactive);
        g.registry.showHand(p);
        // With 20 on the bar, the drop at index 20, counted from zero, is the one that loses. The
        // same guest is played in both cases; only the count and the target differ.
        if (!win)
            g.bar.barCount = 20;
        // Replaces the game the fixture started with the prepared one.
        f.anyControl.startPrepared(g);
        f.host.runFor(1f);
        if (win)
            f.drag(f.slotOf(last), f.positions.chairCenter(Model.Board.chairOfPlaceSeat(0, 3)));
        else
            f.drag(f.slotOf(last), Bar.BarManager.Instance!.barPositionAtIndex(20));
        Assert.True(f.host.runUntil(() => ModalAlert.Current is not null, 10f));
        Assert.Equal(win, g.gameWon);
        var list = mode == GameMode.Time ? f.gm.timeGameScores : f.gm.solitairyScores;
        Assert.Equal(win ? ["Ann"] : [], list.Select(h => h.name));
        Assert.Equal(win, f.settings.hasKey(mode == GameMode.Time ? "timeGameScores" : "solitairyGameScores"));
        // The old key must not be written again; the list now lives under "solitairyGameScores".
        Assert.False(f.settings.hasKey("solitairyScores"));
        // Counted, won or not; a game begun elsewhere has no record to claim a board with.
        Assert.Equal([win], f.gm.pendingReports.list.Where(r => r.kind == PendingReportKind.CountGame).Select(r => r.won));
        Assert.DoesNotContain(f.gm.pendingReports.list, r => r.kind == PendingReportKind.Record);
    }

    [Fact]
    public void AComputersWinIsNeitherEnteredNorReported()
    {
        using var f = new SceneFixture([new(PlayerType.Robot, PlayerSkill.High)], 51, mode: GameMode.Solitaire);
        // No touch is needed, since the computer plays the only seat to the end by itself.
        Assert.True(f.host.runUntil(() => ModalAlert.Current is not null, 600f));
        Assert.Empty(f.gm.solitairyScores);
        Assert.Equal(0, f.gm.pendingReports.count);
    }

    [Fact]
    public void TheOldSolitaireListIsReadOnceAndMoved()
    {
        using var f = new SceneFixture([new(PlayerType.Human)], 9, mode: GameMode.Solitaire);
        f.settings.setString("solitairyScores", Engine.Helpers.Helper.SerializeXml(new List<HighScore> { new("Old", 321, 5) }));
        // Written out now because the second fixture reads the same folder while the first is
        // still open.
        f.settings.save();
        var folder = f.folder;
        using var g = new SceneFixture([new(PlayerType.Human)], 9, dataFolder: folder, mode: GameMode.Solitaire);
        Assert.Equal(["Old"], g.gm.solitairyScores.Select(h => h.name));
        Assert.True(g.settings.hasKey("solitairyGameScores"));
        Assert.False(g.settings.hasKey("solitairyScores"));
    }

    [Fact]
    public void ARefusedReportIsDroppedAndAnUnreachableOneKept()
    {
        using var f = new SceneFixture([new(PlayerType.Human)], 9, mode: GameMode.Solitaire);
        var channel = new FakeReportChannel { isSignedIn = true, outcome = DeliveryOutcome.Unreachable };
        f.gm.reportChannel = channel;
        f.gm.pendingReports.completed(AchievementIds.kTutorial);
        // Completing the same achievement twice leaves one waiting report.
        f.gm.pendingReports.completed(AchievementIds.kTutorial);
        Assert.Equal(1, f.gm.pendingReports.count);
        f.host.runFor(12f);
        Assert.Equal(1, f.gm.pendingReports.count);
        // Unreachable kept the report for another try; Refused is final, so the next attempt
        // removes it.
        channel.outcome = DeliveryOutcome.Refused;
        f.host.runFor(12f);
        Assert.Equal(0, f.gm.pendingReports.count);
    }

    [Fact]
    public void ReportsAnEarlierRunLeftWaitingAreSentOnceSignedIn()
    {
        string folder = Path.Combine(Path.GetTempPath(), "trevanto-reports-" + Guid.NewGuid().ToString("N"));
        // A block, not a using declaration, so the first run is closed before the second opens the
        // folder.
        using (var f = new SceneFixture([new(PlayerType.Human)], 9, dataFolder: folder, mode: GameMode.Solitaire))
        {
            // An older version's waiting achievement, and one of this version.
            f.settings.setString(LocalAchievements.kStoreKey, Engine.Helpers.Helper.SerializeXml(new List<string> { AchievementIds.kTutorial }));
            f.settings.save();
            f.gm.pendingReports.completed(AchievementIds.kJokerPoker);
            Assert.Equal(2, f.gm.pendingReports.count);
        }
        using (var g = new SceneFixture([new(PlayerType.Human)], 9, dataFolder: folder, mode: GameMode.Solitaire))
        {
            var channel = new FakeReportChannel { isSignedIn = true };
            g.gm.reportChannel = channel;
            g.host.runFor(12f);
            // Both sides are sorted, as the order between the old list's report and the new one is
            // not part of the test.
            Assert.Equal(new[] { "Completed " + AchievementIds.kJokerPoker, "Completed " + AchievementIds.kTutorial }.Order(), channel.sent.Order());
            // The old list is removed once taken over, so it cannot be queued again at the next
            // start.
            Assert.False(g.settings.hasKey(LocalAchievements.kStoreKey));
        }
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData(GameMode.Solitaire)]
    [InlineData(GameMode.Time)]
    public void AGameContinuedFromItsSaveIsRecordedOverBothRuns(GameMode mode)
    {
        string folder = Path.Combine(Path.GetTempPath(), "trevanto-continued-" + Guid.NewGuid().ToString("N"));
        using (var f = new SceneFixture([new(PlayerType.Human)], 21, dataFolder: folder, mode: mode))
        {
            f.waitForHuman();
            var choice = new ComputerMoveChoice(f.flow, new SeededRandomSource(3));
            // Twelve steps get the game under way; each waits until cards can be handled, because
            // a step applied during an animation would not be a fair move.
            for (int i = 0; i < 12; i++)
            {
                Assert.True(f.host.runUntil(() => f.anyControl.canManipulateCards, 30f));
                f.anyControl.apply(choice.checkForComputerMove(anySeat: true) ?? Move.Finish);
                f.host.step(2);
            }
            Assert.True(f.host.runUntil(() => f.anyControl.canManipulateCards, 30f));
            // The process ends here; what the moves saved stays.
            Assert.True(f.gm.savedGameService.flush());
            Assert.NotNull(f.gm.savedGames.getString(f.anyControl.sceneName + "Record"));
        }
        // The other seed shows that the game comes from the save and not from a new deal, as do
        // the moves already present.
        using (var g = new SceneFixture([new(PlayerType.Human)], 22, dataFolder: folder, mode: mode))
        {
            g.waitForHuman();
            Assert.NotEmpty(g.current.moves);
            playHumanToEnd(g, 4);
            var record = g.gm.finishedRecord!;
            // One segment for each run; the replay must join both to reach the final score.
            Assert.Equal(2, record.segments.Count);
            var replay = GameReplay.Run(record);
            Assert.True(replay.ok, replay.error);
            Assert.Equal(g.flow.currentPlayer.score, replay.scores[0]);
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void AClassicGameAgainstComputersOnScreenReplaysToItsScores()
    {
        using var f = new SceneFixture([new(PlayerType.Human), new(PlayerType.Robot, PlayerSkill.High), new(PlayerType.Robot, PlayerSkill.Low)], 31, moveSpeed: 0.4f);
        f.waitForHuman();
        playHumanToEnd(f, 8);
        var record = f.gm.finishedRecord!;
        // The record belongs to seat 0, the only human, though the scores of all three seats are
        // compared below.
        Assert.Equal(0, record.ownerSeat);
        var replay = GameReplay.Run(record);
        Assert.True(replay.ok, replay.error);
        Assert.Equal(f.flow.players.Select(p => p.score), replay.scores);
        // Counted for the only human, and the record claims its score.
        Assert.Contains(f.gm.pendingReports.list, r => r.kind == PendingReportKind.Record && r.score == f.flow.players[0].score);
    }

    [Fact]
    public void TheLastHundredRecordsAreKeptAndADamagedOneSetAside()
    {
        string folder = Path.Combine(Path.GetTempPath(), "trevanto-records-" + Guid.NewGuid().ToString("N"));
        var store = new GameRecordStore(folder);
        var (_, record) = RecordedSimulation.Play(GameMode.Solitaire, [new RecordSeat(PlayerType.Human, PlayerSkill.Medium, CountryType.Italy, GenderType.Female)], 3);
        string? first = null;
        // Saves one more than the store keeps, so exactly the oldest has to go; its key is
        // remembered by the first pass alone.
        for (int i = 0; i < GameRecordStore.kKept + 1; i++)
        {
            string? saved = store.save(record);
            first ??= saved;
        }
        Assert.Equal(GameRecordStore.kKept, store.keys.Count);
        Assert.DoesNotContain(first, store.keys);
        string key = store.keys[^1];
        // Shows that the key loads before its file is spoiled, so the null below comes from the
        // damage.
        Assert.NotNull(store.load(key));
        File.WriteAllBytes(Path.Combine(folder, key + GameRecordStore.kExtension), [1, 2, 3]);
        // Reading returns null and renames the file, which is why the store then lists one key
        // fewer.
        Assert.Null(store.read(key));
        Assert.True(File.Exists(Path.Combine(folder, key + GameRecordStore.kExtension + ".damaged")));
        Assert.Equal(GameRecordStore.kKept - 1, store.keys.Count);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Ten is the lowest number that earns the achievement; nine is just below it.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void TenRunningOnlineMatchesEarnMultitasking(int running, bool earned)
    {
        using var f = new SceneFixture([new(PlayerType.Human)], 9, mode: GameMode.Solitaire);
        Flow.OnlineMatchCounts.Check(f.gm, running, 3);
        Assert.Equal(earned, f.gm.pendingReports.list.Any(r => r.id == AchievementIds.kMultitasking));
    }
}
