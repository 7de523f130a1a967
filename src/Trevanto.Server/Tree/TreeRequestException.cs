namespace Trevanto.Server.Tree;

/// <summary>A request that is refused; the status code and reason go back to the client unchanged, with a
/// Retry-After header when <see cref="retryAfterSeconds"/> is set (429, 503).</summary>
public sealed class TreeRequestException(int status, string reason, int? retryAfterSeconds = null) : Exception(reason)
{
    public int status { get; } = status;

    public int? retryAfterSeconds { get; } = retryAfterSeconds;

    public static TreeRequestException BadRequest(string reason) => new(400, reason);

    public static TreeRequestException Forbidden(string reason) => new(403, reason);

    public static TreeRequestException Conflict(string reason) => new(409, reason);

    /// <summary>429: the caller has to wait <paramref name="retryAfter"/> (at least a second) before trying again.</summary>
    public static TreeRequestException TooMany(string what, TimeSpan retryAfter)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
        return new(429, $"{what}; retry in {seconds} s", seconds);
    }
}
