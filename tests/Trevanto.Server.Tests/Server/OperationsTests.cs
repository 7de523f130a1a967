/*
 * Starts the server as a separate process, drives it through TrevantoClient and then searches the
 * console output it has captured. One test runs at Debug and looks for secrets and tokens; the
 * other starts in a foreign working folder at Information and looks for ids, query texts and body
 * keys. Both first provoke successes and refusals that touch the sensitive values, then assert
 * that the expected request lines exist before asserting what is absent, so an empty log cannot
 * pass.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Trevanto.Server.Client;
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Server;

/// <summary>Health, settings wherever the server is started from, and logs that never carry a secret, a token, an id or a query.</summary>
public sealed class OperationsTests
{
    [Fact]
    public async Task HealthAnswersAndLogsHoldNoSecretsOrTokens()
    {
        // A fresh data folder and a random 32-byte signing key keep a run independent of earlier
        // ones.
        var settings = new Dictionary<string, string>
        {
            ["DataDirectory"] = TestStores.NewDirectory(),
            ["SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        };
        await using var server = await ServerProcess.StartAsync(settings, logLevel: "Debug");
        using var http = new HttpClient { BaseAddress = server.address };
        using (var health = JsonDocument.Parse(await http.GetStringAsync("/health")))
            Assert.Equal(("ok", "sqlite"), (health.RootElement.GetProperty("status").GetString(), health.RootElement.GetProperty("store").GetString()));

        var account = await TrevantoClient.CreateAccountAsync(http, "Ann");
        var client = new TrevantoClient(http, TimeProvider.System);
        await client.signInAsync(account);
        var token = await client.tokenAsync();
        var registration = await client.newRegistrationTokenAsync();
        // The registration token travels as a key in the body here, in the URL of the read that
        // follows, and once more when the push stream is opened, so each of these routes gets a
        // chance to leak it.
        await client.patchAsync(new Dictionary<string, object?> { [$"users/{client.uid}/tk/{registration}"] = true });
        await client.getJsonAsync($"users/{client.uid}/tk/{registration}");
        await using (var probe = await PushProbe.OpenAsync(client, registration))
            await probe.nextAsync("ready");
        // Makes the client treat its token as used up, so the next request also puts the renewal
        // of a token into the log.
        client.expireToken();
        await client.getJsonAsync($"users/{client.uid}");
        // Reading the whole users node is refused, which yields the 403 line looked for below.
        await Assert.ThrowsAsync<TrevantoClientException>(() => client.getJsonAsync("users"));
        // Log lines are written in the background, so the output may lag behind the answers.
        await Task.Delay(300);

        var log = server.output;
        Assert.Contains("PATCH /", log);
        Assert.Contains("GET /users 403", log);
        // The token's third part, its signature, is searched for on its own too, so a log that
        // prints a token in pieces is still caught.
        foreach (var secret in new[] { account.secret, token, token.Split('.')[2], registration })
            Assert.DoesNotContain(secret, log);
        Assert.DoesNotContain("Bearer", log);
    }

    /// <summary>Started from another folder, the server reads the settings files next to its binary (not those of the
    /// working folder), and at Information its request lines name only method, top node and status.</summary>
    [Fact]
    public async Task SettingsComeFromTheBinarysFolderAndRequestLinesHoldNoIds()
    {
        // A random environment name gives the settings file a name of its own, so parallel or
        // aborted runs do not pick up each other's file.
        var environmentName = "Probe" + Guid.NewGuid().ToString("N")[..8];
        var settingsFile = Path.Combine(AppContext.BaseDirectory, $"appsettings.{environmentName}.json");
        var elsewhere = TestStores.NewDirectory();
        // The two folders set different limits, which makes the source visible: an update of two
        // paths passes only if the limit of 1 was not read, and one of three fails only if the
        // limit of 2 was.
        await File.WriteAllTextAsync(settingsFile, "{\"Trevanto\":{\"MaxPathsPerUpdate\":2}}");
        await File.WriteAllTextAsync(Path.Combine(elsewhere, $"appsettings.{environmentName}.json"), "{\"Trevanto\":{\"MaxPathsPerUpdate\":1}}");
        // Were this file read, ASP.NET Core would log its own "Request starting" lines with full
        // URLs, which the search at the end would find.
        await File.WriteAllTextAsync(Path.Combine(elsewhere, "appsettings.json"), "{\"Logging\":{\"LogLevel\":{\"Microsoft.AspNetCore\":\"Information\"}}}");
        // The file lies in the tests' shared output folder, so it has to be deleted whatever the
        // outcome.
        try
        {
            var settings = new Dictionary<string, string>
            {
                ["DataDirectory"] = TestStores.NewDirectory(),
                ["SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            };
            await using var server = await ServerProcess.StartAsync(settings, logLevel: "Information", workingDirectory: elsewhere,
                environment: new Dictionary<string, string> { ["DOTNET_ENVIRONMENT"] = environmentName });
            using var http = new HttpClient { BaseAddress = server.address };
            var client = new TrevantoClient(http, TimeProvider.System);
            await client.signInAsync(await TrevantoClient.CreateAccountAsync(http, "Ann"));
            var uid = client.uid!;

            await client.patchAsync(new Dictionary<string, object?> { [$"users/{uid}/dn"] = "Ann", [$"users/{uid}/dnl"] = "ann" });
            var three = await Assert.ThrowsAsync<TrevantoClientException>(() => client.patchAsync(new Dictionary<string, object?>
            {
                [$"users/{uid}/a"] = 1, [$"users/{uid}/b"] = 2, [$"users/{uid}/c"] = 3,
            }));
            Assert.Equal((400, "more than 2 paths in one update"), (three.status, three.reason));

            const string kMatch = "-MatchIdQ7x";
            // The dot makes the key invalid. The caller is told the key in the reason, while the
            // log line may say no more than "invalid key".
            var badKey = await Assert.ThrowsAsync<TrevantoClientException>(() => client.putAsync($"users/{uid}/x", new Dictionary<string, int> { ["bodySecretKeyValue.1"] = 1 }));
            Assert.Contains("bodySecretKeyValue", badKey.reason);
            await client.getJsonAsync($"users/{uid}/dn", shallow: true);
            await client.queryAsync("users", "dnl", startAt: "annsecretprefix", endAt: "annsecretprefix\uF7FF");
            await Assert.ThrowsAsync<TrevantoClientException>(() => client.getJsonAsync($"matches/{kMatch}"));
            await client.sendAsync(HttpMethod.Get, $"/games/leaderboards/leaderboard_online_game/scores/of?players={uid}");
            await client.sendAsync(HttpMethod.Get, $"/games/players/{client.playerId}");
            // The player has posted no score, so this gives a 404; being the last request, its
            // line marks the end of the log.
            await Assert.ThrowsAsync<TrevantoClientException>(() => client.sendAsync(HttpMethod.Get, "/games/leaderboards/leaderboard_online_game/scores/me"));

            // The console logger writes from its own queue: wait for the last request's line.
            for (int i = 0; i < 100 && !server.output.Contains("GET /games 404"); i++)
                await Task.Delay(50);
            var requestLines = server.output.Split('\n').Where(l => l.Contains("ElapsedMs") || l.Contains("Request")).ToList();
            Assert.Contains(requestLines, l => l.Contains("PATCH / 400") && l.Contains("more than 2 paths"));
            Assert.Contains(requestLines, l => l.Contains("GET /matches 403") && l.Contains("not a participant of match"));
            Assert.Contains(requestLines, l => l.Contains("PUT /users 400") && l.Contains("invalid key"));
            Assert.Contains(requestLines, l => l.Contains("GET /games 404"));
            foreach (var line in requestLines)
            {
                // Besides the ids and texts used above, the list holds parameter names, which
                // betray a logged query string, and the opening words of the framework's own
                // request line.
                foreach (var secret in new[] { uid, kMatch, client.playerId!, "annsecretprefix", "bodySecretKeyValue", "shallow", "players=", "Request starting" })
                    Assert.DoesNotContain(secret, line);
            }
        }
        finally
        {
            File.Delete(settingsFile);
        }
    }
}
