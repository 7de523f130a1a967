namespace Trevanto.Server.Tree;

/// <summary>A request that is refused; the status code and reason go back to the client unchanged.</summary>
public sealed class TreeRequestException(int status, string reason) : Exception(reason)
{
    public int status { get; } = status;

    public static TreeRequestException BadRequest(string reason) => new(400, reason);

    public static TreeRequestException Forbidden(string reason) => new(403, reason);

    public static TreeRequestException Conflict(string reason) => new(409, reason);
}
