/*
 * Assembles the web application and runs it until shutdown. CreateApp binds the settings, lets the
 * caller adjust them, registers the services around that one options object and one clock, then
 * builds the pipeline and maps the endpoints. The order matters: settings must be final before
 * they size Kestrel and the services, and forwarded headers must be applied before the error
 * middleware and the endpoints see a request. CreateStore and ParseProxies turn settings into
 * objects and throw on values they can't use.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Trevanto.Server.Api;
using Trevanto.Server.Auth;
using Trevanto.Server.Games;
using Trevanto.Server.Push;
using Trevanto.Server.Store;

namespace Trevanto.Server.Hosting;

/// <summary>Builds and runs the server: configuration, store, endpoints.</summary>
public static class TrevantoServer
{
    /// <summary>
    /// Loopback only, so without a configured address the server can't be reached from other
    /// machines.
    /// </summary>
    public const string kDefaultUrls = "http://127.0.0.1:5280";

    public static async Task<int> RunAsync(string[] args)
    {
        await using var app = CreateApp(args);
        await app.RunAsync();
        return 0;
    }

    /// <summary>The application; <paramref name="configure"/> may change the settings read from configuration
    /// and <paramref name="time"/> replaces the system clock (tests).</summary>
    public static WebApplication CreateApp(string[] args, Action<ServerOptions>? configure = null, TimeProvider? time = null)
    {
        // appsettings.json lies next to the binary: read it from there, not from the working folder.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = ContentRoot(args) });
        // Get answers null when the section is absent; the defaults of ServerOptions then apply.
        var options = builder.Configuration.GetSection("Trevanto").Get<ServerOptions>() ?? new ServerOptions();
        // Must stay ahead of the code below, which copies some values at once, such as the proxy
        // list, and reads others later from this same object.
        configure?.Invoke(options);
        // UseUrls would compete with an address set by command line or environment, so the default
        // is applied only when neither key has a value.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(kDefaultUrls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.maxRequestBytes;
            k.AddServerHeader = false;
        });
        // Limits how long a stop waits for open requests and hosted services before the host gives
        // up on them.
        builder.Host.ConfigureHostOptions(h => h.ShutdownTimeout = TimeSpan.FromSeconds(10));
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(j => j.IncludeScopes = false);
        // The framework's own request lines carry full addresses (user and match ids, query strings): never below
        // Warning, whatever the configuration says. The request log is ErrorMiddleware's.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The longer category needs its own rule because the most specific matching filter wins: a
        // configured level for this category would otherwise override the general one above.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);

        var clock = time ?? TimeProvider.System;
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(clock);
        // The factory runs when the store is first resolved, not here, so an unknown store kind or
        // a missing connection string surfaces only then.
        builder.Services.AddSingleton<IServerStore>(sp => CreateStore(options, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Trevanto.Store")));
        builder.Services.AddSingleton(sp => new TokenService(SigningKey.Load(options.signingKey, options.resolvedDataDirectory), clock));
        builder.Services.AddSingleton<TreeService>();
        // A SQLite file has this server as its one writer; PostgreSQL may be shared by several instances.
        builder.Services.AddSingleton(sp => new Referee.MatchReferee(options.verifyTurns) { soleWriter = sp.GetRequiredService<IServerStore>() is SqliteStore });
        builder.Services.AddSingleton<Referee.MatchResults>();
        builder.Services.AddSingleton<Throttles>();
        builder.Services.AddSingleton<PushHub>();
        // Hosted services start in the order of registration and stop in reverse. Registered
        // first, this one has initialized the store before the maintenance and the sweeps below
        // start using it.
        builder.Services.AddHostedService<StoreStartup>();
        builder.Services.AddHostedService<Maintenance>();
        // Registered as a singleton and then handed to the host through a factory, so that
        // resolving the type yields the very instance the host runs; AddHostedService alone would
        // register it only as IHostedService. ExpirySweep below follows the same pattern.
        builder.Services.AddSingleton<SeatClaimSweep>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<SeatClaimSweep>());
        builder.Services.AddSingleton<ExpirySweep>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ExpirySweep>());
        // A middleware that implements IMiddleware is resolved from the container for each
        // request, so UseMiddleware needs this registration.
        builder.Services.AddSingleton<ErrorMiddleware>();

        if (options.trustedProxies.Length > 0)
        {
            // Parsed here rather than inside the Configure callback, so a bad entry throws while
            // the application is being created.
            var (proxies, networks) = ParseProxies(options.trustedProxies);
            builder.Services.Configure<Microsoft.AspNetCore.Builder.ForwardedHeadersOptions>(f =>
            {
                f.ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor;
                // Only the listed proxies: the framework trusts the loopback network by default.
                f.KnownProxies.Clear();
                f.KnownIPNetworks.Clear();
                foreach (var proxy in proxies)
                    f.KnownProxies.Add(proxy);
                foreach (var network in networks)
                    f.KnownIPNetworks.Add(network);
            });
        }

        var app = builder.Build();
        // Runs first so that the remote address is already the client's when Throttle.AddressKey
        // reads it; otherwise clients behind one proxy would share a single bucket.
        if (options.trustedProxies.Length > 0)
            app.UseForwardedHeaders();
        // Wraps the endpoints mapped below, so their exceptions become JSON answers and their
        // requests are logged.
        app.UseMiddleware<ErrorMiddleware>();
        app.MapGet("/health", async (IServerStore store, PushHub hub, HttpContext context) =>
        {
            // Store failures are caught here to answer 503 instead of the middleware's 500. A
            // cancelled request passes through, and the middleware records it as aborted.
            try
            {
                await store.pingAsync(context.RequestAborted);
                return Results.Json(new { status = "ok", store = store.kind, streams = hub.count });
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return Results.Json(new { status = "unavailable", store = store.kind }, statusCode: 503);
            }
        });
        AuthEndpoints.Map(app);
        PushEndpoints.Map(app);
        GameEndpoints.Map(app);
        RecordEndpoints.Map(app);
        Referee.DealEndpoints.Map(app);
        Referee.MatchLogEndpoints.Map(app);
        TreeEndpoints.Map(app);

        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Trevanto.Server");
        // The addresses are read only after the start, when the server has bound them; a
        // configured port of 0 has its real number by then.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            foreach (var address in addresses)
                log.LogInformation("Trevanto server listening on {Address} with store {Store}", address, options.store);
        });
        // Fires as shutdown begins, before the server waits for open requests to finish.
        app.Lifetime.ApplicationStopping.Register(() => app.Services.GetRequiredService<PushHub>().wakeAll());
        return app;
    }

    /// <summary>The folder of the binary, unless the command line or the environment names a content root.</summary>
    public static string? ContentRoot(string[] args)
    {
        // The prefix test accepts both "--contentRoot=path" and "--contentRoot path"; only the
        // presence of the name matters here, the builder reads the value itself.
        bool named = args.Any(a => a.StartsWith("--contentRoot", StringComparison.OrdinalIgnoreCase) || a.StartsWith("/contentRoot", StringComparison.OrdinalIgnoreCase))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_CONTENTROOT"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DOTNET_CONTENTROOT"));
        return named ? null : AppContext.BaseDirectory;
    }

    /// <summary>The addresses ("10.0.0.5") and networks ("10.0.0.0/24") of <c>TrustedProxies</c>; a bad entry stops the start.</summary>
    public static (List<System.Net.IPAddress> proxies, List<System.Net.IPNetwork> networks) ParseProxies(IEnumerable<string> entries)
    {
        var proxies = new List<System.Net.IPAddress>();
        var networks = new List<System.Net.IPNetwork>();
        foreach (var entry in entries)
        {
            var text = entry.Trim();
            if (text.Contains('/') && System.Net.IPNetwork.TryParse(text, out var network))
                networks.Add(network);
            else if (System.Net.IPAddress.TryParse(text, out var address))
                proxies.Add(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);
            else
                throw new InvalidOperationException($"Trevanto:TrustedProxies: '{entry}' is neither an address nor a network such as 10.0.0.0/24");
        }
        return (proxies, networks);
    }

    public static IServerStore CreateStore(ServerOptions options, ILogger? log = null)
    {
        switch (options.store.ToLowerInvariant())
        {
            case "sqlite":
                // SQLite creates a missing database file but not its folder, so the directory has
                // to exist before the store opens.
                ServerOptions.CreateDataDirectory(options.resolvedDataDirectory);
                return new SqliteStore(Path.Combine(options.resolvedDataDirectory, "trevanto.db"), options.tablePrefix) { pushBacklog = options.pushBacklog };
            case "postgres":
            case "postgresql":
                if (string.IsNullOrWhiteSpace(options.postgres))
                    throw new InvalidOperationException("Trevanto:Postgres (a connection string) is required for the PostgreSQL store");
                // A negative vacuum setting is raised to 0, which leaves the work to autovacuum.
                return new PostgresStore(options.postgres, options.tablePrefix, null, log, options.postgresPoolSize,
                    TimeSpan.FromSeconds(options.postgresQueueSeconds))
                {
                    pushBacklog = options.pushBacklog,
                    vacuumInterval = TimeSpan.FromSeconds(Math.Max(0, options.postgresVacuumSeconds)),
                };
            default:
                throw new InvalidOperationException($"unknown store kind '{options.store}' (use sqlite or postgres)");
        }
    }
}
