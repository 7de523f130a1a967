/*
 * Reads one push stream on a background task and lets a test await its events. The loop started by
 * the constructor copies each event into an unbounded channel, and the reading methods take events
 * out of that channel, so an event one call consumes or skips is gone for later calls. OpenAsync
 * hands out the probe once the ready event has been seen or the stream has ended. DisposeAsync
 * cancels the loop and waits for it to finish.
 */
using System.Text.Json;
using System.Threading.Channels;
using Trevanto.Server.Client;

namespace Trevanto.Server.Tests.Support;

/// <summary>Listens on one push stream in the background and hands its events to the test.</summary>
public sealed class PushProbe : IAsyncDisposable
{
    private readonly Channel<PushEvent> _events = Channel.CreateUnbounded<PushEvent>();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Asynchronous continuations keep the code that awaits OpenAsync from running inside the
    /// loop's TrySetResult call, which would hold up reading.
    /// </summary>
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private PushProbe(TrevantoClient client, string registration, string? lastEventId)
    {
        _loop = Task.Run(async () =>
        {
            try
            {
                await foreach (var e in client.pushEventsAsync(registration, lastEventId, _stop.Token))
                {
                    // The ready event also goes into the channel, so a wait for messages has to
                    // skip it.
                    if (e.type == "ready")
                        _ready.TrySetResult();
                    await _events.Writer.WriteAsync(e);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException)
            {
            }
            catch (TrevantoClientException e)
            {
                // A client error before the ready event becomes the exception that OpenAsync
                // throws. After it, the Try call has no effect and the stream simply ends.
                _ready.TrySetException(e);
            }
            finally
            {
                // Once the remaining events are read, a closed channel fails further reads with
                // ChannelClosedException instead of leaving them to their timeout.
                _events.Writer.TryComplete();
                // Releases OpenAsync when the stream ends before any ready event; it changes
                // nothing if a result or an exception is already set.
                _ready.TrySetResult();
            }
        });
    }

    /// <summary>Registers a new push token for the client (unless given) and opens its stream.</summary>
    public static async Task<PushProbe> OpenAsync(TrevantoClient client, string? registration = null, string? lastEventId = null)
    {
        if (registration is null)
        {
            registration = await client.newRegistrationTokenAsync();
            await client.patchAsync(new Dictionary<string, object?> { [$"users/{client.uid}/tk/{registration}"] = true });
        }
        var probe = new PushProbe(client, registration, lastEventId);
        await probe._ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return probe;
    }

    /// <summary>The next event of the given type, skipping others; fails after the timeout.</summary>
    public async Task<PushEvent> nextAsync(string type = "message", int timeoutMs = 15000)
    {
        // One timer covers the whole loop, so skipped events do not extend the wait.
        using var timeout = new CancellationTokenSource(timeoutMs);
        while (true)
        {
            var e = await _events.Reader.ReadAsync(timeout.Token);
            if (e.type == type)
                return e;
        }
    }

    /// <summary>The next message's (matchId, match node, receiver).</summary>
    public async Task<(string matchId, JsonElement match, string receiver, string id)> nextMessageAsync(int timeoutMs = 15000)
    {
        var e = await nextAsync("message", timeoutMs);
        using var doc = JsonDocument.Parse(e.data);
        var r = doc.RootElement;
        // matchData is a string that itself holds JSON, hence the second parse. The match node is
        // cloned because both documents are disposed on return.
        using var match = JsonDocument.Parse(r.GetProperty("matchData").GetString()!);
        return (r.GetProperty("matchId").GetString()!, match.RootElement.Clone(), r.GetProperty("receiver").GetString()!, e.id!);
    }

    /// <summary>True when no message arrives within <paramref name="ms"/>.</summary>
    public async Task<bool> quietAsync(int ms = 500)
    {
        try
        {
            // A message that does arrive is consumed here. Only the timeout counts as quiet: a
            // closed channel throws an exception that the catch below lets through.
            await nextAsync("message", ms);
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try { await _loop; } catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}
