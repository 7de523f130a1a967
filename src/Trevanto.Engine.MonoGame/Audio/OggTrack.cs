/*
 * Decodes an Ogg file block by block and queues the blocks on a dynamic sound instance. play
 * primes the queue, then the BufferNeeded event keeps calling fill until a read returns nothing,
 * which sets _ended.
 */
using Microsoft.Xna.Framework.Audio;

namespace Trevanto.Engine.MonoGame.Audio;

/// <summary>Streams an Ogg Vorbis file into a dynamic sound instance, a fifth of a second per buffer.</summary>
internal sealed class OggTrack : IDisposable
{
    private const int kBuffers = 3;
    private readonly OggDecoder _decoder;
    private readonly DynamicSoundEffectInstance _instance;
    private readonly byte[] _bytes;
    private bool _ended;

    public OggTrack(string path, bool loop)
    {
        _decoder = new OggDecoder(path) { loop = loop };
        _instance = new DynamicSoundEffectInstance(_decoder.sampleRate, _decoder.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        // Two bytes per sample: 44100 Hz stereo gives 8820 * 2 * 2 = 35280 bytes.
        _bytes = new byte[_decoder.sampleRate / 5 * _decoder.channels * 2];
        _instance.BufferNeeded += (_, _) => fill();
    }

    public float volume
    {
        get => _instance.Volume;
        set => _instance.Volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The instance can stay in the Playing state with an empty queue, so a finished track is
    /// recognised by _ended with no buffers pending.
    /// </summary>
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
        var n = _decoder.read(_bytes);
        if (n == 0)
        {
            _ended = true;
            return;
        }
        _instance.SubmitBuffer(_bytes, 0, n);
    }

    public void Dispose()
    {
        _instance.Dispose();
        _decoder.Dispose();
    }
}
