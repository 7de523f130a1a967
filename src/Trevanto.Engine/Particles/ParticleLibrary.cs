using Trevanto.Engine.Core;

namespace Trevanto.Engine.Particles;

/// <summary>Particle effects by name from assets/particles; definitions can also be added in code.</summary>
public sealed class ParticleLibrary
{
    private readonly Dictionary<string, ParticleEffectDef?> _defs = new(StringComparer.Ordinal);
    private readonly World _world;
    private readonly string _folder;

    internal ParticleLibrary(World world, string folder)
    {
        _world = world;
        _folder = folder;
    }

    public void add(ParticleEffectDef def) => _defs[def.name] = def;

    /// <summary>The effect; a missing or malformed file logs an error once and gives nothing.</summary>
    public ParticleEffectDef? get(string name)
    {
        if (_defs.TryGetValue(name, out var d))
            return d;
        ParticleEffectDef? def = null;
        var path = Path.Combine(_folder, name + ".json");
        if (name.IndexOfAny(['/', '\\']) >= 0 || !File.Exists(path))
        {
            _world.logger.error("Missing particle effect " + name);
        }
        else
        {
            try
            {
                def = ParticleEffectDef.Parse(name, File.ReadAllText(path));
            }
            catch (Exception ex) when (ex is FormatException or IOException)
            {
                _world.logger.error(ex.Message);
            }
        }
        _defs[name] = def;
        return def;
    }
}
