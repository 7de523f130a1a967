using Trevanto.AudioGen.Dsp;

namespace Trevanto.AudioGen.Music;

/// <summary>Main screen: a bright, relaxed seaside bossa in F — nylon guitar, bass, shaker, flute and vibes.</summary>
public static class Riviera
{
    private const string kChart =
        "Fmaj7 | Fmaj7 | Gm7 | C7 | Am7 | D7b9 | Gm7 | C7 |" +
        "Fmaj7 | F9 | Bbmaj7 | Bbm6 | Am7 | D7b9 | Gm7 C7 | Fmaj7 |" +
        "Cm7 F7 | Bbmaj7 | Bbm6 | Am7 D7 | Gm7 | C7 | Am7 D7b9 | Gm7 C7 |" +
        "Fmaj7 | Fmaj7 | Gm7 | C7 | Am7 | D7b9 | Gm7 | Gm7 C7";

    // Guitar hits of the two-bar bossa figure, in beats from the first bar.
    private static readonly double[] _gGuitarHits = [0, 1, 2.5, 3.5, 4.5, 6, 7];

    public static (float[] left, float[] right) Render(int seed = 11)
    {
        var song = new Song(120, 0.5, "F", kChart, seed, 5);
        var rnd = new Noise(seed + 1);
        song.setLevel("guitar", 10);
        song.setLevel("bass", -2);
        song.setLevel("drums", 4);
        song.setLevel("pad", 8);

        // guitar: voice-led rootless chords, lightly strummed from low to high
        song.part = "guitar";
        int[]? voicing = null;
        Chord? last = null;
        for (var two = 0; two < song.bars / 2; two++)
        {
            foreach (var h in _gGuitarHits)
            {
                var beat = two * 8 + h;
                var chord = song.chordAt(beat);
                if (chord != last)
                {
                    voicing = chord.voiceLead(voicing, 53, 74);
                    last = chord;
                }
                // on-beat hits ring a little longer than the off-beat ones
                var accent = h % 1 == 0 ? 1.0 : 0.85;
                var ring = h % 1 == 0 ? 0.85 : 0.45;
                for (var v = 0; v < voicing!.Length; v++)
                {
                    var note = Instruments.Pluck(voicing[v], song.length(beat, ring), 0.55 * accent * rnd.uniform(0.85, 1.0));
                    song.placeAt(note, song.seconds(beat) + v * 0.007 + rnd.uniform(0, 0.004), 0.2, -0.35 + v * 0.05, 0.25);
                }
            }
        }

        song.part = "bass";
        foreach (var n in Lines.Bossa(song, rnd, 0.9))
            song.place(Instruments.Bass(n.midi, song.length(n.beat, n.beats), n.vel, rnd), n.beat, 0.55, 0.05, 0.06, 4);

        // percussion: shaker sixteenths, rim on the bossa clave, a soft surdo-like kick
        double[] shakerAccents = [1.0, 0.45, 0.7, 0.5];
        double[] clave = [0, 1.5, 3, 5, 6.5];
        song.part = "drums";
        for (var b = 0; b < song.totalBeats; b++)
        {
            for (var s = 0; s < 4; s++)
                song.place(Drums.Shaker(shakerAccents[s] * rnd.uniform(0.8, 1.0), rnd), b + s * 0.25, 0.1, 0.45, 0.12, 3);
            if (b % 2 == 0)
                song.place(Drums.Kick(b % 4 == 0 ? 0.6 : 0.8), b, 0.35, 0, 0.02, 2);
        }
        for (var two = 0; two < song.bars / 2; two++)
        {
            foreach (var c in clave)
                song.place(Drums.Rim(rnd.uniform(0.7, 0.9), rnd), two * 8 + c, 0.12, -0.2, 0.2, 3);
        }

        // melody: flute for the A sections, vibes for the bridge; answers reuse the rhythm of their question
        song.part = "melody";
        var mel = new MelodyGenerator(song, rnd, 65, 84);
        var sections = new[] { (0, "flute"), (8, "flute"), (16, "vibes") };
        var theme = new List<NoteEvent>();
        foreach (var (bar, voice) in sections)
        {
            var question = mel.phrase(bar * 4, 4, 0.45, 0.8);
            var answer = mel.phrase((bar + 4) * 4, 4, 0.45, 0.8, question);
            var lines = question.Concat(answer).ToList();
            if (bar == 0)
                theme = lines;
            PlayLine(song, rnd, lines, voice);
        }
        // the last eight bars restate the theme
        PlayLine(song, rnd, [.. theme.Select(n => n with { beat = n.beat + 96 })], "flute");

        // a soft electric-piano pad under the bridge
        song.part = "pad";
        int[]? pad = null;
        foreach (var (chord, start, beats) in song.chart.Where(c => c.start >= 64 && c.start < 96))
        {
            pad = chord.voiceLead(pad, 55, 72);
            foreach (var m in pad)
                song.place(Instruments.ElectricPiano(m, song.length(start, beats) * 0.95, 0.35), start, 0.08, -0.1, 0.4, 2);
        }

        return song.renderLoop(new Reverb(0.55, 0.45, 1.0, 0.9), 1.3);
    }

    private static void PlayLine(Song song, Noise rnd, List<NoteEvent> notes, string voice)
    {
        foreach (var n in notes)
        {
            var dur = song.length(n.beat, n.beats);
            if (voice == "flute")
                song.place(Instruments.Flute(n.midi, dur, n.vel, rnd), n.beat, 0.32, 0.2, 0.35, 8);
            else
                song.place(Instruments.Vibes(n.midi, dur, n.vel), n.beat, 0.36, 0.25, 0.35, 6);
        }
    }
}
