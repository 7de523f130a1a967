/*
 * Composes a looping 32-bar piece and returns it as left and right buffers. Render places piano,
 * bass, drums and a sparse melody in that order, naming the current part on the song before each
 * group, then renders them together. A single random source feeds the parts, so a changed draw in
 * one alters those that follow.
 */
using Trevanto.AudioGen.Dsp;

namespace Trevanto.AudioGen.Music;

/// <summary>Game screens: a calm medium-slow jazz trio in B♭ — electric piano, bass, brushes, sparse vibes.</summary>
public static class Coffee
{
    /// <summary>
    /// Four rows of eight bars, 128 beats in all. The bass split and the melody entries below are
    /// fixed positions in this layout.
    /// </summary>
    private const string kChart =
        "Bbmaj7 | Gm7 | Cm7 | F7 | Dm7 | G7b9 | Cm7 | F7 |" +
        "Ebmaj7 | Ab9 | Dm7 | G7b9 | Cm7 | F7 | Bbmaj7 | Cm7 F7 |" +
        "Fm7 | Bb7 | Ebmaj7 | Ebm6 | Dm7 | G7b9 | Cm7 | F7 |" +
        "Bbmaj7 | Gm7 | Cm7 | F7 | Dm7 G7 | Cm7 F7 | Bbmaj7 | Cm7 F7";

    private static readonly (double on, double len, double vel)[][] _gComp =
    [
        [(0, 1.4, 0.6), (1.5, 2.2, 0.5)],
        [(0, 3.5, 0.55)],
        [(-0.5, 2.0, 0.55), (2.5, 1.3, 0.45)],
        [(1.0, 1.0, 0.45), (2.5, 1.3, 0.5)],
        [(0, 1.9, 0.55), (2, 1.9, 0.45)],
    ];

    public static (float[] left, float[] right) Render(int seed = 23)
    {
        var song = new Song(92, 0.6, "Bb", kChart, seed, 6);
        var rnd = new Noise(seed + 1);
        song.setLevel("piano", 7);
        song.setLevel("bass", -2);
        song.setLevel("drums", 8);
        song.setLevel("melody", 4);

        // electric piano: voice-led rootless chords; a hit placed before the bar anticipates its chord
        song.part = "piano";
        int[]? voicing = null;
        var lastSymbol = "";
        foreach (var (beat, beats, vel) in Lines.Comp(song, rnd, _gComp, 0.0))
        {
            // Moves a hit from before the start to the loop's end, where it leads into the first
            // bar on the next pass.
            var b = beat < 0 ? beat + song.totalBeats : beat;
            // Rounds an off-beat hit up to the following beat for the lookup: 1.5 asks for the
            // chord at beat 2, so a hit just ahead of a change already plays the new chord.
            var chord = song.chordAt(beat < 0 ? 0 : beat + (beat % 1 != 0 ? 0.5 : 0));
            if (chord.symbol != lastSymbol)
            {
                // Handing in the last voicing keeps the hands close to where they were, within
                // notes 50 to 72.
                voicing = chord.voiceLead(voicing, 50, 72);
                lastSymbol = chord.symbol;
            }
            foreach (var m in voicing!)
                song.place(Instruments.ElectricPiano(m, song.length(b, beats), vel), b, 0.16, -0.25 + (m - 60) * 0.02, 0.3, 8);
        }

        // Beats 64 to 95, the third eight bars, are left out here and filled with a walking line
        // below. Both generators cover the song and the filters must stay complementary, or the
        // bass would double up or drop out.
        var bass = Lines.TwoFeel(song, rnd, 0.85).Where(n => n.beat < 64 || n.beat >= 96).ToList();
        bass.AddRange(Lines.Walking(song, rnd, 0.8).Where(n => n.beat >= 64 && n.beat < 96));
        song.part = "bass";
        foreach (var n in bass)
            song.place(Instruments.Bass(n.midi, song.length(n.beat, n.beats), n.vel, rnd), n.beat, 0.6, 0.05, 0.08, 5);

        // brushes: a swish every beat, taps on two and four, the foot hi-hat with them
        song.part = "drums";
        for (var b = 0; b < song.totalBeats; b++)
        {
            song.place(Drums.BrushSwish(song.beatSeconds * 0.95, rnd.uniform(0.7, 0.9), rnd), b, 0.05, 0.3, 0.2, 5);
            if (b % 2 == 1)
            {
                song.place(Drums.BrushTap(rnd.uniform(0.7, 0.9), rnd), b, 0.2, 0.25, 0.2, 5);
                song.place(Drums.HiHat(0.5, rnd), b, 0.07, -0.4, 0.1, 3);
            }
            else if (rnd.chance(0.25))
            {
                song.place(Drums.BrushTap(rnd.uniform(0.3, 0.45), rnd), b + 0.5, 0.12, 0.25, 0.2, 5);
            }
        }

        // sparse vibes: a question and answer in the second and third eight bars, a reprise at the end
        song.part = "melody";
        var mel = new MelodyGenerator(song, rnd, 67, 82);
        // Bar numbers count from zero, so the phrases begin at beats 32, 64 and 96.
        foreach (var bar in new[] { 8, 16, 24 })
        {
            var q = mel.phrase(bar * 4, 4, 0.25, 0.7);
            // The answer starts four bars after its question and is given the question to work
            // from. Bar 24 has none, which leaves the closing bars without a new phrase before the
            // loop returns.
            var a = bar == 24 ? [] : mel.phrase((bar + 4) * 4, 4, 0.25, 0.7, q);
            foreach (var n in q.Concat(a))
                song.place(Instruments.Vibes(n.midi, song.length(n.beat, n.beats), n.vel, 4.5), n.beat, 0.26, 0.3, 0.4, 8);
        }

        return song.renderLoop(new Reverb(0.6, 0.5, 1.0, 0.9), 1.2, -4.5);
    }
}
