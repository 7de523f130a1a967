using Trevanto.AudioGen.Dsp;

namespace Trevanto.AudioGen.Music;

/// <summary>
/// A piece in 4/4: tempo, swing, a chord chart and a stereo mix the parts are rendered into.
/// Beats are counted from the start; swing delays the off-beat eighth.
/// </summary>
public sealed class Song
{
    public const int kBeatsPerBar = 4;

    public double bpm { get; }
    /// <summary>Where the off-beat eighth falls inside the beat: 0.5 straight, about 0.62 for a light swing.</summary>
    public double swing { get; }
    public int bars { get; }
    public StereoMix mix { get; }
    public Noise noise { get; }
    private readonly List<(Chord chord, double start, double beats)> _chart = [];

    /// <summary>Pitch classes of the key (major, or natural minor when the key ends in "m").</summary>
    private readonly int[] _keyScale;

    public Song(double bpm, double swing, string key, string chart, int seed, double tailSeconds)
    {
        var minor = key.EndsWith('m');
        var tonic = new Chord(minor ? key[..^1] : key).root;
        int[] steps = minor ? [0, 2, 3, 5, 7, 8, 10] : [0, 2, 4, 5, 7, 9, 11];
        _keyScale = [.. steps.Select(s => (tonic + s) % 12)];
        this.bpm = bpm;
        this.swing = swing;
        noise = new Noise(seed);
        var beat = 0.0;
        // chart: bars separated by '|', chords inside a bar by spaces (sharing the bar evenly)
        foreach (var bar in chart.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var chords = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var each = (double)kBeatsPerBar / chords.Length;
            foreach (var c in chords)
            {
                _chart.Add((new Chord(c), beat, each));
                beat += each;
            }
        }
        bars = (int)Math.Round(beat / kBeatsPerBar);
        mix = new StereoMix(loopSamples + Audio.Samples(tailSeconds));
    }

    /// <summary>
    /// Whether a melody note fits a chord: a chord tone, or a key tone that does not rub a semitone
    /// against a chord tone.
    /// </summary>
    public bool fits(Chord chord, int midi)
    {
        if (chord.isChordTone(midi))
            return true;
        var pc = Chord.Mod12(midi);
        if (!_keyScale.Contains(pc))
            return false;
        return !chord.tones.Any(t => Chord.Mod12(chord.root + t - pc) is 1 or 11);
    }

    public double totalBeats => bars * kBeatsPerBar;

    public int loopSamples => Audio.Samples(totalBeats * 60 / bpm);

    public IReadOnlyList<(Chord chord, double start, double beats)> chart => _chart;

    /// <summary>The chord sounding at a beat (the chart repeats).</summary>
    public Chord chordAt(double beat)
    {
        var b = ((beat % totalBeats) + totalBeats) % totalBeats;
        foreach (var (chord, start, beats) in _chart)
        {
            if (b >= start - 1e-9 && b < start + beats - 1e-9)
                return chord;
        }
        return _chart[^1].chord;
    }

    /// <summary>Seconds from the start to a beat, with swing applied to off-beat eighths.</summary>
    public double seconds(double beat)
    {
        var whole = Math.Floor(beat);
        var frac = beat - whole;
        var f = frac < 0.5 ? frac / 0.5 * swing : swing + (frac - 0.5) / 0.5 * (1 - swing);
        return (whole + f) * 60 / bpm;
    }

    public double beatSeconds => 60 / bpm;

    /// <summary>Places a rendered note at a beat, with a few milliseconds of human timing.</summary>
    public void place(float[] note, double beat, double gain, double pan, double send, double jitterMs = 6)
    {
        var t = seconds(beat) + noise.uniform(-jitterMs, jitterMs) / 1000;
        placeAt(note, t, gain, pan, send);
    }

    /// <summary>Name of the part being placed; with AUDIOGEN_SOLO set only that part is mixed (for balancing).</summary>
    public string part { get; set; } = "";

    private readonly Dictionary<string, double> _levels = [];

    /// <summary>Mix level of a part in dB, applied on top of each note's own gain.</summary>
    public void setLevel(string partName, double db) => _levels[partName] = db;

    private static readonly string? _gSolo = Environment.GetEnvironmentVariable("AUDIOGEN_SOLO");

    public void placeAt(float[] note, double secondsFromStart, double gain, double pan, double send)
    {
        if (_gSolo is not null && _gSolo != part)
            return;
        if (_levels.TryGetValue(part, out var db))
            gain *= Audio.DbToGain(db);
        mix.addMono(note, Audio.Samples(Math.Max(0, secondsFromStart)), gain, pan, send);
    }

    /// <summary>Sounding length in seconds of a note that starts at beat and lasts beats.</summary>
    public double length(double beat, double beats) => seconds(beat + beats) - seconds(beat);

    /// <summary>Reverb, then fold into a seamless loop and master.</summary>
    public (float[] left, float[] right) renderLoop(Reverb reverb, double drive, double peakDb = -2)
    {
        mix.applyReverb(reverb);
        var (l, r) = mix.foldLoop(loopSamples);
        StereoMix.Master(l, r, drive, peakDb);
        return (l, r);
    }

    /// <summary>Reverb, master, trim the silent tail and fade out, for a piece that is played once.</summary>
    public (float[] left, float[] right) renderOnce(Reverb reverb, double drive, double peakDb = -2)
    {
        mix.applyReverb(reverb);
        var l = mix.left;
        var r = mix.right;
        StereoMix.Master(l, r, drive, peakDb);
        var n = Math.Max(Audio.TrimTail(l, -66).Length, Audio.TrimTail(r, -66).Length);
        l = l[..n];
        r = r[..n];
        Audio.FadeEnds(l, 0.002, 0.4);
        Audio.FadeEnds(r, 0.002, 0.4);
        return (l, r);
    }
}
