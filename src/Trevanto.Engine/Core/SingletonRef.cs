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
    /// <summary>The instance, or the first live one found in the current world (then remembered).</summary>
    public static T? Get<T>(ref T? slot) where T : Component
    {
        var world = World.current;
        // An instance left behind by another world (an earlier test, a second host) does not count.
        if (slot is not null && !slot.isDestroyed && (world is null || slot.world == world))
            return slot;
        if (world is null)
        {
            slot = null;
            return null;
        }
        slot = world.findObjectOfType<T>();
        return slot;
    }

    /// <summary>Makes self the instance unless another live one exists in its world; returns whether it did.</summary>
    public static bool Claim<T>(ref T? slot, T self) where T : Component
    {
        if (slot is not null && !slot.isDestroyed && slot != self && slot.world == self.world)
            return false;
        slot = self;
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
        if (slot != self)
            return;
        slot = null;
        Log.info($"Clearing static {typeof(T).Name} instance ref.");
    }
}
