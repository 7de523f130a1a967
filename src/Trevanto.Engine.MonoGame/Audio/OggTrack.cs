using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace Trevanto.Engine.MonoGame.Audio;

/// <summary>Streams an Ogg Vorbis file into a dynamic sound instance, looping if asked.</summary>
internal sealed class OggTrack : IDisposable
{
    private const int kBuffers = 3;
    private readonly VorbisReader _reader;
    private readonly DynamicSoundEffectInstance _instance;
    private readonly float[] _samples;
    private readonly byte[] _bytes;
    private bool _ended;

    public OggTrack(string path, bool loop)
    {
        _reader = new VorbisReader(path);
        if (_reader.Channels is not (1 or 2))
            throw new InvalidDataException("Only mono or stereo music is supported.");
        this.loop = loop;
        _instance = new DynamicSoundEffectInstance(_reader.SampleRate, _reader.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        _samples = new float[_reader.SampleRate / 5 * _reader.Channels];
        _bytes = new byte[_samples.Length * 2];
        _instance.BufferNeeded += (_, _) => fill();
    }

    public bool loop { get; set; }

    public float volume
    {
        get => _instance.Volume;
        set => _instance.Volume = Math.Clamp(value, 0f, 1f);
    }

    public bool isPlaying => _instance.State == SoundState.Playing && !(_ended && _instance.PendingBufferCount == 0);

    public void play()
    {
        for (var i = 0; i < kBuffers; i++)
            fill();
        _instance.Play();
    }

    public void stop() => _instance.Stop();

    private void fill()
    {
        if (_ended)
            return;
        var n = _reader.ReadSamples(_samples, 0, _samples.Length);
        if (n == 0 && loop)
        {
            _reader.SamplePosition = 0;
            n = _reader.ReadSamples(_samples, 0, _samples.Length);
        }
        if (n == 0)
        {
            _ended = true;
            return;
        }
        for (var i = 0; i < n; i++)
        {
            var v = (short)Math.Clamp((int)(_samples[i] * 32767f), short.MinValue, short.MaxValue);
            _bytes[2 * i] = (byte)v;
            _bytes[2 * i + 1] = (byte)(v >> 8);
        }
        _instance.SubmitBuffer(_bytes, 0, n * 2);
    }

    public void Dispose()
    {
        _instance.Dispose();
        _reader.Dispose();
    }
}
