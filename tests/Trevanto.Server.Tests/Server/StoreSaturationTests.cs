/*
 * Takes the last free database connection away from a PostgreSQL-backed server and checks how
 * requests fail and recover. A store write whose callback waits on a task keeps the connection
 * busy while raw HTTP requests are sent; releasing that task frees it, and the player's data is
 * compared with a copy read beforehand. A second test needs no database and checks which
 * exceptions PostgresStore.IsSaturation counts as a lack of connections.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;
using Trevanto.Server.Store;
using Trevanto.Server.Tests.Support;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Tests.Server;

/// <summary>A PostgreSQL store without a connection to spare: requests wait briefly, then get 503 with Retry-After
/// (never 500), nothing changes, and the same requests succeed once a connection is free again.</summary>
public sealed class StoreSaturationTests
{
    [SkippableFact]
    public async Task SaturatedPoolAnswers503WithRetryAfterAndChangesNothing()
    {
        // Three connections: the push listener, the notifier and one for requests, which the test then holds.
        await using var server = await TestServer.StartAsync("postgres", configure: o =>
        {
            o.postgresPoolSize = 3;
            o.postgresQueueSeconds = 1;
        });
        var ann = await server.clientAsync("Ann");
        var store = server.service<IServerStore>();
        // Checked before relying on it: with a larger pool the single holder below would leave
        // connections free and no request would be refused.
        Assert.Equal(3, ((PostgresStore)store).poolSizeInUse);
        await ann.putAsync($"users/{ann.uid}/x", 1);
        var before = await ann.getJsonAsync($"users/{ann.uid}");

        // `holding` tells the test that the callback has started, and `release` tells the callback
        // to finish. Without the first signal the requests could be sent before the connection is
        // taken.
        var holding = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        var holder = store.writeAsync([], async _ =>
        {
            holding.SetResult();
            await release.Task;
            return 0;
        }, CancellationToken.None);
        await holding.Task;
        try
        {
            // A plain client with the token set by hand shows the raw status and headers of a
            // refusal.
            using var http = new HttpClient { BaseAddress = server.address };
            var token = await ann.tokenAsync();
            // A tree write, a tree read and a game service call, so that different ways into the
            // store are covered.
            foreach (var (method, path, body) in new[]
            {
                ("PATCH", "/.json", $"{{\"users/{ann.uid}/x\":2,\"users/{ann.uid}/y\":3}}"),
                ("GET", $"/users/{ann.uid}.json", null),
                ("GET", "/games/me", null),
            })
            {
                using var request = new HttpRequestMessage(new HttpMethod(method), path);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                if (body is not null)
                    request.Content = new StringContent(body, Encoding.UTF8, "application/json");
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                Assert.True((int)response.StatusCode == 503, $"{method} {path}: {(int)response.StatusCode} {text}");
                // A missing header gives null here, which also fails the comparison.
                Assert.Equal(TimeSpan.FromSeconds(PostgresStore.kRetryAfterSeconds), response.Headers.RetryAfter?.Delta);
                using var doc = JsonDocument.Parse(text);
                Assert.Equal("the database is busy; retry in 1 s", doc.RootElement.GetProperty("error").GetString());
            }
            using var health = await http.GetAsync("/health");
            Assert.Equal(503, (int)health.StatusCode);
        }
        finally
        {
            // This stands in the finally block so that a failed assertion still lets the callback
            // end. Awaiting the holder then waits until its write is finished before the store is
            // used again.
            release.SetResult();
            await holder;
        }
        // Had the refused patch been applied, x would be 2 and y would exist, and the text would
        // differ.
        Assert.Equal(before, await ann.getJsonAsync($"users/{ann.uid}"));
        await ann.patchAsync(new Dictionary<string, object?> { [$"users/{ann.uid}/x"] = 2 });
        Assert.Equal("2", await ann.getJsonAsync($"users/{ann.uid}/x"));
    }

    [Fact]
    public void SaturationIsToldApartFromOtherFailures()
    {
        // Message and severity are the same in these exceptions, so the SQL state alone decides
        // the expected answer.
        static PostgresException pg(string state) => new("m", "FATAL", "FATAL", state);
        var cases = new (Exception error, bool saturated)[]
        {
            (pg(PostgresErrorCodes.TooManyConnections), true),
            (pg(PostgresErrorCodes.CannotConnectNow), true),
            (pg(PostgresErrorCodes.ConfigurationLimitExceeded), true),
            (new NpgsqlException("The connection pool has been exhausted", new TimeoutException()), true),
            (pg(PostgresErrorCodes.UniqueViolation), false),
            (pg(PostgresErrorCodes.InvalidPassword), false),
            (new NpgsqlException("Exception while reading from stream", new IOException()), false),
            (new InvalidOperationException("x"), false),
        };
        // The failure text names the exception type and SQL state, since the loop alone would not
        // tell which case failed.
        foreach (var (error, saturated) in cases)
            Assert.True(PostgresStore.IsSaturation(error) == saturated, $"{error.GetType().Name} {(error as PostgresException)?.SqlState}");
    }
}
