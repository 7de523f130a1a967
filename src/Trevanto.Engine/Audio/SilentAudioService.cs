/*
 * Models playback as time and requests only, with no sound output. loadClip finds the file through
 * AssetPaths and, for a .wav, gets its length with WavInfo; that length becomes the countdown when
 * a SilentSource starts the clip. Playback time moves only when update hands the frame's seconds
 * to the sources made by createSource. The sources report through record into one ring buffer they
 * all share, so played gives a single ordered history across channels.
 */
using Trevanto.Engine.Assets;
using Trevanto.Engine.Logging;

namespace Trevanto.Engine.Audio;

/// <summary>
/// Plays nothing but behaves like the real service: clips load only when their file exists,
/// sources report playing for the clip's length (looping ones until stopped), and the most recent
/// requests (at most <see cref="kKeptRequests"/>) are kept in <see cref="played"/> so tests can check
/// what would have been heard.
/// </summary>
public sealed class SilentAudioService : IAudioService
{
    public const int kKeptRequests = 64;

    private readonly AssetPaths _assets;
    private readonly List<SilentSource> _sources = [];
    private readonly PlayedSound[] _played = new PlayedSound[kKeptRequests];
    /// <summary>
    /// Slot of the oldest kept request. It stays 0 until the array is full, as record moves it only
    /// when it overwrites.
    /// </summary>
    private int _playedStart;
    private int _playedCount;

    public SilentAudioService(Logger logger, AssetPaths assets)
    {
        _ = logger;
        _assets = assets;
    }

    public bool isSilent => true;

    /// <summary>The kept requests, oldest first.</summary>
    public IReadOnlyList<PlayedSound> played
    {
        // Copies into a new array, so a list taken earlier does not change with later requests.
        // After 65 requests _playedStart is 1, and the copy reads slots 1 to 63 and then slot 0.
        get
        {
            var list = new PlayedSound[_playedCount];
            for (int i = 0; i < _playedCount; i++)
                list[i] = _played[(_playedStart + i) % kKeptRequests];
            return list;
        }
    }

    public void clearPlayed()
    {
        _playedStart = 0;
        _playedCount = 0;
    }

    public AudioClip? loadClip(string resourcePath)
    {
        var file = _assets.soundFile(resourcePath);
        if (file is null || !File.Exists(file))
            return null;
        // Stays 0 for .ogg files, whose length is not read. A source playing such a clip without
        // looping ends at the next update.
        var length = 0f;
        if (file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                length = WavLengthSeconds(file);
            }
            catch (IOException)
            {
                // A file that disappears or is locked between the check above and the read counts
                // as missing.
                return null;
            }
        }
        var name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        return new AudioClip(name, resourcePath, length);
    }

    private const int kHeaderBytes = 4096;

    // The header alone tells the length; the whole file is read only when its chunks before the
    // samples do not fit in the first few kilobytes.
    private static float WavLengthSeconds(string file)
    {
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        var fileLength = fs.Length;
        var head = new byte[(int)Math.Min(kHeaderBytes, fileLength)];
        fs.ReadExactly(head);
        if (WavInfo.TryRead(head, out var ch, out var rate, out var bits, out var dataOffset, out _))
        {
            // TryRead saw only the head, so its own data length is cut to that. The declared size
            // is read again from the four bytes before the samples (offset 40 when they start at
            // 44) and limited by the real file length.
            var declared = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(dataOffset - 4));
            var dataLen = (int)Math.Min(Math.Min(declared, int.MaxValue), fileLength - dataOffset);
            return WavInfo.LengthSeconds(ch, rate, bits, dataLen);
        }
        // The head was already the whole file, so a second read would be refused in the same way.
        if (fileLength <= head.Length)
            return 0f;
        var bytes = File.ReadAllBytes(file);
        return WavInfo.TryRead(bytes, out ch, out rate, out bits, out _, out var len) ? WavInfo.LengthSeconds(ch, rate, bits, len) : 0f;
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

    private void record(PlayedSound sound)
    {
        if (_playedCount < kKeptRequests)
        {
            _played[(_playedStart + _playedCount++) % kKeptRequests] = sound;
            return;
        }
        // Full: the new request replaces the oldest, and the next oldest becomes the start.
        _played[_playedStart] = sound;
        _playedStart = (_playedStart + 1) % kKeptRequests;
    }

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
            // Calling play on a source that is already playing starts the countdown over and
            // records another request.
            _remaining = clip.lengthSeconds;
            owner.record(new PlayedSound(name, clip.resourcePath, false));
        }

        public void stop() => isPlaying = false;

        public void playOneShot(AudioClip oneShot, float volumeScale = 1f) =>
            owner.record(new PlayedSound(name, oneShot.resourcePath, true));

        public void advance(float seconds)
        {
            // A looping clip does not count down, so if loop is switched off during playback the
            // time left at that moment still has to run.
            if (!isPlaying || loop)
                return;
            _remaining -= seconds;
            if (_remaining <= 0f)
                isPlaying = false;
        }
    }
}
