/*
 * Measures what it costs to store, reopen and analyse recorded games. Run first plays all games
 * into records, then does an unmeasured warm-up, then times three steps on each record: building
 * the timeline, rebuilding its last stop and running the coach. The figures are gathered in one
 * list per quantity, and print reduces each list to a line of statistics.
 */
using System.Diagnostics;
using System.Globalization;
using Trevanto.Model.Computer;
using Trevanto.Model.Records;

namespace Trevanto.Model.Flow.Bench;

/// <summary>
/// "--replays [games]": per four-seat classic game (a human seat stood in for, three computers) the record's size,
/// the time to open its replay (the whole timeline), to rebuild its last stop from the seed, and the coach's time
/// on this one thread; p50, p99 and max over the games, after a warm-up.
/// </summary>
public static class ReplayBench
{
    public static int Run(int games)
    {
        RecordSeat[] seats =
        [
            new(PlayerType.Human, PlayerSkill.Low, CountryType.Italy, GenderType.Female),
            new(PlayerType.Robot, PlayerSkill.High, CountryType.Germany, GenderType.Male),
            new(PlayerType.Robot, PlayerSkill.Medium, CountryType.France, GenderType.Female),
            new(PlayerType.Robot, PlayerSkill.Low, CountryType.Spain, GenderType.Male),
        ];
        var records = new List<GameRecord>();
        // The seed depends only on 77 and the game's index, so a run with more games begins with
        // the same seeds as a shorter one.
        for (int g = 0; g < games; g++)
            records.Add(RecordedSimulation.Play(GameMode.Classic, seats, GameSimulation.GameSeed(77, g)).record);
        // Makes the same three calls as the measured loop, so that their JIT compilation does not
        // land in the first figures; with 5 games the warm-up covers all 5, with 200 only the
        // first 20.
        for (int w = 0; w < Math.Min(20, games); w++)
        {
            var t = ReplayTimeline.Build(records[w]);
            ReplayCursor.At(records[w], t.stops.Count - 1);
            Coach.Analyse(records[w]);
        }
        var open = new List<double>();
        var last = new List<double>();
        var coach = new List<double>();
        var sizes = new List<double>();
        var stops = new List<double>();
        foreach (GameRecord r in records)
        {
            long t0 = Stopwatch.GetTimestamp();
            var timeline = ReplayTimeline.Build(r);
            long t1 = Stopwatch.GetTimestamp();
            var end = ReplayCursor.At(r, timeline.stops.Count - 1);
            long t2 = Stopwatch.GetTimestamp();
            Coach.Analyse(r);
            long t3 = Stopwatch.GetTimestamp();
            // Checked after the last timestamp, so it adds to none of the times; one record that
            // does not replay to a finished game ends the run before anything is printed.
            if (!timeline.complete || !end.game.isGameOver)
                throw new InvalidOperationException("a record did not replay: " + timeline.error);
            open.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            last.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            coach.Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
            sizes.Add(r.encodedSize);
            stops.Add(timeline.stops.Count);
        }
        Console.WriteLine("four-seat classic games: " + games.ToString(CultureInfo.InvariantCulture));
        print("record size (bytes)", sizes);
        print("stops per game", stops);
        print("open a replay (ms)", open);
        print("jump to the last stop (ms)", last);
        print("coach, one thread (ms)", coach);
        return 0;
    }

    private static void print(string what, List<double> values)
    {
        // Sorts the caller's list in place; the percentiles and the maximum below read it by
        // position and need ascending order.
        values.Sort();
        // With 200 values, 0.5 reads index 100 and 0.99 index 198; the Min keeps a q of 1 on the
        // last element.
        double at(double q) => values[Math.Min(values.Count - 1, (int)(q * values.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-28} mean {values.Average(),9:F2}  p50 {at(0.5),9:F2}  p99 {at(0.99),9:F2}  max {values[^1],9:F2}"));
    }
}
