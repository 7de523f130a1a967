using Trevanto.AudioGen.Dsp;

namespace Trevanto.AudioGen.Music;

/// <summary>A stereo bus with one mono reverb send; renders either a seamless loop or a one-shot piece.</summary>
public sealed class StereoMix
{
    public float[] left { get; }
    public float[] right { get; }
    private readonly float[] _send;

    public int length => left.Length;

    public StereoMix(int samples)
    {
        left = new float[samples];
        right = new float[samples];
        _send = new float[samples];
    }

    /// <summary>Adds a mono note at offset with constant-power pan (-1 left … 1 right) and a reverb send.</summary>
    public void addMono(float[] src, int offset, double gain, double pan, double send)
    {
        var a = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        var gl = Math.Cos(a) * gain;
        var gr = Math.Sin(a) * gain;
        var gs = send * gain;
        for (var i = 0; i < src.Length; i++)
        {
            var j = offset + i;
            if (j < 0)
                continue;
            if (j >= left.Length)
                break;
            var s = src[i];
            left[j] += (float)(s * gl);
            right[j] += (float)(s * gr);
            _send[j] += (float)(s * gs);
        }
    }

    public void applyReverb(Reverb reverb)
    {
        reverb.process(_send, left, right);
    }

    /// <summary>
    /// Folds everything past loopSamples back onto the start, so the loop's end flows into its beginning
    /// exactly as the music would continue; returns the loop.
    /// </summary>
    public (float[] left, float[] right) foldLoop(int loopSamples)
    {
        var l = new float[loopSamples];
        var r = new float[loopSamples];
        for (var i = 0; i < left.Length; i++)
        {
            l[i % loopSamples] += left[i];
            r[i % loopSamples] += right[i];
        }
        return (l, r);
    }

    /// <summary>Gentle glue: memoryless saturation then peak normalisation (keeps a loop seamless).</summary>
    public static void Master(float[] l, float[] r, double drive, double peakDb)
    {
        if (Environment.GetEnvironmentVariable("AUDIOGEN_SOLO") is not null)
        {
            // balancing renders keep the raw level of the part
            for (var i = 0; i < l.Length; i++)
            {
                l[i] *= 0.3f;
                r[i] *= 0.3f;
            }
            return;
        }
        Audio.Normalise(l, r, -1);
        for (var i = 0; i < l.Length; i++)
        {
            l[i] = Audio.SoftClip(l[i], drive);
            r[i] = Audio.SoftClip(r[i], drive);
        }
        RemoveDc(l);
        RemoveDc(r);
        Audio.Normalise(l, r, peakDb);
    }

    private static void RemoveDc(float[] buf) => Audio.RemoveDc(buf);
}
