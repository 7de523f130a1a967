using System.Runtime.CompilerServices;
using Trevanto.Engine.Logging;

namespace Trevanto.Engine.Core;

/// <summary>
/// The static <c>Instance</c> pattern:
/// <code>
/// private static BoardManager? _gInstance;
/// public static BoardManager? Instance => SingletonRef.Get(ref _gInstance);
/// public override void awake() => SingletonRef.Claim(ref _gInstance, this);
/// public override void onDestroy() => SingletonRef.Release(ref _gInstance, this);
/// </code>
/// Release logs "Clearing static {TypeName} instance ref.".
/// </summary>
public static class SingletonRef
{
    // The instance of each type in each world; the static slot only remembers the last one asked for.
    private static readonly ConditionalWeakTable<World, Dictionary<Type, Component>> _byWorld = new();

    /// <summary>The instance of the current world, or the first live one found in it (then remembered).</summary>
    public static T? Get<T>(ref T? slot) where T : Component
    {
        var world = World.current;
        var cached = slot;
        // An instance left behind by another world (an earlier test, a second host) does not count.
        if (cached is not null && !cached.isDestroyed && (world is null || cached.world == world))
            return cached;
        if (world is null)
        {
            slot = null;
            return null;
        }
        var found = registered<T>(world);
        if (found is null && world.findObjectOfType<T>() is { } live)
            found = register(live);
        slot = found;
        return found;
    }

    /// <summary>Makes self the instance unless another live one exists in its world; returns whether it did.</summary>
    public static bool Claim<T>(ref T? slot, T self) where T : Component
    {
        var existing = registered<T>(self.world);
        if (existing is not null && existing != self)
            return false;
        slot = register(self);
        return true;
    }

    /// <summary>
    /// For managers that live for the whole run: the first becomes the instance and is kept across
    /// scene loads; a later copy destroys its own object and false is returned.
    /// </summary>
    public static bool ClaimLongLived<T>(ref T? slot, T self) where T : Component
    {
        if (!Claim(ref slot, self))
        {
            GameObject.Destroy(self.gameObject);
            return false;
        }
        GameObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    public static void Release<T>(ref T? slot, T self) where T : Component
    {
        if (slot == self)
            slot = null;
        var map = _byWorld.GetOrCreateValue(self.world);
        lock (map)
        {
            if (!map.TryGetValue(typeof(T), out var held) || held != self)
                return;
            map.Remove(typeof(T));
        }
        Log.info($"Clearing static {typeof(T).Name} instance ref.");
    }

    private static T? registered<T>(World world) where T : Component
    {
        var map = _byWorld.GetOrCreateValue(world);
        lock (map)
        {
            if (!map.TryGetValue(typeof(T), out var c))
                return null;
            if (!c.isDestroyed)
                return (T)c;
            map.Remove(typeof(T));
            return null;
        }
    }

    private static T register<T>(T self) where T : Component
    {
        var map = _byWorld.GetOrCreateValue(self.world);
        lock (map)
            map[typeof(T)] = self;
        return self;
    }
}
