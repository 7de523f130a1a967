using System.Text.Json;
using Trevanto.Server.Client;
using Trevanto.Server.Referee;
using Trevanto.Server.Store;
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Server;

/// <summary>Deal seeds: only for a made match, to its creator, the same for every call, and only a few at a time for matches without a first turn.</summary>
public sealed class DealTests
{
    private static async Task<string> seed(TrevantoClient c, string id)
    {
        using var doc = JsonDocument.Parse(await c.sendAsync(HttpMethod.Post, "/deals/" + id, "{}"));
        return doc.RootElement.GetProperty("seed").GetString()!;
    }

    /// <summary>The creator's record of a new match before its first turn (no data).</summary>
    private static Dictionary<string, object?> made(string id, string creator, string invited) => new()
    {
        [$"matches/{id}/v"] = 1, [$"matches/{id}/ms"] = 2, [$"matches/{id}/cr"] = 1, [$"matches/{id}/up"] = 1,
        [$"matches/{id}/pt/{creator}/st"] = 2, [$"matches/{id}/pt/{creator}/ip"] = true, [$"matches/{id}/pt/{creator}/pp"] = true,
        [$"matches/{id}/pt/{invited}/st"] = 0,
    };

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task SeedsAreDealtOnlyForMadeMatchesToTheirCreatorAndBoundedPerUser(string kind)
    {
        await using var server = await TestServer.StartAsync(kind, configure: o => o.dealsPerUser = 2);
        var ann = await server.clientAsync("Ann");
        var bob = await server.clientAsync("Bob");
        var store = server.service<IServerStore>();
        string first = ann.keys.next(), second = ann.keys.next(), third = ann.keys.next();

        // Nobody sees the deal of a match not made yet; of a made one only its creator draws it.
        var unmade = await Assert.ThrowsAsync<TrevantoClientException>(() => seed(ann, first));
        Assert.Equal(404, unmade.status);
        Assert.Null(await store.readAsync(MatchReferee.SeedPath(first), CancellationToken.None));
        foreach (var id in new[] { first, second, third })
            await ann.patchAsync(made(id, ann.uid!, bob.uid!));
        var invited = await Assert.ThrowsAsync<TrevantoClientException>(() => seed(bob, first));
        Assert.Equal(403, invited.status);
        Assert.Contains("is dealt by its creator", invited.Message, StringComparison.Ordinal);

        // Asked again, a match keeps its seed; a third match without a first turn is refused until one is played.
        string s1 = await seed(ann, first);
        Assert.Equal(s1, await seed(ann, first));
        await seed(ann, second);
        var refused = await Assert.ThrowsAsync<TrevantoClientException>(() => seed(ann, third));
        Assert.Equal(429, refused.status);
        Assert.Contains("at most 2 deals of matches without a first turn", refused.Message, StringComparison.Ordinal);
        Assert.Null(await store.readAsync(MatchReferee.SeedPath(third), CancellationToken.None));
        Assert.Equal(s1, await seed(bob, first));

        // The first turn (the rules are not checked here: the referee is off).
        await ann.patchAsync(new Dictionary<string, object?> { [$"matches/{first}/v"] = 2, [$"data/{first}"] = "AQID" });
        string s3 = await seed(ann, third);

        // An hour on, the unplayed deals no longer count, but a match that exists keeps its seed: no second look.
        server.clock.advance(TimeSpan.FromSeconds(DealEndpoints.kUnmadeDealSeconds + 1));
        string fourth = ann.keys.next();
        await ann.patchAsync(made(fourth, ann.uid!, bob.uid!));
        await seed(ann, fourth);
        Assert.Equal(s3, await seed(ann, third));
        Assert.Equal(s1, await seed(ann, first));
    }
}
