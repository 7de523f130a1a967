using Trevanto.Engine.Assets;
using Trevanto.Engine.Logging;

namespace Trevanto.Engine.Audio;

/// <summary>
/// Plays nothing but behaves like the real service: clips load only when their file exists,
/// sources report playing for the clip's length (looping ones until stopped), and every request
/// is recorded in <see cref="played"/> so tests can check what would have been heard.
/// </summary>
public sealed class SilentAudioService : IAudioService
{
    private readonly AssetPaths _assets;
    private readonly List<SilentSource> _sources = [];
    private readonly List<PlayedSound> _played = [];

    public SilentAudioService(Logger logger, AssetPaths assets)
    {
        _ = logger;
        _assets = assets;
    }

    public bool isSilent => true;

    public IReadOnlyList<PlayedSound> played => _played;

    public void clearPlayed() => _played.Clear();

    public AudioClip? loadClip(string resourcePath)
    {
        var file = _assets.soundFile(resourcePath);
        if (file is null || !File.Exists(file))
            return null;
        var length = 0f;
        if (file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                if (WavInfo.TryRead(bytes, out var ch, out var rate, out var bits, out _, out var dataLen))
                    length = WavInfo.LengthSeconds(ch, rate, bits, dataLen);
            }
            catch (IOException)
            {
                return null;
            }
        }
        var name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        return new AudioClip(name, resourcePath, length);
    }

    public IAudioSource createSource(string name)
    {
        var s = new SilentSource(this, name);
        _sources.Add(s);
        return s;
    }

    public void update(float seconds)
    {
        foreach (var s in _sources)
            s.advance(seconds);
    }

    private void record(PlayedSound sound) => _played.Add(sound);

    private sealed class SilentSource(SilentAudioService owner, string name) : IAudioSource
    {
        private float _remaining;

        public string name { get; } = name;
        public AudioClip? clip { get; set; }
        public float volume { get; set; } = 1f;
        public bool loop { get; set; }
        public bool mute { get; set; }
        public bool isPlaying { get; private set; }

        public void play()
        {
            if (clip is null)
                return;
            isPlaying = true;
            _remaining = clip.lengthSeconds;
            owner.record(new PlayedSound(name, clip.resourcePath, false));
        }

        public void stop() => isPlaying = false;

        public void playOneShot(AudioClip oneShot, float volumeScale = 1f) =>
            owner.record(new PlayedSound(name, oneShot.resourcePath, true));

        public void advance(float seconds)
        {
            if (!isPlaying || loop)
                return;
            _remaining -= seconds;
            if (_remaining <= 0f)
                isPlaying = false;
        }
    }
}
