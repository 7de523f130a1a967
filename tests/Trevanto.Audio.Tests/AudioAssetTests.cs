/*
 * Checks the shipped sound files against AudioCatalog and against technical limits on format,
 * length, level and looping. The theories take resource paths from the catalogue, FileFor turns
 * each into a file path, and WavInfo or OggInfo supplies the samples to measure. The remaining
 * tests compare the catalogue with the folders and with the sounds named in source, and look for
 * copied variants and repeated names.
 */
namespace Trevanto.Audio.Tests;

public class AudioAssetTests
{
    public static TheoryData<string> Clips => [.. AudioCatalog.kEffects.Concat(AudioCatalog.kVoices)];
    public static TheoryData<string> Loops => [.. AudioCatalog.kLoops];
    /// <summary>
    /// Loops are in here as well as in their own list, so each loop gets the general track checks
    /// and the seam check.
    /// </summary>
    public static TheoryData<string> Tracks => [.. AudioCatalog.kLoops.Concat(AudioCatalog.kHymns)];

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipIsShortMonoPcmWithCleanLevels(string resource)
    {
        var path = AudioCatalog.FileFor(resource);
        Assert.True(File.Exists(path), $"{resource}: {path} is missing");
        var wav = WavInfo.Read(path);
        Assert.Equal(1, wav.format);
        Assert.Equal(16, wav.bitsPerSample);
        Assert.Equal(1, wav.channels);
        Assert.Contains(wav.sampleRate, new[] { 22050, 44100 });
        Assert.InRange(wav.seconds, 0.02, 4.0);
        var peak = SignalChecks.PeakDb(wav.samples);
        // Bounded on both sides: a clip that is too quiet fails just like one that peaks too close
        // to full scale.
        Assert.InRange(peak, -16, -0.9);
        // A mean away from zero is a constant offset in the signal, whichever its sign.
        Assert.InRange(Math.Abs(SignalChecks.Mean(wav.samples)), 0, 0.002);
        // starts and stops at silence, so it never clicks in or out
        Assert.InRange(Math.Abs(wav.samples[0]), 0, 0.01);
        Assert.InRange(Math.Abs(wav.samples[^1]), 0, 0.01);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TrackIsStereoVorbisWithHeadroom(string resource)
    {
        var path = AudioCatalog.FileFor(resource);
        Assert.True(File.Exists(path), $"{resource}: {path} is missing");
        var ogg = OggInfo.Read(path);
        Assert.Equal(2, ogg.channels);
        Assert.Equal(44100, ogg.sampleRate);
        // Loops need a full minute; the other tracks here, the hymns, must last 5 to 20 seconds.
        if (AudioCatalog.kLoops.Contains(resource))
            Assert.True(ogg.seconds >= 60, $"{resource} loops after {ogg.seconds:F1} s, under a minute");
        else
            Assert.InRange(ogg.seconds, 5, 20);
        Assert.InRange(SignalChecks.PeakDb(ogg.samples), -12, -0.5);
        Assert.InRange(Math.Abs(SignalChecks.Mean(ogg.samples)), 0, 0.002);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopWrapsWithoutAJump(string resource)
    {
        var ogg = OggInfo.Read(AudioCatalog.FileFor(resource));
        for (var c = 0; c < ogg.channels; c++)
        {
            var x = ogg.channel(c);
            const int kWindow = 2048;
            // The larger step of the two ends serves as the yardstick, so a loop that is lively on
            // one side of the seam is not judged by its calm side.
            var typical = Math.Max(SignalChecks.MeanStep(x, 0, kWindow), SignalChecks.MeanStep(x, x.Length - kWindow, x.Length));
            var wrap = Math.Abs(x[0] - x[^1]);
            // When the loop restarts, the first sample follows the last. With a typical step of
            // 0.01 the jump may reach 0.065; the added 0.005 leaves some room when the ends are
            // nearly silent.
            Assert.True(wrap <= 6 * typical + 0.005, $"{resource} channel {c}: wrap step {wrap:F4} against typical {typical:F4}");
            // the level around the seam matches: no fade-out or fade-in at the loop point
            var rmsEnd = Rms(x, x.Length - 22050, x.Length);
            var rmsStart = Rms(x, 0, 22050);
            // Compares 22050 samples on each side, half a second at 44100 Hz. The floor of 1e-6
            // prevents a division by zero; if both sides are silent the ratio is 0 and the check
            // fails.
            Assert.InRange(rmsStart / Math.Max(rmsEnd, 1e-6), 0.33, 3.0);
        }
    }

    private static double Rms(float[] x, int from, int to)
    {
        // Summed in double, as adding many small squares in float would lose precision. The range
        // must not be empty, or the result is NaN.
        double sum = 0;
        for (var i = from; i < to; i++)
            sum += x[i] * (double)x[i];
        return Math.Sqrt(sum / (to - from));
    }

    [Fact]
    public void EveryAudioFileIsCatalogued()
    {
        var audio = Path.Combine(RepoPaths.Assets, "audio");
        var music = Path.Combine(RepoPaths.Assets, "music");
        var stray = new List<string>();
        foreach (var file in Directory.EnumerateFiles(audio, "*", SearchOption.AllDirectories))
        {
            // Catalogue paths use '/', so the platform's separator is replaced before comparing.
            var rel = Path.GetRelativePath(audio, file).Replace(Path.DirectorySeparatorChar, '/');
            // The extension is tested first, so the slice removes exactly ".wav":
            // Voices/VOICE-Afr-M.wav is looked up as Audio/Voices/VOICE-Afr-M.
            if (!rel.EndsWith(".wav", StringComparison.Ordinal) || !AudioCatalog.All.Contains("Audio/" + rel[..^4]))
                stray.Add("audio/" + rel);
        }
        foreach (var file in Directory.EnumerateFiles(music, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(music, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!rel.EndsWith(".ogg", StringComparison.Ordinal) || !AudioCatalog.All.Contains("Audio/Music/" + rel[..^4]))
                stray.Add("music/" + rel);
        }
        Assert.True(stray.Count == 0, "neither used nor listed as spare: " + string.Join(", ", stray));
    }

    [Fact]
    public void EverySoundNamedInSourceExists()
    {
        // A reference with a placeholder stands for no single file and only has to resolve against
        // the catalogue; a plain one must also exist on disk.
        var missing = SourceAudioReferences.InRepository()
            .Where(r => !SourceAudioReferences.Resolves(r.reference, AudioCatalog.All)
                || (!r.reference.Contains('{') && !File.Exists(AudioCatalog.FileFor(r.reference))))
            .Select(r => $"{r.file}: {r.reference}")
            .ToList();
        Assert.True(missing.Count == 0, "sounds named in code but not shipped: " + string.Join("; ", missing));
    }

    [Theory]
    [InlineData("Audio/Card-", 8)]
    [InlineData("Audio/Step-", 4)]
    public void VariantsAreNotCopiesOfEachOther(string prefix, int count)
    {
        // Hashes whole files numbered from 1 to count, so only byte-for-byte copies are caught; a
        // missing file throws and fails the test.
        var hashes = Enumerable.Range(1, count)
            .Select(i => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(AudioCatalog.FileFor(prefix + i)))))
            .ToList();
        Assert.Equal(count, hashes.Distinct().Count());
    }

    [Fact]
    public void CataloguedNamesAreUnique()
    {
        // Case is ignored because names that differ only in case would share one file on a
        // case-insensitive file system.
        var dupes = AudioCatalog.All.GroupBy(n => n, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dupes);
    }
}
