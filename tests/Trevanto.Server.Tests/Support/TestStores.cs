using Trevanto.Server.Store;

namespace Trevanto.Server.Tests.Support;

/// <summary>Fresh stores for tests: SQLite in a temporary folder, PostgreSQL (TREVANTO_PG) under a fresh table prefix.</summary>
public static class TestStores
{
    /// <summary>TREVANTO_PG with a small pool: many test servers share one PostgreSQL and its connection limit.</summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("TREVANTO_PG") is { Length: > 0 } s ? s + ";Maximum Pool Size=8" : null;

    public const string kNoPostgres = "TREVANTO_PG is not set: PostgreSQL tests skipped";

    public static void RequireKind(string kind) => Skip.If(kind == "postgres" && Postgres is null, kNoPostgres);

    public static string NewPrefix() => "t" + Guid.NewGuid().ToString("N")[..10] + "_";

    public static string NewDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trevanto-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static async Task<IServerStore> CreateAsync(string kind, string? directory = null, string? prefix = null)
    {
        IServerStore store = kind == "sqlite"
            ? new SqliteStore(Path.Combine(directory ?? NewDirectory(), "trevanto.db"))
            : new PostgresStore(Postgres!, prefix ?? NewPrefix());
        await store.initializeAsync(CancellationToken.None);
        return store;
    }

    public static async Task DropAsync(IServerStore store)
    {
        if (store is PostgresStore pg)
            await pg.dropAsync(CancellationToken.None);
        await store.DisposeAsync();
    }
}
