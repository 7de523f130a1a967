using Trevanto.Engine.Core;
using Trevanto.Engine.Tweening;

namespace Trevanto.Engine.Audio;

/// <summary>
/// Background music on two sources so that one track can cross-fade into the next, on game time
/// (fades stand still while the clock is paused or time is stopped). Switched off, it only
/// remembers the requested track and plays it when switched on again.
/// </summary>
public sealed class MusicPlayer
{
    private readonly World _world;
    private readonly IAudioSource[] _sources;
    private int _active;
    private Tween? _fadeIn;
    private Tween? _fadeOut;
    private bool _enabled = true;
    private float _volume = 1f;

    public MusicPlayer(World world)
    {
        _world = world;
        _sources = [world.audio.createSource("Music A"), world.audio.createSource("Music B")];
    }

    public string? currentTrack { get; private set; }
    public string? lastRequestedTrack { get; private set; }
    public bool isPlaying => _sources[_active].isPlaying;
    public bool isFading => _fadeIn is { isFinished: false } || _fadeOut is { isFinished: false };

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (!isFading)
                _sources[_active].volume = _volume;
        }
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!value)
                stop(0f);
            else if (lastRequestedTrack is { } t)
                play(t, 0f);
        }
    }

    /// <summary>Plays "Audio/Music/" + track, cross-fading from the current one over fadeSeconds.</summary>
    public bool play(string track, float fadeSeconds = 1f, bool loop = true)
    {
        lastRequestedTrack = track;
        if (!_enabled)
            return false;
        if (track == currentTrack && isPlaying && !isFading)
            return true;
        var clip = _world.audio.loadClip("Audio/Music/" + track);
        if (clip is null)
        {
            _world.logger.error("Can't load music track " + track);
            return false;
        }
        _fadeIn?.cancel();
        _fadeOut?.cancel();
        var old = _sources[_active];
        _active = 1 - _active;
        var next = _sources[_active];
        next.stop();
        next.clip = clip;
        next.loop = loop;
        currentTrack = track;
        if (fadeSeconds <= 0f || !old.isPlaying)
        {
            old.stop();
            next.volume = _volume;
            next.play();
            return true;
        }
        next.volume = 0f;
        next.play();
        var startOld = old.volume;
        _fadeOut = Tweens.value(null, startOld, 0f, fadeSeconds, v => old.volume = v).setOnComplete(old.stop);
        _fadeIn = Tweens.value(null, 0f, _volume, fadeSeconds, v => next.volume = v);
        return true;
    }

    /// <summary>Fades the music out (or stops at once with 0).</summary>
    public void stop(float fadeSeconds = 1f)
    {
        _fadeIn?.cancel();
        _fadeOut?.cancel();
        var src = _sources[_active];
        currentTrack = null;
        if (fadeSeconds <= 0f || !src.isPlaying)
        {
            src.stop();
            return;
        }
        _fadeOut = Tweens.value(null, src.volume, 0f, fadeSeconds, v => src.volume = v).setOnComplete(src.stop);
    }
}
