/*
 * Keeps one emitter for each name in kEffects and replays it wherever an effect is wanted. When
 * the component wakes and wins the singleton claim, it builds the emitters as child objects named
 * after their effects. A call to emit finds its emitter by that object name, moves it to the given
 * point and plays it, so calls with one name share one emitter.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Particles;
using Trevanto.Engine.Rendering;

namespace Trevanto.Game.Audio;

/// <summary>Fires named particle effects ("Glitter", "Starburst"). Lives for the whole run.</summary>
public sealed class ParticleManager : Component
{
    public static readonly string[] kEffects = ["Glitter", "Starburst"];

    private readonly List<ParticleEmitter> _particleEmitters = new();

    public static ParticleManager? Instance => SingletonRef.Get<ParticleManager>();

    public static ParticleManager Ensure(World world)
    {
        world.makeCurrent();
        if (Instance is { } pm)
            return pm;
        Log.info("No particle manager found, instantiating");
        return new GameObject(world, "ParticleManager").addComponent<ParticleManager>();
    }

    public IReadOnlyList<ParticleEmitter> particleEmitters => _particleEmitters;

    /// <summary>Effects fired, in order (bounded; for tests and diagnostics).</summary>
    public List<string> emitted { get; } = new();

    public override void awake()
    {
        // Without the claim no emitters are built, and emit then finds none.
        if (!SingletonRef.ClaimLongLived(this))
            return;
        foreach (var name in kEffects)
        {
            var go = new GameObject(world, name);
            go.transform.setParent(transform, false);
            var e = go.addComponent<ParticleEmitter>();
            e.sortingLayerName = SortingLayers.kEffects;
            e.sortingOrder = 50;
            go.transform.position = new Vector3(0, 0, -4);
            _particleEmitters.Add(e);
        }
    }

    public override void onDestroy() => SingletonRef.Release(this);

    public void emit(string effectName, float x, float y, float z)
    {
        // The match is case-sensitive; destroyed emitters are passed over, and one whose effect is
        // null is treated as not found.
        var e = _particleEmitters.FirstOrDefault(p => !p.isDestroyed && p.gameObject.name == effectName);
        if (e is null || e.effect is null)
        {
            Log.error("Can't find particle effect " + effectName);
            return;
        }
        // Reached only once an emitter is found, so failed requests leave no entry.
        if (emitted.Count > 500)
            emitted.RemoveRange(0, 250);
        emitted.Add(effectName);
        e.transform.position = new Vector3(x, y, z);
        e.play();
    }

    /// <summary>
    /// Clears the emitters only; the emitted list keeps its names.
    /// </summary>
    public void clearEffects()
    {
        foreach (var e in _particleEmitters)
            e.clear();
    }
}
