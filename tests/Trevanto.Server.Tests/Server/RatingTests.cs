using Trevanto.Server.Referee;

namespace Trevanto.Server.Tests.Server;

/// <summary>The ratings the server posts at a verified end: the held rating of each seat plus its uplift.</summary>
public sealed class RatingTests
{
    /// <summary>Seats as "score:held rating" in seat order, and the new ratings worked out by hand.</summary>
    public static TheoryData<string, string[], long[]> Cases => new()
    {
        // Seats out of score order; the winner's gaps weighted by the lower ratings after it (11, at least 10).
        { "held ratings weigh the gaps", ["100:1", "300:50", "200:10"], [2, 61, 16] },
        // Equal scores share a rank and the next score takes the next one: the third gains 40/3, not 40/4.
        { "level winners, the third ranked second", ["100:1", "100:1", "50:1", "10:1"], [56, 56, 14, 2] },
        // The weight is at most 20 and the uplift at most 500.
        { "capped", ["500:1", "0:1000"], [501, 1001] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NewRatingsAreTheHeldRatingsPlusTheirUplift(string why, string[] seats, long[] expected)
    {
        var parsed = seats.Select(s => s.Split(':')).ToList();
        var table = parsed.Select((p, k) => ("u" + k, int.Parse(p[0]), 0)).ToList();
        var held = parsed.Select(p => long.Parse(p[1])).ToList();
        Assert.True(expected.SequenceEqual(MatchResults.NewRatings(table, held)), why + ": " + string.Join(",", MatchResults.NewRatings(table, held)));
    }
}
