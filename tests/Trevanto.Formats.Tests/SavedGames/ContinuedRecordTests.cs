using Trevanto.Formats.SavedGames;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Model.Records;

namespace Trevanto.Formats.Tests.SavedGames;

/// <summary>
/// A game left and continued from its save, several times, on the road the game takes: the save written from the last
/// committed move and read back, the record stored beside it and read back, a new flow on a new seed. Its record
/// replays over all segments to exactly the final state.
/// </summary>
public class ContinuedRecordTests
{
    private static readonly RecordSeat _human = new(PlayerType.Human, PlayerSkill.Medium, CountryType.Italy, GenderType.Female);
    private static readonly RecordSeat _high = new(PlayerType.Robot, PlayerSkill.High, CountryType.Germany, GenderType.Male);
    private static readonly RecordSeat _low = new(PlayerType.Robot, PlayerSkill.Low, CountryType.France, GenderType.Female);

    /// <summary>Leaves the game (the save of its last committed move and the record beside it) and continues it on <paramref name="seed"/>.</summary>
    private static (SimulatedTable table, GameRecorder recorder) continueSaved(GameMode mode, SimulatedTable left, GameRecorder recorder, ulong seed, IMoveTimer timer, ulong humanSeed)
    {
        recorder.detach();
        GameSnapshot snap = left.game.committedState!;
        byte[] save = GameState.Create(GameModes.SceneName(mode), snap.globalMoveCount, snap.content).serialize();
        string beside = Convert.ToBase64String(recorder.record.encode());

        GameState saved = GameState.Deserialize(save)!;
        GameContent content = saved.readContent(false, NullModelLog.Instance)!;
        var players = content.players.Select(PlayerCopier.Clone).ToList();
        GameFlow next = GameModes.Create(mode, players, new SeededRandomSource(seed), timer);
        Assert.True(next.restoreSaved(content, saved.globalMoveCount));
        var again = new GameRecorder(GameRecord.Decode(Convert.FromBase64String(beside), out _)!);
        again.attach(next, seed);
        var table = new SimulatedTable(next, humanSeed, next.startGame(true));
        return (table, again);
    }

    public static TheoryData<GameMode, ulong> Games => new() { { GameMode.Classic, 61 }, { GameMode.Classic, 62 }, { GameMode.Time, 63 } };

    [Theory]
    [MemberData(nameof(Games))]
    public void AGameContinuedFromItsSaveReplaysOverItsSegmentsToItsFinalState(GameMode mode, ulong seed)
    {
        RecordSeat[] seats = mode == GameMode.Classic ? [_human, _high, _low, _human] : [_human];
        var timer = new SimulatedMoveTimer { secondsPerAction = 3f };
        GameFlow first = GameModes.Create(mode, [.. seats.Select(s => s.newPlayer())], new SeededRandomSource(seed), timer);
        var recorder = GameRecorder.ForNewGame(first, mode, 0, 0);
        recorder.attach(first, seed);
        var table = new SimulatedTable(first, 7);

        // Left in the middle of play three times (uncommitted steps lost with the table), continued each time.
        int[] leaveAfter = [37, 55, 41];
        for (int part = 0; part <= leaveAfter.Length; part++)
        {
            for (int n = 0; n < (part < leaveAfter.Length ? leaveAfter[part] : RecordedSimulation.kActionCap) && !table.game.isGameOver; n++)
            {
                timer.tick();
                table.act();
            }
            if (part < leaveAfter.Length)
            {
                Assert.False(table.game.isGameOver);
                (table, recorder) = continueSaved(mode, table, recorder, seed * 100 + (ulong)part, timer, 11 + (ulong)part);
            }
        }
        Assert.True(table.game.isGameOver);
        recorder.detach();
        GameRecord record = GameRecord.Decode(recorder.record.encode(), out string? error)!;
        Assert.Null(error);
        Assert.Equal(leaveAfter.Length + 1, record.segments.Count);

        var timeline = ReplayTimeline.Build(record);
        Assert.True(timeline.complete, timeline.error);
        Assert.Equal(record.stepCount, timeline.stops[^1].position);
        ReplayCursor end = ReplayCursor.At(record, timeline.stops.Count - 1);
        Assert.True(end.game.isGameOver);
        Assert.Equal(GameFingerprint.Of(table.game), GameFingerprint.Of(end.game));
        Assert.Equal(table.game.players.Select(p => p.score), timeline.stops[^1].scores);

        // Stepping over the segments' seams lands on the states stepping forward passed.
        var forward = ReplayCursor.Open(record);
        var seen = new List<string> { GameFingerprint.Of(forward.game) };
        while (forward.forward())
            seen.Add(GameFingerprint.Of(forward.game));
        Assert.Equal(timeline.stops.Count, seen.Count);
        for (int stop = seen.Count - 1; stop >= 0; stop -= 7)
            Assert.Equal(seen[stop], GameFingerprint.Of(ReplayCursor.At(record, stop).game));
    }
}
