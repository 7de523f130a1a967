using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Model.Records;

namespace Trevanto.Server.Bench;

/// <summary>
/// Game records of whole local games: their size, the replay on the rules alone, and the server's verification over
/// loopback (a record posted until its answer), for a four-seat classic game (a human and three computers) and a
/// time game; then the reports a game sends.
/// </summary>
public static class RecordLoad
{
    public static async Task RunAsync(string kind, int games)
    {
        await using var server = await BenchServer.StartAsync(kind);
        using var http = server.http();
        var seats4 = new List<RecordSeat>
        {
            new(PlayerType.Human, PlayerSkill.Medium, CountryType.Italy, GenderType.Female),
            new(PlayerType.Robot, PlayerSkill.High, CountryType.Germany, GenderType.Male),
            new(PlayerType.Robot, PlayerSkill.Medium, CountryType.France, GenderType.Female),
            new(PlayerType.Robot, PlayerSkill.Low, CountryType.Spain, GenderType.Male),
        };
        var time = new List<RecordSeat> { seats4[0] };
        foreach (var (name, mode, seats) in new[] { ("classic, four seats", GameMode.Classic, seats4), ("time game", GameMode.Time, time) })
        {
            var records = new List<(GameRecord record, int score)>();
            for (int g = 0; g < games; g++)
            {
                var (game, record) = RecordedSimulation.Play(mode, seats, 1000UL + (ulong)g, 7UL + (ulong)g);
                records.Add((record, game.players[0].score));
            }
            var sizes = records.Select(r => r.record.encodedSize).Order().ToList();
            var steps = records.Select(r => r.record.stepCount).ToList();
            var replay = new LatencyStats();
            int earned = 0, won = 0;
            foreach (var (record, _) in records)
            {
                long t0 = Stopwatch.GetTimestamp();
                var r = GameReplay.Run(record);
                replay.add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!r.ok)
                    throw new InvalidOperationException("replay failed: " + r.error);
                earned += r.achievements.Count - r.owner!.achievements.Count;
                won += r.owner!.won ? 1 : 0;
            }
            var client = await server.clientAsync(http, "Bench" + (int)mode);
            var verify = new LatencyStats();
            foreach (var (record, score) in records)
            {
                string body = JsonSerializer.Serialize(new { record = Convert.ToBase64String(record.encode()), score });
                long t0 = Stopwatch.GetTimestamp();
                await client.sendAsync(HttpMethod.Post, "/games/records", body);
                verify.add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0}: {1} games, {2:0} steps a game; record {3:0} bytes mean, {4} p50, {5} max; replay {6}; server verification {7}",
                name, games, steps.Average(), sizes.Average(), sizes[sizes.Count / 2], sizes[^1], replay.summary(), verify.summary()));
            // Sent per game: the count, its step of warmed up (and of coffee addict when won), the record, one unlock per achievement.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  reports a game: {0:0.00} ({1:0.00} achievements of play earned, {2:0}% won; end-of-game ones come from the record)", 3 + (double)won / games + (double)earned / games,
                (double)earned / games, 100.0 * won / games));
        }
    }
}
