namespace Trevanto.Online.Tests;

/// <summary>The leaderboard's "played with" scope: the rows of the users one names by id, never matched by name.</summary>
public sealed class FriendsScoresTests
{
    private const string kBoard = "leaderboard_game_index";

    [Fact]
    public async Task TheRowsOfTheNamedUsersComeByRankAndANamesakeStaysOut()
    {
        await using var server = await LoopbackServer.StartAsync();
        await using var anna = await Device.SignedInAsync(server.address, "Anna");
        await using var berta = await Device.SignedInAsync(server.address, "Berta");
        await using var namesake = await Device.SignedInAsync(server.address, "Berta");
        await anna.online.reportScore(kBoard, 300);
        await berta.online.reportScore(kBoard, 200);
        await namesake.online.reportScore(kBoard, 500);

        // The last id has the form of a user id, but nobody has it.
        var page = await anna.online.loadScoresOf(kBoard, [berta.online.uid!, anna.online.uid!, "nobody-of-that-id-nobody-has"]);
        Assert.NotNull(page);
        Assert.Equal([(2L, "Anna", 300L), (3L, "Berta", 200L)], page.rows.Select(r => (r.rank, r.displayName, r.score)));

        // An id that could not be one is refused, told as a failed read.
        Assert.Null(await anna.online.loadScoresOf(kBoard, ["a/b"]));
        Assert.Contains(anna.log.lines, w => w.Contains("W Failed to read friends' scores", StringComparison.Ordinal));
    }
}
