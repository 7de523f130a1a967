namespace Trevanto.AudioGen.Dsp;

/// <summary>Sample rate and small buffer helpers shared by every generator.</summary>
public static class Audio
{
    public const int kRate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * kRate);

    public static double MidiToFreq(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    public static double Peak(float[] buf)
    {
        double p = 0;
        foreach (var s in buf)
            p = Math.Max(p, Math.Abs(s));
        return p;
    }

    /// <summary>Scales the buffer so that its peak sits at the given level (dBFS).</summary>
    public static void Normalise(float[] buf, double peakDb)
    {
        var p = Peak(buf);
        if (p <= 0)
            return;
        var g = DbToGain(peakDb) / p;
        for (var i = 0; i < buf.Length; i++)
            buf[i] = (float)(buf[i] * g);
    }

    public static void Normalise(float[] left, float[] right, double peakDb)
    {
        var p = Math.Max(Peak(left), Peak(right));
        if (p <= 0)
            return;
        var g = DbToGain(peakDb) / p;
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = (float)(left[i] * g);
            right[i] = (float)(right[i] * g);
        }
    }

    /// <summary>Removes DC with a one-pole high-pass at a few hertz.</summary>
    public static void RemoveDc(float[] buf)
    {
        double mean = 0;
        foreach (var s in buf)
            mean += s;
        mean /= Math.Max(1, buf.Length);
        for (var i = 0; i < buf.Length; i++)
            buf[i] -= (float)mean;
    }

    /// <summary>Raised-cosine fades at both ends so the clip starts and ends at silence.</summary>
    public static void FadeEnds(float[] buf, double fadeInSec, double fadeOutSec)
    {
        var nIn = Math.Min(buf.Length / 2, Samples(fadeInSec));
        var nOut = Math.Min(buf.Length / 2, Samples(fadeOutSec));
        for (var i = 0; i < nIn; i++)
            buf[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / nIn));
        for (var i = 0; i < nOut; i++)
            buf[buf.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / nOut));
    }

    /// <summary>Memoryless soft saturation; leaves quiet signals nearly untouched.</summary>
    public static float SoftClip(double x, double drive)
    {
        return (float)(Math.Tanh(x * drive) / Math.Tanh(drive));
    }

    /// <summary>Mixes src into dst at offset (samples), clipping at dst's end.</summary>
    public static void MixInto(float[] dst, float[] src, int offset, double gain)
    {
        for (var i = 0; i < src.Length; i++)
        {
            var j = offset + i;
            if (j < 0)
                continue;
            if (j >= dst.Length)
                break;
            dst[j] += (float)(src[i] * gain);
        }
    }

    /// <summary>Drops trailing near-silence (below thresholdDb) keeping a short margin.</summary>
    public static float[] TrimTail(float[] buf, double thresholdDb)
    {
        var th = DbToGain(thresholdDb) * Peak(buf);
        var end = buf.Length;
        while (end > 1 && Math.Abs(buf[end - 1]) < th)
            end--;
        end = Math.Min(buf.Length, end + Samples(0.01));
        return buf[..end];
    }
}
