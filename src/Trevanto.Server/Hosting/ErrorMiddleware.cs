using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Hosting;

/// <summary>Turns refusals into {"error": reason} answers and logs one line per request (method, top node, status, time,
/// the reason without the ids in it). Paths below the top node, query strings, headers and bodies are never logged:
/// they hold ids and may hold tokens.</summary>
public sealed partial class ErrorMiddleware(ILogger<ErrorMiddleware> log) : IMiddleware
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        string? reason = null;
        try
        {
            await next(context);
        }
        catch (TreeRequestException e)
        {
            reason = e.Message;
            await fail(context, e.status, e.Message, e.retryAfterSeconds);
        }
        catch (BadHttpRequestException e)
        {
            reason = e.StatusCode == 413 ? "request too large" : "bad request";
            await fail(context, e.StatusCode, reason);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            reason = "aborted";
        }
        catch (Exception e)
        {
            log.LogError(e, "Request failed: {Method} {Node}", context.Request.Method, topNode(context));
            reason = "internal error";
            await fail(context, 500, "internal error");
        }
        if (log.IsEnabled(LogLevel.Information))
        {
            log.LogInformation("{Method} {Node} {Status} {ElapsedMs:0.0} ms {Reason}", context.Request.Method, topNode(context),
                context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds, reason is null ? "" : LoggedReason(reason, context.Request.Path.Value));
        }
    }

    /// <summary>Runs of id characters this long are ids, keys or tokens, not words of a reason.</summary>
    [System.Text.RegularExpressions.GeneratedRegex("[A-Za-z0-9_-]{16,}")]
    private static partial System.Text.RegularExpressions.Regex LongToken();

    /// <summary>A refusal reason as logged: the request's path segments below the top node and anything shaped like an
    /// id are replaced by "…" (reasons quote the ids and keys they refuse).</summary>
    public static string LoggedReason(string reason, string? path)
    {
        var segments = (path ?? "").Split(['/', '.'], StringSplitOptions.RemoveEmptyEntries);
        foreach (var segment in segments.Skip(1).Where(x => x.Length >= 3 && x != "json").OrderByDescending(x => x.Length))
            reason = reason.Replace(segment, "…", StringComparison.Ordinal);
        reason = LongToken().Replace(reason, "…");
        return reason.Length > 200 ? reason[..200] + "…" : reason;
    }

    private static string topNode(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        int end = path.IndexOfAny(['/', '.'], 1);
        return end < 0 ? path : path[..end];
    }

    private static async Task fail(HttpContext context, int status, string reason, int? retryAfterSeconds = null)
    {
        if (context.Response.HasStarted)
            return;
        context.Response.Clear();
        context.Response.StatusCode = status;
        if (status == 401)
            context.Response.Headers.WWWAuthenticate = "Bearer";
        if (retryAfterSeconds is { } seconds)
            context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await context.Response.WriteAsJsonAsync(new { error = reason });
    }
}
