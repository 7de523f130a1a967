/*
 * Hosts the real server inside the benchmark process and hands out its address, its services and
 * signed-in clients. StartAsync builds the options, starts the app and only then reads the address
 * it was bound to. A second instance can be started on the store of a first one through shareWith.
 * The first instance owns the store, so those sharing it should be disposed before it.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Trevanto.Server.Client;
using Trevanto.Server.Hosting;
using Trevanto.Server.Store;

namespace Trevanto.Server.Bench;

/// <summary>An in-process server on 127.0.0.1 for a benchmark, with a fresh store.</summary>
public sealed class BenchServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// True only for an instance started without shareWith; it alone drops the PostgreSQL tables.
    /// </summary>
    private readonly bool _owner;

    public ServerOptions options { get; }

    public Uri address { get; }

    private BenchServer(WebApplication app, ServerOptions options, Uri address, bool owner)
    {
        _app = app;
        this.options = options;
        this.address = address;
        _owner = owner;
    }

    /// <summary>
    /// Connection string from the environment, null when the variable is not set; the postgres kind
    /// needs it.
    /// </summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("TREVANTO_PG");

    /// <summary>A server; <paramref name="verify"/>: the referee checks every match write (only real turns pass it).</summary>
    public static async Task<BenchServer> StartAsync(string kind, BenchServer? shareWith = null, bool verify = false)
    {
        ServerOptions? captured = null;
        // Port 0 lets the system pick a free port, so several instances can run side by side.
        var app = TrevantoServer.CreateApp(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], o =>
        {
            o.store = kind;
            o.dataDirectory = shareWith?.options.dataDirectory ?? Path.Combine(Path.GetTempPath(), "trevanto-bench", Guid.NewGuid().ToString("N"));
            o.postgres = Postgres;
            // A random prefix such as b3f09c1d2e4_ keeps runs apart in one database; a sharing
            // instance must take over the same prefix to see the same tables.
            o.tablePrefix = shareWith?.options.tablePrefix ?? (kind == "postgres" ? "b" + Guid.NewGuid().ToString("N")[..10] + "_" : "");
            o.signingKey = shareWith?.options.signingKey ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            o.maxRequestBytes = 4 * 1024 * 1024;
            // Load from one address, many streams per process.
            o.signInPerMinute = 0;
            o.accountsPerHour = 0;
            o.secretFailuresPerAddress = 0;
            o.streamsPerUser = 0;
            // The turn load deals its matches ahead of the run and starts match after match between the same players.
            o.dealsPerUser = 0;
            o.invitationsPerHour = 0;
            o.verifyTurns = verify;
            captured = o;
        });
        await app.StartAsync();
        // The real port is known only once the app has started, so this cannot move above
        // StartAsync.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new BenchServer(app, captured!, address, shareWith is null);
    }

    public IServerStore store => _app.Services.GetRequiredService<IServerStore>();

    public Referee.MatchReferee referee => _app.Services.GetRequiredService<Referee.MatchReferee>();

    /// <summary>
    /// Each call makes a new client with its own connection pool, which the caller disposes. The
    /// high connection limit keeps parallel load from queueing in the client.
    /// </summary>
    public HttpClient http() => new(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        BaseAddress = address,
        Timeout = TimeSpan.FromSeconds(120),
    };

    /// <summary>
    /// Creates a new account on every call, also for a name used before, and returns once it is
    /// signed in.
    /// </summary>
    public async Task<TrevantoClient> clientAsync(HttpClient http, string name)
    {
        var account = await TrevantoClient.CreateAccountAsync(http, name);
        var client = new TrevantoClient(http, TimeProvider.System);
        await client.signInAsync(account);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        // The app is stopped before the tables are dropped, so that it no longer works on them.
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_owner && options.store == "postgres")
        {
            var store = new PostgresStore(options.postgres!, options.tablePrefix);
            await store.dropAsync(CancellationToken.None);
            await store.DisposeAsync();
        }
    }
}
