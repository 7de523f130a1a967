/*
 * Turns each pending report into one POST through the online manager and hands the outcome back
 * unchanged; it keeps no queue and retries nothing itself.
 */
using System.Net.Http;
using System.Text.Json;
using Trevanto.Engine.Logging;
using Trevanto.Online.Platform;

namespace Trevanto.Game.App;

/// <summary>The reports of local play on the server's game service.</summary>
public sealed class PlatformReportChannel(OnlineManagerPlatform online) : IReportChannel
{
    public OnlineManagerPlatform online { get; } = online;

    public bool isSignedIn => online.isAuthenticated;

    public async Task<DeliveryOutcome> deliver(PendingReport report, byte[]? record)
    {
        // The id is escaped so that it stays one path segment: "a/b" becomes "a%2Fb". Kinds other
        // than Completed and Progress go out as a game record, where a null record is sent as
        // empty Base64 text.
        var (method, path, body) = report.kind switch
        {
            PendingReportKind.Completed => (HttpMethod.Post, "/games/achievements/" + Uri.EscapeDataString(report.id) + "/unlock", "{}"),
            PendingReportKind.Progress => (HttpMethod.Post, "/games/achievements/" + Uri.EscapeDataString(report.id) + "/increment", "{\"steps\":1}"),
            _ => (HttpMethod.Post, "/games/records", JsonSerializer.Serialize(new { record = Convert.ToBase64String(record ?? []), score = report.score })),
        };
        // An outcome other than Refused or Sent is returned without a log line.
        var (outcome, answer) = await online.deliver(method, path, body).ConfigureAwait(false);
        if (outcome == DeliveryOutcome.Refused)
            Log.warning("Report refused by the server, dropped: " + report + " (" + answer + ")");
        else if (outcome == DeliveryOutcome.Sent)
            Log.info("Reported " + report);
        return outcome;
    }

    /// <summary>
    /// True when the call gave a non-null answer, whose content is discarded.
    /// </summary>
    public async Task<bool> countGame(bool won) => await online.incrementGameNumbers(won).ConfigureAwait(false) is not null;
}
