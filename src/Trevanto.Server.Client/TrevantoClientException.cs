namespace Trevanto.Server.Client;

/// <summary>A refused or failed request: the HTTP status, the server's reason and, for 429 and 503, the wait it asks for.</summary>
public sealed class TrevantoClientException(int status, string reason, TimeSpan? retryAfter = null) : Exception($"{status}: {reason}")
{
    public int status { get; } = status;

    public string reason { get; } = reason;

    /// <summary>The server's Retry-After, when it sent one.</summary>
    public TimeSpan? retryAfter { get; } = retryAfter;

    /// <summary>The server is busy or throttling: wait <see cref="retryAfter"/> and send again.</summary>
    public bool isRetryable => status is 429 or 503;
}
