namespace Trevanto.Server.Client;

/// <summary>A refused or failed request: the HTTP status and the server's reason.</summary>
public sealed class TrevantoClientException(int status, string reason) : Exception($"{status}: {reason}")
{
    public int status { get; } = status;

    public string reason { get; } = reason;
}
