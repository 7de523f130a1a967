/*
 * Builds two short pieces from fixed tunes and returns each as left and right buffers. Both
 * methods place the tune on layered instruments, walk the chart for piano and bass, and render
 * once everything is in place. The notes are written out by hand, so the chart and the beat
 * numbers in the code must agree. The seed affects only the song and the instruments that are
 * given the noise source.
 */
using Trevanto.AudioGen.Dsp;

namespace Trevanto.AudioGen.Music;

/// <summary>The short pieces of the winner parade: a bright fanfare for a win, a gentle sigh for a loss.</summary>
public static class Hymns
{
    public static (float[] left, float[] right) Winner(int seed = 51)
    {
        // Five bars of four beats. The tune's last note lands on beat 12, the start of the fourth
        // bar, and the code below treats that beat as the ending.
        var song = new Song(112, 0.5, "C", "C6 | Fmaj7 Fmaj7 G7 G7 | Am7 Am7 Dm7 G7 | C6 | C6", seed, 3.5);
        var rnd = new Noise(seed);
        (double beat, double len, int midi)[] tune =
        [
            (0, 1 / 3.0, 67), (1 / 3.0, 1 / 3.0, 72), (2 / 3.0, 1 / 3.0, 76), (1, 1.5, 79), (2.5, 0.5, 76), (3, 1, 79),
            (4, 1, 81), (5, 0.5, 79), (5.5, 0.5, 77), (6, 1, 76), (7, 1, 74),
            (8, 0.5, 76), (8.5, 0.5, 77), (9, 1, 79), (10, 1.5, 84), (11.5, 0.5, 83),
            (12, 5, 84),
        ];
        // The opening triplet is written with 1 / 3.0 because integer division would give zero.
        foreach (var (beat, len, midi) in tune)
        {
            var dur = song.length(beat, len * 0.95);
            song.place(Instruments.Brass(midi, dur, 0.8), beat, 0.3, 0.15, 0.3, 2);
            // Doubles the tune an octave lower and more quietly.
            song.place(Instruments.Brass(midi - 12, dur, 0.6), beat, 0.15, -0.2, 0.3, 2);
            song.place(Instruments.Vibes(midi, dur, 0.8), beat, 0.18, 0.35, 0.3, 2);
        }
        int[]? v = null;
        // Stops before beat 12, because the final chord is placed by hand further down and would
        // otherwise sound twice.
        foreach (var (chord, start, beats) in song.chart.Where(c => c.start < 12))
        {
            // Each voicing becomes the starting point for the next, so the piano moves by small
            // steps.
            v = chord.voiceLead(v, 53, 72);
            foreach (var m in v)
            {
                song.place(Instruments.ElectricPiano(m, song.length(start, 0.4), 0.6), start, 0.12, -0.3, 0.3, 2);
                // Each chord gets one pair of short strokes, half a beat apart, however long it
                // lasts; the bass note below is what fills its length.
                song.place(Instruments.ElectricPiano(m, song.length(start + 0.5, 0.4), 0.5), start + 0.5, 0.1, -0.3, 0.3, 2);
            }
            // Roots run from 0 to 11, so the bass stays between notes 36 and 47.
            song.place(Instruments.Bass(chord.root + 36, song.length(start, beats * 0.9), 0.9, rnd), start, 0.5, 0, 0.05, 2);
        }
        // final chord: held piano, low C, bells and a cymbal
        foreach (var m in new[] { 55, 60, 64, 69, 72 })
            song.place(Instruments.ElectricPiano(m, song.length(12, 4.5), 0.7), 12, 0.14, -0.2, 0.4, 1);
        song.place(Instruments.Bass(36, song.length(12, 4), 1.0, rnd), 12, 0.55, 0, 0.05, 1);
        foreach (var (b, m) in new[] { (12.0, 96), (12.5, 91), (13.0, 100) })
            song.place(Instruments.Bell(m, 3.0, 0.6), b, 0.09, 0.5, 0.5, 1);
        // Covers the beats before the final chord, with the even ones louder.
        for (var b = 0; b < 12; b++)
            song.place(Drums.Shaker(b % 2 == 0 ? 1 : 0.6, rnd), b, 0.08, 0.4, 0.1, 2);
        song.place(Drums.Ride(1.0, rnd), 12, 0.3, 0.3, 0.3, 1);
        song.place(Drums.Kick(1.0), 12, 0.5, 0, 0, 1);
        return song.renderOnce(new Reverb(0.7, 0.4, 1.0, 1.0), 1.3, -3);
    }

    public static (float[] left, float[] right) Loser(int seed = 52)
    {
        // One chord per beat in the first bar, following the tune's fall by semitones: 66 is the
        // third of D7, 65 that of Dm7 and 64 that of Cmaj7.
        var song = new Song(72, 0.5, "C", "C6 D7 Dm7 Cmaj7 | Cmaj7", seed, 3.0);
        var rnd = new Noise(seed);
        (double beat, double len, int midi)[] tune = [(0, 0.9, 67), (1, 0.9, 66), (2, 0.9, 65), (3, 3.2, 64)];
        foreach (var (beat, len, midi) in tune)
        {
            var dur = song.length(beat, len);
            song.place(Instruments.Brass(midi, dur, 0.45), beat, 0.35, 0.1, 0.3, 2);
            song.place(Instruments.Flute(midi + 12, dur, 0.5, rnd), beat, 0.12, 0.35, 0.35, 2);
        }
        int[]? v = null;
        foreach (var (chord, start, beats) in song.chart)
        {
            v = chord.voiceLead(v, 52, 70);
            // From beat 3 on the chord is held for 4.5 beats so that the ending rings; earlier
            // ones stop just short of the next.
            var len = start >= 3 ? 4.5 : beats * 0.9;
            foreach (var m in v)
                song.place(Instruments.ElectricPiano(m, song.length(start, len), 0.45), start, 0.13, -0.25, 0.35, 2);
            // The chart's second bar repeats the last chord. The piano strikes it again, but this
            // test keeps the bass from restarting under its held note.
            if (start <= 3)
                song.place(Instruments.Bass(chord.root + 36, song.length(start, len), 0.8, rnd), start, 0.5, 0, 0.05, 2);
        }
        // Enters a twentieth of a beat after the last chord, so it is heard just behind it.
        song.place(Instruments.Vibes(84, song.length(3, 3), 0.4), 3.05, 0.1, 0.4, 0.5, 1);
        return song.renderOnce(new Reverb(0.7, 0.5, 1.0, 1.0), 1.2, -4);
    }
}
