/*
 * Fills a world with a repeatable load. The fixed random seed gives the same positions, alphas and
 * durations for the same arguments, so runs can be compared. Objects are named by index ("S0",
 * "T0"), and BusyScene finds the sprites again by those names.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Maths;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;

namespace Trevanto.Engine.Bench;

/// <summary>N moving, rotating, translucent sprites and some text meshes, all driven by endless tweens.</summary>
public static class BenchScene
{
    public static void Build(World world, int sprites, int texts, bool oneTexture = false)
    {
        var rnd = new Random(7);
        // The list is indexed by i % length, so with five names neighbouring sprites ask for
        // different ones.
        var names = oneTexture ? new[] { "Guest-Fra-F" } : new[] { "Guest-Fra-F", "Guest-Ita-M", "Table-Deu", "Guest-Chi-F", "Guest-Rus-M" };
        var fallback = Sprite.Solid("bench", 200, 160, 120);
        for (var i = 0; i < sprites; i++)
        {
            var go = new GameObject(world, "S" + i);
            var r = go.addComponent<SpriteRenderer>();
            r.sprite = world.sprites.tryGet(names[i % names.Length]) ?? fallback;
            r.color = new Color(1f, 1f, 1f, 0.5f + 0.4f * (float)rnd.NextDouble());
            // Seven orders against five names share no factor, so 35 sprites cover each pairing of
            // order and name.
            r.sortingOrder = i % 7;
            var from = new Vector3(-13f + 26f * (float)rnd.NextDouble(), -9f + 18f * (float)rnd.NextDouble(), -(float)rnd.NextDouble());
            go.transform.position = from;
            go.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
            // The target lies at most 2 units from the start on x and y.
            Tweens.move(go, from + new Vector3(4f * (float)rnd.NextDouble() - 2f, 4f * (float)rnd.NextDouble() - 2f, 0f), 1f + (float)rnd.NextDouble())
                .setEase(Ease.InOutSine).setLoopPingPong();
            Tweens.rotateZ(go, 360f, 2f + (float)rnd.NextDouble(), 0f).setLoopRestart();
        }
        for (var i = 0; i < texts; i++)
        {
            var go = new GameObject(world, "T" + i);
            // Five texts to a row: i = 7 gives column 2, row 1, so x = 0 and y = 7.1.
            go.transform.position = new Vector3(-12f + (i % 5) * 6f, 9f - (i / 5) * 1.9f, -3f);
            var t = go.addComponent<TextMesh>();
            t.fontSize = 50;
            t.text = i % 3 == 0 ? "Score <color=#f5c785>" + (i * 37) + "</color>" : i % 3 == 1 ? "Добро пожаловать" : "カフェへようこそ";
            t.sortingLayerName = SortingLayers.kEffects;
        }
    }
}
