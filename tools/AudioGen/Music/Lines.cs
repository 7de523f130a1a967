/*
 * Turns a song's chart into bass notes and its bar count into comping hits, all timed in beats.
 * The three bass methods step through the song, look up the chord at each position and pick a
 * pitch close to the previous one, which they carry along in prev. Comp ignores pitch and only
 * places rhythm patterns bar by bar. Every random choice comes from the caller's Noise, so adding
 * or reordering a draw changes all that follows for the same seed.
 */
using Trevanto.AudioGen.Dsp;

namespace Trevanto.AudioGen.Music;

/// <summary>Bass lines and comping rhythms derived from a song's chord chart.</summary>
public static class Lines
{
    /// <summary>
    /// Lowest and highest bass notes, as MIDI numbers. Chord roots mostly use a narrower span, so
    /// that a semitone approach still stays inside these limits.
    /// </summary>
    private const int kBassLo = 28;
    private const int kBassHi = 50;

    /// <summary>
    /// The scan rises and the comparison is strict, so of two matches equally far from near the
    /// lower wins: pitch class 7 near 37 within 30 to 46 gives 31, not 43.
    /// </summary>
    private static int Nearest(int pc, int near, int lo, int hi)
    {
        var best = lo;
        for (var m = lo; m <= hi; m++)
        {
            if (Chord.Mod12(m - pc) == 0 && Math.Abs(m - near) < Math.Abs(best - near))
                best = m;
        }
        return best;
    }

    /// <summary>Quarter-note walking line: root on the chord's first beat, chromatic or scale approach into the next.</summary>
    public static List<NoteEvent> Walking(Song song, Noise rnd, double vel)
    {
        var notes = new List<NoteEvent>();
        // Middle of the 30 to 46 span used for roots, so the first note starts from the centre.
        var prev = 38;
        for (var b = 0; b < (int)song.totalBeats; b++)
        {
            var chord = song.chordAt(b);
            var next = song.chordAt(b + 1);
            // The small tolerance absorbs rounding in starts that are sums of fractions, such as
            // three chords in a bar. First throws if no entry covers the beat.
            var chordStart = song.chart.First(c => b >= c.start - 1e-9 && b < c.start + c.beats - 1e-9).start;
            int m;
            if (Math.Abs(b - chordStart) < 1e-9)
                m = Nearest(chord.root, prev, kBassLo + 2, kBassHi - 4);
            else if (next != chord || Math.Abs(b + 1 - song.totalBeats) < 1e-9)
            {
                var target = Nearest(song.chordAt(b + 1).root, prev, kBassLo + 2, kBassHi - 4);
                // a semitone above or below the next root, never a repeat of the last note
                m = target + (rnd.chance(0.5) ? 1 : -1);
                // Mirrors the approach to the other side of the target: with target 38 and a
                // repeated 39 it becomes 37.
                if (m == prev)
                    m = 2 * target - m;
            }
            else
            {
                // Near the ends of the range the line is turned back; between 34 and 44 a coin
                // decides.
                var dir = prev > 44 ? -1 : prev < 34 ? 1 : rnd.chance(0.5) ? 1 : -1;
                // Candidates lie within five semitones of prev on the chosen side. The sort
                // favours small steps, but the 1.5 bonus lets a chord tone three semitones away
                // (1.5 to 2.5) beat a scale note two away (2 to 3).
                var cands = Enumerable.Range(prev - 5, 11)
                    .Where(x => x != prev && x >= kBassLo && x <= kBassHi && Math.Sign(x - prev) == dir && song.fits(chord, x))
                    .OrderBy(x => Math.Abs(x - prev) + (chord.isChordTone(x) ? -1.5 : 0) + rnd.uniform(0, 1))
                    .ToList();
                // With no candidate the line moves a semitone the other way, so it still does not
                // repeat.
                m = cands.Count > 0 ? cands[0] : prev - dir;
            }
            var accent = b % 2 == 0 ? 1.0 : 0.88;
            notes.Add(new NoteEvent(b, 0.92, m, vel * accent * rnd.uniform(0.9, 1.0)));
            prev = m;
        }
        return notes;
    }

    /// <summary>Half-note line: root, then fifth or an approach into the next chord.</summary>
    public static List<NoteEvent> TwoFeel(Song song, Noise rnd, double vel)
    {
        var notes = new List<NoteEvent>();
        var prev = 38;
        for (var b = 0.0; b < song.totalBeats; b += 2)
        {
            var chord = song.chordAt(b);
            // Tests chart entries rather than comparing chords, so a chord written again in the
            // next bar gets its root again.
            var firstOfChord = song.chart.Any(c => Math.Abs(c.start - b) < 1e-9);
            int m;
            if (firstOfChord)
                m = Nearest(chord.root, prev, kBassLo + 2, kBassHi - 4);
            else if (song.chordAt(b + 2) != chord && rnd.chance(0.6))
                m = Nearest(song.chordAt(b + 2).root, prev, kBassLo + 2, kBassHi - 4) + (rnd.chance(0.5) ? 1 : -1);
            else
                m = Nearest(Chord.Mod12(chord.root + chord.fifth), prev, kBassLo, kBassHi - 4);
            notes.Add(new NoteEvent(b, 1.8, m, vel * rnd.uniform(0.9, 1.0)));
            // an occasional pickup eighth on the "and" of two or four
            if (rnd.chance(0.25))
            {
                // Seven up and five down from the root are the same pitch class, an octave apart.
                var pick = Nearest(song.chordAt(b + 2).root, m, kBassLo, kBassHi) + (rnd.chance(0.5) ? 7 : -5);
                // Shortens the main note so that it ends before the pickup at 1.5 beats. NoteEvent
                // is a value type, so the changed copy must be stored back.
                notes[^1] = notes[^1] with { beats = 1.4 };
                notes.Add(new NoteEvent(b + 1.5, 0.45, Math.Clamp(pick, kBassLo, kBassHi), vel * 0.7));
            }
            // Keeps the main note, not the pickup, as the reference for the next pitch.
            prev = m;
        }
        return notes;
    }

    /// <summary>Bossa line: root (dotted quarter), fifth (eighth), per half bar.</summary>
    public static List<NoteEvent> Bossa(Song song, Noise rnd, double vel)
    {
        var notes = new List<NoteEvent>();
        var prev = 36;
        for (var b = 0.0; b < song.totalBeats; b += 2)
        {
            var chord = song.chordAt(b);
            var root = Nearest(chord.root, prev, 31, 43);
            // Prefers the fifth below the root and goes above only when that would leave the
            // range: root 36 with a fifth of 7 gives 31, but root 31 gives 38, as 26 is too low.
            var fifth = root + chord.fifth - 12 >= kBassLo ? root + chord.fifth - 12 : root + chord.fifth;
            notes.Add(new NoteEvent(b, 1.4, root, vel * rnd.uniform(0.92, 1.0)));
            notes.Add(new NoteEvent(b + 1.5, 0.45, fifth, vel * 0.8 * rnd.uniform(0.9, 1.0)));
            prev = root;
        }
        return notes;
    }

    /// <summary>Chord hits (onset, length in beats, velocity) over the whole song, bar by bar, from one-bar patterns.</summary>
    public static List<(double beat, double beats, double vel)> Comp(Song song, Noise rnd, (double on, double len, double vel)[][] patterns, double restChance)
    {
        var hits = new List<(double, double, double)>();
        for (var bar = 0; bar < song.bars; bar++)
        {
            if (rnd.chance(restChance))
                continue;
            // One pattern is drawn per sounding bar, so patterns must not be empty. Onsets count
            // from the barline: 2.5 in bar index 3 becomes beat 14.5.
            var p = patterns[rnd.index(patterns.Length)];
            foreach (var (on, len, v) in p)
                hits.Add((bar * 4 + on, len, v * rnd.uniform(0.85, 1.0)));
        }
        return hits;
    }
}
