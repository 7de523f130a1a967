/*
 * Plays sound for the engine through MonoGame. Create tests the device and hands out this service
 * or the silent one; loadClip makes clips whose native object is either a decoded SoundEffect or
 * the path of an OGG file, and Source.play picks the playback by that type. The service keeps the
 * sources it creates, and update must be called regularly so that they can release finished music.
 */
using Microsoft.Xna.Framework.Audio;
using Trevanto.Engine.Assets;
using Trevanto.Engine.Audio;
using Trevanto.Engine.Logging;

namespace Trevanto.Engine.MonoGame.Audio;

/// <summary>
/// Sound through MonoGame: WAV effects as sound effects, OGG music streamed with NVorbis so that
/// two tracks can play at once (cross-fades). <see cref="Create"/> falls back to the silent service
/// with one warning when there is no usable sound device.
/// </summary>
public sealed class MonoGameAudioService : IAudioService, IDisposable
{
    private readonly AssetPaths _assets;
    private readonly Logger _logger;
    private readonly List<Source> _sources = [];

    private MonoGameAudioService(AssetPaths assets, Logger logger)
    {
        _assets = assets;
        _logger = logger;
    }

    public bool isSilent => false;

    public static IAudioService Create(AssetPaths assets, Logger logger)
    {
        try
        {
            // Created only to find out whether the device works: without one the constructor
            // throws and the silent service is returned.
            using var probe = new DynamicSoundEffectInstance(22050, AudioChannels.Mono);
            return new MonoGameAudioService(assets, logger);
        }
        catch (Exception ex)
        {
            logger.warning($"No audio device ({ex.GetType().Name}); sound is off");
            return new SilentAudioService(logger, assets);
        }
    }

    /// <summary>
    /// Returns null for a missing or undecodable file; only the latter is logged.
    /// </summary>
    public AudioClip? loadClip(string resourcePath)
    {
        var file = _assets.soundFile(resourcePath);
        if (file is null || !File.Exists(file))
            return null;
        // The part after the last slash, "music/theme" giving "theme". Without a slash LastIndexOf
        // returns -1, so the whole path is the name.
        var name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        // Music isn't opened here: the clip carries the file path and a length of 0, and errors in
        // the file show up only in play.
        if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            return new AudioClip(name, resourcePath, 0f, file);
        try
        {
            using var fs = File.OpenRead(file);
            var effect = SoundEffect.FromStream(fs);
            return new AudioClip(name, resourcePath, (float)effect.Duration.TotalSeconds, effect);
        }
        catch (Exception ex)
        {
            _logger.warning($"Can't decode {file}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The source stays in the list until Dispose, so callers should reuse sources and not create
    /// one for each sound.
    /// </summary>
    public IAudioSource createSource(string name)
    {
        var s = new Source(this, name);
        _sources.Add(s);
        return s;
    }

    public void update(float seconds)
    {
        foreach (var s in _sources)
            s.tick();
    }

    public void Dispose()
    {
        foreach (var s in _sources)
            s.stop();
        _sources.Clear();
    }

    /// <summary>
    /// One voice. At most one of _instance and _track is set, because play calls stop before it
    /// creates either. Volume and mute are kept here, so they carry over from one clip to the next.
    /// </summary>
    private sealed class Source(MonoGameAudioService owner, string name) : IAudioSource
    {
        private SoundEffectInstance? _instance;
        private OggTrack? _track;
        private float _volume = 1f;
        private bool _mute;

        public string name { get; } = name;
        public AudioClip? clip { get; set; }
        public bool loop { get; set; }

        public float volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                apply();
            }
        }

        public bool mute
        {
            get => _mute;
            set
            {
                _mute = value;
                apply();
            }
        }

        public bool isPlaying => (_instance?.State == SoundState.Playing) || (_track?.isPlaying ?? false);

        /// <summary>
        /// Starts the clip from its beginning, ending whatever was playing. With no clip it only
        /// stops.
        /// </summary>
        public void play()
        {
            stop();
            if (clip is null)
                return;
            try
            {
                if (clip.native is SoundEffect effect)
                {
                    _instance = effect.CreateInstance();
                    _instance.IsLooped = loop;
                    // The volume is set before the start, so a muted or quiet source isn't heard
                    // at full level first.
                    apply();
                    _instance.Play();
                }
                else if (clip.native is string oggPath)
                {
                    _track = new OggTrack(oggPath, loop);
                    apply();
                    _track.play();
                }
            }
            catch (Exception ex)
            {
                owner._logger.warning($"Can't play {clip.resourcePath}: {ex.Message}");
                // Releases an instance or track that was created but failed to start.
                stop();
            }
        }

        /// <summary>
        /// Can be called repeatedly: the fields are null after the first call.
        /// </summary>
        public void stop()
        {
            _instance?.Stop();
            _instance?.Dispose();
            _instance = null;
            _track?.stop();
            _track?.Dispose();
            _track = null;
        }

        /// <summary>
        /// Plays alongside the current clip without keeping a handle, so a later stop, mute or
        /// volume change doesn't reach it. OGG clips are ignored. The product is limited to 1:
        /// volume 0.5 with scale 3 plays at 1.
        /// </summary>
        public void playOneShot(AudioClip oneShot, float volumeScale = 1f)
        {
            if (_mute || oneShot.native is not SoundEffect effect)
                return;
            try
            {
                effect.Play(Math.Clamp(_volume * volumeScale, 0f, 1f), 0f, 0f);
            }
            catch (Exception ex)
            {
                owner._logger.warning($"Can't play {oneShot.resourcePath}: {ex.Message}");
            }
        }

        public void tick()
        {
            // Frees a music track that has run out. Finished sound effects keep their instance
            // until the next play or stop.
            if (_track is { isPlaying: false } && !loop)
                stop();
        }

        /// <summary>
        /// Muting sends 0 to the player but leaves _volume alone, so unmuting brings the old level
        /// back.
        /// </summary>
        private void apply()
        {
            var v = _mute ? 0f : _volume;
            if (_instance is not null)
                _instance.Volume = v;
            if (_track is not null)
                _track.volume = v;
        }
    }
}
