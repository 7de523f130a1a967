using System.Runtime.CompilerServices;

namespace Trevanto.Engine.Core;

/// <summary>
/// One value per world behind a static name (an open dialog, a scene's hook): each world sees only its
/// own, so two worlds in one process stay apart. A world that is gone takes its value with it.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    private readonly ConditionalWeakTable<World, StrongBox<T?>> _values = new();
    private readonly Func<T?>? _default;

    /// <summary><paramref name="fallback"/> gives the value of a world that set none (null when not given).</summary>
    public WorldLocal(Func<T?>? fallback = null) => _default = fallback;

    public T? get(World? world) =>
        world is not null && _values.TryGetValue(world, out var box) ? box.Value : _default?.Invoke();

    public void set(World world, T? value) => _values.GetOrCreateValue(world).Value = value;

    /// <summary>The world's value, made by <paramref name="make"/> on first use (once, also under threads).</summary>
    public T ensure(World world, Func<T> make)
    {
        var box = _values.GetOrCreateValue(world);
        lock (box)
            return box.Value ??= make();
    }

    /// <summary>Forgets the world's value; it sees the fallback again.</summary>
    public void reset(World world) => _values.Remove(world);

    /// <summary>The value of the world current on this thread; setting it needs a current world.</summary>
    public T? current
    {
        get => get(World.current);
        set => set(World.Current, value);
    }
}
