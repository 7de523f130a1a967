using System.Text.Json;
using Trevanto.Server.Client;
using Trevanto.Server.Referee;
using Trevanto.Server.Store;
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Server;

/// <summary>Deal seeds: the same for every call on a match, and only a few at a time for matches not made yet.</summary>
public sealed class DealTests
{
    private static async Task<string> seed(TrevantoClient c, string id)
    {
        using var doc = JsonDocument.Parse(await c.sendAsync(HttpMethod.Post, "/deals/" + id, "{}"));
        return doc.RootElement.GetProperty("seed").GetString()!;
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task SeedsOfMatchesNotMadeYetAreBoundedPerUserAndLapseWithTheirSeeds(string kind)
    {
        await using var server = await TestServer.StartAsync(kind, configure: o => o.dealsPerUser = 2);
        var ann = await server.clientAsync("Ann");
        var bob = await server.clientAsync("Bob");
        var store = server.service<IServerStore>();
        string first = ann.keys.next(), second = ann.keys.next(), third = ann.keys.next();

        // Asked again, a match keeps its seed; a third match not made yet is refused until one is made.
        string s1 = await seed(ann, first);
        Assert.Equal(s1, await seed(ann, first));
        await seed(ann, second);
        var refused = await Assert.ThrowsAsync<TrevantoClientException>(() => seed(ann, third));
        Assert.Equal(429, refused.status);
        Assert.Contains("at most 2 deals of matches not made yet", refused.Message, StringComparison.Ordinal);
        Assert.Null(await store.readAsync(MatchReferee.SeedPath(third), CancellationToken.None));
        await seed(bob, bob.keys.next());

        await ann.patchAsync(Support.MatchRecord.New(first, ann.uid!, 0, server.clock, bob.uid!).takeTurn(ann.uid!, bob.uid!, [1, 2, 3]));
        await seed(ann, third);

        // An hour on, the seeds of matches never made are gone; the made match keeps its own.
        server.clock.advance(TimeSpan.FromSeconds(DealEndpoints.kUnmadeDealSeconds + 1));
        await seed(ann, ann.keys.next());
        Assert.Null(await store.readAsync(MatchReferee.SeedPath(second), CancellationToken.None));
        Assert.Null(await store.readAsync(MatchReferee.SeedPath(third), CancellationToken.None));
        Assert.NotNull(await store.readAsync(MatchReferee.SeedPath(first), CancellationToken.None));
        Assert.Equal(s1, await seed(ann, first));
    }
}
