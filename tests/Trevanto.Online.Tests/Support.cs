/*
 * Runs the server inside the test process and gives tests devices that talk to it over HTTP.
 * LoopbackServer.StartAsync configures and starts the app, then reads back the address it bound,
 * which a test passes to Device or to Device.SignedInAsync. Each Device has its own store, log and
 * online manager, so several can act as different players against one server. Errors a manager
 * logs gather in its TestLog and are checked when the Device is disposed; ShiftedClock can be
 * passed to StartAsync as the server's time.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Trevanto.Engine.Logging;
using Trevanto.Formats.Persistence;
using Trevanto.Model;
using Trevanto.Online.Platform;
using Trevanto.Server.Hosting;
using Trevanto.Testing;

namespace Trevanto.Online.Tests;

/// <summary>A device's log: its owner fails the test on an error it did not expect (<see cref="Device.DisposeAsync"/>).</summary>
public sealed class TestLog : IModelLog
{
    public readonly ConcurrentQueue<string> lines = new();
    /// <summary>
    /// Only error() feeds this logger, so infos and warnings stay in lines and do not reach the
    /// check in Device.DisposeAsync.
    /// </summary>
    public readonly Logger errors = LoggedErrors.begin();

    public void info(string message) => lines.Enqueue("I " + message);

    public void warning(string message) => lines.Enqueue("W " + message);

    public void error(string message)
    {
        lines.Enqueue("E " + message);
        errors.error(message);
    }
}

/// <summary>The real clock moved on by hand (days pass for one part of the server, say its sweep over stalled matches).</summary>
public sealed class ShiftedClock : TimeProvider
{
    private long _offset;

    /// <summary>
    /// System here is the inherited TimeProvider.System. Only the wall clock shifts: after
    /// advance(TimeSpan.FromDays(1)) this reads 24 hours ahead, while timers and timestamps from
    /// the base class keep real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offset));

    public void advance(TimeSpan by) => Interlocked.Add(ref _offset, by.Ticks);
}

/// <summary>The real server on loopback (SQLite, or PostgreSQL from TREVANTO_PG), in this process.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public Uri address { get; }

    public string store { get; }

    private LoopbackServer(WebApplication app, Uri address, string store)
    {
        _app = app;
        this.address = address;
        this.store = store;
    }

    /// <summary>
    /// An unset or empty variable gives null, which makes StartAsync skip the test for the
    /// "postgres" kind.
    /// </summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("TREVANTO_PG") is { Length: > 0 } s ? s + ";Maximum Pool Size=8" : null;

    /// <summary>A server; <paramref name="verifyTurns"/> off only to store what the referee would refuse (data of an older server).</summary>
    public static async Task<LoopbackServer> StartAsync(string kind = "sqlite", Action<ServerOptions>? configure = null, TimeProvider? time = null, bool verifyTurns = true)
    {
        // Skipping throws, so this stands before a directory or an app is created.
        Skip.If(kind == "postgres" && Postgres is null, "TREVANTO_PG is not set");
        var dir = Path.Combine(Path.GetTempPath(), "trevanto-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Port 0 lets the system pick a free port, so servers of parallel tests do not collide.
        var app = TrevantoServer.CreateApp(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], o =>
        {
            o.store = kind;
            o.dataDirectory = dir;
            o.postgres = Postgres;
            // Gives each server tables of its own in a shared database: "o", ten hex digits and
            // "_", 12 characters in all.
            o.tablePrefix = kind == "postgres" ? "o" + Guid.NewGuid().ToString("N")[..10] + "_" : "";
            o.signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            o.keepAliveSeconds = 1;
            o.postgresPoolSize = 0;
            o.signInPerMinute = 0;
            o.accountsPerHour = 0;
            o.verifyTurns = verifyTurns;
            // Runs last, so a test's settings win over the ones above.
            configure?.Invoke(o);
        }, time ?? TimeProvider.System);
        await app.StartAsync();
        // The bound port is known only after StartAsync; before that the address would still end
        // in port 0.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new LoopbackServer(app, address, kind);
    }

    public T service<T>() where T : notnull => _app.Services.GetRequiredService<T>();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>One device: its encrypted store and its online manager.</summary>
public sealed class Device : IAsyncDisposable
{
    public Device(Uri server, string name)
    {
        this.name = name;
        // Goes into the store before the manager is built on it. The store and log fields are
        // already set, as field initializers run before the constructor body.
        store.setString(OnlineManagerPlatform.kServerAddressKey, server.ToString());
        online = new OnlineManagerPlatform(store, TimeProvider.System, log);
        online.call.deadline = TimeSpan.FromSeconds(20);
    }

    public readonly string name;
    public readonly MemoryStore store = new();
    public readonly TestLog log = new();
    public readonly OnlineManagerPlatform online;

    public static async Task<Device> SignedInAsync(Uri server, string name)
    {
        var d = new Device(server, name);
        Assert.True(await d.online.authenticate(name));
        return d;
    }

    public async ValueTask DisposeAsync()
    {
        await online.DisposeAsync();
        // Checked after the manager is disposed, so errors logged while it shuts down count too.
        LoggedErrors.check(log.errors);
    }
}
