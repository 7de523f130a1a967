/*
 * Compares two leaderboard requests on a board filled with many players. RunAsync generates uids
 * and scores, writes them straight into the server's tables with loadSqlite or loadPostgres, and
 * then signs in one reader. It runs measure twice in a row, first for the page and then for the
 * 100 ids, so the two loads do not disturb each other. The loaders depend on the server having
 * started, since they insert into tables it has already created.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Trevanto.Server.Bench;

/// <summary>Leaderboard reads over a loaded board: the first page of 25 against the rows of 100 random users ("scores/of").</summary>
public static class ScoresOfLoad
{
    /// <summary>
    /// Used both for the inserted rows and in the request addresses, which must name the same
    /// board.
    /// </summary>
    private const string kBoard = "leaderboard_online_game";

    public static async Task RunAsync(string kind, int players, int seconds, int clients)
    {
        await using var server = await BenchServer.StartAsync(kind);
        var sw = Stopwatch.StartNew();
        // The fixed seed gives the same uids and scores on every run, so results can be compared.
        var random = new Random(7);
        var uids = new string[players];
        for (int i = 0; i < players; i++)
        {
            // 21 bytes make exactly 28 Base64 characters without padding, and the two replacements
            // below make them usable in a query string.
            var bytes = new byte[21];
            random.NextBytes(bytes);
            uids[i] = Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
        }
        var scores = Enumerable.Range(0, players).Select(_ => (long)random.Next(0, 2000)).ToArray();
        if (kind == "sqlite")
            await loadSqlite(Path.Combine(server.options.dataDirectory!, "trevanto.db"), uids, scores);
        else
            await loadPostgres(server.options.postgres!, server.options.tablePrefix, uids, scores);
        Console.WriteLine($"[scores/{kind}] loaded {players} players with scores in {sw.Elapsed.TotalSeconds:0.0} s");

        using var http = server.http();
        var client = await server.clientAsync(http, "Reader");
        // One token is fetched ahead and reused by all requests, so signing in is not part of the
        // measured time.
        var token = await client.tokenAsync();
        var page = await measure(http, token, seconds, clients, r => $"/games/leaderboards/{kBoard}/scores?start=0&count=25");
        // Ids are drawn with repetition, so a request may name the same player twice.
        var of = await measure(http, token, seconds, clients, r =>
            $"/games/leaderboards/{kBoard}/scores/of?players=" + string.Join(',', Enumerable.Range(0, 100).Select(_ => uids[r.Next(uids.Length)])));
        Console.WriteLine($"[scores/{kind}] page of 25:    {page.count / (double)seconds:0} requests/s ({clients} clients), {page.summary()}");
        Console.WriteLine($"[scores/{kind}] of 100 ids:    {of.count / (double)seconds:0} requests/s ({clients} clients), {of.summary()}");
        // Above 1 means the 100 ids are slower: 3 ms against 1.5 ms prints 2.00x.
        Console.WriteLine($"[scores/{kind}] of 100 / page: p50 {of.percentile(50) / page.percentile(50):0.00}x, p99 {of.percentile(99) / page.percentile(99):0.00}x");
    }

    /// <summary>
    /// Each of the clients sends its next request only when the last has been answered, so the rate
    /// follows from the latency. Requests under way at the stop time are finished and counted.
    /// </summary>
    private static async Task<LatencyStats> measure(HttpClient http, string token, int seconds, int clients, Func<Random, string> url)
    {
        var stats = new LatencyStats();
        var stopAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency * seconds;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(w => Task.Run(async () =>
        {
            // Each worker has its own generator, as Random is not made for use by several threads;
            // seeding by worker number keeps the choice of ids repeatable.
            var r = new Random(w);
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url(r));
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                // The clock starts after the address is built and stops when the whole body has
                // been read.
                long t = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                stats.add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // A failed request ends its worker, but the error reaches the caller only after
                // the other workers have finished.
                if (!response.IsSuccessStatusCode)
                    throw new InvalidOperationException(text);
            }
        })));
        return stats;
    }

    private static async Task loadSqlite(string file, string[] uids, long[] scores)
    {
        await using var c = new SqliteConnection($"Data Source={file};Default Timeout=60");
        await c.OpenAsync();
        // One transaction for all rows; otherwise every insert would be a commit of its own, far
        // slower with 100,000 players.
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync();
        await using var account = c.CreateCommand();
        account.Transaction = tx;
        account.CommandText = "INSERT INTO accounts (player_id, uid, secret_hash, display_name, picture_url, created) VALUES ($p, $u, '00', $n, '', 0)";
        var ap = account.Parameters.Add("$p", SqliteType.Text);
        var au = account.Parameters.Add("$u", SqliteType.Text);
        var an = account.Parameters.Add("$n", SqliteType.Text);
        await using var score = c.CreateCommand();
        score.Transaction = tx;
        score.CommandText = $"INSERT INTO scores (board, player_id, score, updated) VALUES ('{kBoard}', $p, $s, $t)";
        var sp = score.Parameters.Add("$p", SqliteType.Text);
        var ss = score.Parameters.Add("$s", SqliteType.Integer);
        var st = score.Parameters.Add("$t", SqliteType.Integer);
        for (int i = 0; i < uids.Length; i++)
        {
            // The same id goes into both tables and ties the score to its account; number 42
            // becomes p00000042.
            ap.Value = sp.Value = "p" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
            au.Value = uids[i];
            an.Value = "Player " + i;
            ss.Value = scores[i];
            st.Value = i;
            await account.ExecuteNonQueryAsync();
            await score.ExecuteNonQueryAsync();
        }
        // Nothing is kept if an insert throws before this, as disposing the transaction rolls it
        // back.
        await tx.CommitAsync();
    }

    /// <summary>
    /// Sends whole columns as arrays, which unnest pairs up by position, so two statements load any
    /// number of players. Table names cannot be parameters, hence the prefix in the text.
    /// </summary>
    private static async Task loadPostgres(string connection, string prefix, string[] uids, long[] scores)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        var ids = Enumerable.Range(0, uids.Length).Select(i => "p" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        await using var batch = new NpgsqlBatch(c);
        batch.BatchCommands.Add(new NpgsqlBatchCommand(
            $"INSERT INTO {prefix}accounts (player_id, uid, secret_hash, display_name, picture_url, created) SELECT p, u, '00', 'Player ' || p, '', 0 FROM unnest($1::text[], $2::text[]) AS t(p, u)")
        { Parameters = { new() { Value = ids }, new() { Value = uids } } });
        batch.BatchCommands.Add(new NpgsqlBatchCommand(
            $"INSERT INTO {prefix}scores (board, player_id, score, updated) SELECT '{kBoard}', p, s, 0 FROM unnest($1::text[], $2::bigint[]) AS t(p, s)")
        { Parameters = { new() { Value = ids }, new() { Value = scores } } });
        await batch.ExecuteNonQueryAsync();
        // Refreshes the planner's statistics after the bulk load, so that the reads are not
        // planned as if the tables were still empty.
        await using var analyze = new NpgsqlCommand($"ANALYZE {prefix}accounts; ANALYZE {prefix}scores", c);
        await analyze.ExecuteNonQueryAsync();
    }
}
