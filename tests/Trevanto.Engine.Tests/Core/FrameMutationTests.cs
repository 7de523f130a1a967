/*
 * Pins down what happens when callbacks change the world while a frame is running over it. Each
 * test builds a host, registers callbacks that add, cancel or destroy things, steps frame by frame
 * and compares a log of what ran. The expected logs fix the order within a frame, so a change to
 * how the engine walks its lists shows up here. The numbers work out to 0.1 s per step.
 */
using System.Collections;
using Trevanto.Engine.Core;
using Trevanto.Engine.Tweening;

namespace Trevanto.Engine.Tests.Core;

/// <summary>Objects, components, tweens and routines added or removed by callbacks in the middle of a frame.</summary>
public class FrameMutationTests : TestWorld
{
    /// <summary>
    /// Logs each lifecycle call as label and phase, and lets a test inject work into update through
    /// onUpdate.
    /// </summary>
    private sealed class Probe : Component
    {
        public string label = "";
        public List<string> log = [];
        public Action? onUpdate;
        public override void start() => log.Add(label + ":start");
        public override void update()
        {
            log.Add(label + ":update");
            onUpdate?.Invoke();
        }
        public override void lateUpdate() => log.Add(label + ":late");
        public override void onDestroy() => log.Add(label + ":destroy");
    }

    [Fact]
    public void Components_added_or_destroyed_during_update_follow_the_lifecycle()
    {
        var host = Host();
        var log = new List<string>();
        var first = new GameObject(host.world, "first").addComponent<Probe>();
        var second = new GameObject(host.world, "second").addComponent<Probe>();
        var third = new GameObject(host.world, "third").addComponent<Probe>();
        (first.label, second.label, third.label) = ("a", "b", "c");
        // One shared list makes the order across components visible. Labels can be set this late
        // because start runs in the first step, not in addComponent.
        first.log = second.log = third.log = log;
        host.step();
        log.Clear();

        Probe? added = null;
        first.onUpdate = () =>
        {
            // Clears itself so the change happens in this frame alone.
            first.onUpdate = null;
            GameObject.Destroy(third.gameObject);
            added = new GameObject(host.world, "added").addComponent<Probe>();
            added.label = "d";
            added.log = log;
        };
        second.onUpdate = () =>
        {
            second.onUpdate = null;
            // Destroys the component, not its object, which is why "second" can still be found
            // below while its Probe is gone.
            GameObject.Destroy(second);
        };
        host.step();
        // c is gone before its turn, b after its update (no late update), d waits for the next frame.
        Assert.Equal(["a:update", "c:destroy", "b:update", "b:destroy", "a:late"], log);

        log.Clear();
        host.step();
        // The start of d runs before the first update of the frame, even though d is updated after
        // a.
        Assert.Equal(["d:start", "a:update", "d:update", "a:late", "d:late"], log);
        Assert.Null(host.world.find("third"));
        Assert.Null(host.world.find("second")!.getComponent<Probe>());
        Assert.Same(added, host.world.find("added")!.getComponent<Probe>());
    }

    [Fact]
    public void Tweens_added_and_cancelled_in_a_completion()
    {
        var host = Host();
        var a = new GameObject(host.world, "a");
        var b = new GameObject(host.world, "b");
        var log = new List<string>();
        // Completes in the first step with a at x = 1, and then both cancels a later tween and
        // adds a new one to the list being walked.
        Tweens.moveX(a, 1f, 0.1f).setOnComplete(() =>
        {
            log.Add("a done");
            host.world.tweens.cancel(b);
            Tweens.moveX(a, 5f, 0.2f).setOnComplete(() => log.Add("a again"));
        });
        // Later in the list: cancelled by the completion above before it is advanced that frame.
        Tweens.moveX(b, 1f, 0.1f).setOnComplete(() => log.Add("b done"));
        host.step();
        Assert.Equal(["a done"], log);
        Assert.Equal(0f, b.transform.position.X);
        Assert.True(host.world.tweens.isTweening(a));
        Assert.False(host.world.tweens.isTweening(b));
        Assert.Equal(1, host.world.tweens.count);

        host.step();
        // The new tween runs from 1 to 5 in 0.2 s, so one step gives 3. Had it also been advanced
        // in the frame that added it, x would already be 5.
        Assert.Equal(3f, a.transform.position.X, 4);
        host.step();
        Assert.Equal(["a done", "a again"], log);
        Assert.False(host.world.tweens.isTweening());
    }

    [Fact]
    public void Cancel_all_in_a_completion_keeps_tweens_started_after_it()
    {
        var host = Host();
        var a = new GameObject(host.world, "a");
        var fired = new List<string>();
        Tweens.delayedCall(a, 0.1f, () =>
        {
            host.world.tweens.cancelAll();
            Tweens.delayedCall(a, 0.1f, () => fired.Add("new"));
        });
        // Due in the same frame but later in the list, so cancelAll reaches it before it fires.
        Tweens.delayedCall(a, 0.1f, () => fired.Add("old"));
        host.step();
        Assert.Empty(fired);
        // The call added after cancelAll survives and waits a full 0.1 s from the next step.
        Assert.Equal(1, host.world.tweens.count);
        host.step();
        Assert.Equal(["new"], fired);
        Assert.Equal(0, host.world.tweens.count);
    }

    [Fact]
    public void A_completion_that_steps_the_world_again_leaves_the_outer_pass_intact()
    {
        var host = Host();
        var a = new GameObject(host.world, "a");
        var log = new List<string>();
        Tweens.delayedCall(a, 0.1f, () =>
        {
            log.Add("first");
            // Steps the world from inside its own tween pass. The running call must not fire again
            // in the inner pass, or "first" would be logged twice.
            host.step();
            host.world.tweens.cancelAll();
        });
        // Five steps would reach 0.3 s, so silence here proves the cancellation and not a short
        // run.
        Tweens.delayedCall(a, 0.3f, () => log.Add("never"));
        Tweens.delayedCall(a, 0.1f, () => log.Add("same frame"));
        host.step(5);
        // The inner step ran the third call (due in both); cancelAll then stopped the rest.
        Assert.Equal(["first", "same frame"], log);
        Assert.False(host.world.tweens.isTweening());
    }

    [Fact]
    public void Routines_stopped_or_started_by_another_routine()
    {
        var host = Host();
        var owner = new GameObject(host.world, "o").addComponent<Probe>();
        var log = new List<string>();
        Coroutine? victim = null;

        IEnumerator ticker(string name)
        {
            while (true)
            {
                log.Add(name);
                yield return null;
            }
        }

        IEnumerator killer()
        {
            // Waits a frame so that victim is assigned before it is read.
            yield return null;
            owner.stopCoroutine(victim);
            owner.startCoroutine(ticker("late"));
        }

        // Started before the victim, so on the next step it stops the victim before the victim's
        // turn.
        owner.startCoroutine(killer());
        victim = owner.startCoroutine(ticker("victim"));
        Assert.Equal(["victim"], log);
        host.step();
        // The new routine ran to its first yield at once; the stopped one did not step again.
        Assert.Equal(["victim", "late"], log);
        host.step();
        Assert.Equal(["victim", "late", "late"], log);
        // The killer has ended and the victim was stopped, which leaves the "late" ticker.
        Assert.Equal(1, host.world.coroutines.count);
    }
}
