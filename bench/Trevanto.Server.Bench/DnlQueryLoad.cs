/*
 * Fills a fresh server's store with generated users, then measures prefix searches over HTTP.
 * RunAsync writes the rows straight into the tables of the running server, through loadSqlite or
 * loadPostgres, because creating each user by request would take far longer. Both loaders must
 * write the same shape: the leaves in nodes and one idx row per user for the search field. Eight
 * workers then query until a common stop time and share one token, one LatencyStats and the row
 * counter.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Trevanto.Server.Bench;

/// <summary>The name search: "/users" ordered by "dnl", a prefix range, the first 50, over many users.</summary>
public static class DnlQueryLoad
{
    private static readonly string[] _syllables = ["an", "na", "bo", "ki", "lu", "mar", "ten", "so", "ri", "el", "da", "jo", "vi", "ca", "ze", "pe", "ul", "ha", "mi", "to"];

    /// <summary>
    /// Joins two to four syllables, raises the first letter and gives about one name in four a
    /// suffix from -1 to -8: "mar" and "ten" become "Marten" or "Marten-3".
    /// </summary>
    private static string name(Random r)
    {
        var s = string.Concat(Enumerable.Range(0, r.Next(2, 5)).Select(_ => _syllables[r.Next(_syllables.Length)]));
        s = char.ToUpperInvariant(s[0]) + s[1..];
        return r.Next(4) == 0 ? s + "-" + r.Next(1, 9) : s;
    }

    public static async Task RunAsync(string kind, int users, int seconds)
    {
        await using var server = await BenchServer.StartAsync(kind);
        var sw = Stopwatch.StartNew();
        // The fixed seed makes the same user count give the same names on each run, so results
        // compare.
        var random = new Random(2024);
        var names = new string[users];
        for (int i = 0; i < users; i++)
            names[i] = name(random);
        if (kind == "sqlite")
            await loadSqlite(Path.Combine(server.options.dataDirectory!, "trevanto.db"), names);
        else
            await loadPostgres(server.options.postgres!, server.options.tablePrefix, names);
        Console.WriteLine($"[dnl/{kind}] loaded {users} users in {sw.Elapsed.TotalSeconds:0.0} s");

        using var http = server.http();
        var client = await server.clientAsync(http, "Searcher");
        var token = await client.tokenAsync();
        var stats = new LatencyStats();
        long rows = 0;
        var stopAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency * seconds;
        var run = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            // A generator per worker, seeded by its number, avoids sharing a Random between
            // threads and gives each worker its own sequence.
            var r = new Random(w);
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                var sample = names[r.Next(names.Length)].ToLowerInvariant();
                // Takes two to four leading characters of an existing name, so the range matches
                // at least that user: "marten-3" gives "ma", "mar" or "mart".
                var prefix = sample[..Math.Min(sample.Length, 2 + r.Next(3))];
                // The bounds are JSON strings, so their quotes are part of the escaped value.
                // Ending at the prefix plus U+F7FF, which sorts after the letters, digits and
                // hyphen used in names, makes "mar" cover "marten" and "maril" but not "mason".
                var url = $"/users.json?orderBy=%22dnl%22&startAt={Uri.EscapeDataString("\"" + prefix + "\"")}&endAt={Uri.EscapeDataString("\"" + prefix + "\uF7FF\"")}&limitToFirst=50";
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                long t = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                // The time includes reading the whole body, not just the headers.
                stats.add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (!response.IsSuccessStatusCode)
                    throw new InvalidOperationException(text);
                // Split yields one piece more than there are matches, so an answer with 50 users
                // gives 51 pieces and counts 50 rows.
                Interlocked.Add(ref rows, text.Split("\"dnl\"").Length - 1);
            }
        })));
        Console.WriteLine($"[dnl/{kind}] {users} users: {stats.count / run.Elapsed.TotalSeconds:0} queries/s (8 clients), {rows / (double)Math.Max(1, stats.count):0.0} rows per answer, {stats.summary()}");
    }

    private static async Task loadSqlite(string file, string[] names)
    {
        // The server has the same file open, so the long timeout lets a write wait for a lock
        // instead of failing at once.
        await using var c = new SqliteConnection($"Data Source={file};Default Timeout=60");
        await c.OpenAsync();
        // One transaction per 50,000 users saves a commit per row; 120,000 users take three, the
        // last with 20,000.
        for (int start = 0; start < names.Length; start += 50_000)
        {
            await using var tx = (SqliteTransaction)await c.BeginTransactionAsync();
            await using var node = c.CreateCommand();
            node.Transaction = tx;
            node.CommandText = "INSERT INTO nodes (path, val) VALUES ($p, $v)";
            var p = node.Parameters.Add("$p", SqliteType.Text);
            var v = node.Parameters.Add("$v", SqliteType.Text);
            await using var idx = c.CreateCommand();
            idx.Transaction = tx;
            idx.CommandText = "INSERT INTO idx (parent, field, child, sval) VALUES ('users', 'dnl', $c, $s)";
            var ic = idx.Parameters.Add("$c", SqliteType.Text);
            var @is = idx.Parameters.Add("$s", SqliteType.Text);
            for (int i = start; i < Math.Min(names.Length, start + 50_000); i++)
            {
                // Seven digits with leading zeros keep text order equal to number order: 42
                // becomes u0000042.
                var uid = "u" + i.ToString("D7", System.Globalization.CultureInfo.InvariantCulture);
                var dnl = names[i].ToLowerInvariant();
                // Node values are JSON text, so strings carry quotes, while idx gets the bare
                // name. Generated names hold nothing that needs JSON escaping.
                foreach (var (path, value) in new[] { ("dn", $"\"{names[i]}\""), ("dnl", $"\"{dnl}\""), ("lg", "\"en\""), ("tk/t" + i, "true") })
                {
                    p.Value = $"users/{uid}/{path}";
                    v.Value = value;
                    await node.ExecuteNonQueryAsync();
                }
                ic.Value = uid;
                @is.Value = dnl;
                await idx.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
        }
    }

    private static async Task loadPostgres(string connection, string prefix, string[] names)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        for (int start = 0; start < names.Length; start += 100_000)
        {
            var count = Math.Min(names.Length, start + 100_000) - start;
            var uids = new string[count];
            var dnls = new string[count];
            var dns = new string[count];
            for (int k = 0; k < count; k++)
            {
                uids[k] = "u" + (start + k).ToString("D7", System.Globalization.CultureInfo.InvariantCulture);
                dns[k] = names[start + k];
                dnls[k] = names[start + k].ToLowerInvariant();
            }
            await using var batch = new NpgsqlBatch(c);
            // unnest lines the three arrays up as one row per user, and the LATERAL list turns
            // each into four leaves, so 100,000 users become 400,000 rows without a round trip per
            // row.
            batch.BatchCommands.Add(new NpgsqlBatchCommand(
                $"INSERT INTO {prefix}nodes (path, val) SELECT 'users/' || u || '/' || f, v FROM unnest($1::text[], $2::text[], $3::text[]) AS t(u, dn, dnl), " +
                "LATERAL (VALUES ('dn', '\"' || dn || '\"'), ('dnl', '\"' || dnl || '\"'), ('lg', '\"en\"'), ('tk/t' || u, 'true')) AS x(f, v)")
            { Parameters = { new() { Value = uids }, new() { Value = dns }, new() { Value = dnls } } });
            // Both inserts travel in one batch, which runs as a single transaction, so nodes and
            // idx stay in step if either fails.
            batch.BatchCommands.Add(new NpgsqlBatchCommand(
                $"INSERT INTO {prefix}idx (parent, field, child, sval) SELECT 'users', 'dnl', u, dnl FROM unnest($1::text[], $2::text[]) AS t(u, dnl)")
            { Parameters = { new() { Value = uids }, new() { Value = dnls } } });
            await batch.ExecuteNonQueryAsync();
        }
        // Refreshes the planner's statistics after the bulk load, so the searches are not planned
        // on the figures of an empty table.
        await using var analyze = new NpgsqlCommand($"ANALYZE {prefix}nodes; ANALYZE {prefix}idx", c);
        await analyze.ExecuteNonQueryAsync();
    }
}
