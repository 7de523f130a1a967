using Trevanto.Engine.Logging;

namespace Trevanto.Engine.Threading;

/// <summary>
/// Work handed to the main thread. Any thread may enqueue (under a lock); the world drains the
/// queue once per frame, in order, including actions enqueued while it drains. A failing action is
/// logged and the rest still run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _lock = new();
    private readonly Queue<Action> _queue = new();
    private readonly Logger _logger;

    public MainThreadQueue(Logger logger) => _logger = logger;

    public int count
    {
        get { lock (_lock) return _queue.Count; }
    }

    public void enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            _queue.Enqueue(action);
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>
    /// Blocks until work is queued or the time is up (for hosts and tests that wait on other threads'
    /// answers without running empty frames); true when work is waiting.
    /// </summary>
    public bool waitForWork(TimeSpan timeout)
    {
        lock (_lock)
        {
            if (_queue.Count > 0)
                return true;
            Monitor.Wait(_lock, timeout);
            return _queue.Count > 0;
        }
    }

    /// <summary>Runs queued actions until the queue is empty; returns how many ran.</summary>
    public int drain()
    {
        var ran = 0;
        while (true)
        {
            Action next;
            lock (_lock)
            {
                if (_queue.Count == 0)
                    return ran;
                next = _queue.Dequeue();
            }
            ran++;
            try
            {
                next();
            }
            catch (Exception ex)
            {
                _logger.error("Main thread action failed: " + ex);
            }
        }
    }
}
