/*
 * Checks the object pools of a world: a template function builds an object, spawn hands it out,
 * and despawn parks it for the next spawn. The tests follow one card through that cycle, through a
 * scene load, and through requests the pool can't serve. The free and active counts are compared
 * along the way, since they must agree with what was handed out.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Maths;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;

namespace Trevanto.Engine.Tests.Core;

public class PoolTests : TestWorld
{
    /// <summary>
    /// Scale and colour differ from the plain defaults, so a reset to the template's state can be
    /// told from a reset to (1, 1, 1) and white. The child label shows that the reset reaches below
    /// the root.
    /// </summary>
    private static GameObject Card(World w)
    {
        var go = new GameObject(w, "Card");
        go.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        go.addComponent<SpriteRenderer>().color = new Color(1, 0.9f, 0.8f, 1);
        var label = new GameObject(w, "Label");
        label.transform.setParent(go.transform);
        label.addComponent<TextMesh>();
        return go;
    }

    [Fact]
    public void Spawn_hands_out_objects_reset_to_their_template_state()
    {
        var host = Host();
        var pool = host.world.pools.get("PlayElements");
        pool.registerTemplate("Card", Card, preload: 1);
        Assert.Equal(1, pool.countFree);
        var parent = new GameObject(host.world, "Hand");

        var a = pool.spawn("Card", parent.transform)!;
        Assert.True(a.activeSelf);
        Assert.Same(parent.transform, a.transform.parent);
        var fired = false;
        Tweens.move(a, new Vector3(9, 9, 0), 1f).setOnComplete(() => fired = true);
        a.transform.localScale = new Vector3(3, 3, 3);
        a.transform.localEulerAngles = new Vector3(0, 0, 45);
        a.getComponent<SpriteRenderer>()!.alpha = 0.1f;
        a.getComponentInChildren<TextMesh>()!.alpha = 0f;
        // At 0.1 s a frame the 1 s tween is only 0.2 s in when the card goes back; the 20 frames
        // after the second spawn would finish it if it still ran.
        host.step(2);
        pool.despawn(a);
        Assert.False(a.activeSelf);
        Assert.Null(a.transform.parent);
        Assert.Equal((0, 1), (pool.countActive, pool.countFree));

        var b = pool.spawn("Card")!;
        Assert.Same(a, b);
        host.step(20);
        Assert.False(fired); // its tween was cancelled on return
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), b.transform.localScale);
        Assert.Equal(Vector3.Zero, b.transform.localEulerAngles);
        Assert.Equal(new Color(1, 0.9f, 0.8f, 1), b.getComponent<SpriteRenderer>()!.color);
        Assert.Equal(1f, b.getComponentInChildren<TextMesh>()!.alpha);
        Assert.Equal((1, 0), (pool.countActive, pool.countFree));
    }

    [Fact]
    public void Parked_objects_survive_scene_loads_and_handed_out_ones_die_with_the_scene()
    {
        var host = Host();
        host.world.scenes.register("Next", _ => { });
        var pool = host.world.pools.get("Global");
        pool.registerTemplate("Card", Card);
        var parked = pool.spawn("Card")!;
        pool.despawn(parked);
        var handedOut = pool.spawn("Card")!; // takes the parked one
        Assert.Same(parked, handedOut);
        // The only parked card is out again, so this spawn has to build another one.
        var second = pool.spawn("Card")!;
        pool.despawn(second);

        host.world.scenes.loadScene("Next");
        host.step();
        Assert.True(handedOut.isDestroyed);
        Assert.False(second.isDestroyed);
        // The card destroyed with its scene no longer counts as active although it was never
        // despawned.
        Assert.Equal((0, 1), (pool.countActive, pool.countFree));
        Assert.Same(second, pool.spawn("Card"));
    }

    [Fact]
    public void Unknown_pools_templates_and_foreign_objects_are_logged()
    {
        var host = Host();
        Assert.Null(host.world.pools.spawn("Nope", "Card"));
        var pool = host.world.pools.get("Global");
        Assert.Null(pool.spawn("Nope"));
        var stranger = new GameObject(host.world, "stranger");
        pool.despawn(stranger);
        Assert.True(stranger.isDestroyed);
        expectError("Missing object pool Nope");
        expectError("Pool Global has no template Nope");
        // The exact list also shows that despawning the stranger destroys it without logging an
        // error.
        Assert.Equal(["Missing object pool Nope", "Pool Global has no template Nope"], host.world.logger.errors);
    }
}
