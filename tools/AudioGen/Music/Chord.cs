/*
 * Parses a chord symbol into a root and sets of intervals, and picks concrete notes for it. The
 * constructor splits the symbol into root name and quality, and throws if either is unknown. The
 * intervals are semitones above the root, so the membership tests first reduce a MIDI note to its
 * distance from the root. voiceLead takes the preceding chord's result, which lets a caller chain
 * chords smoothly.
 */
namespace Trevanto.AudioGen.Music;

/// <summary>A chord symbol ("Fmaj7", "D7b9", "Em7b5", "Bbm6") with its tones, voicing tones and chord scale.</summary>
public sealed class Chord
{
    public string symbol { get; }
    public int root { get; }
    /// <summary>Intervals of the basic chord (root included).</summary>
    public int[] tones { get; }
    /// <summary>Four intervals for a rootless keyboard voicing.</summary>
    public int[] voicing { get; }
    /// <summary>Intervals a melody may use over the chord.</summary>
    public int[] scale { get; }

    private static readonly string[] _gNames = ["C", "Db", "D", "Eb", "E", "F", "Gb", "G", "Ab", "A", "Bb", "B"];

    public Chord(string symbol)
    {
        this.symbol = symbol;
        // A second character of b or # belongs to the root: "Bbm6" splits into "Bb" and "m6",
        // while "Dm7" splits into "D" and "m7".
        var n = symbol.Length > 1 && (symbol[1] == 'b' || symbol[1] == '#') ? 2 : 1;
        var name = symbol[..n];
        // Sharps are respelled as flats to match the table, and the index is the pitch class, C
        // being 0. Spellings outside the table, such as Cb or E#, end in the exception below.
        root = Array.IndexOf(_gNames, name.Replace("C#", "Db").Replace("D#", "Eb").Replace("F#", "Gb").Replace("G#", "Ab").Replace("A#", "Bb"));
        if (root < 0)
            throw new ArgumentException("bad chord root " + symbol);
        var q = symbol[n..];
        (tones, voicing, scale) = q switch
        {
            "maj7" => (new[] { 0, 4, 7, 11 }, new[] { 4, 7, 11, 14 }, new[] { 0, 2, 4, 7, 9, 11 }),
            "6" => (new[] { 0, 4, 7, 9 }, new[] { 4, 7, 9, 14 }, new[] { 0, 2, 4, 7, 9 }),
            "m7" => (new[] { 0, 3, 7, 10 }, new[] { 3, 7, 10, 14 }, new[] { 0, 2, 3, 5, 7, 9, 10 }),
            "m6" => (new[] { 0, 3, 7, 9 }, new[] { 3, 7, 9, 14 }, new[] { 0, 2, 3, 5, 7, 9 }),
            "m9" => (new[] { 0, 3, 7, 10 }, new[] { 3, 10, 14, 17 }, new[] { 0, 2, 3, 5, 7, 10 }),
            "7" => (new[] { 0, 4, 7, 10 }, new[] { 4, 9, 10, 14 }, new[] { 0, 2, 4, 7, 9, 10 }),
            "9" => (new[] { 0, 4, 7, 10 }, new[] { 4, 7, 10, 14 }, new[] { 0, 2, 4, 7, 9, 10 }),
            "7b9" => (new[] { 0, 4, 7, 10 }, new[] { 4, 7, 10, 13 }, new[] { 0, 1, 3, 4, 7, 8, 10 }),
            "7#5" => (new[] { 0, 4, 8, 10 }, new[] { 4, 8, 10, 14 }, new[] { 0, 2, 4, 8, 10 }),
            "m7b5" => (new[] { 0, 3, 6, 10 }, new[] { 3, 6, 10, 12 }, new[] { 0, 3, 5, 6, 8, 10 }),
            "dim7" => (new[] { 0, 3, 6, 9 }, new[] { 0, 3, 6, 9 }, new[] { 0, 2, 3, 5, 6, 8, 9, 11 }),
            "mMaj7" => (new[] { 0, 3, 7, 11 }, new[] { 3, 7, 11, 14 }, new[] { 0, 2, 3, 5, 7, 9, 11 }),
            "" => (new[] { 0, 4, 7 }, new[] { 0, 4, 7, 12 }, new[] { 0, 2, 4, 7, 9 }),
            "m" => (new[] { 0, 3, 7 }, new[] { 0, 3, 7, 12 }, new[] { 0, 2, 3, 5, 7, 10 }),
            _ => throw new ArgumentException("unknown chord quality " + symbol),
        };
    }

    /// <summary>
    /// The octave does not matter: for Dm7, note 53 is 51 above root 2, which reduces to 3, the
    /// minor third.
    /// </summary>
    public bool isChordTone(int midi) => tones.Contains(Mod12(midi - root));

    public bool inScale(int midi) => scale.Contains(Mod12(midi - root));

    /// <summary>
    /// Follows the quality: 6 for m7b5 and dim7, 8 for 7#5, and 7 for the rest.
    /// </summary>
    public int fifth => tones.Length > 2 ? tones[2] : 7;

    /// <summary>
    /// The remainder takes the sign of x in C#, so 12 is added and reduced again: -3 gives 9.
    /// </summary>
    public static int Mod12(int x) => ((x % 12) + 12) % 12;

    /// <summary>
    /// The voicing of this chord within [lo, hi] that moves least from the previous one
    /// (sum of distances between sorted voices), keeping its span within an octave and a sixth.
    /// </summary>
    public int[] voiceLead(int[]? previous, int lo, int hi)
    {
        // Intervals above 12 fold back into one octave: Dm7 gives 5, 9, 0 and 4.
        var pcs = voicing.Select(v => Mod12(root + v)).ToArray();
        var options = new List<int[]>();
        var choice = new int[pcs.Length];
        // Tries every note in the range for each voice in turn. The choice array is reused
        // throughout, so a finished combination is stored as a sorted copy.
        void walk(int k)
        {
            if (k == pcs.Length)
            {
                var sorted = choice.OrderBy(x => x).ToArray();
                // Limits the span to 15 semitones and rejects two voices on one note. A plain
                // triad repeats its root, so its two roots must land in different octaves.
                if (sorted[^1] - sorted[0] <= 15 && sorted.Distinct().Count() == sorted.Length)
                    options.Add(sorted);
                return;
            }
            for (var m = lo; m <= hi; m++)
            {
                if (Mod12(m) != pcs[k])
                    continue;
                choice[k] = m;
                walk(k + 1);
            }
        }
        walk(0);
        // Happens when the range is too narrow, for instance if it lacks one of the pitch classes.
        if (options.Count == 0)
            throw new InvalidOperationException("no voicing for " + symbol);
        var centre = (lo + hi) / 2.0;
        // The score is the total movement plus a small pull towards the centre, which keeps a long
        // progression from drifting. From Dm7 at 53, 57, 60, 64 to G7 at 53, 57, 59, 64 in the
        // range 52 to 74, one voice moves by 1 and the average lies 4.75 below the centre, so the
        // score is 1.475. Equal scores go to the option found first.
        return options.OrderBy(o => previous is null
                ? Math.Abs(o.Average() - centre)
                : o.Zip(previous).Sum(p => Math.Abs(p.First - p.Second)) + 0.1 * Math.Abs(o.Average() - centre))
            .First();
    }
}
