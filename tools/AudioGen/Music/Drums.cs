using Trevanto.AudioGen.Dsp;

namespace Trevanto.AudioGen.Music;

/// <summary>Soft café percussion built from filtered noise and a few sines.</summary>
public static class Drums
{
    public static float[] Shaker(double vel, Noise noise)
    {
        var buf = new float[Audio.Samples(0.09)];
        var hp = Biquad.HighPass(5500);
        var bp = Biquad.BandPass(8000, 0.8);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            var env = t < 0.012 ? t / 0.012 : Math.Exp(-(t - 0.012) / 0.022);
            buf[i] = (float)(bp.process(hp.process(noise.next())) * env * vel);
        }
        return buf;
    }

    /// <summary>A brush tap on the snare head.</summary>
    public static float[] BrushTap(double vel, Noise noise)
    {
        var buf = new float[Audio.Samples(0.18)];
        var bp = Biquad.BandPass(3000, 0.6);
        var body = Biquad.BandPass(220, 2);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            var x = noise.next();
            var env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.05);
            buf[i] = (float)((bp.process(x) + 0.8 * body.process(x) * Math.Exp(-t / 0.03)) * env * vel);
        }
        return buf;
    }

    /// <summary>A brush swept in a circle across the head, lasting one beat.</summary>
    public static float[] BrushSwish(double seconds, double vel, Noise noise)
    {
        var buf = new float[Audio.Samples(seconds)];
        var svf = new Svf(3000, 0.7);
        for (var i = 0; i < buf.Length; i++)
        {
            var p = (double)i / buf.Length;
            svf.setParams(2500 + 2500 * p, 0.7);
            svf.process(noise.next());
            var env = Math.Sin(Math.PI * Math.Pow(p, 0.6));
            buf[i] = (float)(svf.band * env * env * vel);
        }
        return buf;
    }

    public static float[] Ride(double vel, Noise noise)
    {
        var buf = new float[Audio.Samples(1.4)];
        double[] freqs = [2870, 3420, 4190, 5130, 6340, 7710, 9120];
        var phases = freqs.Select(_ => noise.uniform(0, 2 * Math.PI)).ToArray();
        var hp = Biquad.HighPass(6000);
        var bp = Biquad.BandPass(5200, 0.5);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            double tone = 0;
            for (var k = 0; k < freqs.Length; k++)
                tone += Math.Sin(2 * Math.PI * freqs[k] * t + phases[k]) / (1 + k * 0.3);
            var env = Math.Min(1, t / 0.0008) * Math.Exp(-t / 0.45);
            var ping = Math.Exp(-t / 0.012);
            buf[i] = (float)((0.12 * tone * (0.5 + 0.5 * ping) + 0.5 * bp.process(hp.process(noise.next())) * (0.3 + ping)) * env * vel);
        }
        return buf;
    }

    /// <summary>Closed hi-hat played with the foot.</summary>
    public static float[] HiHat(double vel, Noise noise)
    {
        var buf = new float[Audio.Samples(0.08)];
        var hp = Biquad.HighPass(7000);
        var bp = Biquad.BandPass(9500, 1.2);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            var env = Math.Min(1, t / 0.001) * Math.Exp(-t / 0.018);
            buf[i] = (float)(bp.process(hp.process(noise.next())) * env * vel * 1.5);
        }
        return buf;
    }

    /// <summary>Cross-stick on the snare rim.</summary>
    public static float[] Rim(double vel, Noise noise)
    {
        var buf = new float[Audio.Samples(0.08)];
        var hp = Biquad.HighPass(2000);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            var x = Math.Sin(2 * Math.PI * 1650 * t) * Math.Exp(-t / 0.012)
                + 0.6 * Math.Sin(2 * Math.PI * 540 * t) * Math.Exp(-t / 0.02)
                + 0.5 * hp.process(noise.next()) * Math.Exp(-t / 0.003);
            buf[i] = (float)(x * Math.Min(1, t / 0.0005) * vel);
        }
        return buf;
    }

    /// <summary>A soft felt kick, more felt than heard.</summary>
    public static float[] Kick(double vel)
    {
        var buf = new float[Audio.Samples(0.35)];
        double phase = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            var f = 48 + 60 * Math.Exp(-t / 0.03);
            phase += 2 * Math.PI * f / Audio.kRate;
            buf[i] = (float)(Math.Sin(phase) * Math.Min(1, t / 0.002) * Math.Exp(-t / 0.13) * vel);
        }
        return buf;
    }
}
