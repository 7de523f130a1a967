/*
 * Checks the layout components that fit objects to screens wider or taller than the native 1280 ×
 * 960. Each test picks a screen size through Host, adds a component and compares the resulting
 * scale, size or position. Some components do their work on activation, others are checked after a
 * step. Those that read the object's pose or references are added while it is inactive, so
 * everything is set before they run.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Layout;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Tests.Layout;

public class LayoutTests : TestWorld
{
    /// <summary>
    /// The factor is the screen's aspect over 4:3. For 2000 × 720 the aspect of 2.78 is cut to 2,
    /// and 2 / 1.333 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 960, 0f, 1f)]     // native aspect: f = 1, unscaled
    [InlineData(1280, 720, 0f, 1.3333f)]
    [InlineData(2000, 720, 0f, 1.5f)]   // capped at twice the height
    [InlineData(1280, 720, 0.8f, 1.0667f)] // damped below 1.1: unscaled
    [InlineData(1280, 720, 0.9f, 1.2f)]
    public void ScaleWithStretch(int w, int h, float damping, float expected)
    {
        var host = Host(w, h);
        var go = new GameObject(host.world, "x");
        go.addComponent(new ScaleWithStretch { damping = damping });
        host.step();
        // Factors up to 1.1 count as no stretch: 1.3333 × 0.8 = 1.0667 leaves the scale at 1.
        var f = expected > 1.1f ? expected : 1f;
        Assert.Equal(new Vector3(f, f, 1f).X, go.transform.localScale.X, 3);
        Assert.Equal(1f, go.transform.localScale.Z);
    }

    /// <summary>
    /// A wide screen needs more width and a tall one more height: 1280 × 1024 has an aspect of
    /// 1.25, so y grows by 1.333 / 1.25 = 1.0667.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true, true, 1.3333f, 1f)]
    [InlineData(1280, 720, false, true, 1f, 1f)]
    [InlineData(1280, 1024, true, true, 1f, 1.0667f)]
    public void FitToScreen_scales_per_axis_and_keeps_a_mirror(int w, int h, bool horizontal, bool vertical, float sx, float sy)
    {
        var host = Host(w, h);
        var go = new GameObject(host.world, "bg");
        go.setActive(false);
        go.transform.localScale = new Vector3(-2f, 1f, 1f);
        go.addComponent(new FitToScreen { horizontal = horizontal, vertical = vertical });
        go.setActive(true);
        // A fitted axis keeps its sign and size, -2 × 1.3333 = -2.667, while an axis switched off
        // is set to 1, whatever it was.
        var expectedX = horizontal ? -2f * sx : 1f;
        Assert.Equal(expectedX, go.transform.localScale.X, 3);
        Assert.Equal(sy, go.transform.localScale.Y, 3);
    }

    [Fact]
    public void AdjustPosition_component_leaves_native_screens_alone_and_widens_wide_ones()
    {
        // 1707 / 960 is only close to 16:9, so x comes to about 8.002 and is compared to one
        // decimal.
        foreach (var (w, expected) in new[] { (1280, 6f), (1707, 8f) })
        {
            var host = Host(w, 960);
            var go = new GameObject(host.world, "x");
            go.transform.position = new Vector3(6, 1, 0);
            go.setActive(false);
            go.addComponent<AdjustPositionToHStretch>();
            go.setActive(true);
            Assert.Equal(expected, go.transform.position.X, 1);
        }
    }

    [Fact]
    public void ResizeBackground_follows_reference_deactivate_and_rotator()
    {
        var host = Host(1280, 720);
        var left = new GameObject(host.world, "bgLeft").addComponent<SpriteRenderer>();
        left.size = new Vector2(13.6f, 20.4f);
        var right = new GameObject(host.world, "bgRight").addComponent<SpriteRenderer>();
        right.size = new Vector2(13.6f, 20.4f);
        new GameObject(host.world, "r").addComponent(new ResizeBackground { bgLeft = left, bgRight = right });

        var reference = new GameObject(host.world, "ref");
        reference.transform.position = new Vector3(5, 3, 0);
        var anchor = new GameObject(host.world, "anchor");
        anchor.transform.position = new Vector3(1, 1, 7);
        var follower = new GameObject(host.world, "f");
        follower.transform.position = new Vector3(0, 0, -2);
        follower.setActive(false);
        follower.addComponent(new FollowReferencePosition { refPosition = reference, anchor = anchor });
        follower.setActive(true);

        var hidden = new GameObject(host.world, "hidden");
        // The null entry has to be skipped without keeping the other object from being
        // deactivated.
        new GameObject(host.world, "d").addComponent(new DeactivateGameobjects { gameobjects = [hidden, null] });

        var spinner = new GameObject(host.world, "spin");
        spinner.addComponent(new Rotator { eulersPerSecond = new Vector3(0, 0, 90) });
        host.step(10);

        // Only the width follows the 4/3 stretch: 13.6 × 4/3 = 18.133.
        Assert.Equal(18.133f, left.size.X, 2);
        Assert.Equal(18.133f, right.size.X, 2);
        Assert.Equal(20.4f, right.size.Y, 3);
        // The follower takes the reference's position less the anchor's in x and y, (5 - 1, 3 -
        // 1), and keeps its own z of -2.
        Assert.Equal(new Vector3(4, 2, -2), follower.transform.position);
        Assert.False(hidden.activeSelf);
        Assert.Equal(90f, spinner.transform.localEulerAngles.Z, 2); // ten frames of 0.1 s at 90°/s
    }
}
