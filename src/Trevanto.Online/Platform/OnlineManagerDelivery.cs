using System.Net.Http;
using Trevanto.Server.Client;

namespace Trevanto.Online.Platform;

/// <summary>How a report to the game service went.</summary>
public enum DeliveryOutcome
{
    Sent,

    /// <summary>The server refused it for good (a 4xx answer); sending it again would not help.</summary>
    Refused,

    /// <summary>Not signed in, or the server could not be reached in time: kept for later.</summary>
    Unreachable,
}

public sealed partial class OnlineManagerPlatform
{
    /// <summary>
    /// Sends one report (a request of the game service) and tells apart a refusal, which is final, from a server that
    /// is not reached, after which the report is kept.
    /// </summary>
    public async Task<(DeliveryOutcome outcome, string answer)> deliver(HttpMethod method, string path, string body, CancellationToken ct = default)
    {
        if (!isAuthenticated)
            return (DeliveryOutcome.Unreachable, "not signed in");
        try
        {
            string json = await call.run("deliver", c => _client.sendAsync(method, path, body, c), ct);
            return (DeliveryOutcome.Sent, json);
        }
        catch (TrevantoClientException e) when (e.status is >= 400 and < 500 and not 408 and not 429)
        {
            return (DeliveryOutcome.Refused, e.reason);
        }
        catch (Exception e) when (e is TrevantoClientException or HttpRequestException or IOException or TaskCanceledException)
        {
            return (DeliveryOutcome.Unreachable, e.Message);
        }
    }
}
