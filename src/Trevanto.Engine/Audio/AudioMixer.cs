using Trevanto.Engine.Core;

namespace Trevanto.Engine.Audio;

/// <summary>
/// The three channels of the game: music (cross-fading), sound effects and voices, each switchable.
/// Clips are cached by resource path.
/// </summary>
public sealed class AudioMixer
{
    private readonly World _world;
    private readonly Dictionary<string, AudioClip?> _cache = new(StringComparer.Ordinal);

    public AudioMixer(World world)
    {
        _world = world;
        music = new MusicPlayer(world);
        effects = world.audio.createSource("Effects");
        voices = world.audio.createSource("Voices");
    }

    public MusicPlayer music { get; }
    public IAudioSource effects { get; }
    public IAudioSource voices { get; }

    public bool musicEnabled { get => music.enabled; set => music.enabled = value; }
    public bool effectsEnabled { get; set; } = true;
    public bool voicesEnabled { get; set; } = true;

    /// <summary>A clip by resource path, cached (also when missing).</summary>
    public AudioClip? clip(string resourcePath)
    {
        if (!_cache.TryGetValue(resourcePath, out var c))
            _cache[resourcePath] = c = _world.audio.loadClip(resourcePath);
        return c;
    }

    /// <summary>Plays an effect once ("Audio/Card-1"); a missing clip logs an error.</summary>
    public bool playEffect(string resourcePath) => playOn(effects, effectsEnabled, resourcePath);

    public bool playVoice(string resourcePath) => playOn(voices, voicesEnabled, resourcePath);

    private bool playOn(IAudioSource source, bool on, string resourcePath)
    {
        if (!on)
            return false;
        var c = clip(resourcePath);
        if (c is null)
        {
            _world.logger.error("Missing sound " + resourcePath);
            return false;
        }
        source.playOneShot(c);
        return true;
    }
}
