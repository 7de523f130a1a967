/*
 * Six clients write numbers to a server process in parallel until it is killed, then a second
 * process is started with the same settings and the stored numbers are compared with the
 * acknowledged ones. `acked` carries the evidence from the first run to the second, keyed by uid,
 * and a number enters it only after its patch has returned. The accounts are kept as well, so the
 * same players can sign in again after the restart.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Trevanto.Server.Client;
using Trevanto.Server.Store;
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Server;

/// <summary>A server killed under load and started again has every write it acknowledged.</summary>
public sealed class RestartTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task NothingAcknowledgedIsLostWhenTheServerIsKilled(string kind)
    {
        TestStores.RequireKind(kind);
        // Both runs use this one dictionary. The same data directory, signing key and table prefix
        // let the second process find what the first one left.
        var settings = new Dictionary<string, string>
        {
            ["Store"] = kind,
            ["DataDirectory"] = TestStores.NewDirectory(),
            ["SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["TablePrefix"] = kind == "postgres" ? TestStores.NewPrefix() : "",
        };
        if (kind == "postgres")
            settings["Postgres"] = TestStores.Postgres!;
        var accounts = new List<DeviceAccount>();
        var acked = new ConcurrentDictionary<string, ConcurrentBag<int>>();
        await using (var server = await ServerProcess.StartAsync(settings))
        {
            using var http = new HttpClient { BaseAddress = server.address };
            var clients = new List<TrevantoClient>();
            for (int i = 0; i < 6; i++)
            {
                var account = await TrevantoClient.CreateAccountAsync(http, "W" + i);
                accounts.Add(account);
                var c = new TrevantoClient(http, TimeProvider.System);
                await c.signInAsync(account);
                clients.Add(c);
            }
            using var stop = new CancellationTokenSource();
            var writers = clients.Select(c => Task.Run(async () =>
            {
                var bag = acked.GetOrAdd(c.uid!, _ => []);
                for (int n = 0; !stop.IsCancellationRequested; n++)
                {
                    try
                    {
                        await c.patchAsync(new Dictionary<string, object?> { [$"users/{c.uid}/w/{n}"] = n, [$"users/{c.uid}/last"] = n });
                        // The order matters: n is recorded after the awaited patch has succeeded.
                        // A write cut off by the kill may or may not be stored, and is not claimed
                        // here.
                        bag.Add(n);
                    }
                    catch (Exception e) when (e is HttpRequestException or TrevantoClientException or TaskCanceledException)
                    {
                        // Once the server is killed, requests fail, which is a writer's normal
                        // end. An exception of another type would fault the task and surface at
                        // Task.WhenAll.
                        return;
                    }
                }
            })).ToList();
            while (acked.Values.Sum(b => b.Count) < 300)
                await Task.Delay(20);
            // The kill comes before the cancellation so that writers are still busy when the
            // process dies. Cancelling first would let them finish in good order.
            await server.killAsync();
            await stop.CancelAsync();
            await Task.WhenAll(writers);
        }
        Assert.True(acked.Values.Sum(b => b.Count) >= 300);

        await using (var again = await ServerProcess.StartAsync(settings))
        {
            using var http = new HttpClient { BaseAddress = again.address };
            foreach (var account in accounts)
            {
                var c = new TrevantoClient(http, TimeProvider.System);
                await c.signInAsync(account);
                var stored = await c.getAsync($"users/{c.uid}/w");
                // A result that is not an object counts as an empty set, so lost data shows up as
                // a failed subset check and not as an enumeration error.
                var present = stored.ValueKind == System.Text.Json.JsonValueKind.Object
                    ? stored.EnumerateObject().Select(p => p.Value.GetInt32()).ToHashSet()
                    : [];
                // The first argument is the superset. Extra stored numbers are allowed, since a
                // write can be committed without its answer reaching the client.
                Assert.Subset(present, acked[c.uid!].ToHashSet());
            }
        }
        if (kind == "postgres")
        {
            // The tables under this run's prefix are dropped after both servers have been
            // disposed.
            var store = new PostgresStore(TestStores.Postgres!, settings["TablePrefix"]);
            await store.dropAsync(CancellationToken.None);
            await store.DisposeAsync();
        }
    }
}
