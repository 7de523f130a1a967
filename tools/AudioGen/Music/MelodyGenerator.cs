/*
 * Writes melody phrases over a song's chords, between the MIDI limits lo and hi. Each call to
 * phrase first settles the rhythm, from random cells or from a model phrase, and then gives each
 * onset a pitch through landing, chordTone or step. The last pitch and the direction of movement
 * persist between calls, so phrases join smoothly only when requested in playing order. The shared
 * Noise makes the result depend on the order of draws as well.
 */
using Trevanto.AudioGen.Dsp;

namespace Trevanto.AudioGen.Music;

/// <summary>
/// Seeded phrase generator: two-beat rhythm cells, chord tones on strong beats, stepwise scale motion
/// between them, answering phrases that keep the rhythm of their model and end on a held chord tone.
/// </summary>
public sealed class MelodyGenerator(Song song, Noise rnd, int lo, int hi)
{
    /// <summary>
    /// Onset and length in beats within a two-beat cell; the empty cell is a rest. The position of
    /// each cell matches its weight in pickCell, so both weight tables must change along with this
    /// one.
    /// </summary>
    private static readonly (double on, double len)[][] _gCells =
    [
        [(0, 2)],
        [(0, 1), (1, 1)],
        [(0, 1.5), (1.5, 0.5)],
        [(0.5, 0.5), (1, 1)],
        [(0, 0.5), (0.5, 0.5), (1, 1)],
        [(0, 0.5), (0.5, 1.5)],
        [(0.5, 1.5)],
        [(1, 1)],
        [(0, 0.5), (0.5, 0.5), (1, 0.5), (1.5, 0.5)],
        [(0, 1), (1.5, 0.5)],
        [],
    ];

    private int _current = (lo + hi) / 2;
    private int _direction = 1;

    /// <summary>Cell weights by density: calm lines favour long notes and rests, lively ones eighths.</summary>
    private (double on, double len)[] pickCell(double density)
    {
        double[] calm = [4, 3, 3, 1.5, 1, 2, 2, 2, 0.2, 2, 3];
        double[] lively = [1, 2, 2, 3, 3, 2, 1.5, 1, 3, 2, 1];
        // Blends the tables linearly, with density expected from 0 to 1. At 0.45 the first cell
        // weighs 4 * 0.55 + 1 * 0.45 = 2.65.
        var w = calm.Zip(lively, (a, b) => a * (1 - density) + b * density).ToArray();
        // Weighted draw: a point in the total weight is reduced cell by cell, and the cell that
        // brings it to zero wins. The weights need not add up to 1.
        var x = rnd.uniform(0, w.Sum());
        for (var i = 0; i < w.Length; i++)
        {
            x -= w[i];
            if (x <= 0)
                return _gCells[i];
        }
        // Reached only if rounding leaves a tiny remainder after the last weight.
        return _gCells[0];
    }

    /// <summary>A phrase of 'bars' bars (even) from startBeat; rhythm copied from model when given.</summary>
    public List<NoteEvent> phrase(double startBeat, int bars, double density, double vel, List<NoteEvent>? model = null)
    {
        var cells = bars * 2;
        var rhythm = new List<(double on, double len)>();
        if (model is not null)
        {
            // Rounds the model's first onset down to its barline, so a model starting at beat 33.5
            // is measured from 32 and keeps its opening rest.
            var offset = model.Count > 0 ? Math.Floor(model[0].beat / 4) * 4 : 0;
            foreach (var n in model)
                rhythm.Add((n.beat - offset, n.beats));
            // vary the middle of the answer a little
            if (rnd.chance(0.5) && cells >= 4)
            {
                var from = 4.0;
                rhythm.RemoveAll(r => r.on >= from && r.on < from + 2);
                rhythm.AddRange(pickCell(density).Select(c => (c.on + from, c.len)));
                // The new cell was appended at the end, yet the pitch loop treats the last entry
                // as the closing note, so order must be restored.
                rhythm.Sort((a, b) => a.on.CompareTo(b.on));
            }
        }
        else
        {
            // For four bars there are 8 cells, of which the last two are kept for the close. Half
            // is then 3, and cells 3 to 5 may echo cells 0 to 2.
            var half = Math.Max(1, cells / 2 - 1);
            for (var c = 0; c < cells - 2; c++)
            {
                // An echo takes the notes of the cell half places earlier and shifts them back to
                // cell time: c = 4 reads beats 2 to 4. The next line moves them to their new
                // place.
                var src = c >= half && c < 2 * half && rnd.chance(0.6) ? rhythm.Where(r => r.on >= (c - half) * 2 && r.on < (c - half) * 2 + 2).Select(r => (r.on - (c - half) * 2, r.len)).ToArray() : pickCell(density);
                rhythm.AddRange(src.Select(r => (r.Item1 + c * 2, r.Item2)));
            }
            // closing: a held note on the downbeat of the last bar, then breathe
            var last = (cells - 2) * 2.0;
            rhythm.Add((last, rnd.chance(0.5) ? 2.5 : 1.5));
        }

        var notes = new List<NoteEvent>();
        for (var i = 0; i < rhythm.Count; i++)
        {
            var (on, len) = rhythm[i];
            var beat = startBeat + on;
            // A long note starting off the beat is heard as anticipating the next beat, so its
            // chord is read half a beat later: onset 0.5 with length 1.5 uses the chord at beat 1.
            var chord = song.chordAt(beat + (on % 1 >= 0.5 && len >= 1 ? 0.5 : 0));
            var strong = Math.Abs(on % 2) < 1e-6 || len >= 1.5;
            var final = i == rhythm.Count - 1;
            // The final test comes first, so the phrase ends on a landing note whatever its
            // position.
            var pitch = final ? landing(chord) : strong ? chordTone(chord) : step(chord);
            // Must be set before the next note, because the pitch helpers all measure from it.
            _current = pitch;
            var accent = Math.Abs(on % 1) < 1e-6 ? 1.0 : 0.85;
            notes.Add(new NoteEvent(beat, len * 0.95, pitch, vel * accent * rnd.uniform(0.85, 1.0)));
        }
        // Optional trace of the phrase; it draws nothing from rnd, so the melody is the same with
        // or without it.
        if (Environment.GetEnvironmentVariable("AUDIOGEN_DUMP") is not null)
            Console.WriteLine($"phrase @{startBeat / 4}: " + string.Join(" ", notes.Select(n => $"{n.beat - startBeat:0.##}:{Name(n.midi)}/{n.beats:0.##}[{song.chordAt(n.beat).symbol}]")));
        return notes;
    }

    /// <summary>
    /// MIDI number to note name, with 60 as C4; black keys are spelled as flats.
    /// </summary>
    private static string Name(int midi) => new[] { "C", "Db", "D", "Eb", "E", "F", "Gb", "G", "Ab", "A", "Bb", "B" }[midi % 12] + (midi / 12 - 1);

    /// <summary>
    /// Forces the direction inwards within three semitones of either limit; elsewhere it flips with
    /// a chance of 28%.
    /// </summary>
    private void maybeTurn()
    {
        if (_current > hi - 3)
            _direction = -1;
        else if (_current < lo + 3)
            _direction = 1;
        else if (rnd.chance(0.28))
            _direction = -_direction;
    }

    /// <summary>
    /// Aims two or four semitones ahead and takes the best-scoring note within a fifth of the
    /// current one, staying on _current if nothing qualifies.
    /// </summary>
    private int chordTone(Chord chord)
    {
        maybeTurn();
        var target = _current + _direction * (rnd.chance(0.3) ? 4 : 2);
        var best = _current;
        var bestScore = double.MaxValue;
        for (var m = Math.Max(lo, _current - 7); m <= Math.Min(hi, _current + 7); m++)
        {
            // Besides chord tones, a ninth or sixth that fits the chord is let in 30% of the time.
            // The draw is last, so it happens only for those notes.
            if (!chord.isChordTone(m) && !(song.fits(chord, m) && Chord.Mod12(m - chord.root) is 2 or 9 && rnd.chance(0.3)))
                continue;
            // Lower is better. The 1.5 discourages repeating the note, and the random part varies
            // near ties.
            var score = Math.Abs(m - target) + (m == _current ? 1.5 : 0) + rnd.uniform(0, 0.8);
            if (score < bestScore)
            {
                bestScore = score;
                best = m;
            }
        }
        return best;
    }

    private int step(Chord chord)
    {
        maybeTurn();
        var size = rnd.chance(0.75) ? 1 : 2;
        var m = _current;
        for (var s = 0; s < size; s++)
        {
            var next = m + _direction;
            // Skips unfitting notes in the current direction; the limit ends the search four
            // semitones away even if nothing fits.
            while (!song.fits(chord, next) && Math.Abs(next - m) < 4)
                next += _direction;
            m = Math.Clamp(next, lo, hi);
        }
        return m;
    }

    /// <summary>Phrase ending: the root or third of the chord nearest the current note.</summary>
    private int landing(Chord chord)
    {
        var best = _current;
        var bestDist = int.MaxValue;
        for (var m = lo; m <= hi; m++)
        {
            var iv = Chord.Mod12(m - chord.root);
            // Entries in tones are intervals above the root, like iv, so they compare directly.
            if (iv != 0 && iv != chord.tones[1])
                continue;
            var d = Math.Abs(m - _current);
            // Strict, so of two equally near notes the lower is kept. If the current note already
            // qualifies, its distance of 0 wins and it repeats.
            if (d < bestDist)
            {
                bestDist = d;
                best = m;
            }
        }
        return best;
    }
}
