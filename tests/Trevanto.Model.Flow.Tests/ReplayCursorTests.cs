using Trevanto.Model.Computer;
using Trevanto.Model.Records;

namespace Trevanto.Model.Flow.Tests;

public class ReplayCursorTests
{
    private static readonly RecordSeat _human = new(PlayerType.Human, PlayerSkill.Medium, CountryType.Italy, GenderType.Female);
    private static readonly RecordSeat _high = new(PlayerType.Robot, PlayerSkill.High, CountryType.Germany, GenderType.Male);
    private static readonly RecordSeat _low = new(PlayerType.Robot, PlayerSkill.Low, CountryType.France, GenderType.Female);

    public static TheoryData<GameMode, int, ulong> Games => new()
    {
        { GameMode.Classic, 4, 31 },
        { GameMode.Classic, 2, 32 },
        { GameMode.Solitaire, 1, 33 },
        { GameMode.Time, 1, 34 },
    };

    private static List<RecordSeat> Seats(GameMode mode, int n) =>
        mode == GameMode.Classic ? new List<RecordSeat> { _human, _high, _low, _human }.GetRange(0, n) : [_human];

    [Theory]
    [MemberData(nameof(Games))]
    public void ARecordedGameReplaysStopByStopToItsFinalState(GameMode mode, int seats, ulong seed)
    {
        var (game, record) = RecordedSimulation.Play(mode, Seats(mode, seats), seed);
        var read = GameRecord.Decode(record.encode(), out _)!;

        var timeline = ReplayTimeline.Build(read);
        Assert.True(timeline.complete, timeline.error);
        Assert.Equal(record.stepCount, timeline.stops[^1].position);
        Assert.Equal(game.players.Select(p => p.score), timeline.stops[^1].scores);

        var end = ReplayCursor.At(read, timeline.stops.Count - 1);
        Assert.True(end.game.isGameOver);
        // Scores, hands, tables, chairs, bar and the order of both stacks.
        Assert.Equal(GameFingerprint.Of(game), GameFingerprint.Of(end.game));
        Assert.False(end.forward());
        Assert.Null(end.error);
    }

    [Fact]
    public void SteppingBackLandsOnTheStatesSteppingForwardPassed()
    {
        var (_, record) = RecordedSimulation.Play(GameMode.Classic, Seats(GameMode.Classic, 4), 41);
        var forward = ReplayCursor.Open(record);
        var seen = new List<string> { GameFingerprint.Of(forward.game) };
        while (forward.forward())
            seen.Add(GameFingerprint.Of(forward.game));
        Assert.True(forward.game.isGameOver);

        // Back from the end, one stop at a time (a rebuild from the seed each), then forward again from a middle stop.
        for (int stop = seen.Count - 1; stop >= 0; stop -= 9)
            Assert.Equal(seen[stop], GameFingerprint.Of(ReplayCursor.At(record, stop).game));
        int mid = seen.Count / 2;
        var again = ReplayCursor.At(record, mid);
        for (int stop = mid + 1; stop < seen.Count; stop++)
        {
            Assert.True(again.forward());
            Assert.Equal(seen[stop], GameFingerprint.Of(again.game));
        }
    }

    [Fact]
    public void TheTimelineMapsStepsAndTurnsToStops()
    {
        var (game, record) = RecordedSimulation.Play(GameMode.Classic, [_human, _high], 42);
        var t = ReplayTimeline.Build(record);
        Assert.Equal(0, t.stops[0].position);
        Assert.All(t.stops.Zip(t.stops.Skip(1)), p => Assert.True(p.Second.position > p.First.position && p.Second.turn >= p.First.turn));
        Assert.Equal(t.stops.Count - 1, t.stopAt(int.MaxValue));
        Assert.Equal(0, t.stopAt(0));
        int s = t.firstStopOfTurn(3);
        Assert.Equal(3, t.stops[s].turn);
        Assert.True(t.stops[s - 1].turn < 3);
        int[][] byTurn = t.scoresByTurn();
        Assert.Equal(t.lastTurn + 1, byTurn.Length);
        Assert.Equal(game.players.Select(p => p.score), byTurn[^1]);
    }

    [Fact]
    public void ARecordThatStopsFittingEndsTheReplayWithItsReason()
    {
        var (_, record) = RecordedSimulation.Play(GameMode.Solitaire, [_human], 43);
        var cut = GameRecord.Decode(record.encode(), out _)!;
        cut.segments[0].steps.RemoveRange(cut.segments[0].steps.Count / 2, cut.segments[0].steps.Count - cut.segments[0].steps.Count / 2);
        var t = ReplayTimeline.Build(cut);
        Assert.False(t.complete);
        Assert.Equal("the record ends before the game", t.error);
        Assert.Equal(cut.stepCount, t.stops[^1].position);
    }
}
