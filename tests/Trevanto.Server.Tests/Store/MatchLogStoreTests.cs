/*
 * Runs one scenario against a SQLite and a PostgreSQL store: append rows, roll a write back, drop
 * a match's rows, then open a database whose log table has been removed. Rows are written by
 * casting the transaction that writeAsync hands out to IMatchLogTransaction, and read by casting
 * the store to IMatchLogReader. Each step relies on the rows left by the one before, so the order
 * matters. Directory and prefix are kept in variables because the second store has to open the
 * same database as the first.
 */
using Trevanto.Server.Store;
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Store;

/// <summary>The verified match log: rows written in the turn's transaction, gone with a rolled-back write, on both stores.</summary>
public sealed class MatchLogStoreTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task TurnsAreLoggedInTheirTransactionAndADatabaseWithoutTheTableGainsIt(string kind)
    {
        // Has to come before CreateAsync, which takes the PostgreSQL connection string as given.
        TestStores.RequireKind(kind);
        var directory = TestStores.NewDirectory();
        var prefix = TestStores.NewPrefix();
        var store = await TestStores.CreateAsync(kind, directory, prefix);
        try
        {
            var log = (IMatchLogReader)store;
            await store.writeAsync(["m/a"], async tx =>
            {
                var w = (IMatchLogTransaction)tx;
                // Row 1 goes in before row 0, so the expected result below holds only if reading
                // sorts by number and not by insertion. The row of "b" shows that a read is
                // limited to one match.
                await w.appendMatchLogAsync("a", 1, "B");
                await w.appendMatchLogAsync("a", 0, "A");
                await w.appendMatchLogAsync("b", 0, "X");
                return true;
            }, CancellationToken.None);
            Assert.Equal([(0, "A"), (1, "B")], await log.readMatchLogAsync("a", CancellationToken.None));

            // A refused write logs nothing.
            await Assert.ThrowsAsync<InvalidOperationException>(() => store.writeAsync<bool>(["m/a"], async tx =>
            {
                // The append runs before the throw, so a count still at 2 shows that the row went
                // away with the transaction.
                await ((IMatchLogTransaction)tx).appendMatchLogAsync("a", 2, "C");
                throw new InvalidOperationException("refused");
            }, CancellationToken.None));
            Assert.Equal(2, (await log.readMatchLogAsync("a", CancellationToken.None)).Count);

            // A match that goes takes its log along; the others stay.
            await store.writeAsync(["m/a"], async tx =>
            {
                await ((IMatchLogTransaction)tx).dropMatchLogsAsync(["a"]);
                return true;
            }, CancellationToken.None);
            Assert.Empty(await log.readMatchLogAsync("a", CancellationToken.None));
            Assert.Single(await log.readMatchLogAsync("b", CancellationToken.None));
            await store.DisposeAsync();

            // A database of an older version, without the table: it is made at start.
            string table = (kind == "sqlite" ? "" : prefix) + "match_log";
            // The SQLite table has no prefix because each run has its own file; PostgreSQL runs
            // share a database and are told apart by prefix.
            if (kind == "sqlite")
            {
                await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(directory, "trevanto.db")}");
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                cmd.CommandText = "DROP TABLE " + table;
                await cmd.ExecuteNonQueryAsync();
            }
            else
            {
                await using var c = new Npgsql.NpgsqlConnection(TestStores.Postgres);
                await c.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand("DROP TABLE " + table, c);
                await cmd.ExecuteNonQueryAsync();
            }
            store = await TestStores.CreateAsync(kind, directory, prefix);
            // "b" still had its row "X" before the drop, so an empty answer shows that the table
            // is a new one.
            Assert.Empty(await ((IMatchLogReader)store).readMatchLogAsync("b", CancellationToken.None));
            await store.writeAsync(["m/b"], async tx =>
            {
                await ((IMatchLogTransaction)tx).appendMatchLogAsync("b", 0, "Y");
                return true;
            }, CancellationToken.None);
            Assert.Equal([(0, "Y")], await ((IMatchLogReader)store).readMatchLogAsync("b", CancellationToken.None));
        }
        finally
        {
            await TestStores.DropAsync(store);
        }
    }
}
