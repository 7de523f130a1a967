/*
 * Plays simulated games, posts their records to a test server and checks what the server grants
 * for them. The helper won finds a game the human wins, body packs its record with a claimed
 * score, and refusal posts a body that must fail and hands back the status. The score test sends
 * the altered copies first and the untouched record last, so that the empty board in between shows
 * the refusals left nothing behind. The achievement test compares the server's grants with those
 * of a local replay.
 */
using System.Text.Json;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Records;
using Trevanto.Server.Client;
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Server;

/// <summary>Scores of local games reach their boards only with a game record that replays to them.</summary>
public sealed class RecordVerificationTests
{
    private static readonly RecordSeat _human = new(PlayerType.Human, PlayerSkill.Medium, CountryType.Italy, GenderType.Female);
    private static readonly RecordSeat _high = new(PlayerType.Robot, PlayerSkill.High, CountryType.Germany, GenderType.Male);

    /// <summary>
    /// The score travels beside the record instead of being read from it, so a test can claim a
    /// score the record does not bear out.
    /// </summary>
    private static string body(GameRecord record, long score) =>
        JsonSerializer.Serialize(new { record = Convert.ToBase64String(record.encode()), score });

    /// <summary>
    /// ThrowsAsync fails the test when the request succeeds, so a status comes back only for a
    /// request that was refused.
    /// </summary>
    private static async Task<int> refusal(TrevantoClient c, string json)
    {
        var e = await Assert.ThrowsAsync<TrevantoClientException>(() => c.sendAsync(HttpMethod.Post, "/games/records", json));
        return e.status;
    }

    /// <summary>A won game of the mode (the first seed from <paramref name="seed"/> on whose game the human wins).</summary>
    private static (Model.Flow.GameFlow game, GameRecord record) won(Model.Flow.GameMode mode, ulong seed)
    {
        // The loop has no upper bound: it ends only at a seed whose replay has the owner winning
        // with a board to post to. Callers need both, since they go on to read that board or the
        // achievements.
        for (ulong s = seed; ; s++)
        {
            var seats = mode == Model.Flow.GameMode.Classic ? new List<RecordSeat> { _human, _high } : [_human];
            var (game, record) = RecordedSimulation.Play(mode, seats, s);
            if (GameReplay.Run(record).owner is { won: true, board: not null })
                return (game, record);
        }
    }

    [Theory]
    [InlineData(Model.Flow.GameMode.Classic, "leaderboard_classic_game")]
    [InlineData(Model.Flow.GameMode.Solitaire, "leaderboard_solitaire_game")]
    [InlineData(Model.Flow.GameMode.Time, "leaderboard_time_game")]
    public async Task AnHonestRecordGivesItsScoreAndATamperedOneNothing(Model.Flow.GameMode mode, string board)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var ann = await server.clientAsync("Ann");
        var (game, record) = won(mode, 100);
        int score = game.players[0].score;

        // Tampered: a raised score, a swapped seed, one move changed, a multiplier no stopwatch shows.
        Assert.Equal(422, await refusal(ann, body(record, score + 1)));
        // Encoding and decoding gives a separate copy, so the edits below leave the record intact
        // for the honest upload further down.
        var reseeded = GameRecord.Decode(record.encode(), out _)!;
        // Flipping the lowest bit always gives a different seed (100 would become 101). The steps
        // are carried over unchanged, so the seed alone makes the replay differ.
        var seg = new RecordSegment(reseeded.segments[0].seed ^ 1);
        seg.steps.AddRange(reseeded.segments[0].steps);
        reseeded.segments[0] = seg;
        Assert.Equal(422, await refusal(ann, body(reseeded, score)));
        var moved = GameRecord.Decode(record.encode(), out _)!;
        var steps = moved.segments[0].steps;
        // Only a drop on a chair is taken, so that the bar position written below really changes
        // the move.
        int i = steps.FindLastIndex(s => s.kind == RecordStepKind.Drop && BoardTopology.chairForPosIndex(s.posIndex) >= 0);
        steps[i] = steps[i] with { posIndex = BoardTopology.kFirstBarIndex };
        Assert.Equal(422, await refusal(ann, body(moved, score)));
        if (mode == Model.Flow.GameMode.Time)
        {
            var fast = GameRecord.Decode(record.encode(), out _)!;
            var s2 = fast.segments[0].steps;
            int d = s2.FindIndex(s => s.kind == RecordStepKind.Drop);
            // This one expects 400, where the alterations above expect 422: the value itself is
            // turned down, not the outcome of a replay.
            s2[d] = s2[d] with { multiplier = 99 };
            Assert.Equal(400, await refusal(ann, body(fast, score)));
        }
        // Nothing reached the board so far, and no plain score does.
        Assert.Equal(404, (await Assert.ThrowsAsync<TrevantoClientException>(() => ann.sendAsync(HttpMethod.Get, $"/games/leaderboards/{board}/scores/me"))).status);
        Assert.Equal(403, (await Assert.ThrowsAsync<TrevantoClientException>(() => ann.sendAsync(HttpMethod.Post, $"/games/leaderboards/{board}/scores", "{\"score\":99999}"))).status);

        // The refused uploads must not have used the record up: its first accepted upload still
        // counts as fresh.
        using (var ok = JsonDocument.Parse(await ann.sendAsync(HttpMethod.Post, "/games/records", body(record, score))))
        {
            Assert.True(ok.RootElement.GetProperty("verified").GetBoolean());
            Assert.True(ok.RootElement.GetProperty("fresh").GetBoolean());
            Assert.Equal(board, ok.RootElement.GetProperty("board").GetString());
        }
        using var mine = JsonDocument.Parse(await ann.sendAsync(HttpMethod.Get, $"/games/leaderboards/{board}/scores/me"));
        Assert.Equal(score, mine.RootElement.GetProperty("score").GetInt64());
        // Sent again (an answer lost on the way): taken once more, stored once.
        using var again = JsonDocument.Parse(await ann.sendAsync(HttpMethod.Post, "/games/records", body(record, score)));
        // The repeated upload has to succeed as well, because sendAsync throws on a refusal; only
        // the fresh flag tells the two answers apart.
        Assert.False(again.RootElement.GetProperty("fresh").GetBoolean());
    }

    [Fact]
    public async Task TheAchievementsARecordShowsAreGranted()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var ann = await server.clientAsync("Ann");
        var (game, record) = won(Model.Flow.GameMode.Solitaire, 300);
        var expected = GameReplay.Run(record).achievements;
        // With an empty set the checks below would also pass on a server that grants nothing.
        Assert.NotEmpty(expected);
        await ann.sendAsync(HttpMethod.Post, "/games/records", body(record, game.players[0].score));
        using var list = JsonDocument.Parse(await ann.sendAsync(HttpMethod.Get, "/games/achievements"));
        var unlocked = list.RootElement.EnumerateArray().Where(a => a.GetProperty("unlocked").GetBoolean()).Select(a => a.GetProperty("id").GetString() ?? "").ToHashSet();
        // The two checks together mean equality: the first fails on a missing achievement, the
        // second on one granted beyond the replay's.
        Assert.Superset(expected.ToHashSet(), unlocked);
        Assert.Subset(expected.ToHashSet(), unlocked);
    }
}
