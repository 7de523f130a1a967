/*
 * Runs a pruning pass at startup and again on each tick of an hourly timer, until the host stops.
 * The injected clock gives the cutoffs, while the timer follows real time.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Trevanto.Server.Store;

namespace Trevanto.Server.Hosting;

/// <summary>Drops push messages past their retention and expired codes and refresh tokens, once an hour.</summary>
public sealed class Maintenance(IServerStore store, ServerOptions options, TimeProvider time, ILogger<Maintenance> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        do
        {
            try
            {
                var now = time.GetUtcNow().ToUnixTimeSeconds();
                // With 14 days the cutoff is now minus 1,209,600 seconds; 86400L keeps the product
                // in 64 bits.
                int pruned = await store.prunePushAsync(now - options.pushRetentionDays * 86400L, stoppingToken);
                await store.pruneGrantsAsync(now, stoppingToken);
                if (pruned > 0)
                    log.LogInformation("Pruned {Count} old push messages", pruned);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A failed pass is only logged and the next tick tries again; cancellation is not
                // caught here and ends the loop.
                log.LogWarning("Maintenance failed: {Error}", e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
