/*
 * Checks the two ways work gets to the main thread: MainThreadQueue, which takes actions from many
 * threads and runs them in one drain, and the synchronization context a host installs, which
 * resumes awaits during a step. Managed thread ids show where code ran. The context test alters
 * the running thread, so it restores the previous context in a finally block.
 */
using Trevanto.Engine.Logging;
using Trevanto.Engine.Threading;

namespace Trevanto.Engine.Tests.Core;

public class MainThreadQueueTests : TestWorld
{
    [Fact]
    public void Drains_in_order_including_actions_added_while_draining()
    {
        var q = new MainThreadQueue(testLogger());
        expectError("Main thread action failed: System.InvalidOperationException: bad");
        var log = new List<int>();
        q.enqueue(() => { log.Add(1); q.enqueue(() => log.Add(3)); });
        q.enqueue(() => throw new InvalidOperationException("bad"));
        q.enqueue(() => log.Add(2));
        // Counts the three actions queued above plus the one added mid-drain; the action that
        // throws is counted too, and the drain goes on after it.
        Assert.Equal(4, q.drain());
        Assert.Equal([1, 2, 3], log);
        Assert.Equal(0, q.count);
    }

    [Fact]
    public void Many_threads_enqueue_and_every_action_runs_once_on_the_draining_thread()
    {
        var logger = testLogger();
        var q = new MainThreadQueue(logger);
        var ran = new List<(int thread, int i)>();
        var drainer = Environment.CurrentManagedThreadId;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // The for loop shares one i among its closures, so without this copy the actions
                // would see a later value.
                var n = i;
                q.enqueue(() =>
                {
                    // If this failed, the queue would log the exception and the Add would be
                    // skipped, leaving fewer than 8 × 500 = 4000 entries.
                    Assert.Equal(drainer, Environment.CurrentManagedThreadId);
                    ran.Add((t, n));
                });
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        q.drain();
        Assert.Equal(4000, ran.Count);
        foreach (var g in ran.GroupBy(r => r.thread))
            Assert.Equal(Enumerable.Range(0, 500), g.Select(r => r.i)); // per thread, in order
    }
}

public class MainThreadContextTests : TestWorld
{
    [Fact]
    public void Awaits_continue_on_the_main_thread_during_a_frame()
    {
        var host = Host();
        var previous = host.installSynchronizationContext();
        try
        {
            var main = Environment.CurrentManagedThreadId;
            var resumedOn = -1;
            var resumedInFrame = -1L;
            var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            async void work()
            {
                await signal.Task;
                resumedOn = Environment.CurrentManagedThreadId;
                resumedInFrame = host.world.clock.frameCount;
                _ = new Engine.Core.GameObject("made after await"); // the world is current again
            }
            work();
            // Joining this thread proves the signal is set before the next assertion, so a
            // resumedOn of -1 means the continuation is waiting for a step.
            var other = new Thread(() => signal.SetResult());
            other.Start();
            other.Join();
            Assert.Equal(-1, resumedOn); // not before the next frame
            host.step();
            Assert.Equal(main, resumedOn);
            Assert.True(resumedInFrame > 0);
            Assert.NotNull(host.world.find("made after await"));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
