/*
 * Has Ann write turns while Bob reads his push stream, and times each version from just before the
 * send to the arrival of its event. With two instances Ann writes through the second and Bob
 * listens on the first, so events must cross between servers that share a store. Writer and reader
 * meet in the sent map, keyed by the version number that travels in the turn and comes back in the
 * event.
 */
using System.Diagnostics;
using System.Text.Json;
using Trevanto.Server.Client;

namespace Trevanto.Server.Bench;

/// <summary>Time from sending a turn write to its push event on a stream, on one instance or across two.</summary>
public static class PushLatency
{
    public static async Task RunAsync(string kind, int instances, int seconds)
    {
        await using var first = await BenchServer.StartAsync(kind);
        // Stays null for a single instance, which await using accepts. Disposal runs in reverse,
        // so this one stops before the first drops the shared tables.
        await using var second = instances > 1 ? await BenchServer.StartAsync(kind, first) : null;
        using var writerHttp = (second ?? first).http();
        using var readerHttp = first.http();
        var ann = await (second ?? first).clientAsync(writerHttp, "Ann");
        var bob = await first.clientAsync(readerHttp, "Bob");
        var cid = await first.clientAsync(readerHttp, "Cid");
        var registration = await bob.newRegistrationTokenAsync();
        await bob.patchAsync(new Dictionary<string, object?> { [$"users/{bob.uid}/tk/{registration}"] = true });

        // Holds the send time of each version still awaited; whatever is left at the end is
        // reported as lost.
        var sent = new System.Collections.Concurrent.ConcurrentDictionary<long, long>();
        var stats = new LatencyStats();
        using var stop = new CancellationTokenSource();
        var ready = new TaskCompletionSource();
        var reader = Task.Run(async () =>
        {
            try
            {
                await foreach (var e in bob.pushEventsAsync(registration, null, stop.Token))
                {
                    if (e.type == "ready")
                        ready.TrySetResult();
                    if (e.type != "message")
                        continue;
                    long now = Stopwatch.GetTimestamp();
                    using var doc = JsonDocument.Parse(e.data);
                    // matchData is a string that itself holds JSON, so it takes a second parse.
                    using var match = JsonDocument.Parse(doc.RootElement.GetProperty("matchData").GetString()!);
                    long v = match.RootElement.GetProperty("v").GetInt64();
                    if (sent.TryRemove(v, out long t))
                        stats.add((now - t) * 1000.0 / Stopwatch.Frequency);
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
        // Writing starts only once the stream is open, or the first events could be missed.
        await ready.Task;
        var blob = TurnShape.Blob();
        var id = ann.keys.next();
        string[] uids = [ann.uid!, bob.uid!, cid.uid!];
        var end = Stopwatch.GetTimestamp() + Stopwatch.Frequency * seconds;
        long version = 0;
        while (Stopwatch.GetTimestamp() < end)
        {
            version++;
            var body = TurnShape.Body(id, uids, ann.uid!, version % 2 == 0 ? bob.uid! : cid.uid!, version, blob);
            // Stored before the send, since the event can arrive before the request returns.
            sent[version] = Stopwatch.GetTimestamp();
            await ann.sendAsync(HttpMethod.Patch, "/.json", body);
            await Task.Delay(20);
        }
        // Gives events still on their way a second to arrive before the reader is cancelled.
        await Task.Delay(1000);
        await stop.CancelAsync();
        await reader;
        Console.WriteLine($"[latency/{kind}] {(instances > 1 ? "across two instances" : "one instance")}: send-to-event {stats.summary()}, lost {sent.Count}");
    }
}
