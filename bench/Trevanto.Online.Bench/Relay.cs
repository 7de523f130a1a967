/*
 * Measures how long a passed turn takes to reach the other player. Two clients play match after
 * match; for each passed turn the loop registers a waiter, writes the turn, waits for the push
 * handler to complete that waiter and then lets the reader load the state. The push handlers and
 * the loop share only the waiters dictionary, keyed by match id and record version.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Trevanto.Online.Matches;

namespace Trevanto.Online.Bench;

/// <summary>
/// Turn relay: a client passes the turn; the next player's client gets the record by its push stream and then
/// holds the new state (data read, the turn replayed). Two players on one instance, or one on each of two.
/// </summary>
public static class Relay
{
    public static async Task RunAsync(string kind, int instances, int turns)
    {
        await using Server first = await Server.StartAsync(kind);
        // Declared after the first server and therefore disposed before it, as it must be, since
        // the first one owns the shared store.
        await using Server? second = instances > 1 ? await Server.StartAsync(kind, first) : null;
        await using Player a = await Player.SignedInAsync(first.address, "Ann");
        await using Player b = await Player.SignedInAsync((second ?? first).address, "Bob");
        var waiters = new ConcurrentDictionary<(string, uint), TaskCompletionSource<long>>();
        foreach (Player p in new[] { a, b })
        {
            void arrived(TBGS_MatchFB m)
            {
                // Removing the entry lets only the first arrival of a version set the time; pushes
                // that nobody waits for are ignored.
                if (waiters.TryRemove((m.id, m.version), out var w))
                    w.TrySetResult(Stopwatch.GetTimestamp());
            }
            p.online.otherMatchChanged += (m, _) => arrived(m);
            p.online.shownMatchChanged += arrived;
            p.online.startPush();
            await p.online.pushReady.WaitAsync(TimeSpan.FromSeconds(10));
        }
        var push = new Stats();
        var held = new Stats();
        var write = new Stats();
        int lost = 0, matches = 0;
        ulong seed = 1;
        // Counts passed turns whether their push arrived or not. A host's opening turn and a turn
        // that ends the match are in neither count.
        while (held.count + lost < turns)
        {
            string id = await Player.StartMatchAsync(a, b, seed++);
            matches++;
            await b.acceptAsync(id);
            Player writer = b, reader = a;
            while (held.count + lost < turns)
            {
                writer.playTurn(seed++);
                string? next = writer.flow!.handOver();
                if (next is null)
                {
                    await writer.online.FinishMatch(writer.flow.state);
                    // The reader loads the final state before acknowledging it, because the
                    // acknowledgement is made with the reader's own state.
                    await reader.follow(id);
                    await reader.online.AcknowledgeFinishedMatch(reader.flow!.state);
                    break;
                }
                TBGS_MatchFB record = writer.flow.match!;
                // Continuations run asynchronously, so the rest of this loop doesn't run inside
                // the push handler that completes the task.
                var arrived = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
                // Registered before the write, since the push can arrive before passTurn returns.
                // The write is expected to raise the version by one: a record at version 7 is
                // awaited as 8.
                waiters[(id, record.version + 1)] = arrived;
                long t0 = Stopwatch.GetTimestamp();
                if (await writer.online.passTurn(writer.flow.state, next) != Online.Platform.CallResult.Ok)
                    throw new InvalidOperationException("turn write failed");
                write.add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                try
                {
                    long t1 = await arrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
                    // Ends at the time taken in the handler, so the delay until this loop wakes up
                    // isn't included. The held figure below starts at the same t0 and adds the
                    // reader's loading.
                    push.add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                    await reader.follow(id);
                    held.add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                catch (TimeoutException)
                {
                    // After 10 seconds the push counts as missing. The reader still fetches the
                    // state directly, because it writes the next turn.
                    lost++;
                    await reader.follow(id);
                }
                (writer, reader) = (reader, writer);
            }
        }
        string where = instances > 1 ? "two instances (writer and reader on different ones)" : "one instance";
        Console.WriteLine($"[relay/{kind}] {where}, {matches} matches, {turns} turns, {lost} pushes missing");
        Console.WriteLine($"  pass turn -> record pushed to the next client:    {push.summary()}");
        Console.WriteLine($"  pass turn -> next client holds the new state:      {held.summary()}");
        Console.WriteLine($"  turn write (passTurn):                             {write.summary()}");
        Console.WriteLine($"  errors logged {a.log.errors + b.log.errors}, warnings {a.log.warnings + b.log.warnings}");
    }
}
