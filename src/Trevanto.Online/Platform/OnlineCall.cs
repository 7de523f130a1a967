using System.Net.Http;
using Trevanto.Model;
using Trevanto.Server.Client;

namespace Trevanto.Online.Platform;

/// <summary>How one server call ended.</summary>
public enum CallResult
{
    Ok,

    /// <summary>Someone else changed the match first (409); the match was reloaded.</summary>
    Conflict,

    /// <summary>Refused, unreadable, or the server stayed unreachable past the deadline.</summary>
    Failed,

    /// <summary>The match ended without the user (cancelled, expired, deleted, or the user is no longer in it); nothing to send again.</summary>
    Ended,
}

/// <summary>
/// Runs server calls: a busy server (429, 503) is waited for as long as it asks and the call sent again, and so
/// is a server that cannot be reached, until the deadline; the waits are reported so the player can be told.
/// </summary>
public sealed class OnlineCall
{
    private readonly TimeProvider _time;
    private readonly IModelLog _log;

    public OnlineCall(TimeProvider time, IModelLog log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>Raised before each wait with the time to wait and the reason ("serverBusy" or "noInternetConnection").</summary>
    public event Action<TimeSpan, string>? waiting;

    /// <summary>Raised when a call gets through after it had to wait.</summary>
    public event Action? recovered;

    /// <summary>How long a call keeps retrying an unreachable or busy server.</summary>
    public TimeSpan deadline { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The pause between attempts while the server is unreachable.</summary>
    public TimeSpan reconnectDelay { get; set; } = TimeSpan.FromMilliseconds(250);

    public async Task<T> run<T>(string what, Func<CancellationToken, Task<T>> call, CancellationToken ct = default)
    {
        long start = _time.GetTimestamp();
        for (int attempt = 0; ; attempt++)
        {
            TimeSpan wait;
            string reason;
            try
            {
                T result = await call(ct);
                if (attempt > 0)
                    recovered?.Invoke();
                return result;
            }
            catch (TrevantoClientException e) when (e.isRetryable)
            {
                wait = e.retryAfter ?? TimeSpan.FromSeconds(1);
                reason = "serverBusy";
                _log.warning(what + ": server busy (" + e.status + "), retrying in " + wait.TotalSeconds + " s");
            }
            catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !ct.IsCancellationRequested) || e is IOException
                || e is System.Net.Sockets.SocketException)
            {
                wait = TimeSpan.FromMilliseconds(Math.Min(reconnectDelay.TotalMilliseconds * (1 << Math.Min(attempt, 4)), 2000));
                reason = "noInternetConnection";
                _log.warning(what + ": server unreachable (" + e.GetType().Name + "), retrying in " + wait.TotalMilliseconds + " ms");
            }
            if (_time.GetElapsedTime(start) + wait > deadline)
                throw new TrevantoClientException(504, what + ": gave up after " + deadline.TotalSeconds + " s");
            waiting?.Invoke(wait, reason);
            await Task.Delay(wait, _time, ct);
        }
    }

    public Task run(string what, Func<CancellationToken, Task> call, CancellationToken ct = default) =>
        run<bool>(what, async c =>
        {
            await call(c);
            return true;
        }, ct);
}
