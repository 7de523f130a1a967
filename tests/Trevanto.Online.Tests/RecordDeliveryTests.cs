/*
 * Plays solitaire until a seed gives a won game, then delivers its record through the real report
 * channel to a loopback server: a raised score and an unknown achievement come back Refused, the
 * true score and the tutorial achievement Sent.
 */
using Trevanto.Game.App;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Model.Records;
using Trevanto.Online.Platform;

namespace Trevanto.Online.Tests;

/// <summary>The reports of local play against the real server: a record's score is taken, a forged one refused for good.</summary>
public sealed class RecordDeliveryTests
{
    [Fact]
    public async Task AnHonestRecordIsSentAndAForgedOneRefusedNotKept()
    {
        await using var server = await LoopbackServer.StartAsync();
        await using var anna = await Device.SignedInAsync(server.address, "Anna");
        var channel = new PlatformReportChannel(anna.online);
        RecordSeat human = new(PlayerType.Human, PlayerSkill.Medium, CountryType.Italy, GenderType.Female);
        (GameFlow game, GameRecord record) = (null!, null!);
        // Seeds are tried upwards from 1, and the loop has no bound: it ends with the first won
        // game.
        for (ulong seed = 1; ; seed++)
        {
            (game, record) = RecordedSimulation.Play(GameMode.Solitaire, [human], seed);
            if (((SolitaireGame)game).gameWon)
                break;
        }
        int score = game.players[0].score;
        var forged = new PendingReport { kind = PendingReportKind.Record, id = "r", score = score + 10 };
        // The forged report goes first, with the same id and the same encoded record, so the later
        // Sent also shows that a refusal does not block the honest score.
        Assert.Equal(DeliveryOutcome.Refused, await channel.deliver(forged, record.encode()));
        var honest = new PendingReport { kind = PendingReportKind.Record, id = "r", score = score };
        Assert.Equal(DeliveryOutcome.Sent, await channel.deliver(honest, record.encode()));
        Assert.Equal(DeliveryOutcome.Refused, await channel.deliver(new PendingReport { kind = PendingReportKind.Completed, id = "achievement_unknown" }, null));
        Assert.Equal(DeliveryOutcome.Sent, await channel.deliver(new PendingReport { kind = PendingReportKind.Completed, id = AchievementIds.kTutorial }, null));
        Assert.True(await channel.countGame(true));
    }
}
