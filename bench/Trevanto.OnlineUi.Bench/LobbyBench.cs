using System.Globalization;
using Trevanto.Engine.Core;
using Trevanto.Engine.MonoGame.Hosting;
using Trevanto.Game.Online;
using Trevanto.Game.Shell;
using Trevanto.Online.Bench;
using Trevanto.Online.Platform;

namespace Trevanto.OnlineUi.Bench;

using Server = Trevanto.Online.Bench.Server;

/// <summary>
/// The lobby of a user with many matches (invitations, running and finished ones, made through the client API)
/// in the window host: frame time while it opens (from the main menu until its list is built and settled) and
/// while its list is scrolled from top to bottom and back, with each frame's step, draw and present.
/// </summary>
public static class LobbyBench
{
    private const int kOpenings = 5;
    private const int kScrollRounds = 3;

    // A drag moves the list by the pointer's way each frame; this is a brisk one.
    private const float kScrollPerFrame = 0.35f;

    /// <summary>Runs on the process's main thread (the window's).</summary>
    public static int Run(int matches)
    {
        var server = Task.Run(() => Server.StartAsync("sqlite")).GetAwaiter().GetResult();
        try
        {
            return measure(server, matches);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(null);
            Task.Run(async () => await server.DisposeAsync()).Wait(30_000);
        }
    }

    private static int measure(Server server, int matches)
    {
        var (account, made) = Task.Run(() => makeMatches(server.address, matches)).GetAwaiter().GetResult();
        Console.WriteLine($"[lobby] user with {matches} matches made on the server: {made}");

        var app = new App(server.address, headless: false) { account = account };
        WindowHost? host = null;
        var phases = new List<(string name, int from, int to)>();
        Script? script = null;
        IEnumerable<object?> steps()
        {
            foreach (var f in app.signInToLobby("Anna"))
                yield return f;
            var lobby = app.screen<OnlineSelectionScene>();
            Console.WriteLine($"  signed in: {lobby.invitations.Count} invitations, {lobby.tbgActiveStates.Count} running, {lobby.tbgFinishedStates?.Count ?? 0} finished, {lobby.entries.Count} entries, list {lobby.scrollableArea.contentLength:F0} units");
            for (int o = 0; o < kOpenings; o++)
            {
                // Back to the main menu (which forgets the matches read) and into the lobby again.
                lobby.onBack();
                foreach (var f in App.Wait(() => app.at(ShellScenes.kMain), 15f, "no main menu"))
                    yield return f;
                for (int k = 0; k < 30; k++)
                    yield return null;
                int from = host!.stats.frames.Count;
                int built = 0;
                TransitionManager.Instance.loadScene(ShellScenes.kOnlineSelection);
                foreach (var f in App.Wait(() => app.at(ShellScenes.kOnlineSelection), 15f, "no lobby"))
                    yield return f;
                foreach (var f in app.lobbyLoaded(built))
                    yield return f;
                lobby = app.screen<OnlineSelectionScene>();
                // The entries' pictures and the count that follows the list.
                for (int k = 0; k < 30; k++)
                    yield return null;
                phases.Add(("open", from, host.stats.frames.Count));
            }
            var list = lobby.scrollableArea;
            for (int r = 0; r < kScrollRounds; r++)
            {
                int from = host!.stats.frames.Count;
                while (list.offset < list.maxOffset)
                {
                    list.setOffset(list.offset + kScrollPerFrame);
                    yield return null;
                }
                while (list.offset > 0)
                {
                    list.setOffset(list.offset - kScrollPerFrame);
                    yield return null;
                }
                phases.Add(("scroll", from, host.stats.frames.Count));
            }
            Console.WriteLine($"  list scrolled over {list.maxOffset:F0} units each way, {kScrollRounds} rounds");
            for (int k = 0; k < 3; k++)
                yield return null;
        }
        host = new WindowHost(app.world, new WindowHostOptions
        {
            width = 1280,
            height = 960,
            vsync = false,
            silent = true,
            fixedFrameSeconds = 1f / 60f,
            onReady = _ =>
            {
                app.setUp();
                var go = new GameObject(app.world, "BenchScript");
                GameObject.DontDestroyOnLoad(go);
                script = go.addComponent<Script>();
                script.steps = steps().GetEnumerator();
                script.finished = () => host!.Exit();
            },
        });
        host.Run();
        if (script?.failure is { } e)
        {
            Console.WriteLine("  failed: " + e.Message);
            return 1;
        }
        foreach (var name in new[] { "open", "scroll" })
        {
            var fr = phases.Where(p => p.name == name).SelectMany(p => host.stats.frames.Skip(p.from).Take(p.to - p.from)).ToList();
            string line(string what, Func<FrameRecord, double> f) => string.Format(CultureInfo.InvariantCulture, "{0} p50 {1:F2} ms, p99 {2:F2} ms, max {3:F2} ms",
                what, FrameStats.Percentile(fr.Select(f), 50), FrameStats.Percentile(fr.Select(f), 99), fr.Select(f).DefaultIfEmpty().Max());
            Console.WriteLine($"  {name} ({fr.Count} frames{(name == "open" ? $", {kOpenings} openings" : "")}): " + line("frame", r => r.milliseconds));
            Console.WriteLine("    " + line("step", r => r.stepMilliseconds) + "; " + line("draw", r => r.drawMilliseconds) + "; " + line("present", r => r.presentMilliseconds));
            var slow = fr.OrderByDescending(r => r.milliseconds).Take(5)
                .Select(r => string.Format(CultureInfo.InvariantCulture, "{0:F1} (step {1:F1}, draw {2:F1}, present {3:F1}, {4} KB)", r.milliseconds, r.stepMilliseconds, r.drawMilliseconds, r.presentMilliseconds, r.allocatedBytes / 1024));
            Console.WriteLine("    slowest: " + string.Join(", ", slow));
        }
        Console.WriteLine($"  errors logged {app.errors.Count}" + (app.errors.Count > 0 ? ": " + string.Join(" | ", app.errors.Take(3)) : ""));
        host.Dispose();
        app.Dispose();
        return 0;
    }

    /// <summary>
    /// Berta invites Anna to every match and plays its first turn; of each three, Anna leaves one an invitation,
    /// accepts one (every other of those she answers with a turn) and plays one with Berta to its end.
    /// Returns Anna's device account, for the app to sign in with.
    /// </summary>
    private static async Task<(IReadOnlyDictionary<string, string>, string)> makeMatches(Uri server, int matches)
    {
        await using Player anna = await Player.SignedInAsync(server, "Anna");
        await using Player berta = await Player.SignedInAsync(server, "Berta");
        int invitations = 0, running = 0, finished = 0;
        ulong seed = 1;
        for (int i = 0; i < matches; i++)
        {
            string id = await Player.StartMatchAsync(berta, anna, seed++);
            if (i % 3 == 0)
            {
                invitations++;
                continue;
            }
            await anna.acceptAsync(id);
            if (i % 3 == 1)
            {
                if (i % 2 == 1)
                {
                    anna.playTurn(seed++);
                    if (await anna.online.passTurn(anna.flow!.state, anna.flow.handOver()) != CallResult.Ok)
                        throw new InvalidOperationException("turn not written");
                }
                running++;
                continue;
            }
            Player writer = anna, reader = berta;
            while (true)
            {
                writer.playTurn(seed++);
                string? next = writer.flow!.handOver();
                if (next is null)
                {
                    if (await writer.online.FinishMatch(writer.flow.state) != CallResult.Ok)
                        throw new InvalidOperationException("match not finished");
                    break;
                }
                if (await writer.online.passTurn(writer.flow.state, next) != CallResult.Ok)
                    throw new InvalidOperationException("turn not written");
                await reader.follow(id);
                (writer, reader) = (reader, writer);
            }
            finished++;
        }
        return (new Dictionary<string, string>(anna.store.values), $"{invitations} invitations, {running} running, {finished} finished");
    }
}
