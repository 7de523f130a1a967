/*
 * Periodically walks the claims stored under "$claims" and removes the lapsed ones. The timer loop
 * calls sweepAsync, which filters on one snapshot and then gives each candidate its own
 * transaction, where the facts are read again before anything is written. Only that second reading
 * decides, so a turn arriving in between is respected.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Trevanto.Server.Rules;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Hosting;

/// <summary>Opens the seats whose claim lapsed without a first turn again for automatching, so that the match goes on.</summary>
public sealed class SeatClaimSweep(IServerStore store, ServerOptions options, TimeProvider time, ILogger<SeatClaimSweep> log) : BackgroundService
{
    private long claimSeconds => Math.Max(1, options.seatClaimSeconds);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // A quarter of the claim time, so with 600 s a sweep runs every 150 s; integer division
        // gives 0 below 4 s, hence the floor of one second.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(1, claimSeconds / 4)));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                int opened = await sweepAsync(stoppingToken);
                if (opened > 0)
                    log.LogInformation("Opened {Count} automatch seats again after their claims lapsed", opened);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A failed sweep is only logged, so the loop lives on and the next tick tries
                // again; cancellation passes through and ends it.
                log.LogWarning("Seat claim sweep failed: {Error}", e.Message);
            }
        }
    }

    /// <summary>Drops every lapsed claim; a seat still waiting for its player gets its automatch entry back. Answers the
    /// number of seats opened.</summary>
    public async Task<int> sweepAsync(CancellationToken ct)
    {
        var all = await store.readAsync("$claims", ct);
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        int opened = 0;
        foreach (var (id, claim) in all?.children ?? [])
        {
            // With 600 s, a claim aged 599 s is skipped without a transaction; one that can't be
            // read goes on to the check below.
            if (MatchFacts.ReadClaim(claim) is { } c && now - c.time < claimSeconds)
                continue;
            opened += await store.writeAsync(["m/" + id], async tx =>
            {
                var facts = MatchFacts.From([id], await tx.readManyAsync(MatchFacts.Paths([id])), "", time.GetUtcNow().ToUnixTimeSeconds(), claimSeconds)[id];
                if (!facts.claimLapsed)
                    return 0;
                var path = MatchFacts.ClaimPath(id);
                var writes = new List<TreeWrite> { new(path, path.Split('/'), []) };
                // If one condition fails, the claim is still dropped but no seat is counted, for
                // instance when the match is gone or its entry is already open.
                bool reopen = facts.exists && !facts.automatchOpen && !facts.hasPendingParticipant && facts.autoMatches > 0
                    && facts.matchStatus == MatchFacts.kAutoMatching;
                if (reopen)
                {
                    var entry = "automatches/" + id;
                    writes.Add(new TreeWrite(entry, entry.Split('/'), [new TreeLeaf(entry, JsonTokens.kTrue)]));
                }
                await tx.applyAsync(writes);
                return reopen ? 1 : 0;
            }, ct);
        }
        return opened;
    }
}
