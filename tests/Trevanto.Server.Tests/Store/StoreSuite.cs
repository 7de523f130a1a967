/*
 * Checks what a store must do, first against SQLite and PostgreSQL alike and then against each
 * engine's own housekeeping. The abstract suite builds a store before a test and drops it
 * afterwards, while its two sealed subclasses supply nothing but the kind. Its tests write through
 * small helpers that turn a path and JSON text into a TreeWrite, then compare what is read back as
 * JSON text. The remaining two classes create their own stores, because they need a known
 * directory, table prefix or vacuum interval to look at the log file or the system catalogue.
 */
using Trevanto.Server.Store;
using Trevanto.Server.Tests.Support;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Tests.Store;

/// <summary>The behaviour every store must show; run once per store kind.</summary>
public abstract class StoreSuite : IAsyncLifetime
{
    protected abstract string kind { get; }

    private IServerStore? _store;

    /// <summary>
    /// Valid only once InitializeAsync has created a store. Tests call require() before touching
    /// it, since the field stays null for PostgreSQL without a connection.
    /// </summary>
    protected IServerStore store => _store!;

    public async Task InitializeAsync()
    {
        // Returns instead of throwing, because an exception during setup would count as a failed
        // test. The decision is left to require() in the test body, where a skippable test can
        // still be skipped.
        if (kind == "postgres" && TestStores.Postgres is null)
            return;
        _store = await TestStores.CreateAsync(kind);
    }

    public async Task DisposeAsync()
    {
        if (_store is not null)
            await TestStores.DropAsync(_store);
    }

    private void require() => TestStores.RequireKind(kind);

    /// <summary>
    /// Builds a write that replaces everything at the path with the leaves of the JSON. A JSON null
    /// yields no leaves, which makes the write a deletion.
    /// </summary>
    private static TreeWrite put(string path, string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // The leaves must not depend on the parsed document, which is disposed as this method
        // returns.
        return new TreeWrite(path, path.Split('/', StringSplitOptions.RemoveEmptyEntries), TreeValueParser.Leaves(path, doc.RootElement));
    }

    /// <summary>
    /// Applies the writes in one transaction. The key "x" has nothing to do with the paths written,
    /// and the 0 is there only because the callback must return a value.
    /// </summary>
    private Task apply(params TreeWrite[] writes) => store.writeAsync(["x"], async tx => { await tx.applyAsync(writes); return 0; }, CancellationToken.None);

    /// <summary>
    /// A path with nothing stored gives the text "null", which the tests use to check deletions.
    /// </summary>
    private async Task<string> json(string path) => TreeNode.ToJson(await store.readAsync(path, CancellationToken.None));

    [SkippableFact]
    public async Task SubtreesAreReplacedReadInKeyOrderAndKeepNumberTypes()
    {
        require();
        // The values probe number handling: 9223372036854775807 is the largest long and would be
        // rounded as a double, and 2.0 must not come back as 2. The keys probe ordering by
        // character code: "B" comes before "a-b", "a-b" before "b" because '-' is lower than any
        // letter, and "é" after "z".
        await apply(put("a", """{"z":1,"b":{"y":true,"x":"t"},"B":9223372036854775807,"f":2.0,"n":-0.5,"é":"ü","a-b":1}"""));
        Assert.Equal("""{"B":9223372036854775807,"a-b":1,"b":{"x":"t","y":true},"f":2.0,"n":-0.5,"z":1,"é":"ü"}""", await json("a"));
        // Replacing a subtree removes what was under it; a scalar may replace an object and the other way round.
        await apply(put("a/b", """{"w":1}"""));
        Assert.Equal("""{"w":1}""", await json("a/b"));
        // The path a/b/w holds the scalar 1 at this point, so writing below it must drop that
        // value and turn w into an object.
        await apply(put("a/b/w/deep", "3"));
        Assert.Equal("""{"w":{"deep":3}}""", await json("a/b"));
        await apply(put("a/b", "5"));
        Assert.Equal("5", await json("a/b"));
        await apply(put("a/b/c", "6"));
        Assert.Equal("""{"c":6}""", await json("a/b"));
        // A write with an empty leaf list only removes, so a and everything below it must be gone.
        await apply(new TreeWrite("a", ["a"], []));
        Assert.Equal("null", await json("a"));
        Assert.Equal("null", await json("a/b/c"));
    }

    [SkippableFact]
    public async Task SiblingKeysSharingAPrefixStayApart()
    {
        require();
        // In plain text order '-' comes before '/', so "u/ann-1" sorts between "u/ann" and
        // "u/ann/x". A store that finds children by the bare prefix "u/ann" would also catch ann-1
        // and anna.
        await apply(put("u/ann", "1"), put("u/ann-1", "2"), put("u/anna", """{"k":4}"""));
        await apply(put("u/ann/x", "3"));
        Assert.Equal("""{"ann":{"x":3},"ann-1":2,"anna":{"k":4}}""", await json("u"));
        await apply(new TreeWrite("u/ann", ["u", "ann"], []));
        Assert.Equal("""{"ann-1":2,"anna":{"k":4}}""", await json("u"));
    }

    public static TheoryData<string, string[], string, string> ReadWriteReadCases => new()
    {
        // written path = JSON (null deletes) ; the subtree "m" afterwards ; the sibling subtree "o" afterwards
        { "unchanged values and a changed one", ["m/v=2", "m/s/k=\"t\"", "m/n=1"], """{"a":{"x":1,"y":[1,2]},"n":1,"s":{"k":"t"},"v":2}""", """{"p":5}""" },
        { "a scalar replaces an object", ["m/a=3"], """{"a":3,"n":1,"s":{"k":"t"},"v":1}""", """{"p":5}""" },
        { "an object replaces a scalar", ["m/n={\"q\":true}"], """{"a":{"x":1,"y":[1,2]},"n":{"q":true},"s":{"k":"t"},"v":1}""", """{"p":5}""" },
        { "a write below a scalar removes it", ["m/n/deep/er=4"], """{"a":{"x":1,"y":[1,2]},"n":{"deep":{"er":4}},"s":{"k":"t"},"v":1}""", """{"p":5}""" },
        { "deletions inside, a new leaf", ["m/a/y=null", "m/s=null", "m/w=\"x\""], """{"a":{"x":1},"n":1,"v":1,"w":"x"}""", """{"p":5}""" },
        { "writes outside the read subtree", ["m/v=9", "o/p/z=1", "o2=7"], """{"a":{"x":1,"y":[1,2]},"n":1,"s":{"k":"t"},"v":9}""", """{"p":{"z":1}}""" },
        { "the read subtree itself", ["m={\"v\":3}"], """{"v":3}""", """{"p":5}""" },
        { "the read subtree deleted", ["m=null", "o/p=null"], "null", "null" },
        { "a write above the read subtree", ["m0=1", "o={\"m\":1}"], """{"a":{"x":1,"y":[1,2]},"n":1,"s":{"k":"t"},"v":1}""", """{"m":1}""" },
    };

    /// <summary>The subtrees before and after a write, read in the same transaction, match what is stored afterwards.</summary>
    [SkippableTheory]
    [MemberData(nameof(ReadWriteReadCases))]
    public async Task ReadWriteAndReadAgainSeesBothStates(string name, string[] writes, string after, string afterSibling)
    {
        require();
        // The name only labels the case in the test output.
        _ = name;
        await apply(put("m", """{"a":{"x":1,"y":[1,2]},"n":1,"s":{"k":"t"},"v":1}"""), put("m-1", "8"), put("o", """{"p":5}"""));
        // Splits at the first '=' only, so a value may contain more of them. For example,
        // m/s/k="t" becomes the path m/s/k and the JSON string "t".
        var parsed = writes.Select(w => w.Split('=', 2)).Select(kv => put(kv[0], kv[1])).ToArray();
        var (before, seen) = await store.writeAsync(["x"], async tx =>
        {
            // Asks for a whole subtree, a node inside another subtree and a path that does not
            // exist. Both result lists follow the order of these paths, so index 0 is m and index
            // 1 is o/p.
            var (b, a) = await tx.readApplyAndReadAsync(["m", "o/p", "absent"], parsed);
            return (b.Select(n => TreeNode.ToJson(n)).ToArray(), a.Select(n => TreeNode.ToJson(n)).ToArray());
        }, CancellationToken.None);
        // The first read must show the starting state in every case, whatever the writes do. The
        // array in y comes back as an object keyed by index.
        Assert.Equal(["""{"a":{"x":1,"y":{"0":1,"1":2}},"n":1,"s":{"k":"t"},"v":1}""", "5", "null"], before);
        var expected = after.Replace("[1,2]", """{"0":1,"1":2}""", StringComparison.Ordinal).Replace("[1]", """{"0":1}""", StringComparison.Ordinal);
        Assert.Equal(expected, seen[0]);
        // The state seen inside the transaction must equal the one read after it commits, so
        // callers can rely on the second result without reading again.
        Assert.Equal(expected, await json("m"));
        Assert.Equal(seen[1], await json("o/p"));
        Assert.Equal(afterSibling, await json("o"));
        // Must survive every case, including the deletion of m, whose name is a prefix of this
        // key.
        Assert.Equal("8", await json("m-1"));
    }

    [SkippableFact]
    public async Task FailedWorkLeavesNothingBehind()
    {
        require();
        await apply(put("k", "1"));
        // The exception must leave writeAsync with its type intact and take both the tree writes
        // and the push message with it.
        await Assert.ThrowsAsync<TreeRequestException>(() => store.writeAsync(["x"], async tx =>
        {
            await tx.applyAsync([put("k", "2"), put("other", "3")]);
            await tx.addPushAsync("someone", "{}", 1);
            // Reads inside the transaction see its own uncommitted writes.
            Assert.Equal("2", TreeNode.ToJson(await tx.readAsync("k")));
            throw TreeRequestException.Conflict("refused");
#pragma warning disable CS0162
            // Cannot be reached, but it gives the lambda a result type; without it the compiler
            // could not infer the type argument of writeAsync.
            return 0;
#pragma warning restore CS0162
        }, CancellationToken.None));
        Assert.Equal("1", await json("k"));
        Assert.Equal("null", await json("other"));
        Assert.Empty(await store.readPushAsync("someone", 0, 10, CancellationToken.None));
    }

    [SkippableFact]
    public async Task IndexQueryOrdersByTextThenKeyWithinBounds()
    {
        require();
        await apply(
            put("users/u1", """{"dn":"Ann","dnl":"ann","tk":{"secret":true},"au":"https://a/1"}"""),
            put("users/u2", """{"dn":"Ann-1","dnl":"ann-1"}"""),
            put("users/u0", """{"dn":"anna","dnl":"anna"}"""),
            put("users/u3", """{"dn":"Bob","dnl":"bob"}"""),
            put("users/u4", """{"dn":"Ann","dnl":"ann"}"""),
            put("users/u5", """{"dnl":7}"""));
        // The upper bound ends in a very high character, so it takes in strings that start with
        // "ann" and leaves out "bob". The number 7 under u5 is not text and does not match either.
        var rows = await store.queryAsync("users", "dnl", "ann", "ann\uF7FF", 10, ["dn", "dnl", "au"], CancellationToken.None);
        // u1 and u4 share the text "ann", so their keys decide; "ann-1" then precedes "anna".
        Assert.Equal(["u1", "u4", "u2", "u0"], rows.Select(r => r.Key));
        // Only requested fields that exist are returned, so the tk subtree stays out of the
        // result.
        Assert.Equal("""{"au":"https://a/1","dn":"Ann","dnl":"ann"}""", TreeNode.ToJson(rows[0].Value));
        // A null upper bound leaves the range open, and the limit of 2 cuts off the remaining
        // matches.
        Assert.Equal(2, (await store.queryAsync("users", "dnl", "ann", null, 2, ["dn"], CancellationToken.None)).Count);
        // The index follows every kind of write: a field, a whole child, a deletion.
        await apply(put("users/u1/dnl", "\"zed\""), new TreeWrite("users/u4", ["users", "u4"], []), put("users/u3", """{"dnl":"ann-0"}"""));
        rows = await store.queryAsync("users", "dnl", "ann", "ann\uF7FF", 10, ["dnl"], CancellationToken.None);
        // u1 has moved to "zed" beyond the bound, u4 is deleted, and u3 enters with "ann-0", just
        // ahead of "ann-1".
        Assert.Equal(["u3", "u2", "u0"], rows.Select(r => r.Key));
        await apply(put("users", """{"v":{"dnl":"ann"}}"""));
        // With both bounds null the query covers the whole index, so an entry left over from the
        // replaced users would show up here.
        rows = await store.queryAsync("users", "dnl", null, null, 10, ["dnl"], CancellationToken.None);
        Assert.Equal(["v"], rows.Select(r => r.Key));
    }

    [SkippableFact]
    public async Task PushMessagesCountPerReceiverAndReplayAfterAnId()
    {
        require();
        // Both receivers get a message in each transaction. If they shared a counter, the last
        // number of "a" would be above 3.
        for (int i = 1; i <= 3; i++)
            await store.writeAsync(["x"], async tx => { await tx.addPushAsync("a", $"{{\"n\":{i}}}", 100 + i); await tx.addPushAsync("b", "{}", 100 + i); return 0; }, CancellationToken.None);
        Assert.Equal(3, await store.lastPushSeqAsync("a", CancellationToken.None));
        Assert.Equal(0, await store.lastPushSeqAsync("nobody", CancellationToken.None));
        // The given id is exclusive: reading after 1 returns 2 and 3.
        var after1 = await store.readPushAsync("a", 1, 10, CancellationToken.None);
        Assert.Equal([2L, 3L], after1.Select(m => m.seq));
        Assert.Equal("{\"n\":3}", after1[1].payload);
        // Messages timed 101 and 102 fall before 103 and go, for both receivers, so 4 rows are
        // removed and half of that is 2. The message timed exactly 103 stays.
        Assert.Equal(2, await store.prunePushAsync(103, CancellationToken.None) / 2);
        Assert.Equal([3L], (await store.readPushAsync("a", 0, 10, CancellationToken.None)).Select(m => m.seq));
    }

    [SkippableFact]
    public async Task GrantsAreTakenOnceAndOnlyBeforeExpiry()
    {
        require();
        await store.createAccountAsync(new Account("p1", "u1", "HASH", "Ann", "", 1), CancellationToken.None);
        Assert.Equal("u1", (await store.getAccountAsync("p1", CancellationToken.None))!.uid);
        Assert.Equal("p1", (await store.getAccountByUidAsync("u1", CancellationToken.None))!.playerId);
        await store.addGrantAsync(GrantKind.AuthCode, "c1", "p1", 200, CancellationToken.None);
        await store.addGrantAsync(GrantKind.AuthCode, "c2", "p1", 200, CancellationToken.None);
        // Asking with the wrong kind finds nothing and must not use up the code, which the next
        // line still takes.
        Assert.Null(await store.takeGrantAsync(GrantKind.RefreshToken, "c1", 100, CancellationToken.None));
        Assert.Equal("p1", await store.takeGrantAsync(GrantKind.AuthCode, "c1", 100, CancellationToken.None));
        Assert.Null(await store.takeGrantAsync(GrantKind.AuthCode, "c1", 100, CancellationToken.None));
        // The expiry is exclusive: a grant that expires at 200 can no longer be taken at 200.
        Assert.Null(await store.takeGrantAsync(GrantKind.AuthCode, "c2", 200, CancellationToken.None));
    }

    [SkippableFact]
    public async Task ScoresKeepTheBestAndRankByBetterScores()
    {
        require();
        var ct = CancellationToken.None;
        Assert.Equal((50L, true), await store.submitScoreAsync("b", "p1", 50, 1, ct));
        // The result holds the best score so far and whether this submission improved it, so a
        // lower 40 returns the standing 50 and false.
        Assert.Equal((50L, false), await store.submitScoreAsync("b", "p1", 40, 2, ct));
        Assert.Equal((60L, true), await store.submitScoreAsync("b", "p1", 60, 3, ct));
        await store.submitScoreAsync("b", "p2", 70, 4, ct);
        await store.submitScoreAsync("b", "p3", 60, 5, ct);
        await store.submitScoreAsync("other", "p4", 1000, 5, ct);
        var (rows, total) = await store.topScoresAsync("b", 0, 25, ct);
        Assert.Equal(3, total);
        Assert.Equal(["p2", "p1", "p3"], rows.Select(r => r.playerId));
        // A rank is one more than the number of strictly better scores. One score beats 60, so p1
        // and p3 share rank 2, and the 1000 on the other board does not count.
        Assert.Equal([1L, 2L, 2L], rows.Select(r => r.rank));
        // An offset of 2 skips two rows, not two ranks, so the second of the tied players remains.
        Assert.Equal(["p3"], (await store.topScoresAsync("b", 2, 25, ct)).rows.Select(r => r.playerId));
        var (mine, _) = await store.playerScoreAsync("b", "p3", ct);
        Assert.Equal((60L, 2L), (mine!.score, mine.rank));
        Assert.Null((await store.playerScoreAsync("b", "nobody", ct)).row);
    }

    [SkippableFact]
    public async Task AchievementStepsAddUpToTheirTotal()
    {
        require();
        var ct = CancellationToken.None;
        Assert.Equal((1, false), pick(await store.incrementAchievementAsync("p", "w", 1, 3, 1, ct)));
        Assert.Equal((2, false), pick(await store.incrementAchievementAsync("p", "w", 1, 3, 2, ct)));
        // Steps are capped at the total: 2 + 5 would be 7 but is stored as 3, and the achievement
        // unlocks.
        Assert.Equal((3, true), pick(await store.incrementAchievementAsync("p", "w", 5, 3, 3, ct)));
        // Further steps change neither the count nor the unlocked state.
        Assert.Equal((3, true), pick(await store.incrementAchievementAsync("p", "w", 1, 3, 4, ct)));
        await store.incrementAchievementAsync("p", "once", 1, 1, 5, ct);
        // "once" is listed first although "w" was started earlier.
        Assert.Equal(["once", "w"], (await store.achievementsAsync("p", ct)).Select(a => a.achievement));
        Assert.Empty(await store.achievementsAsync("q", ct));
        static (int, bool) pick(AchievementRow r) => (r.steps, r.unlocked);
    }

    [SkippableFact]
    public async Task ConcurrentWritesOnOneEntityAreSerialised()
    {
        require();
        await apply(put("counter", "0"));
        // All 40 tasks name the same key, so their callbacks must run one after another. If two
        // overlapped, both could read the same number and one increment would be lost, leaving
        // less than 40.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => store.writeAsync(["m/c"], async tx =>
        {
            long n = JsonTokens.AsInt((await tx.readAsync("counter"))!.token)!.Value;
            await tx.applyAsync([put("counter", (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))]);
            return 0;
        }, CancellationToken.None))));
        Assert.Equal("40", await json("counter"));
    }
}

public sealed class SqliteStoreTests : StoreSuite
{
    protected override string kind => "sqlite";
}

public sealed class PostgresStoreTests : StoreSuite
{
    protected override string kind => "postgres";
}

/// <summary>SQLite's write-ahead log under steady rewrites: it starts over again and again instead of growing with
/// every commit (volume, not time, decides: 200 MB of frames would have made a 200 MB log).</summary>
public sealed class SqliteWriteAheadLogTests
{
    [Fact]
    public async Task LogStaysBoundedUnderSteadyWrites()
    {
        var dir = TestStores.NewDirectory();
        // SQLite names the log after the database file with "-wal" added, so this relies on the
        // store naming its file trevanto.db.
        var wal = Path.Combine(dir, "trevanto.db-wal");
        var store = await TestStores.CreateAsync("sqlite", dir);
        try
        {
            long peak = 0;
            // Eight writers make 400 commits each. 48 KB of random bytes becomes 64 KB of Base64,
            // so 3200 commits rewrite about 200 MB.
            await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                for (int i = 0; i < 400; i++)
                {
                    // Each writer cycles through four paths, so only 32 nodes exist and the
                    // traffic is almost all rewriting.
                    var path = $"data/m{w}_{i % 4}";
                    // A new blob each time: pages that keep their content would not be written again.
                    var value = i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) +
                        Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(48 * 1024));
                    await store.writeAsync([path], async tx =>
                    {
                        await tx.applyAsync([new TreeWrite(path, path.Split('/'), [new TreeLeaf(path, JsonTokens.String(value))])]);
                        return 0;
                    }, CancellationToken.None);
                    // Measured after every commit, because the log might be small again by the end
                    // and hide an earlier peak.
                    long size = new FileInfo(wal).Length;
                    InterlockedMax(ref peak, size);
                }
            })));
            Assert.True(peak < 64L * 1024 * 1024, $"write-ahead log reached {peak / 1048576.0:0.0} MB");
            // Writer 7 ends with i = 399, and 399 % 4 is 3, so this node must hold the last value,
            // which begins with 000399.
            var last = await store.readAsync("data/m7_3", CancellationToken.None);
            Assert.Equal("000399", JsonTokens.AsString(last!.token)![..6]);
        }
        finally
        {
            await store.DisposeAsync();
        }
    }

    /// <summary>
    /// Raises the target to the value without a lock. If another thread changes the target between
    /// the read and the exchange, the exchange fails and the loop compares again; it ends once the
    /// value is stored or no longer larger. With target 5 and value 8, a rival 7 causes one retry,
    /// while a rival 9 ends the loop.
    /// </summary>
    private static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while (value > (seen = Interlocked.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}

/// <summary>PostgreSQL's hot tables under rewrites: vacuumed by row count rather than by a fraction of the table, on
/// their TOAST tables too, and by the store itself between autovacuum visits.</summary>
public sealed class PostgresVacuumTests
{
    /// <summary>
    /// Reads the storage options straight from the catalogue, keyed by table name without the
    /// prefix.
    /// </summary>
    private static async Task<Dictionary<string, string[]>> optionsAsync(string prefix)
    {
        await using var source = Npgsql.NpgsqlDataSource.Create(TestStores.Postgres!);
        // The left join keeps tables that have no TOAST table, and COALESCE turns missing options
        // into an empty array.
        await using var cmd = source.CreateCommand(
            "SELECT c.relname, COALESCE(c.reloptions, '{}'), COALESCE(t.reloptions, '{}') FROM pg_class c " +
            "LEFT JOIN pg_class t ON t.oid = c.reltoastrelid WHERE c.relname LIKE $1 AND c.relkind = 'r'");
        cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = prefix + "%" });
        var result = new Dictionary<string, string[]>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            var own = reader.GetFieldValue<string[]>(1);
            // PostgreSQL keeps these options on the TOAST table itself without the "toast."
            // prefix, so it is put back to match the spelling used when setting them.
            var toast = reader.GetFieldValue<string[]>(2).Select(o => "toast." + o);
            result[reader.GetString(0)[prefix.Length..]] = [.. own, .. toast];
        }
        return result;
    }

    [SkippableFact]
    public async Task HotTablesCarryTheirSettingsAfterEverySchemaSetup()
    {
        TestStores.RequireKind("postgres");
        // A prefix of its own lets the test alter and inspect its tables without touching others
        // in the same database.
        var prefix = TestStores.NewPrefix();
        var store = await TestStores.CreateAsync("postgres", prefix: prefix);
        try
        {
            // A setting changed by hand is put back by the next start; a start with the settings in place changes nothing.
            await using (var source = Npgsql.NpgsqlDataSource.Create(TestStores.Postgres!))
            await using (var cmd = source.CreateCommand($"ALTER TABLE {prefix}nodes RESET (toast.autovacuum_vacuum_threshold, autovacuum_vacuum_cost_delay)"))
                await cmd.ExecuteNonQueryAsync();
            // The first pass has to restore the two reset options, and the second runs against
            // tables that are already set up.
            for (int start = 0; start < 2; start++)
            {
                await using var again = new PostgresStore(TestStores.Postgres!, prefix);
                await again.initializeAsync(CancellationToken.None);
            }
            // Except leaves the expected options that a table lacks, so an empty result means none
            // is missing; extra options are allowed.
            var options = await optionsAsync(prefix);
            foreach (var table in new[] { "nodes", "push", "push_seq", "idx" })
                Assert.Empty(PostgresStore.hotTableOptions.Except(options[table]));
            Assert.DoesNotContain(options["accounts"], o => o.Contains("autovacuum", StringComparison.Ordinal));
        }
        finally
        {
            await TestStores.DropAsync(store);
        }
    }

    [SkippableFact]
    public async Task StoreVacuumsTheNodesAndTheirToastAfterWrites()
    {
        TestStores.RequireKind("postgres");
        var prefix = TestStores.NewPrefix();
        // Built directly rather than through TestStores so that the short interval is set before
        // initialisation.
        var store = new PostgresStore(TestStores.Postgres!, prefix) { vacuumInterval = TimeSpan.FromMilliseconds(200) };
        await store.initializeAsync(CancellationToken.None);
        try
        {
            for (int i = 0; i < 5; i++)
            {
                // 6144 random bytes give 8192 Base64 characters, which compress too little to fit
                // in the row and move to the TOAST table. Each rewrite therefore leaves dead rows
                // in both tables.
                var value = JsonTokens.String(i + Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6144)));
                await store.writeAsync(["data/m"], async tx =>
                {
                    await tx.applyAsync([new TreeWrite("data/m", ["data", "m"], [new TreeLeaf("data/m", value)])]);
                    return 0;
                }, CancellationToken.None);
            }
            await using var source = Npgsql.NpgsqlDataSource.Create(TestStores.Postgres!);
            // Matches the nodes table and its TOAST table, so the count can reach 2. vacuum_count
            // leaves out autovacuum runs, which have a counter of their own, so autovacuum cannot
            // satisfy the test.
            await using var cmd = source.CreateCommand(
                "SELECT count(*) FROM pg_stat_all_tables s JOIN pg_class c ON s.relid IN (c.oid, c.reltoastrelid) " +
                $"WHERE c.relname = '{prefix}nodes' AND s.vacuum_count > 0");
            long vacuumed = 0;
            // Polls until both tables are vacuumed and gives up after 30 seconds, since the vacuum
            // runs in its own time.
            for (var until = DateTime.UtcNow.AddSeconds(30); vacuumed < 2 && DateTime.UtcNow < until; await Task.Delay(100))
            {
                // Statistics can be answered from a cached snapshot, so it is cleared before each
                // count.
                await using (var clear = source.CreateCommand("SELECT pg_stat_clear_snapshot()"))
                    await clear.ExecuteNonQueryAsync();
                vacuumed = (long)(await cmd.ExecuteScalarAsync())!;
            }
            Assert.Equal(2, vacuumed);
        }
        finally
        {
            await TestStores.DropAsync(store);
        }
    }
}
