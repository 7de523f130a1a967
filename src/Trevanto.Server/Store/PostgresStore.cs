using System.Data.Common;
using System.Runtime.CompilerServices;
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
    private readonly AsyncLocal<StrongBox<long[]?>?> _pendingLocks = new();

    public PostgresStore(string connectionString, string tablePrefix = "", IReadOnlyList<TreeIndex>? indexes = null, ILogger? log = null)
        : base(tablePrefix, indexes)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run all the time: keep them prepared; no session state needs resetting.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 64;
        builder.NoResetOnClose = true;
        _source = NpgsqlDataSource.Create(builder);
        _channel = p + "trevanto_push";
        _log = log ?? NullLogger.Instance;
    }

    public override string kind => "postgres";

    protected override string textType => "TEXT COLLATE \"C\"";

    protected override async Task<DbConnection> openReadAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    public override async Task initializeAsync(CancellationToken ct)
    {
        await using (var c = await _source.OpenConnectionAsync(ct))
        {
            // Serialise concurrent schema creation by several instances.
            await exec(c, null, "SELECT pg_advisory_lock(7290417)", ct);
            try
            {
                foreach (var sql in schema())
                    await exec(c, null, sql, ct);
            }
            finally
            {
                await exec(c, null, "SELECT pg_advisory_unlock(7290417)", ct);
            }
        }
        var ready = new TaskCompletionSource();
        _listener = Task.Run(() => listen(ready, _stop.Token), CancellationToken.None);
        _notifier = Task.Run(() => notifyLoop(_stop.Token), CancellationToken.None);
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
    }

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
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, ct);
        var keys = lockKeys.Select(LockId).Distinct().Order().ToArray();
        // The locks travel with the first batch of the work, saving a round trip.
        _pendingLocks.Value = new StrongBox<long[]?>(keys.Length > 0 ? keys : null);
        enterWrite(c, tx, ct);
        Transaction view;
        T result;
        try
        {
            view = new Transaction(this, c, tx, ct);
            result = await work(view);
            await tx.CommitAsync(ct);
        }
        finally
        {
            leaveWrite();
            _pendingLocks.Value = null;
        }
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

    /// <summary>Plain statements (accounts, grants, achievements) take pending locks first, in a batch of their own.</summary>
    protected override async Task beforeStatement(DbConnection connection, CancellationToken ct)
    {
        if (_pendingLocks.Value?.Value is not null && connection is NpgsqlConnection c)
        {
            await using var batch = new NpgsqlBatch(c);
            takeLocks(batch);
            await batch.ExecuteNonQueryAsync(ct);
        }
    }

    private void takeLocks(NpgsqlBatch batch)
    {
        var box = _pendingLocks.Value;
        if (box?.Value is not { } keys)
            return;
        box.Value = null;
        foreach (var key in keys)
            batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock($1)") { Parameters = { new() { Value = key } } });
    }

    private static NpgsqlParameter texts(IEnumerable<string> values) =>
        new() { Value = values.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text };

    protected override async Task<IReadOnlyList<TreeNode?>> readSubtrees(DbConnection connection, DbTransaction? transaction, IReadOnlyList<string> paths, CancellationToken ct)
    {
        if (paths.Any(x => x.Length == 0) || transaction is null)
            return await base.readSubtrees(connection, transaction, paths, ct);
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        takeLocks(batch);
        int first = batch.BatchCommands.Count;
        addRead(batch, paths);
        return await readBatch(batch, first, paths, ct);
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
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        takeLocks(batch);
        batch.BatchCommands.Add(new NpgsqlBatchCommand(
            $"WITH r AS (SELECT * FROM unnest($1, $2) WITH ORDINALITY AS t(receiver, payload, k)), " +
            $"s AS (INSERT INTO {p}push_seq (receiver, last) SELECT receiver, 1 FROM r ORDER BY k ON CONFLICT (receiver) DO UPDATE SET last = {p}push_seq.last + 1 RETURNING receiver, last) " +
            $"INSERT INTO {p}push (receiver, seq, payload, created) SELECT s.receiver, s.last, r.payload, $3 FROM s JOIN r ON r.receiver = s.receiver")
        { Parameters = { texts(messages.Select(m => m.receiver)), texts(messages.Select(m => m.payload)), new() { Value = created } } });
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
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        takeLocks(batch);
        addWrites(batch, writes);
        await batch.ExecuteNonQueryAsync(ct);
    }

    protected override async Task<IReadOnlyList<TreeNode?>> applyWritesAndRead(DbConnection connection, DbTransaction transaction, IReadOnlyList<TreeWrite> writes,
        IReadOnlyList<string> paths, CancellationToken ct)
    {
        if (paths.Count == 0 || paths.Any(x => x.Length == 0))
            return await base.applyWritesAndRead(connection, transaction, writes, paths, ct);
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        takeLocks(batch);
        // Result sets to skip: the lock statements; the data-changing ones give none.
        int first = batch.BatchCommands.Count;
        addWrites(batch, writes);
        addRead(batch, paths);
        return await readBatch(batch, first, paths, ct);
    }

    private void addRead(NpgsqlBatch batch, IReadOnlyList<string> paths)
    {
        var ranges = paths.Select(TreePath.DescendantRange).ToList();
        batch.BatchCommands.Add(new NpgsqlBatchCommand(
            $"SELECT path, val FROM {p}nodes WHERE path = ANY($1) UNION ALL SELECT n.path, n.val FROM unnest($2, $3) AS r(lo, hi) JOIN {p}nodes n ON n.path >= r.lo AND n.path < r.hi")
        { Parameters = { texts(paths), texts(ranges.Select(r => r.lo)), texts(ranges.Select(r => r.hi)) } });
    }

    private static async Task<IReadOnlyList<TreeNode?>> readBatch(NpgsqlBatch batch, int first, IReadOnlyList<string> paths, CancellationToken ct)
    {
        var leaves = new List<TreeLeaf>();
        await using var reader = await batch.ExecuteReaderAsync(ct);
        for (int i = 0; i < first; i++)
            await reader.NextResultAsync(ct);
        while (await reader.ReadAsync(ct))
            leaves.Add(new TreeLeaf(reader.GetString(0), reader.GetString(1)));
        return Assign(paths, leaves);
    }

    private void addWrites(NpgsqlBatch batch, IReadOnlyList<TreeWrite> writes)
    {
        var written = new HashSet<string>(StringComparer.Ordinal);
        var exact = new List<string>();
        var lo = new List<string>();
        var hi = new List<string>();
        bool all = false;
        foreach (var write in writes)
        {
            if (write.path.Length == 0)
                all = true;
            written.Add(write.path);
            // Scalars are upserted; objects and deletions clear their row first.
            if (write.scalarToken is null)
                exact.Add(write.path);
            var range = TreePath.DescendantRange(write.path);
            lo.Add(range.lo);
            hi.Add(range.hi);
        }
        exact.AddRange(writes.SelectMany(w => TreePath.Ancestors(w.path)).Distinct(StringComparer.Ordinal).Where(a => !written.Contains(a)));
        var leaves = writes.SelectMany(w => w.leaves).ToList();
        if (all)
            batch.BatchCommands.Add(new NpgsqlBatchCommand($"DELETE FROM {p}nodes"));
        else
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand($"DELETE FROM {p}nodes WHERE path = ANY($1)")
            { Parameters = { new() { Value = exact.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text } } });
            batch.BatchCommands.Add(new NpgsqlBatchCommand($"DELETE FROM {p}nodes n USING unnest($1, $2) AS r(lo, hi) WHERE n.path >= r.lo AND n.path < r.hi")
            {
                Parameters =
                {
                    new() { Value = lo.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                    new() { Value = hi.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                },
            });
        }
        if (leaves.Count > 0)
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand($"INSERT INTO {p}nodes AS n (path, val) SELECT * FROM unnest($1, $2) ON CONFLICT (path) DO UPDATE SET val = excluded.val WHERE n.val IS DISTINCT FROM excluded.val")
            {
                Parameters =
                {
                    new() { Value = leaves.Select(l => l.path).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                    new() { Value = leaves.Select(l => l.token).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                },
            });
        }
    }

    /// <summary>Drops this prefix's tables (tests and benchmarks).</summary>
    public async Task dropAsync(CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        foreach (var table in new[] { "nodes", "idx", "push_seq", "push", "accounts", "grants", "scores", "achievements" })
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
        await _source.DisposeAsync();
        _stop.Dispose();
    }
}
