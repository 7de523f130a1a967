/*
 * Checks easing curves and tweens on hand-stepped time: a test makes a host, starts tweens on
 * objects of its world, steps the host and reads the values back. The host from Host() advances
 * 0.1 s per step, so step(2) is 0.2 s, and expected values follow from the elapsed share of a
 * tween's duration, linear where no ease is set. The static Tweens calls are given no world, so a
 * test makes its host before it starts a tween. Nothing here waits on real time.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;

namespace Trevanto.Engine.Tests.Tweening;

public class TweenTests : TestWorld
{
    /// <summary>
    /// Expected values follow the usual curve formulas: OutExpo at 0.5 is 1 - 2^-5 = 0.96875 and
    /// OutCirc is sqrt(1 - 0.5²) = 0.86603. OutElastic and OutBack overshoot, so results above 1
    /// are right for them.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0877f)]
    public void Easing_curves_have_known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);
        // The ends are compared without tolerance: a curve that only came near 0 or 1 would leave
        // a tween beside its start or target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void Move_takes_its_start_after_the_delay_and_completes_once()
    {
        var host = Host();
        var go = new GameObject(host.world, "card");
        var done = 0;
        Tweens.move(go, new Vector3(10, 0, 0), 1f).setDelay(0.5f).setOnComplete(() => done++);
        host.step(2); // 0.2 s: still waiting
        go.transform.position = new Vector3(2, 0, 0); // moved before the tween begins: start is taken later
        host.step(4); // 0.6 s: 0.1 s into the move
        // Start 2, target 10, a tenth of the way: 2 + 8 × 0.1 = 2.8. A start taken when the tween
        // was created would give 1 instead.
        Assert.Equal(2.8f, go.transform.position.X, 3);
        host.step(5); // 1.1 s: 0.6 s
        Assert.Equal(6.8f, go.transform.position.X, 3);
        host.step(10);
        Assert.Equal(10f, go.transform.position.X, 4);
        // The ten steps run well past the end at 1.5 s, so a completion that fired again on later
        // steps would be counted here.
        Assert.Equal(1, done);
        Assert.False(Tweens.isTweening(go));
    }

    [Theory]
    // restart, 2 cycles of 1 s: value at time t
    [InlineData(LoopType.Restart, 2, 0.5f, 0.5f)]
    [InlineData(LoopType.Restart, 2, 1.5f, 0.5f)]
    [InlineData(LoopType.Restart, 2, 2.5f, 1f)]
    // ping-pong, 1 cycle = there and back
    [InlineData(LoopType.PingPong, 1, 0.5f, 0.5f)]
    [InlineData(LoopType.PingPong, 1, 1.5f, 0.5f)]
    [InlineData(LoopType.PingPong, 1, 1.8f, 0.2f)]
    [InlineData(LoopType.PingPong, 1, 3f, 0f)]
    [InlineData(LoopType.PingPong, -1, 7.3f, 0.7f)]
    [InlineData(LoopType.Restart, -1, 7.3f, 0.3f)]
    public void Loops_give_the_expected_value(LoopType type, int cycles, float at, float expected)
    {
        var host = Host();
        var go = new GameObject(host.world, "x");
        // Starts outside the tween's range of 0 to 1, so a setter that is never called cannot pass
        // for a result.
        var value = -1f;
        var completions = 0;
        Tweens.value(go, 0f, 1f, 1f, v => value = v).setLoops(cycles, type).setOnComplete(() => completions++);
        // Endless ping-pong at 7.3 s: a there-and-back cycle takes 2 s, 7.3 leaves 1.3 s into the
        // fourth one, and 0.3 s into the way back gives 0.7.
        host.runFor(at);
        Assert.Equal(expected, value, 3);
        // A ping-pong cycle lasts twice the 1 s duration, so one cycle is over at 2 s, as are two
        // restart cycles. A negative count loops without end and so never counts as finished.
        var finished = cycles > 0 && at >= cycles * (type == LoopType.PingPong ? 2f : 1f);
        Assert.Equal(finished ? 1 : 0, completions);
        Assert.Equal(!finished, host.world.tweens.isTweening());
    }

    [Fact]
    public void Delayed_calls_fire_on_game_time_and_die_with_their_owner()
    {
        var host = Host();
        var owner = new GameObject(host.world, "owner");
        var fired = new List<string>();
        Tweens.delayedCall(owner, 0.3f, () => fired.Add("owned"));
        Tweens.delayedCall(0.3f, () => fired.Add("free"));
        var cancelled = Tweens.delayedCall(0.3f, () => fired.Add("cancelled"));
        host.step(2);
        // Cancelled at 0.2 s, before the call is due at 0.3 s; the handle returned by delayedCall
        // is what makes this possible.
        cancelled.cancel();
        Assert.Empty(fired);
        host.step(2);
        // Both calls fall due in the same step, and the list also fixes their order: the one
        // created first fires first.
        Assert.Equal(["owned", "free"], fired);

        var owner2 = new GameObject(host.world, "owner2");
        Tweens.delayedCall(owner2, 0.1f, () => fired.Add("never"));
        // The owner goes before any step is made, so the call is still pending; the three steps
        // then pass its due time of 0.1 s.
        GameObject.Destroy(owner2);
        host.step(3);
        Assert.DoesNotContain("never", fired);
    }

    [Fact]
    public void Cancel_stops_every_tween_of_a_target_only()
    {
        var host = Host();
        var a = new GameObject(host.world, "a");
        var b = new GameObject(host.world, "b");
        Tweens.move(a, new Vector3(1, 0, 0), 1f);
        Tweens.scale(a, 2f, 1f);
        var bDone = false;
        Tweens.move(b, new Vector3(1, 0, 0), 0.5f).setOnComplete(() => bDone = true);
        host.step(2);
        Tweens.cancel(a);
        // Read after the cancel and compared without tolerance, so even one further update of the
        // move would fail the test.
        var stoppedAt = a.transform.position.X;
        host.step(10);
        Assert.Equal(stoppedAt, a.transform.position.X);
        Assert.False(Tweens.isTweening(a));
        // The move of b needs 0.5 s and gets 1.2 s in total, which shows that cancelling a left it
        // running.
        Assert.True(bDone);
    }

    [Fact]
    public void Pause_timescale_and_clock_pause_hold_tweens()
    {
        var host = Host();
        var go = new GameObject(host.world, "x");
        var t = Tweens.moveX(go, 1f, 1f);
        host.step(2); // 0.2
        t.pause();
        host.step(5);
        Assert.Equal(0.2f, go.transform.position.X, 3);
        t.resume();
        host.world.clock.timeScale = 0.5f;
        host.step(2); // +0.1 game time
        // Two steps of 0.1 s at half speed add 0.1 s of game time, so X goes from 0.2 to 0.3.
        Assert.Equal(0.3f, go.transform.position.X, 3);
        host.world.clock.timeScale = 0f;
        host.step(5);
        Assert.Equal(0.3f, go.transform.position.X, 3);
        host.world.clock.timeScale = 1f;
        host.world.clock.paused = true;
        var unscaled = Tweens.moveY(go, 1f, 1f).setUseUnscaledTime();
        host.step(5);
        Assert.Equal(0.3f, go.transform.position.X, 3);
        Assert.Equal(0f, go.transform.position.Y, 3); // paused: nothing advances, not even unscaled tweens
        host.world.clock.paused = false;
        host.world.clock.timeScale = 0f;
        host.step(2);
        // Only these two steps count for the unscaled tween, 2 × 0.1 s = 0.2; the five made while
        // the clock was paused added nothing.
        Assert.Equal(0.2f, go.transform.position.Y, 3); // unscaled tweens run while time is stopped
        Assert.False(unscaled.isFinished);
    }

    [Fact]
    public void Alpha_fades_every_renderer_of_the_object_and_its_children()
    {
        var host = Host();
        var go = new GameObject(host.world, "card");
        var sprite = go.addComponent<SpriteRenderer>();
        var child = new GameObject(host.world, "label");
        child.transform.setParent(go.transform);
        var text = child.addComponent<TextMesh>();
        text.color = new Engine.Maths.Color(1, 0, 0, 0.5f);
        Tweens.alpha(go, 0f, 1f);
        host.step(5);
        Assert.Equal(0.5f, sprite.alpha, 3);
        // Each renderer fades from its own alpha: the text starts at 0.5, so halfway to 0 it
        // stands at 0.25 while the sprite is at 0.5.
        Assert.Equal(0.25f, text.alpha, 3);
        Assert.Equal(1f, text.color.r);
    }

    [Fact]
    public void Curve_move_passes_its_control_points_region_and_ends_on_target()
    {
        var host = Host();
        var go = new GameObject(host.world, "x");
        Tweens.moveCurve(go, new Vector3(0, 1, 0), new Vector3(2, 1, 0), new Vector3(2, 0, 0), 1f);
        host.step(5);
        // Halfway along a cubic Bézier curve the weights are 1/8, 3/8, 3/8 and 1/8: X = (3 × 2 +
        // 2) / 8 = 1 and Y = (3 + 3) / 8 = 0.75.
        Assert.Equal(1f, go.transform.position.X, 3);
        Assert.Equal(0.75f, go.transform.position.Y, 3);
        host.step(6);
        Assert.Equal(new Vector3(2, 0, 0), go.transform.position);
    }

    [Fact]
    public void Tweens_started_in_a_completion_chain_run()
    {
        var host = Host();
        var go = new GameObject(host.world, "x");
        var log = new List<string>();
        Tweens.moveX(go, 1f, 0.2f).setOnComplete(() =>
        {
            log.Add("first");
            Tweens.moveX(go, 0f, 0.2f).setOnComplete(() => log.Add("second"));
        });
        // The two moves need 0.4 s together; 0.6 s leaves room for the second to begin a step
        // after the first completes.
        host.step(6);
        Assert.Equal(["first", "second"], log);
        Assert.Equal(0f, go.transform.position.X, 4);
    }
}
