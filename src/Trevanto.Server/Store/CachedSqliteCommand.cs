using Microsoft.Data.Sqlite;

namespace Trevanto.Server.Store;

/// <summary>A command kept prepared on the writer connection; callers' disposal leaves it alive.</summary>
public sealed class CachedSqliteCommand : SqliteCommand
{
    private bool _release;

    public CachedSqliteCommand(string sql, SqliteConnection connection) : base(sql, connection) { }

    public void release()
    {
        _release = true;
        Dispose();
    }

    protected override void Dispose(bool disposing)
    {
        if (_release)
            base.Dispose(disposing);
    }
}
