using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;

namespace Trevanto.Engine.Pooling;

/// <summary>The named object pools of a world ("Global", "PlayElements", "BigCards", ...).</summary>
public sealed class PoolRegistry
{
    private readonly Dictionary<string, ObjectPool> _pools = new(StringComparer.Ordinal);
    private readonly World _world;

    internal PoolRegistry(World world) => _world = world;

    public IEnumerable<ObjectPool> all => _pools.Values;

    /// <summary>Gets a pool, making it on first use. Kept pools park their objects across scene loads.</summary>
    public ObjectPool get(string name, bool keptAcrossLoads = true)
    {
        if (!_pools.TryGetValue(name, out var pool))
            _pools[name] = pool = new ObjectPool(_world, name, keptAcrossLoads);
        return pool;
    }

    public ObjectPool? tryGet(string name) => _pools.TryGetValue(name, out var p) ? p : null;

    /// <summary>Spawns from a named pool; an unknown pool logs an error and gives nothing.</summary>
    public GameObject? spawn(string poolName, string template, Core.Transform? parent = null)
    {
        if (!_pools.TryGetValue(poolName, out var pool))
        {
            _world.logger.error("Missing object pool " + poolName);
            return null;
        }
        return pool.spawn(template, parent);
    }

    /// <summary>Returns an object to the pool it came from (one from no pool is destroyed).</summary>
    public void despawn(GameObject? obj)
    {
        if (obj is null || obj.isDestroyed)
            return;
        if (obj.pool is null)
        {
            Log.warning($"Object {obj.name} came from no pool; destroying it");
            GameObject.Destroy(obj);
            return;
        }
        obj.pool.despawn(obj);
    }
}
