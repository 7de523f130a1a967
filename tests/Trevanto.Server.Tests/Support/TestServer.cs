using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Trevanto.Server.Client;
using Trevanto.Server.Hosting;

namespace Trevanto.Server.Tests.Support;

/// <summary>The real server on 127.0.0.1 with a real store, started in this process.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly List<HttpClient> _clients = [];

    public ServerOptions options { get; }

    public ManualClock clock { get; }

    public Uri address { get; private set; } = null!;

    /// <summary>
    /// True when StartAsync got no shareWith; decides whether DisposeAsync may drop the tables.
    /// </summary>
    private bool _ownsStore;

    private TestServer(WebApplication app, ServerOptions options, ManualClock clock)
    {
        _app = app;
        this.options = options;
        this.clock = clock;
    }

    /// <summary>A server on <paramref name="kind"/>; pass <paramref name="shareWith"/> to run a second instance on the same store.</summary>
    public static async Task<TestServer> StartAsync(string kind, TestServer? shareWith = null, Action<ServerOptions>? configure = null, ManualClock? clock = null)
    {
        TestStores.RequireKind(kind);
        clock ??= shareWith?.clock ?? new ManualClock();
        ServerOptions? captured = null;
        var app = TrevantoServer.CreateApp(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], o =>
        {
            o.store = kind;
            o.dataDirectory = shareWith?.options.dataDirectory ?? TestStores.NewDirectory();
            o.postgres = TestStores.Postgres;
            o.tablePrefix = shareWith?.options.tablePrefix ?? (kind == "postgres" ? TestStores.NewPrefix() : "");
            o.signingKey = shareWith?.options.signingKey ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            o.keepAliveSeconds = 1;
            // The small pool of TestStores.Postgres: many test servers share one PostgreSQL.
            o.postgresPoolSize = 0;
            // Tests sign in many devices from one address; the throttling tests set their own limits.
            o.signInPerMinute = 0;
            o.accountsPerHour = 0;
            // These tests write made-up match data to test the tree; the referee's cases play real matches (Online tests).
            o.verifyTurns = false;
            configure?.Invoke(o);
            captured = o;
        }, clock);
        var server = new TestServer(app, captured!, clock) { _ownsStore = shareWith is null };
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        server.address = new Uri(addresses.First());
        return server;
    }

    public T service<T>() where T : notnull => _app.Services.GetRequiredService<T>();

    public HttpClient http()
    {
        var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
        // Remembered so that DisposeAsync can dispose it; callers need not.
        _clients.Add(client);
        return client;
    }

    /// <summary>A signed-in client with a fresh device account.</summary>
    public async Task<TrevantoClient> clientAsync(string name)
    {
        // Each call uses its own HttpClient, and the new client shares the server's clock.
        var http = this.http();
        var account = await TrevantoClient.CreateAccountAsync(http, name);
        var client = new TrevantoClient(http, clock);
        await client.signInAsync(account);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients)
            c.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_ownsStore && options.store == "postgres")
        {
            // The app and its store are already gone, so a new store object on the same prefix
            // does the dropping.
            var store = new Trevanto.Server.Store.PostgresStore(options.postgres!, options.tablePrefix);
            await store.dropAsync(CancellationToken.None);
            await store.DisposeAsync();
        }
    }
}
