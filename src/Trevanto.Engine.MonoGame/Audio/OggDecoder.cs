/*
 * Reads an Ogg Vorbis file through NVorbis in pieces as large as the caller's buffer and converts
 * the float samples to 16-bit PCM. The constructor accepts only mono or stereo at 8000 to 192000
 * Hz, and read can then be called until it returns 0.
 */
using NVorbis;

namespace Trevanto.Engine.MonoGame.Audio;

/// <summary>Decodes an Ogg Vorbis stream into 16-bit little-endian PCM, optionally looping at its end.</summary>
public sealed class OggDecoder : IDisposable
{
    private readonly VorbisReader _reader;
    /// <summary>
    /// Reused between calls and grown only when a larger buffer comes in.
    /// </summary>
    private float[] _samples = [];

    public OggDecoder(string path)
    {
        _reader = new VorbisReader(path);
        if (_reader.Channels is not (1 or 2) || _reader.SampleRate is < 8000 or > 192000)
        {
            // The caller gets no object to dispose when the constructor throws, so the reader is
            // closed here.
            _reader.Dispose();
            throw new InvalidDataException($"Unsupported music format: {_reader.Channels} channels at {_reader.SampleRate} Hz.");
        }
    }

    public int channels => _reader.Channels;
    public int sampleRate => _reader.SampleRate;
    public TimeSpan length => _reader.TotalTime;
    public bool loop { get; set; }

    /// <summary>Fills the buffer with whole samples; returns the bytes written (0 at the end without loop).</summary>
    public int read(byte[] buffer)
    {
        var want = buffer.Length / 2;
        // Keeps left and right together: a 10-byte buffer holds 5 samples, of which stereo uses 4,
        // so 8 bytes are written.
        want -= want % channels;
        if (_samples.Length < want)
            _samples = new float[want];
        var n = _reader.ReadSamples(_samples, 0, want);
        // Rewinds only when nothing is left. The last piece before the end may be short, and the
        // next call starts over.
        if (n == 0 && loop)
        {
            _reader.SamplePosition = 0;
            n = _reader.ReadSamples(_samples, 0, want);
        }
        for (var i = 0; i < n; i++)
        {
            // Clamped before the cast, since a sample beyond full scale would otherwise wrap
            // around: 1.2 gives 39320 and becomes 32767.
            var v = (short)Math.Clamp((int)(_samples[i] * 32767f), short.MinValue, short.MaxValue);
            buffer[2 * i] = (byte)v;
            buffer[2 * i + 1] = (byte)(v >> 8);
        }
        return n * 2;
    }

    public void Dispose() => _reader.Dispose();
}
