/*
 * Measures turn writes under load, with the server in a child process and the clients in this one.
 * RunAsync starts this same executable in server mode, where ServeAsync prints its address and
 * waits; play then signs the clients in, lets the pairs take turns until the time is up and prints
 * the figures. The two processes talk through the child's redirected input and output: the first
 * output line is the address, and closing the input ends the server.
 */
using System.Diagnostics;
using Trevanto.Online.Platform;

namespace Trevanto.Online.Bench;

/// <summary>
/// Many clients playing two-player matches at once against one server running in its own process, so its CPU
/// time is its own: each pair plays turn after turn (computer turns), the reader follows every write.
/// </summary>
public static class Crowd
{
    public static async Task ServeAsync(string kind)
    {
        await using Server server = await Server.StartAsync(kind);
        Console.WriteLine(server.address);
        // Returns once the parent closes this input, and only then does the server get disposed
        // and its store removed.
        await Console.In.ReadToEndAsync();
    }

    public static async Task RunAsync(string kind, int clients, int seconds)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!, ["server", kind]) { RedirectStandardInput = true, RedirectStandardOutput = true };
        using Process child = Process.Start(start)!;
        // The child prints its address after the server has started, so waiting for this line also
        // keeps clients from connecting too early.
        string address = (await child.StandardOutput.ReadLineAsync())!;
        try
        {
            await play(new Uri(address), child, kind, clients, seconds);
        }
        finally
        {
            // Runs even if play throws, so the child isn't left running; if it doesn't exit within
            // 30 seconds, the wait throws a TimeoutException.
            child.StandardInput.Close();
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
    }

    private static async Task play(Uri server, Process child, string kind, int clients, int seconds)
    {
        var players = new Player[clients];
        // Lets at most 32 clients sign in at once, so that the start isn't one burst of all of
        // them.
        using (var gate = new SemaphoreSlim(32))
        {
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    players[i] = await Player.SignedInAsync(server, "P" + i);
                    players[i].online.startPush();
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        // All push streams must be up before the clock and the CPU reading start, or connecting
        // would count as load.
        await Task.WhenAll(players.Select(p => p.online.pushReady.WaitAsync(TimeSpan.FromSeconds(60))));
        var write = new Stats();
        int matches = 0, failures = 0;
        long end = Stopwatch.GetTimestamp() + Stopwatch.Frequency * seconds;
        TimeSpan cpu0 = child.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        // With an odd number of clients the last one stays connected but plays no match: 5 clients
        // make 2 pairs.
        await Task.WhenAll(Enumerable.Range(0, clients / 2).Select(pair => Task.Run(async () =>
        {
            Player a = players[2 * pair], b = players[2 * pair + 1];
            // Spreads the pairs' seeds apart: pair 0 starts at 1, pair 2 at 2001.
            ulong seed = (ulong)pair * 1000 + 1;
            try
            {
                while (Stopwatch.GetTimestamp() < end)
                {
                    string id = await Player.StartMatchAsync(a, b, seed++);
                    Interlocked.Increment(ref matches);
                    await b.acceptAsync(id);
                    // The host's first turn was already written by StartMatchAsync, so the guest
                    // writes next.
                    Player writer = b, reader = a;
                    while (Stopwatch.GetTimestamp() < end)
                    {
                        writer.playTurn(seed++);
                        string? next = writer.flow!.handOver();
                        if (next is null)
                        {
                            await writer.online.FinishMatch(writer.flow.state);
                            break;
                        }
                        // Only the passTurn call is timed, not the computer's play before it or
                        // the reader's catching up after it.
                        long t0 = Stopwatch.GetTimestamp();
                        CallResult r = await writer.online.passTurn(writer.flow.state, next);
                        write.add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        if (r != CallResult.Ok)
                        {
                            Interlocked.Increment(ref failures);
                            break;
                        }
                        await reader.follow(id);
                        (writer, reader) = (reader, writer);
                    }
                }
            }
            catch (Exception e) when (e is InvalidOperationException or HttpRequestException)
            {
                // The catch lies outside the match loop, so an exception stops this pair for the
                // rest of the run, while a passTurn that isn't Ok only drops the current match.
                Interlocked.Increment(ref failures);
                Console.WriteLine("  pair " + pair + ": " + e.Message);
            }
        })));
        // CPU seconds divided by elapsed seconds: 90 s of CPU in 30 s are 3.00 cores, or 75% of 4
        // processors. The elapsed time is measured because turns under way at the end still
        // finish.
        double cores = (child.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        Console.WriteLine($"[crowd/{kind}] {clients} clients ({clients / 2} pairs with push streams), {wall.Elapsed.TotalSeconds:0} s, {matches} matches, {write.count} turns ({write.count / wall.Elapsed.TotalSeconds:0}/s), {failures} failed");
        Console.WriteLine($"  turn write: {write.summary()}");
        Console.WriteLine($"  server CPU: {cores:0.00} cores of {Environment.ProcessorCount} ({100 * cores / Environment.ProcessorCount:0}%)");
        Console.WriteLine($"  errors logged {players.Sum(p => p.log.errors)}");
        await Task.WhenAll(players.Select(p => p.DisposeAsync().AsTask()));
    }
}
