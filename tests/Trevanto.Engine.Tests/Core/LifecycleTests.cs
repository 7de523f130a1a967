/*
 * Checks the life of objects and components: callback order, activation, destruction, lookup,
 * scene loading, per-world singletons, error handling and routines. Tests build one or two hosts,
 * attach small private components that record or misbehave, step the frames and compare the
 * outcome. Creating a host makes its world current, and the singleton tests depend on that,
 * switching with makeCurrent when they need the other world. Recorder logs into a static list,
 * which a test must replace before it adds one.
 */
using Trevanto.Engine.Core;

namespace Trevanto.Engine.Tests.Core;

public class LifecycleTests : TestWorld
{
    /// <summary>
    /// Logs each callback with its tag. The tag has to be set in the initializer, because
    /// addComponent on an active object calls awake and onEnable before it returns.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static List<string> calls = [];
        public string tagName { get; set; } = "";
        public override void awake() => calls.Add(tagName + ":awake");
        public override void onEnable() => calls.Add(tagName + ":enable");
        public override void start() => calls.Add(tagName + ":start");
        public override void update() => calls.Add(tagName + ":update");
        public override void lateUpdate() => calls.Add(tagName + ":late");
        public override void onDisable() => calls.Add(tagName + ":disable");
        public override void onDestroy() => calls.Add(tagName + ":destroy");
    }

    [Fact]
    public void Callbacks_come_in_engine_order()
    {
        var host = Host();
        var calls = new List<string>();
        Recorder.calls = calls;
        var go = new GameObject(host.world, "a");
        go.addComponent(new Recorder { tagName = "a" });
        Assert.Equal(["a:awake", "a:enable"], calls);

        host.step(2);
        // Awake and enable came at creation; start runs once, before the first update, and the
        // second frame has update and late update alone.
        Assert.Equal(["a:awake", "a:enable", "a:start", "a:update", "a:late", "a:update", "a:late"], calls);

        calls.Clear();
        go.setActive(false);
        host.step();
        // Enabling again repeats neither awake nor start.
        go.setActive(true);
        GameObject.Destroy(go);
        host.step();
        // The disabled frame logs nothing, and destroying an active object disables it first. The
        // last step adds no call after destroy.
        Assert.Equal(["a:disable", "a:enable", "a:disable", "a:destroy"], calls);
        Assert.True(go.isDestroyed);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_first_activation()
    {
        var host = Host();
        var calls = new List<string>();
        Recorder.calls = calls;
        var parent = new GameObject(host.world, "p");
        parent.setActive(false);
        var child = new GameObject(host.world, "c");
        // The child must hang under the inactive parent before it gets its component; otherwise
        // awake would run at once.
        child.transform.setParent(parent.transform);
        child.addComponent(new Recorder { tagName = "c" });
        host.step();
        Assert.Empty(calls);
        // Activating the parent wakes the child immediately, while start still waits for the next
        // step.
        parent.setActive(true);
        Assert.Equal(["c:awake", "c:enable"], calls);
        host.step();
        Assert.Contains("c:start", calls);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_their_tweens_unfired()
    {
        var host = Host();
        var parent = new GameObject(host.world, "p");
        var child = new GameObject(host.world, "c");
        child.transform.setParent(parent.transform);
        var fired = false;
        // Would be due in the first step, so three steps leave no doubt that the call was dropped
        // with its object.
        Engine.Tweening.Tweens.delayedCall(child, 0.05f, () => fired = true);
        GameObject.Destroy(parent);
        host.step(3);
        Assert.True(child.isDestroyed);
        Assert.False(fired);
        Assert.False(host.world.tweens.isTweening());
    }

    [Fact]
    public void Find_sees_active_objects_by_name_and_path()
    {
        var host = Host();
        var a = new GameObject(host.world, "Board");
        var b = new GameObject(host.world, "Chair");
        b.transform.setParent(a.transform);
        Assert.Same(b, host.world.find("Board/Chair"));
        // A bare name also finds a nested object, without its path.
        Assert.Same(b, host.world.find("Chair"));
        b.setActive(false);
        Assert.Null(host.world.find("Chair"));
        Assert.Null(host.world.find("Board/Nope"));
    }

    [Fact]
    public void Loading_a_scene_keeps_only_kept_objects()
    {
        var host = Host();
        var built = 0;
        // The builder runs when the scene is loaded, not here; built counts how often.
        host.world.scenes.register("One", w => { new GameObject(w, "SceneThing"); built++; });
        var kept = new GameObject(host.world, "Manager");
        GameObject.DontDestroyOnLoad(kept);
        var child = new GameObject(host.world, "ManagerChild");
        // Never marked itself: it survives the load through its kept parent.
        child.transform.setParent(kept.transform);
        var doomed = new GameObject(host.world, "Old");

        Assert.True(host.world.scenes.loadScene("One"));
        Assert.False(doomed.isDestroyed); // loads happen at the next frame
        host.step();
        Assert.True(doomed.isDestroyed);
        Assert.False(kept.isDestroyed);
        Assert.False(child.isDestroyed);
        Assert.NotNull(host.world.find("SceneThing"));
        Assert.Equal("One", host.world.scenes.currentScene);
        Assert.Equal(1, built);

        // An unknown scene is refused at once, with false and a logged error.
        Assert.False(host.world.scenes.loadScene("Missing"));
        expectError("Scene not found: Missing");
    }

    /// <summary>
    /// Claims the singleton slot in awake and gives it back in onDestroy, so Instance is valid from
    /// addComponent until Destroy.
    /// </summary>
    private sealed class BoardManager : Component
    {
        public static BoardManager? Instance => SingletonRef.Get<BoardManager>();
                public override void awake() => SingletonRef.Claim(this);
        public override void onDestroy() => SingletonRef.Release(this);
    }

    [Fact]
    public void Instance_is_set_at_creation_and_cleared_on_destroy_with_its_log_line()
    {
        var host = Host();
        var go = new GameObject(host.world, "Board");
        var bm = go.addComponent<BoardManager>();
        Assert.Same(bm, BoardManager.Instance);
        GameObject.Destroy(go);
        // Destroy runs onDestroy at once, so no step is needed before the reference is gone.
        Assert.Null(BoardManager.Instance);
        Assert.Contains("Clearing static BoardManager instance ref.", host.world.logger.messages(Engine.Logging.LogLevel.Info));
    }

    /// <summary>
    /// Like BoardManager, but its claim also keeps the object across scene loads and destroys a
    /// later claimant in the same world.
    /// </summary>
    private sealed class LongLived : Component
    {
        public static LongLived? Raw => SingletonRef.Get<LongLived>();
        public override void awake() => SingletonRef.ClaimLongLived(this);
        public override void onDestroy() => SingletonRef.Release(this);
    }

    [Fact]
    public void Second_long_lived_manager_destroys_itself()
    {
        var host = Host();
        var first = new GameObject(host.world, "M1").addComponent<LongLived>();
        var second = new GameObject(host.world, "M2").addComponent<LongLived>();
        Assert.Same(first, LongLived.Raw);
        // The second object is destroyed during its own awake, so addComponent hands back a
        // component whose object is already gone.
        Assert.True(second.gameObject.isDestroyed);
        Assert.True(first.gameObject.keptAcrossLoads);
        GameObject.Destroy(first.gameObject);
    }

    [Fact]
    public void An_instance_of_another_world_neither_answers_nor_blocks_a_claim()
    {
        var a = Host();
        var inA = new GameObject(a.world, "M").addComponent<LongLived>();
        var b = Host(); // now current; world a is still alive
        var inB = new GameObject(b.world, "M").addComponent<LongLived>();
        // The manager alive in world a does not count as a first claimant in world b.
        Assert.False(inB.gameObject.isDestroyed);
        Assert.Same(inB, LongLived.Raw);

        // Created in a while b is current: the claim goes to the component's own world, whereas
        // Instance asks the current one.
        var board = new GameObject(a.world, "Board").addComponent<BoardManager>();
        Assert.Null(BoardManager.Instance); // world b has none
        a.world.makeCurrent();
        Assert.Same(board, BoardManager.Instance);
        GameObject.Destroy(board.gameObject);
        GameObject.Destroy(inA.gameObject);
        GameObject.Destroy(inB.gameObject);
    }

    [Fact]
    public void Each_world_keeps_its_own_instance_while_another_claims_and_releases_one()
    {
        var a = Host();
        var inA = new GameObject(a.world, "Board").addComponent<BoardManager>();
        var b = Host();
        var inB = new GameObject(b.world, "Board").addComponent<BoardManager>();
        Assert.Same(inB, BoardManager.Instance);
        a.world.makeCurrent();
        GameObject.Destroy(inA.gameObject); // released in its own world only
        Assert.Null(BoardManager.Instance);
        b.world.makeCurrent();
        Assert.Same(inB, BoardManager.Instance);
        GameObject.Destroy(inB.gameObject);
        // Each release writes its line to the logger of its own world, so each has exactly one.
        foreach (var w in new[] { a.world, b.world })
            Assert.Single(w.logger.messages(Engine.Logging.LogLevel.Info), "Clearing static BoardManager instance ref.");
    }

    [Fact]
    public void Work_a_world_starts_on_other_threads_sees_that_world_and_its_instance()
    {
        var a = Host();
        var inA = new GameObject(a.world, "Board").addComponent<BoardManager>();
        var b = Host();
        var inB = new GameObject(b.world, "Board").addComponent<BoardManager>();
        // A thread whose last world was b runs a's task: the task still sees a.
        using var bThread = new ManualResetEventSlim();
        World? seen = null;
        BoardManager? found = null;
        var worker = new Thread(() =>
        {
            b.world.makeCurrent();
            // Makes a current just before the task is started, since the task has to keep the
            // world that was current at that moment.
            a.world.makeCurrent();
            var t = Task.Run(async () =>
            {
                // Forces the rest onto a continuation, so the world must survive an await as well
                // as the start.
                await Task.Yield();
                seen = World.current;
                found = BoardManager.Instance;
            });
            // Switches this thread back to b while the task may still be running; the task must
            // not notice.
            b.world.makeCurrent();
            t.Wait();
            bThread.Set();
        });
        worker.Start();
        // The timeout turns a hung worker into a failed test, and the event makes sure seen and
        // found are written before they are read.
        Assert.True(bThread.Wait(TimeSpan.FromSeconds(30)));
        Assert.Same(a.world, seen);
        Assert.Same(inA, found);
        b.world.makeCurrent();
        Assert.Same(inB, BoardManager.Instance);
        GameObject.Destroy(inA.gameObject);
        GameObject.Destroy(inB.gameObject);
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_frame_goes_on()
    {
        var host = Host();
        var go = new GameObject(host.world, "x");
        go.addComponent(new Thrower());
        // Shares the object with the throwing component, so its count shows that one failed update
        // does not cost the others theirs.
        var ok = go.addComponent<Counter>();
        host.step(2);
        Assert.Equal(2, ok.count);
        expectError("Exception in update of x (Thrower)");
        // One error per frame: the thrower is neither removed nor silenced after its first
        // exception.
        Assert.Equal(2, host.world.logger.errorCount);
    }

    private sealed class Thrower : Component
    {
        public override void update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int count;
        public override void update() => count++;
    }

    [Fact]
    public void Routines_wait_on_game_time_and_stop_with_their_object()
    {
        var host = Host();
        var go = new GameObject(host.world, "x");
        var c = go.addComponent<Counter>();
        var steps = new List<double>();
        System.Collections.IEnumerator routine()
        {
            for (var i = 0; i < 3; i++)
            {
                // Rounded because the clock adds up fractional steps that may not be exact.
                steps.Add(Math.Round(host.world.clock.time, 3));
                yield return new WaitForSeconds(0.25f);
            }
        }
        c.startCoroutine(routine());
        host.step(10);
        // The first entry is written by startCoroutine itself. A wait of 0.25 s ends on the first
        // 0.1 s frame at or past it, so each takes three frames.
        Assert.Equal([0.0, 0.3, 0.6], steps);

        steps.Clear();
        c.startCoroutine(routine());
        GameObject.Destroy(go);
        host.step(10);
        // The single entry is from the start; destroying the object ended the routine during its
        // first wait.
        Assert.Single(steps);
    }
}
