/*
 * Synthesises single drum hits, each returned as a new mono buffer at the shared sample rate. The
 * methods share a pattern: a source of noise or oscillators, usually filtered, is shaped by a
 * short attack and an exponential decay and scaled by the velocity. Filters are created inside
 * each call, so no hit inherits the ringing of another. The noise source does carry over, so hits
 * using it differ from one to the next.
 */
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
            // Rises in a straight line for 12 ms, then falls with a time constant of 22 ms: at 34
            // ms the level is about 0.37.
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
            // One draw feeds both filters, so the bright and the low part come from the same
            // noise.
            var x = noise.next();
            var env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.05);
            // The body has a decay of its own on top of the shared one. Together, 50 ms and 30 ms
            // act as a time constant of about 19 ms, so the low part dies first.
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
            // Sweeps the centre from 1800 to 3600 Hz over the stroke. This runs before the first
            // sample is processed, so it replaces the values given to the constructor.
            svf.setParams(1800 + 1800 * p, 0.9);
            svf.process(noise.next());
            // The power moves the peak forward: the sine reaches 1 where p is about 0.31, not at
            // the middle. It starts at zero and returns close to it.
            var env = Math.Sin(Math.PI * Math.Pow(p, 0.6));
            buf[i] = (float)(svf.band * env * env * vel);
        }
        return buf;
    }

    /// <summary>Ride cymbal: six detuned square oscillators (a dense metallic spectrum) through high filters, plus sizzle.</summary>
    public static float[] Ride(double vel, Noise noise)
    {
        var buf = new float[Audio.Samples(1.2)];
        double[] freqs = [263.4, 388.3, 471.9, 667.2, 689.5, 1021.7];
        // Starting points in cycles, drawn anew for each hit, so repeated strokes do not have
        // identical waveforms.
        var phases = freqs.Select(_ => noise.uniform(0, 1)).ToArray();
        var hp1 = Biquad.HighPass(4500);
        var hp2 = Biquad.HighPass(4500);
        var bp = Biquad.BandPass(7500, 0.7);
        var sizzle = Biquad.HighPass(7000);
        var bell = noise.uniform(0, 1);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            double metal = 0;
            // The fractional part of the cycle count decides the sign: the first half of a cycle
            // gives 1, the second -1. Six of them sum to between -6 and 6, hence the division
            // below.
            for (var k = 0; k < freqs.Length; k++)
                metal += (phases[k] + freqs[k] * t) % 1 < 0.5 ? 1 : -1;
            // Two equal high-passes in series make the cut below 4500 Hz twice as steep as one
            // would.
            var m = bp.process(hp2.process(hp1.process(metal / 6)));
            // A 10 ms burst that lifts the metal from 0.7 to 1.5 and the sizzle from 0.4 to 1.4 at
            // the stroke, leaving the lower values for the ringing.
            var ping = Math.Exp(-t / 0.01);
            var env = Math.Min(1, t / 0.0006) * Math.Exp(-t / 0.4);
            var b = Math.Sin(2 * Math.PI * (2410 * t + bell)) * Math.Exp(-t / 0.25) * 0.05;
            buf[i] = (float)((m * (0.7 + 0.8 * ping) + 0.25 * sizzle.process(noise.next()) * (0.4 + ping) + b) * env * vel);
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
            // Two sines and a noise click with separate decays: the click is gone within a few
            // milliseconds, and the 540 Hz tone outlasts the 1650 Hz one.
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
            // The pitch drops from 108 Hz towards 48 Hz and is near 70 Hz after 30 ms.
            var f = 48 + 60 * Math.Exp(-t / 0.03);
            // The phase is summed step by step because the frequency changes; multiplying the
            // current frequency by t would bend the pitch wrongly.
            phase += 2 * Math.PI * f / Audio.kRate;
            buf[i] = (float)(Math.Sin(phase) * Math.Min(1, t / 0.002) * Math.Exp(-t / 0.13) * vel);
        }
        return buf;
    }
}
