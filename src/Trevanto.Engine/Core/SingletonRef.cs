namespace Trevanto.Engine.Core;

/// <summary>
/// The <c>Instance</c> pattern, one instance of a type per world:
/// <code>
/// public static BoardManager? Instance => SingletonRef.Get&lt;BoardManager&gt;();
/// public override void awake() => SingletonRef.Claim(this);
/// public override void onDestroy() => SingletonRef.Release(this);
/// </code>
/// The instance lives in its world, so two worlds in one process (or on two threads) never see each
/// other's. Release logs "Clearing static {TypeName} instance ref.".
/// </summary>
public static class SingletonRef
{
    /// <summary>The live instance of the world current on this thread, or none.</summary>
    public static T? Get<T>() where T : Component => Get<T>(World.current);

    /// <summary>The live instance in <paramref name="world"/>, or none.</summary>
    public static T? Get<T>(World? world) where T : Component
    {
        if (world is null)
            return null;
        var map = world.instances;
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

    /// <summary>Whether self is the instance of its type in its world.</summary>
    public static bool Holds<T>(T self) where T : Component => Get<T>(self.world) == self;

    /// <summary>Makes self the instance unless another live one exists in its world; returns whether it did.</summary>
    public static bool Claim<T>(T self) where T : Component
    {
        var map = self.world.instances;
        lock (map)
        {
            if (map.TryGetValue(typeof(T), out var existing) && !existing.isDestroyed && existing != self)
                return false;
            map[typeof(T)] = self;
            return true;
        }
    }

    /// <summary>
    /// For managers that live for the whole run: the first becomes the instance and is kept across
    /// scene loads; a later copy destroys its own object and false is returned.
    /// </summary>
    public static bool ClaimLongLived<T>(T self) where T : Component
    {
        if (!Claim(self))
        {
            GameObject.Destroy(self.gameObject);
            return false;
        }
        GameObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    public static void Release<T>(T self) where T : Component
    {
        var map = self.world.instances;
        lock (map)
        {
            if (!map.TryGetValue(typeof(T), out var held) || held != self)
                return;
            map.Remove(typeof(T));
        }
        self.world.logger.info($"Clearing static {typeof(T).Name} instance ref.");
    }
}
