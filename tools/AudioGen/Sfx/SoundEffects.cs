/*
 * Synthesises short mono effects from seeded noise, filters and decaying sine waves. A public
 * method creates its buffer with Blank, sums layers into it through Add or one of the layer
 * helpers, and ends with Finish, which fades the ends and sets the peak. Gains inside a method
 * therefore only balance its layers, while the decibel value passed to Finish sets the final
 * level. Noise draws are taken in sequence from one generator per sound, so adding, removing or
 * reordering a draw changes what comes after it.
 */
using Trevanto.AudioGen.Dsp;

namespace Trevanto.AudioGen.Sfx;

/// <summary>Synthesised short effects: card handling, interface clicks, bells and footsteps.</summary>
public static class SoundEffects
{
    /// <summary>A card flicked off the deck, gliding through the air and landing; seeded per variant.</summary>
    public static float[] CardFlick(int variant)
    {
        var rnd = new Noise(1000 + variant * 17);
        var slide = rnd.uniform(0.06, 0.16);
        // The slap begins 6 ms before the slide ends and lasts 70 ms, so 0.09 s of extra room
        // leaves about 26 ms after it for the fade-out.
        var buf = Blank(slide + 0.09);
        // Variants 2, 5 and 8 leave the deck without the opening snap.
        AddCardFlick(buf, 0, rnd, slide, 1.0, variant % 3 != 2);
        Warm(buf, rnd.uniform(7000, 9500));
        Finish(buf, -4, 0.001, 0.02);
        return buf;
    }

    /// <summary>
    /// Layers an optional 4 ms snap, a noise glide lasting slide seconds and a closing slap. The
    /// snap takes its own draws from rnd, so switching it off also alters the glide and slap that
    /// follow.
    /// </summary>
    private static void AddCardFlick(float[] buf, int at, Noise rnd, double slide, double gain, bool snap)
    {
        if (snap)
        {
            var hp = Biquad.HighPass(rnd.uniform(2500, 4000));
            var n = Audio.Samples(0.004);
            for (var i = 0; i < n; i++)
                Add(buf, at + i, gain * 0.55 * hp.process(rnd.next()) * (1 - (double)i / n));
        }
        var fc0 = rnd.uniform(3200, 5200);
        var fc1 = rnd.uniform(1100, 1900);
        var svf = new Svf(fc0, 0.8);
        var air = Audio.Samples(slide);
        var attack = rnd.uniform(0.008, 0.02);
        for (var i = 0; i < air; i++)
        {
            var t = (double)i / Audio.kRate;
            var p = (double)i / air;
            // The centre frequency falls by equal ratios, which sounds like an even drop in pitch:
            // from 4800 to 1200 Hz, the halfway point is 2400, not 3000.
            svf.setParams(fc0 * Math.Pow(fc1 / fc0, p), 0.8);
            svf.process(rnd.next());
            // Rises linearly to 1 during attack, then decays in proportion to the slide. With
            // slide 0.1 and attack 0.01 the time constant is 45 ms and the glide ends near 0.14.
            var env = t < attack ? t / attack : Math.Exp(-(t - attack) / (slide * 0.45));
            Add(buf, at + Audio.Samples(0.002) + i, gain * 0.5 * svf.band * env);
        }
        // Landing slightly early lets the slap cover the end of the glide, so no gap opens between
        // them.
        var land = at + Audio.Samples(slide - 0.006);
        AddSlap(buf, land, rnd, gain * rnd.uniform(0.6, 0.9), rnd.uniform(900, 1500));
    }

    /// <summary>A papery slap with a little body, as a card meeting the cloth.</summary>
    private static void AddSlap(float[] buf, int at, Noise rnd, double gain, double centre)
    {
        var bp = Biquad.BandPass(centre, 1.1);
        var lp = Biquad.LowPass(4000);
        var n = Audio.Samples(0.07);
        var body = rnd.uniform(150, 210);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Audio.kRate;
            // A 0.8 ms rise from zero keeps the noise from starting with a hard step.
            var ramp = Math.Min(1, t / 0.0008);
            // Operands run left to right, so bp takes the first draw of each sample and lp the
            // second; swapping the terms would change the sound.
            var x = bp.process(rnd.next()) * Math.Exp(-t / 0.012) * 1.4
                + lp.process(rnd.next()) * Math.Exp(-t / 0.004) * 0.35
                + Math.Sin(2 * Math.PI * body * t) * Math.Exp(-t / 0.02) * 0.3;
            Add(buf, at + i, gain * ramp * x);
        }
    }

    /// <summary>Five cards dealt in quick succession.</summary>
    public static float[] GiveCards()
    {
        var rnd = new Noise(2001);
        // Even with the longest gaps the last card starts at 0.645 s and its slap ends by about
        // 0.81 s, inside the buffer.
        var buf = Blank(0.95);
        var at = Audio.Samples(0.005);
        for (var k = 0; k < 5; k++)
        {
            var slide = rnd.uniform(0.07, 0.1);
            AddCardFlick(buf, at, rnd, slide, 1.0 - k * 0.08, true);
            // The shortest gap, 0.13 s, exceeds the longest slide, 0.1 s, so each card lands
            // before the next one leaves; only the slap's tail can overlap.
            at += Audio.Samples(rnd.uniform(0.13, 0.16));
        }
        Warm(buf, 8500);
        Finish(buf, -3, 0.001, 0.03);
        return buf;
    }

    /// <summary>A riffle shuffle: a train of card-edge ticks, the bridge falling together and the deck squared.</summary>
    public static float[] MixCards()
    {
        var rnd = new Noise(2002);
        var buf = Blank(1.5);
        var riffle = 0.85;
        var t = 0.01;
        while (t < riffle)
        {
            var p = t / riffle;
            // Ticks are about 26 ms apart at the ends and 12 ms in the middle, give or take 3 ms.
            // The gap cannot drop below 9 ms, so the loop ends and the 8 ms ticks do not overlap.
            var gap = 0.026 - 0.014 * Math.Sin(Math.PI * p) + rnd.uniform(-0.003, 0.003);
            // The swell peaks early, at p of about 0.42, and is back at its floor of 0.35 from p =
            // 0.83 onwards, before the random factor.
            var amp = (0.35 + 0.65 * Math.Sin(Math.PI * Math.Min(1, p * 1.2))) * rnd.uniform(0.6, 1.0);
            var bp = Biquad.BandPass(rnd.uniform(1600, 4200), 2.0);
            var n = Audio.Samples(0.008);
            var at = Audio.Samples(t);
            for (var i = 0; i < n; i++)
            {
                var tt = (double)i / Audio.kRate;
                // A strong first sample strikes the fresh filter like an impulse and gives the
                // tick its edge; noise follows.
                var x = i == 0 ? 4.0 : rnd.next();
                Add(buf, at + i, amp * 1.2 * bp.process(x) * Math.Exp(-tt / 0.0018));
            }
            t += gap;
        }
        // flutter of the edges under the ticks
        var flutter = Biquad.BandPass(3200, 0.6);
        for (var i = 0; i < Audio.Samples(riffle); i++)
        {
            var p = (double)i / Audio.Samples(riffle);
            Add(buf, i, 0.03 * Math.Sin(Math.PI * p) * flutter.process(rnd.next()));
        }
        // bridge: the two halves cascade back together
        var svf = new Svf(4000, 0.9);
        var bridgeAt = Audio.Samples(riffle + 0.05);
        var bridgeLen = Audio.Samples(0.28);
        for (var i = 0; i < bridgeLen; i++)
        {
            var p = (double)i / bridgeLen;
            // Sweeps from 4500 Hz down to 1575 Hz. This runs before the first process call, so the
            // 4000 given to the constructor is not heard.
            svf.setParams(4500 * Math.Pow(0.35, p), 0.9);
            // Noise level pulses 55 times a second between 0.2 and 1.0, which breaks the hiss into
            // a rapid flutter.
            svf.process(rnd.next() * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 55 * i / Audio.kRate)));
            Add(buf, bridgeAt + i, 0.45 * svf.band * Math.Sin(Math.PI * p));
        }
        // The bridge ends at 1.18 s; the two squaring slaps follow at 1.23 s and 1.32 s, the
        // second one softer.
        AddSlap(buf, Audio.Samples(riffle + 0.38), rnd, 0.9, 700);
        AddSlap(buf, Audio.Samples(riffle + 0.47), rnd, 0.5, 850);
        Warm(buf, 9000);
        Finish(buf, -3, 0.001, 0.03);
        return buf;
    }

    /// <summary>A dealt card landing on the table.</summary>
    public static float[] CardDrop()
    {
        var rnd = new Noise(2003);
        var buf = Blank(0.16);
        AddSlap(buf, Audio.Samples(0.002), rnd, 1.0, 1100);
        var body = Biquad.LowPass(300);
        for (var i = 0; i < Audio.Samples(0.08); i++)
        {
            var t = (double)i / Audio.kRate;
            // The factor 3 makes up for the level the 300 Hz low-pass takes out of the noise. Over
            // the 80 ms the decay falls to about 4 percent.
            Add(buf, Audio.Samples(0.002) + i, 0.8 * (body.process(rnd.next()) * 3 + Math.Sin(2 * Math.PI * 110 * t) * 0.3) * Math.Exp(-t / 0.025) * Math.Min(1, t / 0.001));
        }
        Finish(buf, -3, 0.001, 0.02);
        return buf;
    }

    /// <summary>Air rushing past a card that flies across the board.</summary>
    public static float[] Whoosh()
    {
        var rnd = new Noise(2004);
        var len = 0.5;
        var buf = Blank(len);
        // Filters work in series pairs, a1 into a2 and b1 into b2, for a narrower band than one
        // stage gives. Both stages of a pair need the same settings on each sample to stay
        // aligned.
        var a1 = new Svf(500, 1.1);
        var a2 = new Svf(500, 1.1);
        var b1 = new Svf(800, 1.4);
        var b2 = new Svf(800, 1.4);
        var dark = Biquad.LowPass(3000);
        var n = buf.Length;
        for (var i = 0; i < n; i++)
        {
            var p = (double)i / n;
            // Raising p to 0.7 moves the peak forward to p of about 0.37, or 0.19 s, so the rush
            // arrives faster than it fades. There fc reaches 1850 Hz and the upper pair 3330 Hz.
            var shape = Math.Pow(Math.Sin(Math.PI * Math.Pow(p, 0.7)), 2);
            var fc = 350 + 1500 * shape;
            a1.setParams(fc, 1.1);
            a2.setParams(fc, 1.1);
            b1.setParams(fc * 1.8, 1.4);
            b2.setParams(fc * 1.8, 1.4);
            var x = dark.process(rnd.next());
            a1.process(x);
            a2.process(a1.band);
            b1.process(x);
            b2.process(b1.band);
            Add(buf, i, (a2.band + 0.4 * b2.band) * shape);
        }
        Finish(buf, -6, 0.01, 0.05);
        return buf;
    }

    /// <summary>A soft wooden tock for buttons.</summary>
    public static float[] ButtonClick()
    {
        var rnd = new Noise(2005);
        var buf = Blank(0.09);
        var hp = Biquad.HighPass(3000);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            // The 620 Hz partial rings longest and the 2310 Hz one dies twice as fast as the 1250
            // Hz main tone, so the click darkens as it fades.
            var x = Math.Sin(2 * Math.PI * 1250 * t) * Math.Exp(-t / 0.014)
                + 0.5 * Math.Sin(2 * Math.PI * 2310 * t) * Math.Exp(-t / 0.007)
                + 0.25 * Math.Sin(2 * Math.PI * 620 * t) * Math.Exp(-t / 0.02)
                + 0.6 * hp.process(rnd.next()) * Math.Exp(-t / 0.0012);
            Add(buf, i, x * Math.Min(1, t / 0.0004));
        }
        Finish(buf, -4, 0.0003, 0.02);
        return buf;
    }

    /// <summary>A tiny bright tick, one step of a counting score.</summary>
    public static float[] ScoreClick()
    {
        var rnd = new Noise(2006);
        var buf = Blank(0.045);
        var hp = Biquad.HighPass(5000);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            var x = Math.Sin(2 * Math.PI * 3150 * t) * Math.Exp(-t / 0.006)
                + 0.4 * Math.Sin(2 * Math.PI * 5200 * t) * Math.Exp(-t / 0.003)
                + 0.4 * hp.process(rnd.next()) * Math.Exp(-t / 0.0008);
            Add(buf, i, x * Math.Min(1, t / 0.0003));
        }
        // Peaks 6 dB below ButtonClick.
        Finish(buf, -10, 0.0002, 0.015);
        return buf;
    }

    /// <summary>A gentle, low two-note "uh-oh".</summary>
    public static float[] Error()
    {
        var buf = Blank(0.42);
        AddBuzz(buf, 0.005, 0.13, Audio.MidiToFreq(63));
        // The second note is five semitones lower. It starts 25 ms after the first has ended and
        // stops 20 ms before the buffer does.
        AddBuzz(buf, 0.16, 0.24, Audio.MidiToFreq(58));
        var lp = Biquad.LowPass(2200);
        lp.processInPlace(buf);
        Finish(buf, -8, 0.002, 0.03);
        return buf;
    }

    /// <summary>
    /// Sums harmonics 1, 3, 5, 7 and 9 at level 1/k, the start of a square wave, which gives the
    /// hollow buzz.
    /// </summary>
    private static void AddBuzz(float[] buf, double start, double dur, double f)
    {
        var at = Audio.Samples(start);
        var n = Audio.Samples(dur);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Audio.kRate;
            double x = 0;
            for (var k = 1; k <= 9; k += 2)
                x += Math.Sin(2 * Math.PI * f * k * t) / k;
            // Multiplies an 8 ms rise, a slow decay and a linear release over the last 40 ms that
            // reaches zero at dur, so the note ends without a click.
            var env = Math.Min(1, t / 0.008) * Math.Min(1, (dur - t) / 0.04) * Math.Exp(-t / 0.3);
            Add(buf, at + i, x * env);
        }
    }

    /// <summary>One second of stopwatch: tick and tock, loopable.</summary>
    public static float[] Ticking()
    {
        var rnd = new Noise(2007);
        var buf = Blank(1.0);
        AddTick(buf, Audio.Samples(0.002), rnd, 1.0, 4400);
        // Exactly half a second after the first tick. As the buffer is one second long, the gap
        // across the loop point is also half a second; changing either number makes the beat
        // uneven.
        AddTick(buf, Audio.Samples(0.502), rnd, 0.75, 3300);
        // Finish raises these zeros to its minimum fades, which stay clear of both strikes.
        Finish(buf, -6, 0.0, 0.0);
        return buf;
    }

    private static void AddTick(float[] buf, int at, Noise rnd, double gain, double f)
    {
        var hp = Biquad.HighPass(4000);
        for (var i = 0; i < Audio.Samples(0.03); i++)
        {
            var t = (double)i / Audio.kRate;
            var x = Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / 0.004)
                + 0.6 * Math.Sin(2 * Math.PI * f * 1.63 * t) * Math.Exp(-t / 0.0025)
                + 0.5 * hp.process(rnd.next()) * Math.Exp(-t / 0.0007);
            Add(buf, at + i, gain * x * Math.Min(1, t / 0.0004));
        }
    }

    /// <summary>A small counter bell struck twice.</summary>
    public static float[] Dingeling()
    {
        var buf = Blank(1.5);
        AddBell(buf, 0.002, 1568, 1.0);
        AddBell(buf, 0.16, 1568, 0.65);
        Finish(buf, -5, 0.0005, 0.2);
        return buf;
    }

    /// <summary>
    /// Frequency as a multiple of the struck note, level, and decay time in seconds. Apart from the
    /// octave below, they are mostly not whole multiples, which makes the tone metallic; higher
    /// ones die sooner.
    /// </summary>
    private static readonly (double ratio, double amp, double decay)[] _gBellPartials =
    [
        (0.5, 0.12, 1.2), (1.0, 1.0, 0.9), (1.19, 0.3, 0.5), (2.76, 0.45, 0.35), (5.40, 0.2, 0.14), (8.93, 0.1, 0.06),
    ];

    /// <summary>
    /// Rings until the buffer ends, so the caller's buffer length decides how much of the tail is
    /// kept.
    /// </summary>
    private static void AddBell(float[] buf, double start, double f, double gain)
    {
        var at = Audio.Samples(start);
        for (var i = 0; at + i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            double x = 0;
            foreach (var (ratio, amp, decay) in _gBellPartials)
            {
                var pf = f * ratio;
                // At 1568 Hz this drops only the 8.93 partial, which would lie near 14000 Hz.
                if (pf > 9000)
                    continue;
                // The half-level twin 1.7 Hz higher beats against the main sine, swelling between
                // 1.5 and 0.5 about every 0.6 s.
                x += amp * Math.Exp(-t / decay) * (Math.Sin(2 * Math.PI * pf * t) + 0.5 * Math.Sin(2 * Math.PI * (pf + 1.7) * t));
            }
            Add(buf, at + i, gain * x * Math.Min(1, t / 0.0005));
        }
    }

    /// <summary>A friendly two-note chime.</summary>
    public static float[] Message()
    {
        var buf = Blank(1.1);
        AddVibe(buf, 0.002, Audio.MidiToFreq(79), 0.8);
        AddVibe(buf, 0.13, Audio.MidiToFreq(84), 1.0);
        Finish(buf, -4, 0.0005, 0.15);
        return buf;
    }

    private static void AddVibe(float[] buf, double start, double f, double gain)
    {
        var at = Audio.Samples(start);
        for (var i = 0; at + i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            var x = Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / 0.5)
                + 0.25 * Math.Sin(2 * Math.PI * f * 4 * t) * Math.Exp(-t / 0.08)
                + 0.06 * Math.Sin(2 * Math.PI * f * 10 * t) * Math.Exp(-t / 0.02);
            // The last factor is a tremolo, swinging the level between 0.85 and 1.15 at 5.5 Hz.
            Add(buf, at + i, gain * x * Math.Min(1, t / 0.002) * (1 - 0.15 * Math.Sin(2 * Math.PI * 5.5 * t)));
        }
    }

    /// <summary>Ice cubes dropped into a glass at the bar, over a quick vibraphone arpeggio (D, F, A).</summary>
    public static float[] Icebar()
    {
        var rnd = new Noise(2008);
        var buf = Blank(1.2);
        // The arpeggio gets a buffer of its own so that one mix call sets its level against the
        // ice.
        var sting = Blank(1.2);
        AddVibe(sting, 0.002, Audio.MidiToFreq(74), 0.5);
        AddVibe(sting, 0.07, Audio.MidiToFreq(77), 0.55);
        AddVibe(sting, 0.14, Audio.MidiToFreq(81), 0.6);
        Audio.MixInto(buf, sting, 0, 0.35);
        var t = 0.003;
        for (var k = 0; k < 7; k++)
        {
            // Each clink has 78 percent of the one before, so the seventh is at about 0.23. It
            // starts by 0.663 s at the latest and fits in the buffer.
            AddClink(buf, t, rnd, Math.Pow(0.78, k));
            t += rnd.uniform(0.04, 0.11);
        }
        // the glass itself keeps ringing softly
        var at = Audio.Samples(0.003);
        for (var i = 0; at + i < buf.Length; i++)
        {
            var tt = (double)i / Audio.kRate;
            var x = Math.Sin(2 * Math.PI * 1870 * tt) * Math.Exp(-tt / 0.45)
                + 0.4 * Math.Sin(2 * Math.PI * 4410 * tt) * Math.Exp(-tt / 0.2);
            Add(buf, at + i, 0.12 * x * Math.Min(1, tt / 0.002));
        }
        Finish(buf, -3, 0.0005, 0.15);
        return buf;
    }

    /// <summary>
    /// Draws a new base pitch for each clink and derives the other two partials from it by random
    /// ratios, so no two cubes need sound alike.
    /// </summary>
    private static void AddClink(float[] buf, double start, Noise rnd, double gain)
    {
        var at = Audio.Samples(start);
        var hp = Biquad.HighPass(3500);
        var f1 = rnd.uniform(2300, 3400);
        var f2 = f1 * rnd.uniform(1.45, 1.75);
        var f3 = f1 * rnd.uniform(2.3, 2.8);
        var d = rnd.uniform(0.03, 0.08);
        for (var i = 0; i < Audio.Samples(0.25); i++)
        {
            var t = (double)i / Audio.kRate;
            var x = Math.Sin(2 * Math.PI * f1 * t) * Math.Exp(-t / d)
                + 0.6 * Math.Sin(2 * Math.PI * f2 * t) * Math.Exp(-t / (d * 0.6))
                + 0.3 * Math.Sin(2 * Math.PI * f3 * t) * Math.Exp(-t / (d * 0.4))
                + 0.5 * hp.process(rnd.next()) * Math.Exp(-t / 0.0015);
            Add(buf, at + i, gain * x * Math.Min(1, t / 0.0003));
        }
    }

    /// <summary>One footstep (heel, then toe) on a wooden café floor.</summary>
    public static float[] Step(int variant)
    {
        var rnd = new Noise(3000 + variant * 31);
        var buf = Blank(0.2);
        var heel = Biquad.LowPass(rnd.uniform(260, 380));
        var toe = Biquad.BandPass(rnd.uniform(700, 1000), 1.2);
        var thump = rnd.uniform(80, 105);
        var toeAt = rnd.uniform(0.045, 0.065);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            var x = (heel.process(rnd.next()) * 4 + Math.Sin(2 * Math.PI * thump * t) * 0.8) * Math.Exp(-t / 0.028) * Math.Min(1, t / 0.002);
            var tt = t - toeAt;
            // Before the toe lands tt is negative, and the decay would exceed 1 while the ramp
            // went below zero, giving a loud inverted burst. The guard also means toe noise is
            // drawn only from the landing on.
            if (tt > 0)
                x += 0.5 * toe.process(rnd.next()) * Math.Exp(-tt / 0.018) * Math.Min(1, tt / 0.002) * 2;
            Add(buf, i, x);
        }
        Warm(buf, 4500);
        Finish(buf, -8, 0.001, 0.04);
        return buf;
    }

    /// <summary>A short soft pluck for the carousel's new front item.</summary>
    public static float[] Select()
    {
        var buf = Blank(0.25);
        var f = Audio.MidiToFreq(81);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Audio.kRate;
            // The 3.9 multiple sits just off a true harmonic and fades within a few milliseconds,
            // leaving a plucked edge on the 880 Hz tone.
            var x = Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / 0.07)
                + 0.3 * Math.Sin(2 * Math.PI * f * 2 * t) * Math.Exp(-t / 0.03)
                + 0.2 * Math.Sin(2 * Math.PI * f * 3.9 * t) * Math.Exp(-t / 0.01);
            Add(buf, i, x * Math.Min(1, t / 0.001));
        }
        Finish(buf, -8, 0.0005, 0.05);
        return buf;
    }

    /// <summary>Gentle 12 dB/octave roll-off above the given frequency.</summary>
    private static void Warm(float[] buf, double freq) => Biquad.LowPass(freq).processInPlace(buf);

    private static float[] Blank(double seconds) => new float[Audio.Samples(seconds)];

    /// <summary>
    /// Samples outside the buffer are dropped, so a layer may run past the end and is simply cut
    /// there.
    /// </summary>
    private static void Add(float[] buf, int i, double x)
    {
        if (i >= 0 && i < buf.Length)
            buf[i] += (float)x;
    }

    /// <summary>
    /// The order matters: shifting the offset after fading would lift the ends off zero, and fading
    /// after normalising could lower the peak just set.
    /// </summary>
    private static void Finish(float[] buf, double peakDb, double fadeIn, double fadeOut)
    {
        Audio.RemoveDc(buf);
        Audio.FadeEnds(buf, Math.Max(fadeIn, 0.0002), Math.Max(fadeOut, 0.002));
        Audio.Normalise(buf, peakDb);
    }
}
