using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Trevanto.Server.Store;

/// <summary>The embedded store: one SQLite file in WAL mode, one writer connection, pooled readers.</summary>
public sealed class SqliteStore : AdoStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private SqliteConnection? _writer;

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

    protected override string serialType => "INTEGER";

    private async Task<SqliteConnection> open(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";
        await cmd.ExecuteNonQueryAsync(ct);
        return connection;
    }

    protected override async Task<DbConnection> openReadAsync(CancellationToken ct) => await open(ct);

    public override async Task initializeAsync(CancellationToken ct)
    {
        _writer = await open(ct);
        await using (var cmd = _writer.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode = WAL;";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await base.initializeAsync(ct);
    }

    public override async Task<T> writeAsync<T>(IReadOnlyCollection<string> lockKeys, Func<ITreeTransaction, Task<T>> work, CancellationToken ct)
    {
        var writer = _writer ?? throw new InvalidOperationException("store not initialized");
        await _writeLock.WaitAsync(ct);
        Transaction view;
        T result;
        try
        {
            await using var tx = (SqliteTransaction)await writer.BeginTransactionAsync(ct);
            enterWrite(writer, tx, ct);
            try
            {
                view = new Transaction(this, writer, tx, ct);
                result = await work(view);
                await tx.CommitAsync(ct);
            }
            finally
            {
                leaveWrite();
            }
        }
        finally
        {
            _writeLock.Release();
        }
        raisePushCommitted(view.receivers);
        return result;
    }

    public override async ValueTask DisposeAsync()
    {
        await _writeLock.WaitAsync();
        try
        {
            if (_writer is not null)
            {
                await using (var cmd = _writer.CreateCommand())
                {
                    cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                    try { await cmd.ExecuteNonQueryAsync(); } catch (SqliteException) { }
                }
                await _writer.DisposeAsync();
                _writer = null;
            }
        }
        finally
        {
            _writeLock.Release();
        }
        using var probe = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(probe);
    }
}
