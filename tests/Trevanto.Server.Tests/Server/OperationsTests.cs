/*
 * Starts the server as a process of its own at Debug log level, drives it over HTTP with account
 * creation, sign-in, writes, a push stream and a refused read, and then searches the output
 * captured from that process. The traffic has to come before the log is read: the checks for
 * absent secrets mean something only once requests that carried them have been handled.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Trevanto.Server.Client;
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Server;

/// <summary>Health, and logs that never carry a secret, a code or a token.</summary>
public sealed class OperationsTests
{
    [Fact]
    public async Task HealthAnswersAndLogsHoldNoSecretsOrTokens()
    {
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
        await client.patchAsync(new Dictionary<string, object?> { [$"users/{client.uid}/tk/{registration}"] = true });
        await client.getJsonAsync($"users/{client.uid}/tk/{registration}");
        await using (var probe = await PushProbe.OpenAsync(client, registration))
            await probe.nextAsync("ready");
        client.expireToken();
        await client.getJsonAsync($"users/{client.uid}");
        // A player may not read the whole users tree. The refusal produces the 403 line looked for
        // below.
        await Assert.ThrowsAsync<TrevantoClientException>(() => client.getJsonAsync("users"));
        // The output comes from another process, so the last lines need a moment to arrive.
        await Task.Delay(300);

        var log = server.output;
        Assert.Contains("PATCH /", log);
        Assert.Contains("GET /users 403", log);
        // The token's third dot-separated part is also searched for alone, so a log line with just
        // that part fails too.
        foreach (var secret in new[] { account.secret, token, token.Split('.')[2], registration })
            Assert.DoesNotContain(secret, log);
        Assert.DoesNotContain("Bearer", log);
    }
}
