using System.Collections;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;

namespace Trevanto.Engine.Bench;

/// <summary>The sprite scene plus what a game frame does besides tweening: touches, ray casts, routines, re-armed delayed calls, clipped sliced sprites.</summary>
public static class BusyScene
{
    public static void Build(World world)
    {
        BenchScene.Build(world, 1000, 50);
        for (var i = 0; i < 1000; i += 2)
        {
            var go = world.find("S" + i)!;
            go.addComponent<BoxCollider>().size = new Vector2(1.5f, 2f);
            go.addComponent<Touchable>();
        }
        var panel = new GameObject(world, "Panel");
        panel.addComponent<ClipRegion>().size = new Vector2(8f, 6f);
        for (var i = 0; i < 20; i++)
        {
            var item = new GameObject(world, "Item" + i);
            item.transform.setParent(panel.transform);
            item.transform.localPosition = new Vector3(0f, i * 0.5f - 5f, -1f);
            var r = item.addComponent<SpriteRenderer>();
            r.spriteName = "progressBar";
            r.drawMode = SpriteDrawMode.Sliced;
            r.size = new Vector2(6f, 0.4f);
        }
        new GameObject(world, "Driver").addComponent<Driver>();
    }

    /// <summary>Drags the pointer in circles (pressing and releasing), casts a ray every frame and keeps a routine and a delayed call going.</summary>
    private sealed class Driver : Component
    {
        private int _frame;
        public int hits;

        public override void start()
        {
            startCoroutine(ticking());
            rearm();
        }

        private void rearm() => Tweens.delayedCall(gameObject, 1f, rearm);

        private IEnumerator ticking()
        {
            var wait = new WaitForSeconds(0.25f);
            while (true)
            {
                yield return null;
                yield return wait;
            }
        }

        public override void update()
        {
            _frame++;
            var a = _frame * 0.05f;
            var p = new Vector2(640f + 400f * MathF.Cos(a), 480f + 300f * MathF.Sin(a));
            input.setPointer(p, _frame % 40 < 20);
            if (world.physics.raycast(p) is not null)
                hits++;
        }
    }
}
