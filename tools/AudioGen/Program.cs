/*
 * Fills one table of effect names and one of music names, each name paired with a function that
 * renders its samples. Nothing is synthesised while the tables are built; the two loops pick the
 * wanted entries, call make and write the result, mono effects to the first folder and stereo
 * music to the second. The table name is both the filter key and the file name, so renaming an
 * entry changes both.
 */
using Trevanto.AudioGen.Dsp;
using Trevanto.AudioGen.Music;
using Trevanto.AudioGen.Sfx;

namespace Trevanto.AudioGen;

/// <summary>
/// Renders every synthesised sound: effects as WAV into the audio folder, music as WAV into a work folder
/// (generate.sh encodes those to Ogg Vorbis).
/// Usage: AudioGen &lt;audio-dir&gt; &lt;music-wav-dir&gt; [name ...]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: AudioGen <audio-dir> <music-wav-dir> [name ...]");
            return 2;
        }
        var audioDir = args[0];
        var musicDir = args[1];
        // Matching is case-sensitive: "dingeling" selects that effect, "Dingeling" selects
        // nothing. Unknown names are skipped silently and the exit code stays 0.
        var only = args.Skip(2).ToHashSet(StringComparer.Ordinal);
        bool wanted(string name) => only.Count == 0 || only.Contains(name);

        var effects = new List<(string name, Func<float[]> make)>();
        for (var i = 1; i <= 8; i++)
        {
            // The lambda runs after the loop has ended, when i is 9; this copy per pass keeps the
            // variant that belongs to the name.
            var v = i;
            effects.Add(($"Card-{i}", () => SoundEffects.CardFlick(v)));
        }
        for (var i = 1; i <= 4; i++)
        {
            var v = i;
            effects.Add(($"Step-{i}", () => SoundEffects.Step(v)));
        }
        effects.AddRange(
        [
            ("GiveCards", SoundEffects.GiveCards), ("MixCards", SoundEffects.MixCards), ("CardDrop", SoundEffects.CardDrop),
            ("Whoosh", SoundEffects.Whoosh), ("ButtonClick", SoundEffects.ButtonClick), ("ScoreClick", SoundEffects.ScoreClick),
            ("Error", SoundEffects.Error), ("Ticking", SoundEffects.Ticking), ("dingeling", SoundEffects.Dingeling),
            ("Message", SoundEffects.Message), ("Icebar", SoundEffects.Icebar), ("Select", SoundEffects.Select),
        ]);
        foreach (var (name, make) in effects.Where(e => wanted(e.name)))
        {
            WavFile.WriteMono(Path.Combine(audioDir, name + ".wav"), make());
            Console.WriteLine("effect " + name);
        }

        var music = new List<(string name, Func<(float[] l, float[] r)> make)>
        {
            ("Riviera", () => Riviera.Render()),
            ("Coffee", () => Coffee.Render()),
            ("Barmodus", () => Barmodus.Render()),
            ("WinnerHymn", () => Hymns.Winner()),
            ("LooserHymn", () => Hymns.Loser()),
        };
        foreach (var (name, make) in music.Where(m => wanted(m.name)))
        {
            var (l, r) = make();
            WavFile.WriteStereo(Path.Combine(musicDir, name + ".wav"), l, r);
            Console.WriteLine($"music {name} {l.Length / (double)Audio.kRate:F1} s");
        }
        return 0;
    }
}
