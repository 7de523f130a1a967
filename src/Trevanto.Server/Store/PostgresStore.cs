using System.Data.Common;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Store;

/// <summary>The shared store: PostgreSQL through Npgsql. Writes on the same entities are serialised by transaction
/// advisory locks taken in a fixed order; commits with push messages NOTIFY every instance.</summary>
public sealed class PostgresStore : AdoStore
{
    private readonly NpgsqlDataSource _source;
    private readonly string _channel;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private Task? _listener;
    private readonly AsyncLocal<Pending?> _pending = new();
    private readonly string _readSql, _deleteSql, _upsertSql, _pushSql, _matchLogSql;

    /// <summary>Statements of the running write that travel with its next batch: the locks first, then writes whose
    /// outcome nobody waits for (push rows, seat claims); what is left goes with the COMMIT.</summary>
    private sealed class Pending(NpgsqlConnection connection)
    {
        public readonly NpgsqlConnection connection = connection;
        public readonly List<NpgsqlBatchCommand> commands = [];

        /// <summary>How many of <see cref="commands"/> answer rows (result sets a reader has to skip).</summary>
        public int resultSets;
    }

    /// <summary>Seconds a client is told to wait (Retry-After) when no connection was free in time.</summary>
    public const int kRetryAfterSeconds = 1;

    /// <param name="poolSize">Connections of this instance at most, the listener and the notifier included (0: as the
    /// connection string says).</param>
    /// <param name="queueTimeout">How long a request waits for a free connection before it is answered 503 (null: as
    /// the connection string says).</param>
    public PostgresStore(string connectionString, string tablePrefix = "", IReadOnlyList<TreeIndex>? indexes = null, ILogger? log = null,
        int poolSize = 0, TimeSpan? queueTimeout = null)
        : base(tablePrefix, indexes)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (poolSize > 0)
            builder.MaxPoolSize = poolSize;
        if (builder.MaxPoolSize < 3)
            throw new ArgumentException($"the PostgreSQL pool needs 3 connections at least (listener, notifier, requests), not {builder.MaxPoolSize}");
        if (builder.MinPoolSize > builder.MaxPoolSize)
            builder.MinPoolSize = builder.MaxPoolSize;
        if (queueTimeout is { } queue)
            builder.Timeout = Math.Max(1, (int)Math.Ceiling(queue.TotalSeconds));
        poolSizeInUse = builder.MaxPoolSize;
        // The same few statements run all the time: keep them prepared; no session state needs resetting.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 64;
        builder.NoResetOnClose = true;
        _source = NpgsqlDataSource.Create(builder);
        _channel = p + "trevanto_push";
        _readSql = $"SELECT n.path, n.val FROM unnest($1, $2) AS r(lo, hi) JOIN {p}nodes n ON n.path >= r.lo AND n.path < r.hi";
        _deleteSql = $"DELETE FROM {p}nodes n USING unnest($1, $2) AS r(lo, hi) WHERE n.path >= r.lo AND n.path < r.hi";
        _upsertSql = $"INSERT INTO {p}nodes AS n (path, val) SELECT * FROM unnest($1, $2) ON CONFLICT (path) DO UPDATE SET val = excluded.val WHERE n.val IS DISTINCT FROM excluded.val";
        _matchLogSql = matchLogUpsertSql("$1", "$2", "$3");
        _pushSql = $"WITH r AS (SELECT * FROM unnest($1, $2) WITH ORDINALITY AS t(receiver, payload, k)), " +
            $"s AS (INSERT INTO {p}push_seq (receiver, last) SELECT receiver, 1 FROM r ORDER BY k ON CONFLICT (receiver) DO UPDATE SET last = {p}push_seq.last + 1 RETURNING receiver, last), " +
            $"d AS (DELETE FROM {p}push x USING s WHERE x.receiver = s.receiver AND x.seq <= s.last - $4) " +
            $"INSERT INTO {p}push (receiver, seq, payload, created) SELECT s.receiver, s.last, r.payload, $3 FROM s JOIN r ON r.receiver = s.receiver";
        _log = log ?? NullLogger.Instance;
    }

    public override string kind => "postgres";

    protected override string textType => "TEXT COLLATE \"C\"";

    /// <summary>The pool size in force.</summary>
    public int poolSizeInUse { get; }

    /// <summary>How often at most the hot tables go unvacuumed after writes (zero: left to autovacuum alone).
    /// Autovacuum visits a database once a naptime (a minute by default), time enough for turns to leave a gigabyte
    /// of dead blobs.</summary>
    public TimeSpan vacuumInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Writes of this instance after which the hot tables are vacuumed without waiting for
    /// <see cref="vacuumInterval"/>: volume, not time, bounds the dead space (a turn leaves about 9 KB).</summary>
    public const int kVacuumWrites = 2000;

    /// <summary>Writes committed by this instance since the last vacuum.</summary>
    private long _written;
    private Task? _vacuum;

    protected override async Task<DbConnection> openReadAsync(CancellationToken ct) => await openAsync(ct);

    /// <summary>A connection for a request. When none is free in time, or the server takes no more connections, the
    /// request is refused with 503 and Retry-After instead of failing.</summary>
    private async Task<NpgsqlConnection> openAsync(CancellationToken ct)
    {
        try
        {
            return await _source.OpenConnectionAsync(ct);
        }
        catch (Exception e) when (IsSaturation(e))
        {
            throw new TreeRequestException(503, $"the database is busy; retry in {kRetryAfterSeconds} s", kRetryAfterSeconds);
        }
    }

    /// <summary>Whether opening a connection failed because the pool or the server has no connection to spare.</summary>
    public static bool IsSaturation(Exception e) => e switch
    {
        // too_many_connections, cannot_connect_now (starting or shutting down), configuration_limit_exceeded
        PostgresException pg => pg.SqlState is PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.CannotConnectNow
            or PostgresErrorCodes.ConfigurationLimitExceeded,
        // No pooled connection was free before the pool's timeout.
        NpgsqlException { InnerException: TimeoutException } => true,
        _ => false,
    };

    /// <summary>The first connection, given several chances: its time limit is the pool's (short) wait, and a slow database may need longer to answer it.</summary>
    private async Task<NpgsqlConnection> openFirstAsync(CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await _source.OpenConnectionAsync(ct);
            }
            catch (NpgsqlException e) when (e.InnerException is TimeoutException && attempt < 10)
            {
                await Task.Delay(200 * attempt, ct);
            }
        }
    }

    public override async Task initializeAsync(CancellationToken ct)
    {
        await using (var c = await openFirstAsync(ct))
        {
            // Serialise concurrent schema creation by several instances.
            await exec(c, null, "SELECT pg_advisory_lock(7290417)", ct);
            try
            {
                foreach (var sql in schema())
                    await exec(c, null, sql, ct);
                await migrate(c, ct);
            }
            finally
            {
                await exec(c, null, "SELECT pg_advisory_unlock(7290417)", ct);
            }
        }
        var ready = new TaskCompletionSource();
        _listener = Task.Run(() => listen(ready, _stop.Token), CancellationToken.None);
        _notifier = Task.Run(() => notifyLoop(_stop.Token), CancellationToken.None);
        if (vacuumInterval > TimeSpan.Zero)
            _vacuum = Task.Run(() => vacuumLoop(_stop.Token), CancellationToken.None);
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
    }

    protected override async Task<bool> hasColumn(DbConnection c, string table, string column, CancellationToken ct) =>
        Convert.ToInt64(await scalar(c, null, "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t AND column_name = @c",
            ct, ("@t", table), ("@c", column)), System.Globalization.CultureInfo.InvariantCulture) > 0;

    protected override IEnumerable<string> schema()
    {
        foreach (var sql in base.schema())
            yield return sql;
        // Values are short tokens or incompressible Base64 blobs: store long ones out of line without trying to compress them.
        yield return $"DO $$ BEGIN IF EXISTS (SELECT 1 FROM pg_attribute WHERE attrelid = '{p}nodes'::regclass AND attname = 'val' AND attstorage <> 'e') " +
            $"THEN ALTER TABLE {p}nodes ALTER COLUMN val SET STORAGE EXTERNAL; END IF; END $$";
        // Turns rewrite the same rows (and their out-of-line blobs) all the time: vacuum the hot tables after a fixed
        // number of dead rows instead of a fraction of the table, and unthrottled. Altered only when they differ, so
        // a start takes no table lock when the settings are in place.
        foreach (var table in _hotTables)
        {
            var options = string.Join(", ", hotTableOptions.Select(o => o.Replace("=", " = ")));
            var wanted = string.Join(", ", hotTableOptions.Where(o => !o.StartsWith("toast.", StringComparison.Ordinal)).Select(o => $"'{o}'"));
            var wantedToast = string.Join(", ", hotTableOptions.Where(o => o.StartsWith("toast.", StringComparison.Ordinal)).Select(o => $"'{o["toast.".Length..]}'"));
            yield return $"DO $$ BEGIN IF NOT (SELECT COALESCE(c.reloptions, '{{}}') @> ARRAY[{wanted}] " +
                $"AND (c.reltoastrelid = 0 OR COALESCE(t.reloptions, '{{}}') @> ARRAY[{wantedToast}]) " +
                $"FROM pg_class c LEFT JOIN pg_class t ON t.oid = c.reltoastrelid WHERE c.oid = '{p}{table}'::regclass) " +
                $"THEN ALTER TABLE {p}{table} SET ({options}); END IF; END $$";
        }
    }

    /// <summary>Tables rewritten by every turn.</summary>
    private static readonly string[] _hotTables = ["nodes", "push", "push_seq", "idx"];

    /// <summary>Storage parameters of the hot tables and of their TOAST tables, as <c>pg_class.reloptions</c> lists them.</summary>
    public static readonly string[] hotTableOptions =
    [
        "autovacuum_vacuum_scale_factor=0", "autovacuum_vacuum_threshold=2000", "autovacuum_vacuum_cost_delay=0",
        "autovacuum_vacuum_insert_scale_factor=0", "autovacuum_vacuum_insert_threshold=2000", "autovacuum_analyze_scale_factor=0.05",
        "toast.autovacuum_vacuum_scale_factor=0", "toast.autovacuum_vacuum_threshold=2000", "toast.autovacuum_vacuum_cost_delay=0",
        "toast.autovacuum_vacuum_insert_scale_factor=0", "toast.autovacuum_vacuum_insert_threshold=2000",
    ];

    private async Task listen(TaskCompletionSource ready, CancellationToken ct)
    {
        bool first = true;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var c = await _source.OpenConnectionAsync(ct);
                c.Notification += (_, e) =>
                {
                    if (e.PID != _notifierPid)
                        raisePushCommitted(e.Payload.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                };
                await exec(c, null, $"LISTEN {_channel}", ct);
                ready.TrySetResult();
                if (!first)
                    raisePushCommitted(["*"]);
                first = false;
                while (!ct.IsCancellationRequested)
                    await c.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or System.IO.IOException or TimeoutException)
            {
                _log.LogWarning("Push listener lost its connection: {Error}", e.Message);
                try { await Task.Delay(1000, ct); } catch (OperationCanceledException) { return; }
            }
        }
    }

    public override async Task<T> writeAsync<T>(IReadOnlyCollection<string> lockKeys, Func<ITreeTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var c = await openAsync(ct);
        await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, ct);
        var pending = new Pending(c);
        foreach (var key in lockKeys.Select(LockId).Distinct().Order())
        {
            pending.commands.Add(new NpgsqlBatchCommand(kLockSql) { Parameters = { new() { Value = key } } });
            pending.resultSets++;
        }
        _pending.Value = pending;
        enterWrite(c, tx, ct);
        Transaction view;
        T result;
        try
        {
            view = new Transaction(this, c, tx, ct);
            result = await work(view);
            if (pending.commands.Count == 0)
                await tx.CommitAsync(ct);
            else
            {
                // The deferred statements and the COMMIT in one round trip; a failure among them skips the COMMIT and
                // the transaction is rolled back on disposal.
                await using var batch = new NpgsqlBatch(c, tx);
                takePending(batch);
                batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
                await batch.ExecuteNonQueryAsync(ct);
            }
        }
        finally
        {
            leaveWrite();
            _pending.Value = null;
        }
        Interlocked.Increment(ref _written);
        if (view.receivers.Count > 0)
        {
            // Wake this instance at once; tell the others through NOTIFY after the commit. NOTIFY inside the write
            // transaction would serialise all committing writers on the notification queue lock.
            raisePushCommitted(view.receivers);
            _notify.Writer.TryWrite(view.receivers);
        }
        return result;
    }

    private readonly System.Threading.Channels.Channel<IReadOnlyCollection<string>> _notify =
        System.Threading.Channels.Channel.CreateUnbounded<IReadOnlyCollection<string>>(new() { SingleReader = true });
    private Task? _notifier;
    private volatile int _notifierPid;

    /// <summary>Sends the receivers of recent commits to the other instances, coalescing what queued up meanwhile.</summary>
    private async Task notifyLoop(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var c = await _source.OpenConnectionAsync(ct);
                _notifierPid = c.ProcessID;
                while (await _notify.Reader.WaitToReadAsync(ct))
                {
                    var receivers = new HashSet<string>(StringComparer.Ordinal);
                    while (_notify.Reader.TryRead(out var next))
                        receivers.UnionWith(next);
                    var chunk = new System.Text.StringBuilder();
                    foreach (var receiver in receivers)
                    {
                        if (chunk.Length + receiver.Length > 7000)
                        {
                            await exec(c, null, "SELECT pg_notify(@ch, @payload)", ct, ("@ch", _channel), ("@payload", chunk.ToString()));
                            chunk.Clear();
                        }
                        chunk.Append(receiver).Append('\n');
                    }
                    if (chunk.Length > 0)
                        await exec(c, null, "SELECT pg_notify(@ch, @payload)", ct, ("@ch", _channel), ("@payload", chunk.ToString()));
                }
                return;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or System.IO.IOException or TimeoutException)
            {
                _log.LogWarning("Push notifier lost its connection: {Error}", e.Message);
                try { await Task.Delay(1000, ct); } catch (OperationCanceledException) { return; }
            }
        }
    }

    private const string kLockSql = "SELECT pg_advisory_xact_lock($1)";

    /// <summary>Vacuums the hot tables (their TOAST included) after <see cref="kVacuumWrites"/> writes, or
    /// <see cref="vacuumInterval"/> after any, so that the space of rewritten rows is soon reused. One instance at a
    /// time: the others skip the pass while the advisory lock is held.</summary>
    private async Task vacuumLoop(CancellationToken ct)
    {
        var tables = string.Join(", ", _hotTables.Select(t => p + t));
        long lockId = LockId(p + "vacuum");
        var tick = TimeSpan.FromTicks(Math.Min(vacuumInterval.Ticks, TimeSpan.TicksPerSecond));
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(tick, ct);
                long written = Interlocked.Read(ref _written);
                if (written == 0 || (written < kVacuumWrites && System.Diagnostics.Stopwatch.GetElapsedTime(last) < vacuumInterval))
                    continue;
                Interlocked.Add(ref _written, -written);
                last = System.Diagnostics.Stopwatch.GetTimestamp();
                await using var c = await _source.OpenConnectionAsync(ct);
                if (await scalar(c, null, "SELECT pg_try_advisory_lock(@id)", ct, ("@id", lockId)) is not true)
                    continue;
                try
                {
                    await using var cmd = new NpgsqlCommand($"VACUUM (SKIP_LOCKED) {tables}", c) { CommandTimeout = 0 };
                    await cmd.ExecuteNonQueryAsync(ct);
                }
                finally
                {
                    await exec(c, null, "SELECT pg_advisory_unlock(@id)", CancellationToken.None, ("@id", lockId));
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or System.IO.IOException or TimeoutException)
            {
                _log.LogWarning("Vacuum of the hot tables failed: {Error}", e.Message);
            }
        }
    }

    /// <summary>Plain statements (accounts, grants, achievements) send the pending ones first, in a batch of their own.</summary>
    protected override async Task beforeStatement(DbConnection connection, CancellationToken ct)
    {
        if (_pending.Value is { commands.Count: > 0 } pending && ReferenceEquals(pending.connection, connection))
        {
            await using var batch = new NpgsqlBatch(pending.connection);
            takePending(batch);
            await batch.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>Moves the pending statements to the front of <paramref name="batch"/>; answers how many result sets they give.</summary>
    private int takePending(NpgsqlBatch batch)
    {
        if (_pending.Value is not { } pending || !ReferenceEquals(pending.connection, batch.Connection))
            return 0;
        foreach (var command in pending.commands)
            batch.BatchCommands.Add(command);
        int sets = pending.resultSets;
        pending.commands.Clear();
        pending.resultSets = 0;
        return sets;
    }

    /// <summary>Keeps statements whose outcome nobody reads for the next batch of the running write.</summary>
    private bool defer(NpgsqlConnection connection, IEnumerable<NpgsqlBatchCommand> commands)
    {
        if (_pending.Value is not { } pending || !ReferenceEquals(pending.connection, connection))
            return false;
        pending.commands.AddRange(commands);
        return true;
    }

    private static NpgsqlParameter texts(IEnumerable<string> values) =>
        new() { Value = values as string[] ?? values.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text };

    protected override async Task<IReadOnlyList<TreeNode?>> readSubtrees(DbConnection connection, DbTransaction? transaction, IReadOnlyList<string> paths, CancellationToken ct)
    {
        if (paths.Any(x => x.Length == 0) || transaction is null)
            return await base.readSubtrees(connection, transaction, paths, ct);
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        int first = takePending(batch);
        addRead(batch, paths);
        await using var reader = await batch.ExecuteReaderAsync(ct);
        for (int i = 0; i < first; i++)
            await reader.NextResultAsync(ct);
        return await subtreesFrom(reader, paths, ct);
    }

    /// <summary>One statement, so one snapshot, for all the paths.</summary>
    protected override async Task<IReadOnlyList<TreeNode?>> readSubtreesOutside(DbConnection connection, IReadOnlyList<string> paths, CancellationToken ct)
    {
        if (paths.Any(x => x.Length == 0))
            return await base.readSubtreesOutside(connection, paths, ct);
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection);
        addRead(batch, paths);
        await using var reader = await batch.ExecuteReaderAsync(ct);
        return await subtreesFrom(reader, paths, ct);
    }

    protected override async Task<Dictionary<string, string>> readLeaves(DbConnection connection, IReadOnlyList<string> paths, CancellationToken ct)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        await using var cmd = new NpgsqlCommand($"SELECT path, val FROM {p}nodes WHERE path = ANY($1)", (NpgsqlConnection)connection) { Parameters = { texts(paths) } };
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            result[reader.GetString(0)] = reader.GetString(1);
        return result;
    }

    protected override async Task addPushes(DbConnection connection, DbTransaction transaction, IReadOnlyList<(string receiver, string payload)> messages, long created, CancellationToken ct)
    {
        var insert = new NpgsqlBatchCommand(_pushSql)
        { Parameters = { texts(messages.Select(m => m.receiver)), texts(messages.Select(m => m.payload)), new() { Value = created }, new() { Value = (long)pushBacklog } } };
        var c = (NpgsqlConnection)connection;
        if (defer(c, [insert]))
            return;
        await using var batch = new NpgsqlBatch(c, (NpgsqlTransaction)transaction);
        takePending(batch);
        batch.BatchCommands.Add(insert);
        await batch.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Nobody reads the outcome of a log entry: it travels with the write's next batch (at the latest its COMMIT).</summary>
    protected override async Task appendMatchLog(DbConnection connection, DbTransaction transaction, string matchId, int move, string entry, CancellationToken ct)
    {
        var upsert = new NpgsqlBatchCommand(_matchLogSql) { Parameters = { new() { Value = matchId }, new() { Value = move }, new() { Value = entry } } };
        var c = (NpgsqlConnection)connection;
        if (defer(c, [upsert]))
            return;
        await using var batch = new NpgsqlBatch(c, (NpgsqlTransaction)transaction);
        takePending(batch);
        batch.BatchCommands.Add(upsert);
        await batch.ExecuteNonQueryAsync(ct);
    }

    /// <summary>A 64-bit lock id for an entity name (FNV-1a).</summary>
    public static long LockId(string key)
    {
        ulong h = 14695981039346656037;
        foreach (char ch in key)
        {
            h ^= ch;
            h *= 1099511628211;
        }
        return (long)h;
    }

    protected override async Task applyWrites(DbConnection connection, DbTransaction transaction, IReadOnlyList<TreeWrite> writes, CancellationToken ct)
    {
        var c = (NpgsqlConnection)connection;
        var commands = writeCommands(writes);
        if (defer(c, commands))
            return;
        await using var batch = new NpgsqlBatch(c, (NpgsqlTransaction)transaction);
        takePending(batch);
        foreach (var command in commands)
            batch.BatchCommands.Add(command);
        await batch.ExecuteNonQueryAsync(ct);
    }

    protected override async Task<IReadOnlyList<TreeNode?>> applyWritesAndRead(DbConnection connection, DbTransaction transaction, IReadOnlyList<TreeWrite> writes,
        IReadOnlyList<string> paths, CancellationToken ct)
    {
        if (paths.Count == 0 || paths.Any(x => x.Length == 0))
            return await base.applyWritesAndRead(connection, transaction, writes, paths, ct);
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        // Result sets to skip: those of the pending locks; the data-changing statements give none.
        int first = takePending(batch);
        foreach (var command in writeCommands(writes))
            batch.BatchCommands.Add(command);
        addRead(batch, paths);
        await using var reader = await batch.ExecuteReaderAsync(ct);
        for (int i = 0; i < first; i++)
            await reader.NextResultAsync(ct);
        return await subtreesFrom(reader, paths, ct);
    }

    /// <summary>Locks and the subtrees before in one round trip; the subtrees after follow from those rows, and the row
    /// changes travel with the next batch (at the latest the COMMIT). Otherwise locks, the subtrees before, the writes
    /// and the subtrees after in one round trip.</summary>
    protected override async Task<(IReadOnlyList<TreeNode?> before, IReadOnlyList<TreeNode?> after)> readApplyAndRead(DbConnection connection,
        DbTransaction transaction, IReadOnlyList<string> paths, IReadOnlyList<TreeWrite> writes, CancellationToken ct)
    {
        var c = (NpgsqlConnection)connection;
        if (KnownRowsWrite.Applies(paths, writes))
        {
            var rows = new List<TreeLeaf>();
            await using (var batch = new NpgsqlBatch(c, (NpgsqlTransaction)transaction))
            {
                int skip = takePending(batch);
                addRead(batch, paths);
                await using var reader = await batch.ExecuteReaderAsync(ct);
                for (int i = 0; i < skip; i++)
                    await reader.NextResultAsync(ct);
                while (await reader.ReadAsync(ct))
                    rows.Add(new TreeLeaf(reader.GetString(0), reader.GetString(1)));
            }
            var plan = new KnownRowsWrite(paths, rows, writes);
            var commands = rowCommands(plan.exact, plan.below, plan.changed);
            if (commands.Count > 0 && !defer(c, commands))
            {
                await using var batch = new NpgsqlBatch(c, (NpgsqlTransaction)transaction);
                foreach (var command in commands)
                    batch.BatchCommands.Add(command);
                await batch.ExecuteNonQueryAsync(ct);
            }
            return (Assign(paths, rows), Assign(paths, plan.after));
        }
        if (paths.Count == 0 || paths.Any(x => x.Length == 0))
            return await base.readApplyAndRead(connection, transaction, paths, writes, ct);
        await using (var batch = new NpgsqlBatch(c, (NpgsqlTransaction)transaction))
        {
            int first = takePending(batch);
            addRead(batch, paths);
            foreach (var command in writeCommands(writes))
                batch.BatchCommands.Add(command);
            addRead(batch, paths);
            await using var reader = await batch.ExecuteReaderAsync(ct);
            for (int i = 0; i < first; i++)
                await reader.NextResultAsync(ct);
            var before = await subtreesFrom(reader, paths, ct);
            await reader.NextResultAsync(ct);
            return (before, await subtreesFrom(reader, paths, ct));
        }
    }

    private void addRead(NpgsqlBatch batch, IReadOnlyList<string> paths)
    {
        var lo = new string[2 * paths.Count];
        var hi = new string[2 * paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            (lo[2 * i], hi[2 * i]) = ExactRange(paths[i]);
            (lo[2 * i + 1], hi[2 * i + 1]) = TreePath.DescendantRange(paths[i]);
        }
        batch.BatchCommands.Add(new NpgsqlBatchCommand(_readSql) { Parameters = { texts(lo), texts(hi) } });
    }

    /// <summary>The range [path, path + U+0001) holds only the path itself (keys have no control characters).
    /// Exact paths go as ranges too: a range join is planned as one index lookup per range whatever the table's
    /// statistics, where "= ANY" or an equality join may turn into a scan of the whole table.</summary>
    private static (string lo, string hi) ExactRange(string path) => (path, path + "\u0001");

    /// <summary>The subtrees from the rows of the reader's current result set.</summary>
    private static async Task<IReadOnlyList<TreeNode?>> subtreesFrom(NpgsqlDataReader reader, IReadOnlyList<string> paths, CancellationToken ct)
    {
        var leaves = new List<TreeLeaf>();
        while (await reader.ReadAsync(ct))
            leaves.Add(new TreeLeaf(reader.GetString(0), reader.GetString(1)));
        return Assign(paths, leaves);
    }

    /// <summary>Two statements for any number of paths: clear replaced rows and descendants, upsert the leaves.</summary>
    private List<NpgsqlBatchCommand> writeCommands(IReadOnlyList<TreeWrite> writes)
    {
        if (writes.Any(w => w.path.Length == 0))
        {
            var leaves = writes.SelectMany(w => w.leaves).ToList();
            var all = rowCommands([], [], leaves);
            all.Insert(0, new NpgsqlBatchCommand($"DELETE FROM {p}nodes"));
            return all;
        }
        var written = new HashSet<string>(writes.Count, StringComparer.Ordinal);
        foreach (var write in writes)
            written.Add(write.path);
        // Scalars are upserted; objects and deletions clear their row first; rows at ancestors go.
        var exact = new HashSet<string>(StringComparer.Ordinal);
        foreach (var write in writes)
        {
            if (write.scalarToken is null)
                exact.Add(write.path);
            foreach (var ancestor in TreePath.Ancestors(write.path))
            {
                if (!written.Contains(ancestor))
                    exact.Add(ancestor);
            }
        }
        return rowCommands(exact, written, writes.SelectMany(w => w.leaves).ToList());
    }

    /// <summary>Deletes the rows at <paramref name="exact"/> and below <paramref name="below"/>, then upserts <paramref name="leaves"/>.</summary>
    private List<NpgsqlBatchCommand> rowCommands(IReadOnlyCollection<string> exact, IReadOnlyCollection<string> below, IReadOnlyList<TreeLeaf> leaves)
    {
        var commands = new List<NpgsqlBatchCommand>(2);
        int n = exact.Count + below.Count;
        if (n > 0)
        {
            var lo = new string[n];
            var hi = new string[n];
            int k = 0;
            foreach (var path in exact)
                (lo[k], hi[k++]) = ExactRange(path);
            foreach (var path in below)
                (lo[k], hi[k++]) = TreePath.DescendantRange(path);
            commands.Add(new NpgsqlBatchCommand(_deleteSql) { Parameters = { texts(lo), texts(hi) } });
        }
        if (leaves.Count > 0)
        {
            var paths = new string[leaves.Count];
            var tokens = new string[leaves.Count];
            for (int i = 0; i < leaves.Count; i++)
                (paths[i], tokens[i]) = (leaves[i].path, leaves[i].token);
            commands.Add(new NpgsqlBatchCommand(_upsertSql) { Parameters = { texts(paths), texts(tokens) } });
        }
        return commands;
    }

    /// <summary>Drops this prefix's tables (tests and benchmarks).</summary>
    public async Task dropAsync(CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        foreach (var table in new[] { "nodes", "idx", "push_seq", "push", "accounts", "grants", "scores", "achievements", "match_log" })
            await exec(c, null, $"DROP TABLE IF EXISTS {p}{table}", ct);
    }

    public override async ValueTask DisposeAsync()
    {
        _notify.Writer.TryComplete();
        if (_notifier is not null)
        {
            var drained = await Task.WhenAny(_notifier, Task.Delay(2000));
            _ = drained;
        }
        await _stop.CancelAsync();
        if (_notifier is not null)
        {
            try { await _notifier; } catch (OperationCanceledException) { }
        }
        if (_listener is not null)
        {
            try { await _listener; } catch (OperationCanceledException) { }
        }
        if (_vacuum is not null)
        {
            try { await _vacuum; } catch (OperationCanceledException) { }
        }
        await _source.DisposeAsync();
        _stop.Dispose();
    }
}
