/*
 * Composes a looping 48-bar piece and returns it as left and right buffers. Render lays down
 * piano, bass, drums and melody in turn, setting song.part before each group of notes, and renders
 * the mix once all are placed. The parts draw from one shared random source, so adding, removing
 * or moving a draw changes everything generated after it.
 */
using Trevanto.AudioGen.Dsp;

namespace Trevanto.AudioGen.Music;

/// <summary>Bar mode: an up-tempo minor blues in D — walking bass, ride, stabbing piano and a busier vibes line.</summary>
public static class Barmodus
{
    /// <summary>
    /// Four rows of twelve bars, one per chorus. The fills and the melody below count on twelve
    /// bars of four beats, so a changed row length must be matched there.
    /// </summary>
    private const string kChart =
        "Dm7 | Dm7 | Dm7 | Dm7 | Gm7 | Gm7 | Dm7 | Dm7 | Bb7 | A7b9 | Dm7 | Em7b5 A7b9 |" +
        "Dm7 | Em7b5 A7b9 | Dm7 | Am7b5 D7b9 | Gm7 | Gm7 C7 | Dm7 | Dm7 | Bb7 | A7b9 | Dm7 Bb7 | Em7b5 A7b9 |" +
        "Dm7 | Dm7 | Dm7 | Dm7 | Gm7 | Gm7 | Dm7 | Dm7 | Bb7 | A7b9 | Dm7 | Em7b5 A7b9 |" +
        "Dm7 | Em7b5 A7b9 | Dm7 | Am7b5 D7b9 | Gm7 | Gm7 C7 | Dm7 | Bb7 | Em7b5 | A7b9 | Dm7 Bb7 | Em7b5 A7b9";

    /// <summary>
    /// Onsets and lengths are in beats. The -0.5 puts a hit half a beat ahead, which is why Render
    /// has to deal with negative beats.
    /// </summary>
    private static readonly (double on, double len, double vel)[][] _gComp =
    [
        [(1.5, 0.4, 0.7), (3.5, 0.4, 0.6)],
        [(-0.5, 1.0, 0.7), (2.5, 0.4, 0.55)],
        [(0, 0.4, 0.6), (1.5, 0.4, 0.7), (3, 0.8, 0.5)],
        [(1, 0.4, 0.55), (2.5, 1.2, 0.65)],
    ];

    public static (float[] left, float[] right) Render(int seed = 37)
    {
        var song = new Song(160, 0.64, "Dm", kChart, seed, 5);
        var rnd = new Noise(seed + 1);
        song.setLevel("piano", 8);
        song.setLevel("bass", -3);
        song.setLevel("drums", 7);

        song.part = "piano";
        // A null voicing tells voiceLead that no chord came before, so it picks by closeness to
        // the middle of the range.
        int[]? voicing = null;
        var lastSymbol = "";
        foreach (var (beat, beats, vel) in Lines.Comp(song, rnd, _gComp, 0.1))
        {
            // A hit before the start wraps to the end of the loop: over 192 beats, -0.5 becomes
            // 191.5.
            var b = beat < 0 ? beat + song.totalBeats : beat;
            // An off-beat hit takes the chord half a beat later, so 3.5 already sounds the chord
            // of beat 4. A wrapped hit takes the chord at beat 0, which it leads into.
            var chord = song.chordAt(beat < 0 ? 0 : beat + (beat % 1 != 0 ? 0.5 : 0));
            // Chooses new notes only when the symbol changes, so a repeated chord keeps its
            // voicing.
            if (chord.symbol != lastSymbol)
            {
                voicing = chord.voiceLead(voicing, 52, 74);
                lastSymbol = chord.symbol;
            }
            foreach (var m in voicing!)
                song.place(Instruments.ElectricPiano(m, song.length(b, beats), vel), b, 0.15, -0.3 + (m - 60) * 0.02, 0.22, 5);
        }

        song.part = "bass";
        foreach (var n in Lines.Walking(song, rnd, 0.9))
            song.place(Instruments.Bass(n.midi, song.length(n.beat, n.beats), n.vel, rnd), n.beat, 0.6, 0.05, 0.05, 4);

        // ride "ding, ding-a ding", foot hi-hat on two and four, ghosted snare and a feathered kick
        song.part = "drums";
        // Beats count from zero, so odd values are beats two and four of the bar.
        for (var b = 0; b < song.totalBeats; b++)
        {
            song.place(Drums.Ride(b % 2 == 1 ? 0.85 : 0.7, rnd), b, 0.2, 0.35, 0.15, 3);
            if (b % 2 == 1)
            {
                song.place(Drums.Ride(0.5, rnd), b + 0.5, 0.2, 0.35, 0.15, 3);
                song.place(Drums.HiHat(0.8, rnd), b, 0.1, -0.35, 0.05, 2);
            }
            song.place(Drums.Kick(0.35), b, 0.25, 0, 0, 2);
            if (rnd.chance(0.3))
                song.place(Drums.BrushTap(rnd.uniform(0.3, 0.6), rnd), b + (rnd.chance(0.5) ? 0.5 : 0), 0.2, 0.15, 0.15, 3);
        }
        // fills into each chorus
        for (var chorus = 1; chorus <= 4; chorus++)
        {
            // The first chorus ends at beat 48, so its taps fall on 46.5, 47 and 47.5; the last
            // chorus leads back into the loop's start.
            var end = chorus * 48.0;
            foreach (var t in new[] { end - 1.5, end - 1, end - 0.5 })
                song.place(Drums.BrushTap(0.9, rnd), t, 0.25, 0.15, 0.2, 2);
        }

        // melody: each chorus a question, its answer and a closing line
        song.part = "melody";
        var mel = new MelodyGenerator(song, rnd, 62, 86);
        for (var chorus = 0; chorus < 4; chorus++)
        {
            // Counted in bars, hence the factor of 4 in the calls below. The second chorus starts
            // at bar 12, and its phrases start at beats 48, 64 and 80.
            var start = chorus * 12;
            var density = chorus % 2 == 0 ? 0.55 : 0.75;
            var q = mel.phrase(start * 4, 4, density, 0.85);
            var a = mel.phrase((start + 4) * 4, 4, density, 0.85, q);
            var c = mel.phrase((start + 8) * 4, 4, density, 0.85);
            foreach (var n in q.Concat(a).Concat(c))
            {
                // vibes take the first and third chorus, a flute the busier second and fourth
                if (chorus % 2 == 0)
                    song.place(Instruments.Vibes(n.midi, song.length(n.beat, n.beats), n.vel, 6.5), n.beat, 0.3, 0.25, 0.3, 5);
                else
                    song.place(Instruments.Flute(n.midi, song.length(n.beat, n.beats), n.vel, rnd), n.beat, 0.26, 0.2, 0.3, 5);
            }
        }

        return song.renderLoop(new Reverb(0.5, 0.5, 0.9, 0.9), 1.4, -2.5);
    }
}
