/*
 * Synthesises single notes, one new mono float array per call, from a MIDI pitch, a length in
 * seconds and a velocity that scales the level. ElectricPiano, Vibes, Flute and Brass compute each
 * sample from a formula and fade it through ReleaseEnv. Pluck, Bass and Bell sum sine partials
 * through AddPartial, which holds its own copy of the same fade, and apply velocity to the
 * finished buffer. No state is kept between calls, but Bass and Flute draw from the caller's
 * Noise, so the order of notes changes later random values.
 */
using Trevanto.AudioGen.Dsp;

namespace Trevanto.AudioGen.Music;

/// <summary>Note renderers: each returns a mono buffer for one note, starting at its attack.</summary>
public static class Instruments
{
    private const double kTwoPi = 2 * Math.PI;

    /// <summary>Tine electric piano: two-operator FM with a decaying index and a short bell-like tine.</summary>
    public static float[] ElectricPiano(double midi, double dur, double vel)
    {
        var f = Audio.MidiToFreq(midi);
        var release = 0.25;
        // Higher notes die sooner: the time constant is 2.8 s at 220 Hz and 1.4 s at 880 Hz. The
        // clamp takes over below about 108 Hz and above about 2700 Hz.
        var decay = Math.Clamp(2.8 * Math.Sqrt(220 / f), 0.8, 4.0);
        var buf = new float[Audio.Samples(dur + release)];
        var index0 = 0.8 + 1.8 * vel;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            // The index sets how bright the tone is. At full velocity it falls from 3.05 towards
            // 0.45, so hard notes start bright and mellow as they ring.
            var index = 0.45 + index0 * Math.Exp(-t / 0.45);
            var mod = Math.Sin(kTwoPi * f * t) * index;
            var body = Math.Sin(kTwoPi * f * t + mod);
            var tine = 0.12 * vel * Math.Sin(kTwoPi * f * 7.02 * t) * Math.Exp(-t / 0.03);
            // The 3 ms ramp starts at exactly zero, which avoids a click at the onset.
            var env = Math.Min(1, t / 0.003) * Math.Exp(-t / decay) * ReleaseEnv(t, dur, release);
            buf[i] = (float)((body + tine) * env * vel);
        }
        return buf;
    }

    /// <summary>Nylon-string pluck: harmonic partials whose upper members fade first.</summary>
    public static float[] Pluck(double midi, double dur, double vel)
    {
        var f = Audio.MidiToFreq(midi);
        var release = 0.12;
        var buf = new float[Audio.Samples(dur + release)];
        // 1.6 s at 196 Hz, about 1.2 s an octave higher.
        var tau1 = 1.6 * Math.Pow(196 / f, 0.4);
        var pos = 0.17;
        for (var k = 1; k <= 14; k++)
        {
            // Partials are stretched slightly sharp, more so with rising k: the tenth lies at 10.4
            // times f. Because fk only grows, the first one above 12 kHz can end the loop.
            var fk = f * k * (1 + 0.0004 * k * k);
            if (fk > 12000)
                break;
            // The sine models plucking at 17% of the string, which weakens partials with a node
            // near that point: for k = 6 it is about 0.06, so that partial almost vanishes.
            var amp = Math.Abs(Math.Sin(Math.PI * k * pos)) / Math.Pow(k, 1.15) * (0.6 + 0.4 * vel);
            // The velocity term slows the fading of upper partials on hard notes: for k = 5 the
            // divisor is 2.76 at velocity 1 and 3.64 near velocity 0.
            var tau = tau1 / (1 + 0.55 * (k - 1) * (1.2 - 0.4 * vel));
            AddPartial(buf, fk, amp, tau, 0.002, 0, dur, release);
        }
        for (var i = 0; i < buf.Length; i++)
            buf[i] *= (float)vel;
        return buf;
    }

    /// <summary>Upright bass: round fundamental, quickly fading upper partials and a little finger thump.</summary>
    public static float[] Bass(double midi, double dur, double vel, Noise noise)
    {
        var f = Audio.MidiToFreq(midi);
        var release = 0.08;
        var buf = new float[Audio.Samples(dur + release)];
        double[] amps = [1.0, 0.55, 0.3, 0.16, 0.08, 0.05];
        for (var k = 1; k <= amps.Length; k++)
            AddPartial(buf, f * k, amps[k - 1], 1.1 / Math.Pow(k, 1.1), 0.006, 0, dur, release);
        // Created per note and outside the loop, because the filter carries state from one noise
        // sample to the next.
        var lp = Biquad.LowPass(900);
        // The thump is cut at 30 ms, when its envelope is down to about 2%. The second test guards
        // buffers shorter than that.
        for (var i = 0; i < Audio.Samples(0.03) && i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            buf[i] += (float)(0.5 * lp.process(noise.next()) * Math.Exp(-t / 0.008));
        }
        for (var i = 0; i < buf.Length; i++)
            buf[i] *= (float)vel;
        return buf;
    }

    /// <summary>Vibraphone: mallet partials 1, 4 and 10 with motor tremolo.</summary>
    public static float[] Vibes(double midi, double dur, double vel, double tremoloHz = 5.2)
    {
        var f = Audio.MidiToFreq(midi);
        var release = 0.35;
        var buf = new float[Audio.Samples(dur + release)];
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            var x = Math.Sin(kTwoPi * f * t) * Math.Exp(-t / 2.2)
                + 0.22 * vel * Math.Sin(kTwoPi * f * 4 * t) * Math.Exp(-t / 0.35)
                + 0.05 * vel * Math.Sin(kTwoPi * f * 10 * t) * Math.Exp(-t / 0.06);
            // Swings between 1 and 0.78. It starts at 1, so the mallet stroke itself is not
            // dulled.
            var trem = 1 - 0.22 * (0.5 - 0.5 * Math.Cos(kTwoPi * tremoloHz * t));
            var env = Math.Min(1, t / 0.0015) * ReleaseEnv(t, dur, release);
            buf[i] = (float)(x * trem * env * vel);
        }
        return buf;
    }

    /// <summary>Breathy flute: near-sine with a touch of overtones, breath noise and delayed vibrato.</summary>
    public static float[] Flute(double midi, double dur, double vel, Noise noise)
    {
        var f = Audio.MidiToFreq(midi);
        var release = 0.12;
        var buf = new float[Audio.Samples(dur + release)];
        var breath = new Svf(f * 2, 2.5);
        double phase = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            // Vibrato is absent for the first 0.18 s, then grows to its full 0.45% by 0.48 s.
            var vib = 1 + 0.0045 * Math.Min(1, Math.Max(0, (t - 0.18) / 0.3)) * Math.Sin(kTwoPi * 5.1 * t);
            // Phase is accumulated because the frequency varies. Multiplying the varying frequency
            // by t instead would make the pitch swing grow as the note goes on.
            phase += kTwoPi * f * vib / Audio.kRate;
            // Called for its effect on the filter state; the band output is read on the next line,
            // so this must come first.
            breath.process(noise.next());
            var x = Math.Sin(phase) + 0.14 * Math.Sin(2 * phase) + 0.04 * Math.Sin(3 * phase) + 0.12 * breath.band;
            var env = Math.Min(1, t / 0.045) * (1 - 0.15 * Math.Min(1, t / 0.6)) * ReleaseEnv(t, dur, release);
            buf[i] = (float)(x * env * vel);
        }
        return buf;
    }

    /// <summary>Soft brass: band-limited sawtooth whose brightness opens with the attack; gentle vibrato.</summary>
    public static float[] Brass(double midi, double dur, double vel)
    {
        var f = Audio.MidiToFreq(midi);
        var release = 0.15;
        var buf = new float[Audio.Samples(dur + release)];
        // Keeps harmonics below about 11 kHz and at most 24 of them: 440 Hz gets 24, 880 Hz gets
        // 12. This also bounds the cost of the inner loop.
        var nHarm = (int)Math.Min(24, 11000 / f);
        double phase = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            var vib = 1 + 0.004 * Math.Min(1, Math.Max(0, (t - 0.25) / 0.3)) * Math.Sin(kTwoPi * 5.3 * t);
            phase += kTwoPi * f * vib / Audio.kRate;
            // Cutoff frequency in Hz, proportional to f so the timbre holds across the range. At
            // full velocity it opens from 1.5 f to nearly 5.9 f in 60 ms, then settles towards 5.1
            // f.
            var bright = f * (1.5 + (2.5 + 2 * vel) * Math.Min(1, t / 0.06) * (0.8 + 0.2 * Math.Exp(-t / 0.4)));
            double x = 0;
            for (var k = 1; k <= nHarm; k++)
            {
                // Ratio of the harmonic to the cutoff. The fourth power halves a harmonic at the
                // cutoff and divides one an octave above it by 17.
                var r = k * f / bright;
                x += Math.Sin(k * phase) / k / (1 + r * r * r * r);
            }
            var env = Math.Min(1, t / 0.03) * ReleaseEnv(t, dur, release);
            buf[i] = (float)(x * env * vel);
        }
        return buf;
    }

    /// <summary>Struck bell with inharmonic partials.</summary>
    public static float[] Bell(double midi, double dur, double vel)
    {
        var f = Audio.MidiToFreq(midi);
        // No release time is added here, so dur is the whole length of the sound.
        var buf = new float[Audio.Samples(dur)];
        (double ratio, double amp, double tau)[] partials = [(1, 1, 1.6), (2.0, 0.35, 0.9), (2.76, 0.3, 0.5), (5.4, 0.12, 0.2), (0.5, 0.15, 2.0)];
        foreach (var (ratio, amp, tau) in partials)
            AddPartial(buf, f * ratio, amp, tau, 0.001, 0, dur, 0.01);
        for (var i = 0; i < buf.Length; i++)
            buf[i] *= (float)vel;
        return buf;
    }

    /// <summary>
    /// Gain after the note's end: 1 up to dur, then a half cosine that passes 0.5 midway and
    /// reaches 0 at dur + release. It is flat at both ends, so the fade has no audible corner.
    /// </summary>
    private static double ReleaseEnv(double t, double dur, double release)
    {
        if (t <= dur)
            return 1;
        var x = (t - dur) / release;
        return x >= 1 ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * x);
    }

    /// <summary>Adds a decaying sine partial (recursive oscillator) with attack and release.</summary>
    private static void AddPartial(float[] buf, double f, double amp, double tau, double attack, double phase0, double dur, double release)
    {
        // Partials near or above half the sample rate would fold back as false lower tones, so
        // they are dropped with some margin.
        if (f >= Audio.kRate * 0.45)
            return;
        var w = kTwoPi * f / Audio.kRate;
        var c = 2 * Math.Cos(w);
        // The recursion needs two past values, so s1 is seeded with the sample just before the
        // first one.
        var s1 = Math.Sin(phase0 - w);
        var s0 = Math.Sin(phase0);
        // Factor per sample that brings the envelope down to 1/e after tau seconds.
        var decay = Math.Exp(-1.0 / (tau * Audio.kRate));
        var env = amp;
        // The floor of one sample avoids dividing by zero for very short attacks; the same holds
        // for relN.
        var attackN = Math.Max(1, attack * Audio.kRate);
        var relStart = Audio.Samples(dur);
        var relN = Math.Max(1, Audio.Samples(release));
        for (var i = 0; i < buf.Length; i++)
        {
            var a = i < attackN ? i / attackN : 1.0;
            var r = i < relStart ? 1.0 : i - relStart >= relN ? 0.0 : 0.5 + 0.5 * Math.Cos(Math.PI * (i - relStart) / relN);
            buf[i] += (float)(s0 * env * a * r);
            // Uses sin((n+1)w) = 2 cos(w) sin(nw) - sin((n-1)w), which saves a sine call per
            // sample. s1 must be updated before s0.
            var s2 = c * s0 - s1;
            s1 = s0;
            s0 = s2;
            env *= decay;
            // Ends early once the release is over or the envelope is 100 dB below full scale. The
            // rest of the buffer keeps what other partials added.
            if (r == 0 || env < 1e-5)
                break;
        }
    }
}
