/*
 * Keeps the tree rows, push messages and counters of an AdoStore in SQLite, replacing the base
 * class's row-by-row work with statements that take JSON arrays. A write enters through writeAsync
 * as a Pending on a channel; writerLoop runs it on the one writer connection and completes it
 * after the commit, then reports the push receivers. A second task, checkpointLoop, copies the
 * write-ahead log into the database and asks the writer, through _catchUp, to finish the last
 * part. initializeAsync must come before any write, since it opens the writer and starts both
 * tasks; DisposeAsync drains the queue before it closes them.
 */
using System.Data.Common;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Store;

/// <summary>The embedded store: one SQLite file in WAL mode; one writer connection fed by a queue, pooled readers.</summary>
public sealed class SqliteStore : AdoStore
{
    private readonly string _connectionString;
    private SqliteConnection? _writer;

    /// <summary>
    /// Commands of the writer connection, keyed by their exact SQL text. The dictionary has no
    /// lock, so it may only be used by code running on the writer: initialization, then the writer
    /// loop, then disposal, one after the other.
    /// </summary>
    private readonly Dictionary<string, CachedSqliteCommand> _prepared = new(StringComparer.Ordinal);

    public SqliteStore(string file, string tablePrefix = "", IReadOnlyList<TreeIndex>? indexes = null) : base(tablePrefix, indexes)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string kind => "sqlite";

    protected override string textType => "TEXT";

    private async Task<SqliteConnection> open(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        await using var cmd = connection.CreateCommand();
        // Both settings belong to the connection, not the file, so they are sent on every open. In
        // WAL mode NORMAL skips the sync at each commit: a power loss can drop the latest commits
        // but does not corrupt the database. A locked database is retried for 30000 ms before an
        // error.
        cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";
        await cmd.ExecuteNonQueryAsync(ct);
        return connection;
    }

    protected override DbCommand createCommand(DbConnection connection, string sql)
    {
        // Readers get ordinary commands, because a cached command is bound to the writer and
        // cannot run on another connection. Every distinct SQL text stays cached until disposal,
        // so values belong in parameters; putting them into the text would grow the cache without
        // limit.
        if (!ReferenceEquals(connection, _writer))
            return base.createCommand(connection, sql);
        if (!_prepared.TryGetValue(sql, out var cmd))
            _prepared[sql] = cmd = new CachedSqliteCommand(sql, _writer);
        return cmd;
    }

    /// <summary>
    /// Gives a JSON array of [lo, hi] pairs, one per path. The SQL reads them as half-open ranges:
    /// lo is included, hi is not.
    /// </summary>
    private static string ranges(IEnumerable<string> paths) =>
        JsonSerializer.Serialize(paths.Select(path => { var (lo, hi) = TreePath.DescendantRange(path); return new[] { lo, hi }; }));

    private string? _subtreesSql, _deleteSql, _upsertOneSql, _upsertManySql;

    /// <summary>
    /// The first half finds rows at the paths themselves, the second those below them. SQLite does
    /// not reorder a CROSS JOIN, so the ranges form the outer loop and each one becomes a search on
    /// path instead of a scan of the whole table. UNION ALL keeps duplicates, so a row covered by
    /// two ranges comes back twice.
    /// </summary>
    private string subtreesSql => _subtreesSql ??= $"SELECT path, val FROM {p}nodes WHERE path IN (SELECT value FROM json_each(@exact)) " +
        $"UNION ALL SELECT n.path, n.val FROM json_each(@ranges) AS r CROSS JOIN {p}nodes AS n " +
        "WHERE n.path >= json_extract(r.value, '$[0]') AND n.path < json_extract(r.value, '$[1]')";

    private string deleteSql => _deleteSql ??= $"DELETE FROM {p}nodes WHERE path IN (SELECT value FROM json_each(@exact) UNION ALL SELECT n.path FROM json_each(@ranges) AS r CROSS JOIN {p}nodes AS n " +
        "WHERE n.path >= json_extract(r.value, '$[0]') AND n.path < json_extract(r.value, '$[1]'))";

    /// <summary>
    /// The final WHERE turns an upsert of an equal value into no update at all.
    /// </summary>
    private string upsertOneSql => _upsertOneSql ??= $"INSERT INTO {p}nodes (path, val) VALUES (@p, @v) ON CONFLICT (path) DO UPDATE SET val = excluded.val WHERE val <> excluded.val";

    /// <summary>
    /// "WHERE true" is needed for parsing: without it SQLite would take the ON of ON CONFLICT for a
    /// join condition of the SELECT.
    /// </summary>
    private string upsertManySql => _upsertManySql ??= $"INSERT INTO {p}nodes (path, val) SELECT json_extract(value, '$[0]'), json_extract(value, '$[1]') FROM json_each(@leaves) WHERE true " +
        "ON CONFLICT (path) DO UPDATE SET val = excluded.val WHERE val <> excluded.val";

    private async Task<List<TreeLeaf>> readRows(DbConnection c, DbTransaction? tx, IReadOnlyList<string> paths, CancellationToken ct)
    {
        var leaves = new List<TreeLeaf>();
        await using var cmd = command(c, tx, subtreesSql, ("@exact", JsonSerializer.Serialize(paths)), ("@ranges", ranges(paths)));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            leaves.Add(new TreeLeaf(reader.GetString(0), reader.GetString(1)));
        return leaves;
    }

    protected override async Task<IReadOnlyList<TreeNode?>> readSubtrees(DbConnection c, DbTransaction? tx, IReadOnlyList<string> paths, CancellationToken ct)
    {
        // An empty path is left to the base class, for the whole call even if the other paths are
        // not empty; applyWrites does the same.
        if (paths.Any(x => x.Length == 0))
            return await base.readSubtrees(c, tx, paths, ct);
        return Assign(paths, await readRows(c, tx, paths, ct));
    }

    /// <summary>A few statements for any number of paths: one delete of replaced rows and descendants, one upsert of the leaves.</summary>
    protected override async Task applyWrites(DbConnection c, DbTransaction tx, IReadOnlyList<TreeWrite> writes, CancellationToken ct)
    {
        if (writes.Any(w => w.path.Length == 0))
        {
            await base.applyWrites(c, tx, writes, ct);
            return;
        }
        // Scalars are upserted (an unchanged value dirties no page); objects and deletions clear their row first.
        var written = new HashSet<string>(writes.Select(w => w.path), StringComparer.Ordinal);
        // Rows to delete at the path itself: objects and deletions, whose scalarToken is null,
        // plus ancestors, so that no value stays above a written path. An ancestor that is itself
        // written is left out here, since its own write decides what happens to its row.
        var exact = writes.Where(w => w.scalarToken is null).Select(w => w.path)
            .Concat(writes.SelectMany(w => TreePath.Ancestors(w.path)).Where(a => !written.Contains(a))).Distinct(StringComparer.Ordinal).ToList();
        // Passing all written paths as the ranges clears everything below them, also below a path
        // that now becomes a scalar.
        await writeRows(c, tx, exact, written, writes.SelectMany(w => w.leaves), ct);
    }

    /// <summary>Deletes the rows at <paramref name="exact"/> and below <paramref name="below"/>, then upserts <paramref name="leaves"/>.</summary>
    private async Task writeRows(DbConnection c, DbTransaction tx, IReadOnlyCollection<string> exact, IReadOnlyCollection<string> below,
        IEnumerable<TreeLeaf> leaves, CancellationToken ct)
    {
        // The delete has to come before the upserts, because new leaves may lie inside the ranges
        // being cleared.
        if (exact.Count > 0 || below.Count > 0)
            await exec(c, tx, deleteSql, ct, ("@exact", JsonSerializer.Serialize(exact)), ("@ranges", ranges(below)));
        // Long values (the match blob) go as plain parameters, the rest as one JSON array.
        var small = new List<string[]>();
        foreach (var leaf in leaves)
        {
            // A token of 512 characters still joins the array; one of 513 gets its own statement.
            if (leaf.token.Length > kInlineLimit)
                await exec(c, tx, upsertOneSql, ct, ("@p", leaf.path), ("@v", leaf.token));
            else
                small.Add([leaf.path, leaf.token]);
        }
        if (small.Count > 0)
            await exec(c, tx, upsertManySql, ct, ("@leaves", JsonSerializer.Serialize(small)));
    }

    /// <summary>Writes inside the subtrees read first delete exactly the rows they replace and leave unchanged values alone.</summary>
    protected override async Task<(IReadOnlyList<TreeNode?> before, IReadOnlyList<TreeNode?> after)> readApplyAndRead(DbConnection c, DbTransaction tx,
        IReadOnlyList<string> paths, IReadOnlyList<TreeWrite> writes, CancellationToken ct)
    {
        if (!KnownRowsWrite.Applies(paths, writes))
            return await base.readApplyAndRead(c, tx, paths, writes, ct);
        // These rows serve twice: as the state before, and as the input from which the plan
        // derives both the changes and the state after. Nothing is read again after the write, so
        // the rows must come from the same transaction.
        var rows = await readRows(c, tx, paths, ct);
        var plan = new KnownRowsWrite(paths, rows, writes);
        await writeRows(c, tx, plan.exact, plan.below, plan.changed, ct);
        return (Assign(paths, rows), Assign(paths, plan.after));
    }

    /// <summary>
    /// Counted in UTF-16 characters of the token, not in bytes.
    /// </summary>
    private const int kInlineLimit = 512;

    /// <summary>All messages of one write in two statements: the per-receiver counters, then the rows.</summary>
    protected override async Task addPushes(DbConnection c, DbTransaction tx, IReadOnlyList<(string receiver, string payload)> messages, long created, CancellationToken ct)
    {
        var receivers = JsonSerializer.Serialize(messages.Select(m => m.receiver));
        // A new receiver starts at 1, a known one moves up by one. This must run before the
        // inserts below, which take their seq from the stored counter.
        await exec(c, tx, $"INSERT INTO {p}push_seq (receiver, last) SELECT value, 1 FROM json_each(@r) WHERE true ON CONFLICT (receiver) DO UPDATE SET last = last + 1", ct,
            ("@r", receivers));
        await using var insert = command(c, tx, $"INSERT INTO {p}push (receiver, seq, payload, created) VALUES (@r, (SELECT last FROM {p}push_seq WHERE receiver = @r), @d, @c)",
            ("@r", ""), ("@d", ""), ("@c", created));
        foreach (var (receiver, payload) in messages)
        {
            insert.Parameters[0].Value = receiver;
            insert.Parameters[1].Value = payload;
            await insert.ExecuteNonQueryAsync(ct);
        }
        // Trims each receiver to its newest pushBacklog messages. With a counter of 120 and a
        // backlog of 100, rows up to seq 20 go and 21 to 120 stay.
        await exec(c, tx, $"DELETE FROM {p}push WHERE receiver IN (SELECT value FROM json_each(@r)) " +
            $"AND seq <= (SELECT s.last FROM {p}push_seq AS s WHERE s.receiver = {p}push.receiver) - @k", ct, ("@r", receivers), ("@k", pushBacklog));
    }

    protected override async Task<DbConnection> openReadAsync(CancellationToken ct) => await open(ct);

    /// <summary>
    /// An unknown table yields no rows here, so the answer is false and not an error.
    /// </summary>
    protected override async Task<bool> hasColumn(DbConnection c, string table, string column, CancellationToken ct) =>
        Convert.ToInt64(await scalar(c, null, "SELECT COUNT(*) FROM pragma_table_info(@t) WHERE name = @c", ct, ("@t", table), ("@c", column)),
            System.Globalization.CultureInfo.InvariantCulture) > 0;

    public override async Task initializeAsync(CancellationToken ct)
    {
        // Set before anything else runs, because createCommand recognizes the writer by comparing
        // with this field.
        _writer = await open(ct);
        await using (var cmd = _writer.CreateCommand())
        {
            // Automatic checkpoints are off, so that no commit has to stop for a long copy; the
            // log is then emptied only by the checkpoints this class runs. The negative cache size
            // is in KiB, which makes 64 MiB.
            cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0; PRAGMA cache_size = -65536; " +
                $"PRAGMA journal_size_limit = {kWalLimitBytes};";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await base.initializeAsync(ct);
        // The loops start only after the base has finished, and writeAsync refuses work until
        // _loop is set. They outlive this call, so they don't take its token; DisposeAsync ends
        // them.
        _loop = Task.Run(writerLoop, CancellationToken.None);
        _checkpointer = Task.Run(checkpointLoop, CancellationToken.None);
    }

    /// <summary>One queued write: its work and its outcome.</summary>
    private sealed class Pending(Func<ITreeTransaction, Task> run, CancellationToken ct)
    {
        public readonly Func<ITreeTransaction, Task> run = run;
        public readonly CancellationToken ct = ct;
        /// <summary>
        /// Without this option a caller's continuation could run inside the writer loop and hold up
        /// all other writes.
        /// </summary>
        public readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private const int kMaxGroup = 64;
    /// <summary>
    /// SingleReader is a promise to the channel: only writerLoop may read from it. As the queue is
    /// unbounded, TryWrite fails only once DisposeAsync has completed it.
    /// </summary>
    private readonly System.Threading.Channels.Channel<Pending> _queue =
        System.Threading.Channels.Channel.CreateUnbounded<Pending>(new() { SingleReader = true });
    private Task? _loop;
    private Task? _checkpointer;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>Queues the work for the single writer; writes waiting together share one commit (group commit),
    /// each inside its own savepoint so that a refused write leaves the others untouched.</summary>
    public override async Task<T> writeAsync<T>(IReadOnlyCollection<string> lockKeys, Func<ITreeTransaction, Task<T>> work, CancellationToken ct)
    {
        if (_loop is null)
            throw new InvalidOperationException("store not initialized");
        T result = default!;
        var item = new Pending(async view => result = await work(view), ct);
        if (!_queue.Writer.TryWrite(item))
            throw new ObjectDisposedException(nameof(SqliteStore));
        // Completed after the commit, so the result assigned by the closure is returned only for a
        // committed write. The wait itself ignores ct: a cancelled caller is released when the
        // writer reaches its item.
        await item.done.Task;
        return result;
    }

    private async Task writerLoop()
    {
        var writer = _writer!;
        var group = new List<Pending>(kMaxGroup);
        var committed = new List<(Pending item, Transaction view)>(kMaxGroup);
        // Turns false only when the queue is completed and empty, so writes queued before disposal
        // still run.
        while (await _queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            committed.Clear();
            // Takes what is waiting now and does not wait for more: a lone write commits at once,
            // while under load up to 64 share a commit.
            while (group.Count < kMaxGroup && _queue.Reader.TryRead(out var next))
                group.Add(next);
            // Done here because no transaction is open on the writer at this point. The flag is
            // cleared first, so a request arriving during the checkpoint is kept for the next
            // round.
            if (_catchUp)
            {
                _catchUp = false;
                await checkpointAsync(writer, CancellationToken.None);
            }
            SqliteTransaction? tx = null;
            try
            {
                tx = (SqliteTransaction)await writer.BeginTransactionAsync();
                foreach (var item in group)
                {
                    if (item.ct.IsCancellationRequested)
                    {
                        item.done.TrySetCanceled(item.ct);
                        continue;
                    }
                    // A lone write needs no savepoint, as rolling back the whole transaction
                    // undoes just that write.
                    bool savepoint = group.Count > 1;
                    if (savepoint)
                        await exec(writer, tx, "SAVEPOINT w", CancellationToken.None);
                    var view = new Transaction(this, writer, tx, item.ct);
                    enterWrite(writer, tx, item.ct);
                    try
                    {
                        await item.run(view);
                        if (savepoint)
                            await exec(writer, tx, "RELEASE w", CancellationToken.None);
                        committed.Add((item, view));
                    }
                    catch (Exception e)
                    {
                        // ROLLBACK TO undoes the changes but leaves the savepoint open; RELEASE
                        // then removes it, so that the next item can start its own.
                        if (savepoint)
                        {
                            await exec(writer, tx, "ROLLBACK TO w", CancellationToken.None);
                            await exec(writer, tx, "RELEASE w", CancellationToken.None);
                        }
                        else
                            await tx.RollbackAsync();
                        item.done.TrySetException(e);
                        // The transaction of a lone write is already rolled back. Setting tx to
                        // null skips the commit and the second dispose below.
                        if (!savepoint)
                        {
                            await tx.DisposeAsync();
                            tx = null;
                            break;
                        }
                    }
                    finally
                    {
                        leaveWrite();
                    }
                }
                if (tx is not null)
                    await tx.CommitAsync();
            }
            catch (Exception e)
            {
                // Reached when the begin, the commit or a rollback fails: nothing of the group
                // counts as written. Items that already have an outcome keep it, since the Try
                // methods ignore a completed task. Clearing committed stops the code below from
                // announcing pushes.
                foreach (var (item, _) in committed)
                    item.done.TrySetException(e);
                foreach (var item in group)
                    item.done.TrySetException(e);
                committed.Clear();
            }
            finally
            {
                if (tx is not null)
                    await tx.DisposeAsync();
            }
            // Callers and push listeners hear of a write only after its commit. The set merges the
            // group's receivers, so one with several messages is reported once.
            var receivers = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (item, view) in committed)
            {
                receivers.UnionWith(view.receivers);
                item.done.TrySetResult();
            }
            raisePushCommitted(receivers);
        }
    }

    // The log starts over from its beginning when a write begins after a checkpoint copied all of it and no reader
    // still reads from it; under steady writes that moment does not come by itself. So the checkpointer copies from a
    // connection of its own (commits go on meanwhile), again and again while the log is long, until little is left;
    // then the writer copies that rest between two commits (a few frames and two syncs) and its next write starts
    // the log over. journal_size_limit cuts a file that a burst or a long reader made larger back to that size.
    private const int kRestartFrames = 4096;
    private const int kCatchUpFrames = 512;
    private const long kWalLimitBytes = 64L * 1024 * 1024;
    private static readonly TimeSpan _checkpointInterval = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan _catchingUpInterval = TimeSpan.FromMilliseconds(5);
    /// <summary>
    /// Set by the checkpointer and cleared by the writer on different threads without a lock, hence
    /// volatile.
    /// </summary>
    private volatile bool _catchUp;

    /// <summary>A passive checkpoint: frames in the log and frames copied into the database (-1, -1 when busy).</summary>
    private static async Task<(long log, long copied)> checkpointAsync(SqliteConnection c, CancellationToken ct)
    {
        try
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            if (!await reader.ReadAsync(ct))
                return (-1, -1);
            return (reader.GetInt64(1), reader.GetInt64(2));
        }
        catch (SqliteException)
        {
            // A failed checkpoint loses nothing, as the frames stay in the log. The -1 also counts
            // as a short log in checkpointLoop, which then tries again after the longer interval.
            return (-1, -1);
        }
    }

    private async Task checkpointLoop()
    {
        try
        {
            await using var c = await open(_stop.Token);
            while (true)
            {
                var (log, copied) = await checkpointAsync(c, _stop.Token);
                bool longLog = log >= kRestartFrames;
                // With 5000 frames in the log and 4600 copied, 400 remain and the writer is asked
                // to finish. With 4000 copied, 1000 remain, so this loop copies again after 5 ms.
                if (longLog && log - copied <= kCatchUpFrames)
                    _catchUp = true;
                await Task.Delay(longLog ? _catchingUpInterval : _checkpointInterval, _stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public override async ValueTask DisposeAsync()
    {
        // The order matters: close the queue, let the writer finish what is in it, and only then
        // stop the checkpointer, so that the final checkpoint has neither of them at work beside
        // it.
        _queue.Writer.TryComplete();
        if (_loop is not null)
            await _loop;
        await _stop.CancelAsync();
        if (_checkpointer is not null)
            await _checkpointer;
        if (_writer is not null)
        {
            await using (var cmd = _writer.CreateCommand())
            {
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                // A failure may be ignored: the log file then remains and SQLite reads it at the
                // next open.
                try { await cmd.ExecuteNonQueryAsync(); } catch (SqliteException) { }
            }
            foreach (var cmd in _prepared.Values)
                cmd.release();
            _prepared.Clear();
            await _writer.DisposeAsync();
            _writer = null;
        }
        _stop.Dispose();
        // Pooled connections keep the file open after they are disposed. The probe is not opened;
        // its connection string only tells ClearPool which pool to empty.
        using var probe = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(probe);
    }
}
