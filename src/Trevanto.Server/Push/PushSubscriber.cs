namespace Trevanto.Server.Push;

/// <summary>One open push stream: woken when messages for its user were committed, or when a keep-alive or the token expiry is due.</summary>
public sealed class PushSubscriber(string uid, long expiresMs, long nextKeepAliveMs)
{
    private TaskCompletionSource _signal = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _dataPending = 1;

    public string uid { get; } = uid;

    public long expiresMs { get; } = expiresMs;

    public long nextKeepAliveMs { get; set; } = nextKeepAliveMs;

    public void wakeForData()
    {
        Volatile.Write(ref _dataPending, 1);
        _signal.TrySetResult();
    }

    public void wake() => _signal.TrySetResult();

    /// <summary>Arms the signal again; call before looking for new messages so that no wake-up is lost.</summary>
    public Task arm()
    {
        var current = _signal;
        if (current.Task.IsCompleted)
            Interlocked.CompareExchange(ref _signal, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), current);
        return _signal.Task;
    }

    public bool takeDataPending() => Interlocked.Exchange(ref _dataPending, 0) == 1;
}
