/*
 * Hands out random registration tokens and serves the event stream opened with one. A stream
 * request is authenticated, its token is looked up under the caller, and a PushSubscriber then
 * joins PushHub. From there one loop reads stored messages past the last sequence number sent, and
 * sleeps on the subscriber's signal when there are none. Commits and the hub's timer only set that
 * signal; the response is written by the request's own loop. The position is kept in the request,
 * so a reconnecting client resumes by sending Last-Event-ID.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Trevanto.Server.Auth;
using Trevanto.Server.Hosting;
using Trevanto.Server.Store;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Push;

/// <summary>Push registration tokens and the Server-Sent Events stream per registration token.</summary>
public static class PushEndpoints
{
    public const string kRegistrationHeader = "X-Registration-Token";
    private const int kBatch = 100;

    public static void Map(WebApplication app)
    {
        app.MapPost("/push/registrations", (HttpContext context, TokenService tokens) =>
        {
            // The token is generated and returned but not stored here; the stream refuses it until
            // an entry exists under the caller's "tk" node.
            tokens.authenticate(context);
            return Results.Json(new { token = Secrets.NewToken(32) });
        });
        app.MapGet("/push/stream", stream);
    }

    private static async Task stream(HttpContext context, TokenService tokens, IServerStore store, PushHub hub, TimeProvider time,
        ServerOptions options, IHostApplicationLifetime lifetime)
    {
        var caller = tokens.authenticate(context);
        var registration = context.Request.Headers[kRegistrationHeader].ToString();
        // The header value becomes a path segment in the read below, so it must pass as a tree key
        // first.
        if (registration.Length == 0 || TreePath.KeyError(registration) is not null)
            throw TreeRequestException.BadRequest($"header {kRegistrationHeader} with a registration token is required");
        if (await store.readAsync($"users/{caller.uid}/tk/{registration}", context.RequestAborted) is null)
            throw TreeRequestException.Forbidden("registration token is not registered under this user");
        long last;
        var lastHeader = context.Request.Headers["Last-Event-ID"].ToString();
        if (lastHeader.Length > 0)
        {
            // NumberStyles.None admits digits only, so "-1", "+5" or " 5" is refused, as is a
            // number too large for a long.
            if (!long.TryParse(lastHeader, NumberStyles.None, CultureInfo.InvariantCulture, out last))
                throw TreeRequestException.BadRequest("Last-Event-ID must be a decimal event id");
        }
        else
            last = await store.lastPushSeqAsync(caller.uid, context.RequestAborted);

        var response = context.Response;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        response.Headers["X-Accel-Buffering"] = "no";
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();

        long keepAliveMs = options.keepAliveSeconds * 1000L;
        // Two clocks meet here: expiry is Unix time, turned from seconds into milliseconds, while
        // the keep-alive deadline is monotonic. Never compare one with the other.
        var subscriber = new PushSubscriber(caller.uid, caller.expires * 1000, PushHub.MonotonicMs() + keepAliveMs);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        var ct = stop.Token;
        // Refusing before the first write still lets the error go out as a status, and outside the
        // try there is no subscriber to remove.
        if (!hub.add(subscriber, options.streamsPerUser))
            throw TreeRequestException.TooMany($"this user holds {options.streamsPerUser} push streams already", TimeSpan.FromSeconds(options.keepAliveSeconds));
        try
        {
            await write(response, $"retry: 2000\nevent: ready\ndata: {{\"lastEventId\":{last}}}\n\n", ct);
            while (!ct.IsCancellationRequested)
            {
                // Arming comes before the flag is taken: a commit landing during the read
                // completes this same signal, so the wait below returns at once. The flag starts
                // at 1, so the first pass reads without a wake-up.
                var signal = subscriber.arm();
                if (subscriber.takeDataPending())
                {
                    var messages = await store.readPushAsync(caller.uid, last, kBatch, ct);
                    if (messages.Count > 0)
                    {
                        var sb = new StringBuilder();
                        foreach (var m in messages)
                        {
                            // The sequence number is the id a client sends back on reconnecting. A
                            // payload must hold no raw line break, which would end its data field.
                            sb.Append("id: ").Append(m.seq.ToString(CultureInfo.InvariantCulture)).Append("\nevent: message\ndata: ").Append(m.payload).Append("\n\n");
                            last = m.seq;
                        }
                        await write(response, sb.ToString(), ct);
                        subscriber.nextKeepAliveMs = PushHub.MonotonicMs() + keepAliveMs;
                        // A full batch may leave more behind, and the flag is already cleared, so
                        // it is set again: 250 waiting messages go out as 100, 100 and 50.
                        if (messages.Count == kBatch)
                            subscriber.wakeForData();
                        continue;
                    }
                }
                var now = time.GetUtcNow().ToUnixTimeMilliseconds();
                if (now >= subscriber.expiresMs)
                {
                    await write(response, "event: expired\ndata: {\"reason\":\"token expired\"}\n\n", ct);
                    return;
                }
                // The loop has no timer of its own; the hub's half-second tick wakes it once a
                // deadline has passed.
                if (PushHub.MonotonicMs() >= subscriber.nextKeepAliveMs)
                {
                    await write(response, ": keep-alive\n\n", ct);
                    subscriber.nextKeepAliveMs = PushHub.MonotonicMs() + keepAliveMs;
                }
                try
                {
                    await signal.WaitAsync(ct);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
            // Only a client still connected gets the shutdown event, written without ct because
            // that token is already cancelled.
            if (lifetime.ApplicationStopping.IsCancellationRequested && !context.RequestAborted.IsCancellationRequested)
                await write(response, "event: shutdown\ndata: {\"reason\":\"server stopping\"}\n\n", CancellationToken.None);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // A stop in the middle of a read or a write (the first read follows "ready" at once) still ends the stream with its event.
            if (lifetime.ApplicationStopping.IsCancellationRequested && !context.RequestAborted.IsCancellationRequested)
            {
                // This needs its own try, since the IOException clause below does not cover
                // exceptions thrown inside a sibling catch.
                try
                {
                    await write(response, "event: shutdown\ndata: {\"reason\":\"server stopping\"}\n\n", CancellationToken.None);
                }
                catch (IOException)
                {
                }
            }
        }
        catch (IOException)
        {
        }
        finally
        {
            // Frees the user's slot counted against streamsPerUser, however the stream ended.
            hub.remove(subscriber);
        }
    }

    private static async Task write(HttpResponse response, string text, CancellationToken ct)
    {
        await response.WriteAsync(text, ct);
        await response.Body.FlushAsync(ct);
    }
}
