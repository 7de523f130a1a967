/*
 * Checks how transforms combine along a parent chain and how activity passes down it, then how a
 * host copes with failing callbacks and a missing graphics device. Transform tests set local or
 * world values and compare the other side with numbers worked out by hand. Lifecycle tests use
 * small components that count updates or record enable and disable calls, driven by host.step.
 * Objects made without a world argument inside an update go to the world being stepped.
 */
using System.Numerics;
using Trevanto.Engine.Core;

namespace Trevanto.Engine.Tests.Core;

public class TransformTests : TestWorld
{
    /// <summary>
    /// Compares to four decimals, because a rotation by 90° in floats leaves tiny remainders.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    [Fact]
    public void World_position_follows_parent_translation_rotation_and_scale()
    {
        var host = Host();
        var parent = new GameObject(host.world, "p");
        parent.transform.localPosition = new Vector3(10, 0, -1);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject(host.world, "c");
        child.transform.setParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(1, 0, -0.5f);

        Near(new Vector3(10, 2, -1.5f), child.transform.position); // (1,0) scaled ×2, turned 90°
        Assert.Equal(90f, child.transform.eulerAngles.Z, 4);
        Near(new Vector3(2, 2, 1), child.transform.lossyScale);

        // The setter undoes the parent's pose: (10, 4) less (10, 0) is (0, 4), turned back by 90°
        // it is (4, 0), and divided by the scale of 2 it is (2, 0). The z values cancel.
        child.transform.position = new Vector3(10, 4, -1);
        Near(new Vector3(2, 0, 0), child.transform.localPosition);
        // Scaled by 2, (1, -1) becomes (2, -2); turned by 90° it is (2, 2), and the parent's
        // position makes it (12, 2).
        Near(new Vector3(12, 2, -1), parent.transform.transformPoint(new Vector3(1, -1, 0)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var host = Host();
        var a = new GameObject(host.world, "a");
        a.transform.localPosition = new Vector3(5, 5, 0);
        a.transform.localScale = new Vector3(2, 2, 1);
        var c = new GameObject(host.world, "c");
        c.transform.localPosition = new Vector3(7, 5, -2);
        // Keeping the world pose is the default, so the local values change instead: x becomes (7
        // - 5) / 2 = 1, and the local scale halves to offset the parent's 2.
        c.transform.setParent(a.transform);
        Near(new Vector3(7, 5, -2), c.transform.position);
        Near(new Vector3(1, 0, -2), c.transform.localPosition);
        Near(Vector3.One, c.transform.lossyScale);

        // Here the local values stay and are read as world values, so the object jumps from (7, 5)
        // to (1, 0).
        c.transform.setParent(null, worldPositionStays: false);
        Near(new Vector3(1, 0, -2), c.transform.position);
        // The parent of c is null by now, so the fallback makes this an attempt to parent a to
        // itself.
        Assert.Throws<InvalidOperationException>(() => a.transform.setParent(c.transform.parent ?? a.transform));
    }

    [Fact]
    public void Deactivating_a_parent_stops_child_updates_and_reactivating_resumes_them()
    {
        var host = Host();
        var parent = new GameObject(host.world, "p");
        var child = new GameObject(host.world, "c");
        child.transform.setParent(parent.transform);
        var counter = child.addComponent<Ticker>();
        host.step(2);
        parent.setActive(false);
        // Only the parent's own flag was cleared; the child's activeSelf is untouched, which is
        // why it resumes when the parent does.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        host.step(3);
        parent.setActive(true);
        host.step(1);
        // Two frames before the pause and one after it; the three frames spent inactive add
        // nothing.
        Assert.Equal(3, counter.ticks);
        counter.enabled = false;
        host.step(2);
        Assert.Equal(3, counter.ticks);
    }

    [Fact]
    public void Components_added_during_a_frame_start_on_the_next()
    {
        var host = Host();
        var spawner = new GameObject(host.world, "s").addComponent<Spawner>();
        host.step();
        Assert.NotNull(spawner.made);
        Assert.Equal(0, spawner.made!.ticks);
        host.step();
        Assert.Equal(1, spawner.made.ticks);
    }

    private sealed class Ticker : Component
    {
        public int ticks;
        public override void update() => ticks++;
    }

    private sealed class Spawner : Component
    {
        public Ticker? made;
        /// <summary>
        /// The assignment happens once, so the second frame keeps the same ticker and its count can
        /// be followed.
        /// </summary>
        public override void update() => made ??= new GameObject("made").addComponent<Ticker>();
    }
}

public class FrameSafetyTests : TestWorld
{
    private sealed class Flag : Component
    {
        public bool on;
        public override void onEnable() => on = true;
        public override void onDisable() => on = false;
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_back_enables()
    {
        var host = Host();
        var hidden = new GameObject(host.world, "hidden");
        hidden.setActive(false);
        var go = new GameObject(host.world, "x");
        var f = go.addComponent<Flag>();
        // The object's own active flag doesn't change; onDisable runs because the new parent is
        // inactive.
        go.transform.setParent(hidden.transform);
        Assert.False(f.on);
        go.transform.setParent(null);
        Assert.True(f.on);
    }

    [Fact]
    public void Failures_in_scene_builders_touch_handlers_and_resize_handlers_are_logged_not_thrown()
    {
        var host = Host();
        host.world.scenes.register("Broken", _ => throw new InvalidOperationException("no"));
        host.world.scenes.loadScene("Broken");
        host.step();
        host.world.windowSizeChanged += (_, _) => throw new InvalidOperationException("no");
        // Made after the scene load, because a load destroys the objects of the scene before it.
        var go = new GameObject(host.world, "b");
        go.addComponent<Engine.Physics.BoxCollider>();
        go.addComponent<Engine.Physics.Touchable>().pressed += (_, _) => throw new InvalidOperationException("no");
        host.step();
        host.resize(800, 600);
        host.tap(System.Numerics.Vector3.Zero);
        expectError("Exception in building scene Broken");
        expectError("Exception in touch handling");
        expectError("Exception in windowSizeChanged");
        Assert.Equal(3, host.world.logger.errorCount);
        // The scene name has changed even though its builder threw.
        Assert.Equal("Broken", host.world.scenes.currentScene);
    }
}

public class CaptureTests : TestWorld
{
    [Fact]
    public void Without_a_graphics_device_a_capture_reports_false_with_a_warning()
    {
        var host = Host();
        Assert.False(host.world.screenCapture.capture(Path.Combine(Path.GetTempPath(), "never.png"), 10, 10));
        // A capture that can't be made leaves one warning, not an error.
        Assert.Single(host.world.logger.warnings);
    }
}
