namespace Trevanto.Engine.Threading;

/// <summary>
/// Lets <c>await</c> in game code continue on the main thread: continuations are posted to the
/// main-thread queue and run when the world drains it (the next frame). The window host installs it.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;
    private readonly int _mainThreadId;

    public MainThreadSynchronizationContext(MainThreadQueue queue)
    {
        _queue = queue;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    public override void Post(SendOrPostCallback d, object? state) => _queue.enqueue(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        _queue.enqueue(() =>
        {
            try
            {
                d(state);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;
}
