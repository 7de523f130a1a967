using System.Text.Json;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Trevanto.Server.Api;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Hosting;

/// <summary>
/// Ends stalled matches: a running match whose turn holder has not moved for <see cref="ServerOptions.matchExpiryDays"/>
/// is marked expired (status 4, its version raised, its open seat withdrawn) and every participant hears of it; after
/// <see cref="ServerOptions.turnReminderHours"/> the turn holder is reminded once by a push message that carries
/// "reminder": true. The reminder is noted in the match as "rmd" (the "up" it was sent for) without raising the
/// version, so a turn being written at that moment is not refused. Times are Unix seconds of the injected clock.
/// </summary>
public sealed class ExpirySweep(IServerStore store, ServerOptions options, TimeProvider time, ILogger<ExpirySweep> log) : BackgroundService
{
    public const int kAutoMatching = 1;
    public const int kActive = 2;
    public const int kExpired = 4;

    /// <summary>Due matches written at the same time.</summary>
    public const int kWriters = 4;

    /// <summary>What one sweep did.</summary>
    public readonly record struct Result(int scanned, int expired, int reminded);

    /// <summary>The facts of one match the sweep needs, gathered from its leaves.</summary>
    private sealed class Stall
    {
        public string id = "";
        public long? status;
        public long? updated;
        public long? created;
        public long? reminded;
        public string? pending;

        public long? last => updated ?? created;
    }

    private enum Action
    {
        None,
        Remind,
        Expire,
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The first sweep after one period: a restarted server does not sweep while its clients reconnect.
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(Math.Max(1, options.expirySweepMinutes)), time);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                var r = await sweepAsync(stoppingToken);
                if (r.expired > 0 || r.reminded > 0)
                    log.LogInformation("Swept {Scanned} matches: {Expired} expired, {Reminded} turn holders reminded", r.scanned, r.expired, r.reminded);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Match sweep failed: {Error}", e.Message);
            }
        }
    }

    /// <summary>One pass over all matches: reads them streamed, then writes each one that is due in its own transaction.</summary>
    public async Task<Result> sweepAsync(CancellationToken ct)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        var due = new List<(Stall stall, Action action)>();
        int scanned = 0;
        Stall? current = null;
        void close()
        {
            if (current is null)
                return;
            scanned++;
            var a = decide(current, now);
            if (a != Action.None)
                due.Add((current, a));
        }
        await foreach (var leaf in store.scanAsync("matches", ct))
        {
            // matches/{id}/{field} or matches/{id}/pt/{uid}/{flag}
            var rest = leaf.path.AsSpan("matches/".Length);
            int slash = rest.IndexOf('/');
            if (slash <= 0)
                continue;
            var id = rest[..slash];
            if (current is null || !id.SequenceEqual(current.id))
            {
                close();
                current = new Stall { id = id.ToString() };
            }
            var field = rest[(slash + 1)..];
            switch (field)
            {
                case "ms":
                    current.status = JsonTokens.AsInt(leaf.token);
                    break;
                case "up":
                    current.updated = JsonTokens.AsInt(leaf.token);
                    break;
                case "cr":
                    current.created = JsonTokens.AsInt(leaf.token);
                    break;
                case "rmd":
                    current.reminded = JsonTokens.AsInt(leaf.token);
                    break;
                default:
                    if (field.StartsWith("pt/") && field.EndsWith("/pp") && leaf.token == JsonTokens.kTrue)
                        current.pending = field[3..^3].ToString();
                    break;
            }
        }
        close();

        // A few writers at a time (each match under its own lock); requests keep the rest of the pool.
        int expired = 0, reminded = 0;
        await Parallel.ForEachAsync(due, new ParallelOptions { MaxDegreeOfParallelism = kWriters, CancellationToken = ct }, async (d, c) =>
        {
            if (await applyAsync(d.stall.id, d.action, now, c))
            {
                if (d.action == Action.Expire)
                    Interlocked.Increment(ref expired);
                else
                    Interlocked.Increment(ref reminded);
            }
        });
        return new Result(scanned, expired, reminded);
    }

    private Action decide(Stall m, long now)
    {
        if (m.status is not (kActive or kAutoMatching) || m.last is not { } last)
            return Action.None;
        if (options.matchExpiryDays > 0 && now - last >= options.matchExpiryDays * 86400L)
            return Action.Expire;
        if (options.turnReminderHours > 0 && m.pending is not null && m.reminded != last && now - last >= options.turnReminderHours * 3600L)
            return Action.Remind;
        return Action.None;
    }

    private static TreeWrite set(string path, string token) => new(path, path.Split('/'), [new TreeLeaf(path, token)]);

    private static TreeWrite delete(string path) => new(path, path.Split('/'), []);

    /// <summary>Writes one due match, checked again inside the transaction (a turn may have come in since the scan).</summary>
    private async Task<bool> applyAsync(string id, Action action, long now, CancellationToken ct)
    {
        string m = "matches/" + id;
        return await store.writeAsync(["m/" + id], async tx =>
        {
            var node = await tx.readAsync(m);
            if (node is null)
                return false;
            var stall = new Stall
            {
                id = id,
                status = JsonTokens.AsInt(node.child("ms")?.token),
                updated = JsonTokens.AsInt(node.child("up")?.token),
                created = JsonTokens.AsInt(node.child("cr")?.token),
                reminded = JsonTokens.AsInt(node.child("rmd")?.token),
            };
            var participants = node.child("pt")?.keys.ToList() ?? [];
            foreach (var p in participants)
            {
                if (node.at("pt", p, "pp")?.token == JsonTokens.kTrue)
                    stall.pending = p;
            }
            if (decide(stall, now) != action)
                return false;
            if (action == Action.Remind)
            {
                await tx.applyAsync([set(m + "/rmd", JsonTokens.Int(stall.last!.Value))]);
                var after = await tx.readAsync(m);
                await tx.addPushAsync(stall.pending!, ReminderPayload(id, after!.toJson(), stall.pending!), now);
                return true;
            }
            long version = JsonTokens.AsInt(node.child("v")?.token) ?? 0;
            var writes = new List<TreeWrite>
            {
                set(m + "/ms", JsonTokens.Int(kExpired)),
                set(m + "/v", JsonTokens.Int(version + 1)),
                set(m + "/up", JsonTokens.Int(now)),
                delete(m + "/rmd"),
                delete("automatches/" + id),
            };
            foreach (var p in participants)
                writes.Add(delete(m + "/pt/" + p + "/pp"));
            var expiredNode = (await tx.applyAndReadAsync(writes, [m]))[0]!;
            string data = expiredNode.toJson();
            await tx.addPushesAsync([.. participants.Select(p => (p, TreeService.PushPayload(id, data, p)))], now);
            return true;
        }, ct);
    }

    /// <summary>The reminder: the data message of the match with "reminder": true.</summary>
    public static string ReminderPayload(string matchId, string matchData, string receiver)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(matchData.Length + 160);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("matchId", matchId);
            w.WriteString("matchData", matchData);
            w.WriteString("receiver", receiver);
            w.WriteBoolean("reminder", true);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
