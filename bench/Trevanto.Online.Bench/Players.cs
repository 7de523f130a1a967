/*
 * Provides the two ends of the online benchmarks: a real server hosted in this process and
 * simulated players that talk to it over its address. A Server is started first, since a Player
 * stores its address before signing in. One player then opens a match with StartMatchAsync, the
 * other joins with acceptAsync, and from there follow reads new states while playTurn makes the
 * moves. Each player keeps its current match in flow, which playTurn needs to be set. Players and
 * servers hold resources that are released through DisposeAsync.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Trevanto.Formats.Online;
using Trevanto.Model;
using Trevanto.Model.Computer;
using Trevanto.Model.Flow;
using Trevanto.Online.Flow;
using Trevanto.Online.Matches;
using Trevanto.Online.Platform;
using Trevanto.Online.Tests;
using Trevanto.Server.Hosting;
using Trevanto.Server.Store;

namespace Trevanto.Online.Bench;

/// <summary>A log that keeps warnings and errors only, counted.</summary>
public sealed class QuietLog : IModelLog
{
    public int warnings;
    public int errors;
    public string? lastError;

    public void info(string message)
    {
    }

    /// <summary>
    /// Incremented atomically, so calls from several threads lose no count.
    /// </summary>
    public void warning(string message) => Interlocked.Increment(ref warnings);

    public void error(string message)
    {
        Interlocked.Increment(ref errors);
        lastError = message;
    }
}

/// <summary>An in-process server with a fresh store; a second one shares the first one's store (PostgreSQL).</summary>
public sealed class Server : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// True only for a server started without shareWith; it alone removes the stored data, so
    /// servers sharing its store should be disposed before it.
    /// </summary>
    private readonly bool _owner;

    public ServerOptions options { get; }

    public Uri address { get; }

    private Server(WebApplication app, ServerOptions options, Uri address, bool owner)
    {
        _app = app;
        this.options = options;
        this.address = address;
        _owner = owner;
    }

    /// <summary>
    /// Starts the app and returns once it listens. With shareWith, the data directory, table prefix
    /// and signing key are copied from that server, so both work on the same data; otherwise each
    /// is made fresh, which keeps separate runs apart.
    /// </summary>
    public static async Task<Server> StartAsync(string kind, Server? shareWith = null, string urls = "http://127.0.0.1:0")
    {
        ServerOptions? captured = null;
        var app = TrevantoServer.CreateApp(["--urls", urls, "--Logging:LogLevel:Default=Warning"], o =>
        {
            o.store = kind;
            o.dataDirectory = shareWith?.options.dataDirectory ?? Path.Combine(Path.GetTempPath(), "trevanto-online-bench", Guid.NewGuid().ToString("N"));
            o.postgres = Environment.GetEnvironmentVariable("TREVANTO_PG");
            // For a fresh PostgreSQL store this gives "ob", ten hex digits and an underscore, 13
            // characters in all, so its tables can be told from those of other runs and dropped
            // together.
            o.tablePrefix = shareWith?.options.tablePrefix ?? (kind == "postgres" ? "ob" + Guid.NewGuid().ToString("N")[..10] + "_" : "");
            o.signingKey = shareWith?.options.signingKey ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            o.signInPerMinute = 0;
            o.accountsPerHour = 0;
            o.secretFailuresPerAddress = 0;
            o.streamsPerUser = 0;
            // Kept because the constructor, a sharing server and the clean-up in DisposeAsync all
            // need the values chosen here.
            captured = o;
        });
        await app.StartAsync();
        // Read only after the start: the default URL asks for port 0, and the real port is known
        // once the server is bound.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new Server(app, captured!, address, shareWith is null);
    }

    public async ValueTask DisposeAsync()
    {
        // The app is stopped and disposed before the data goes, so no request is still using the
        // tables or files being removed.
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_owner && options.store == "postgres")
        {
            var store = new PostgresStore(options.postgres!, options.tablePrefix);
            await store.dropAsync(CancellationToken.None);
            await store.DisposeAsync();
        }
        else if (_owner)
        {
            try
            {
                // A directory that cannot be deleted because of an IOException is left behind
                // rather than failing the benchmark.
                Directory.Delete(options.dataDirectory!, true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>One simulated player: a device with its online manager and the match it plays.</summary>
public sealed class Player : IAsyncDisposable
{
    public readonly MemoryStore store = new();
    public readonly QuietLog log = new();
    public readonly OnlineManagerPlatform online;
    public OnlineMatchFlow? flow;
    public string? matchId;

    private Player(Uri server)
    {
        // Must come before the manager is built on this store, so that the address is already
        // there whenever the manager reads it.
        store.setString(OnlineManagerPlatform.kServerAddressKey, server.ToString());
        online = new OnlineManagerPlatform(store, TimeProvider.System, log);
    }

    public string uid => online.uid!;

    public static async Task<Player> SignedInAsync(Uri server, string name)
    {
        var p = new Player(server);
        if (!await p.online.authenticate(name))
            throw new InvalidOperationException("sign-in of " + name + " failed");
        return p;
    }

    /// <summary>The computer plays the local player's turn through the one road of moves.</summary>
    public void playTurn(ulong seed)
    {
        // Needs a flow whose current player has a guest. That guest is turned into a Robot while
        // the computer chooses and performs moves, and the finally block sets it to Online again
        // even when a move throws.
        OnlineMatchFlow f = flow!;
        var choice = new ComputerMoveChoice(f.game, new SeededRandomSource(seed));
        TrGuest guest = f.game.currentPlayer.guest!;
        guest.type = PlayerType.Robot;
        try
        {
            // A turn can take several moves, so the loop goes on until newMove reports the end of
            // the turn or of the game; 200 moves without either count as an error instead of
            // hanging the benchmark.
            for (int guard = 0; guard < 200; guard++)
            {
                Move? a = choice.checkForComputerMove();
                FlowResult r = ComputerTurn.perform(f.game, choice, a);
                if (f.game.newMove(r.completedMove) is MoveCycle.TurnOver or MoveCycle.GameOver)
                    return;
            }
            throw new InvalidOperationException("the computer turn did not end");
        }
        finally
        {
            guest.type = PlayerType.Online;
        }
    }

    /// <summary>Reads the newest stored state of the match into this player's flow.</summary>
    public async Task follow(string matchId)
    {
        // A match this player does not hold yet is opened and gets a new flow; for the one it
        // holds, the state is only reloaded and handed to the existing flow.
        TBGS_MatchFB record = await online.matches.GetMatch(matchId) ?? throw new InvalidOperationException("match " + matchId + " unreadable");
        if (flow is null || this.matchId != matchId)
        {
            this.matchId = matchId;
            TurnBasedGameState state = await online.openMatch(record) ?? throw new InvalidOperationException("match " + matchId + " does not open");
            flow = OnlineMatchFlow.Start(state, log, 1) ?? throw new InvalidOperationException("no flow for " + matchId);
        }
        else
        {
            TurnBasedGameState newer = await online.loadMatch(flow.state);
            // Getting the same object back is taken as no news, and the flow is then left
            // untouched.
            if (!ReferenceEquals(newer, flow.state))
                flow.update(newer);
        }
    }

    /// <summary>A new invitation match of <paramref name="host"/> with <paramref name="guest"/>, its first turn written.</summary>
    public static async Task<string> StartMatchAsync(Player host, Player guest, ulong seed)
    {
        // The order matters: the match is created and opened, the host plays its turn locally,
        // handOver names the next player, and passTurn writes the state to the server. A null from
        // handOver means there is no next player, which is treated as a failure here.
        TBGS_MatchFB record = host.online.matches.CreateInvitationMatch([(guest.uid, guest.online.multiplayerName)]);
        host.flow = OnlineMatchFlow.Start((await host.online.openMatch(record))!, host.log, seed) ?? throw new InvalidOperationException("no flow");
        host.matchId = record.id;
        host.playTurn(seed);
        string next = host.flow.handOver() ?? throw new InvalidOperationException("ended in its first turn");
        if (await host.online.passTurn(host.flow.state, next) != CallResult.Ok)
            throw new InvalidOperationException("first turn not written");
        return record.id;
    }

    /// <summary>The guest accepts the invitation and reads the match.</summary>
    public async Task acceptAsync(string matchId)
    {
        await online.matches.GetMatch(matchId);
        if (await online.acceptInvitation(matchId) is null)
            throw new InvalidOperationException("accepting " + matchId + " failed");
        // Clearing the flow makes follow open the match afresh, even if this player already held
        // one under the same id.
        flow = null;
        await follow(matchId);
    }

    public ValueTask DisposeAsync() => online.DisposeAsync();
}
