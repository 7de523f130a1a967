/*
 * Decodes the shipped music with OggDecoder and checks its format and looping, then checks that a
 * file of plain text is refused. The track test passes without decoding anything when the music
 * folder is missing or holds no .ogg files.
 */
using Trevanto.Engine.Assets;
using Trevanto.Engine.MonoGame.Audio;

namespace Trevanto.Engine.Tests.Core;

public class MusicFileTests
{
    [Fact]
    public void Shipped_tracks_decode_to_stereo_pcm_and_loop()
    {
        var folder = AssetPaths.Locate().music;
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.ogg") : [];
        foreach (var file in files)
        {
            using var d = new OggDecoder(file) { loop = true };
            Assert.Equal((2, 44100), (d.channels, d.sampleRate));
            // Four bytes per stereo frame, two for each channel: 44100 * 4 = 176400.
            var buffer = new byte[d.sampleRate * 4]; // one second
            long total = 0;
            // Two reads beyond the rounded-up length force a wrap: a track of 61.3 s gets 64
            // reads, so a decoder that stopped at the end would return 0.
            var seconds = (int)Math.Ceiling(d.length.TotalSeconds) + 2;
            for (var i = 0; i < seconds; i++)
            {
                var n = d.read(buffer);
                Assert.True(n > 0, Path.GetFileName(file) + " stopped while looping");
                total += n;
            }
            Assert.True(total > d.length.TotalSeconds * d.sampleRate * 4, "did not loop past the end");
        }
    }

    [Fact]
    public void A_file_that_is_not_ogg_is_refused()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "not a vorbis stream");
            Assert.ThrowsAny<Exception>(() => new OggDecoder(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
