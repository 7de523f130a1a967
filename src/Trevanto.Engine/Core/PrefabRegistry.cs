using Trevanto.Engine.Logging;

namespace Trevanto.Engine.Core;

/// <summary>Object templates by name ("Prefabs/GameManager"): builders that make a fresh object tree.</summary>
public sealed class PrefabRegistry
{
    private readonly Dictionary<string, Func<World, GameObject>> _builders = new(StringComparer.Ordinal);

    public void register(string name, Func<World, GameObject> builder) => _builders[name] = builder;

    public bool has(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> names => _builders.Keys;

    /// <summary>Builds the template; an unknown name logs an error and gives nothing.</summary>
    public GameObject? instantiate(World world, string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            world.logger.error("Missing object template " + name);
            return null;
        }
        return builder(world);
    }
}
