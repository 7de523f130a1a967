/*
 * Plays sounds by name or clip through one AudioMixer, which has separate channels for music,
 * effects and voices. The awake method creates the mixer once this component has claimed the
 * singleton; until then the play methods return without a sound. Effects and voices given by name
 * pass through the clip cache and then to the overload that takes a clip. The settings are read
 * again at each request, and a switch counts as on when no GameManager is found.
 */
using Trevanto.Engine.Audio;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Game.App;

namespace Trevanto.Game.Audio;

/// <summary>
/// Background music, sound effects and voices, each switched by the application manager's settings.
/// Effects load from "Audio/" + name, music from "Audio/Music/" + name. Lives for the whole run.
/// </summary>
public sealed class AudioManager : Component
{
    private readonly Dictionary<string, AudioClip?> _audioClips = new(StringComparer.Ordinal);
    private AudioMixer? _mixer;

    public static AudioManager? Instance => SingletonRef.Get<AudioManager>();

    /// <summary>The instance, made on a new object "AudioManager" when there is none.</summary>
    public static AudioManager Ensure(World world)
    {
        // Instance takes no world, so this one is made current before the lookup.
        world.makeCurrent();
        return Instance ?? new GameObject(world, "AudioManager").addComponent<AudioManager>();
    }

    public string? currentBackgroundTrack => _mixer?.music.currentTrack;

    public string? lastRequestedBackgroundTrack { get; private set; }

    public bool musicFading => _mixer?.music.isFading ?? false;

    /// <summary>Names of the effects played, in order (kept for tests and diagnostics; bounded).</summary>
    public List<string> playedEffects { get; } = new();

    // The world's switches for music, effects and voices.
    private GameManager? settings => SingletonRef.Get<GameManager>(world);

    public override void awake()
    {
        // A component that fails to claim the place stops here with _mixer null, so it stays
        // silent.
        if (!SingletonRef.ClaimLongLived(this))
            return;
        _mixer = new AudioMixer(world);
        preloadAudioClip("dingeling");
        preloadAudioClip("Message");
    }

    public override void onDestroy() => SingletonRef.Release(this);

    /// <summary>
    /// Returns the cached clip or loads it. A failed load is stored as null, which the lookup
    /// counts as a miss, so the next request tries again.
    /// </summary>
    public AudioClip? preloadAudioClip(string name)
    {
        if (_audioClips.TryGetValue(name, out var c) && c is not null)
            return c;
        c = world.audio.loadClip("Audio/" + name);
        if (c is null)
            Log.error("Can't load audio clip " + name);
        else
            Log.info("Preloaded audio " + name);
        _audioClips[name] = c;
        return c;
    }

    public void playSoundFx(string name)
    {
        if (settings is { soundFX: false })
            return;
        playSoundFx(preloadAudioClip(name));
    }

    public void playSoundFx(AudioClip? clip)
    {
        if (settings is { soundFX: false } || _mixer is null)
            return;
        if (clip is null)
        {
            Log.error("*** Audio clip is null! ***");
            return;
        }
        remember(clip.name);
        _mixer.effects.playOneShot(clip);
    }

    public void playVoice(AudioClip? clip)
    {
        if (settings is { soundVoices: false } || _mixer is null)
            return;
        if (clip is null)
        {
            Log.error("*** Voice clip is null! ***");
            return;
        }
        remember(clip.name);
        _mixer.voices.playOneShot(clip);
    }

    public void playVoice(string resourcePath)
    {
        if (settings is { soundVoices: false })
            return;
        // preloadAudioClip adds "Audio/" itself, so a leading one is cut: "Audio/Voices/Hi"
        // becomes "Voices/Hi" and loads from "Audio/Voices/Hi".
        var key = resourcePath.StartsWith("Audio/", StringComparison.Ordinal) ? resourcePath["Audio/".Length..] : resourcePath;
        playVoice(preloadAudioClip(key));
    }

    /// <summary>Plays a track; with fadeOutPrevious the playing track fades out first.</summary>
    public void playBackgroundTrack(string trackFileName, bool loop, bool fadeOutPrevious)
    {
        // Stored before the checks, so a track requested while music is off can still be started
        // later by startBackgroundTrack.
        lastRequestedBackgroundTrack = trackFileName;
        if (_mixer is null || settings is { soundMusic: false })
            return;
        _mixer.music.play(trackFileName, fadeOutPrevious ? 1f : 0f, loop);
    }

    public void startBackgroundTrack()
    {
        // A requested track that is already playing runs on instead of starting over.
        if (_mixer is null || lastRequestedBackgroundTrack is null
            || (_mixer.music.currentTrack == lastRequestedBackgroundTrack && _mixer.music.isPlaying))
            return;
        _mixer.music.play(lastRequestedBackgroundTrack, 0f);
    }

    public void stopBackgroundTrack() => _mixer?.music.stop(1f);

    private void remember(string name)
    {
        // At 501 names the oldest 250 go, which leaves 251 before the new one is added.
        if (playedEffects.Count > 500)
            playedEffects.RemoveRange(0, 250);
        playedEffects.Add(name);
    }
}
