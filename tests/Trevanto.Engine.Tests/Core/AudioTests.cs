/*
 * Tests the audio mixer and the silent audio service against a real World, with no sound device.
 * The constructor writes a small temporary asset tree, Make builds a world on it with a host that
 * steps 0.1 s per frame, and each test drives an AudioMixer and reads the requests the service
 * recorded in played. Dispose removes the tree again.
 */
using Trevanto.Engine.Assets;
using Trevanto.Engine.Audio;
using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;

namespace Trevanto.Engine.Tests.Core;

public sealed class AudioTests : TestWorld
{
    /// <summary>
    /// The Guid gives each test instance its own folder, so deleting one tree cannot disturb
    /// another.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "trevanto-audio-" + Guid.NewGuid().ToString("N"));

    public AudioTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "music"));
        Directory.CreateDirectory(Path.Combine(_assets, "audio"));
        // One zero byte is no valid Ogg stream; the tests need these tracks to be found, not
        // decoded.
        foreach (var t in new[] { "Riviera", "Coffee" })
            File.WriteAllBytes(Path.Combine(_assets, "music", t + ".ogg"), [0]);
        File.WriteAllBytes(Path.Combine(_assets, "audio", "Icebar.wav"), Wav(22050, 11025));
    }

    public override void Dispose()
    {
        Directory.Delete(_assets, true);
        base.Dispose();
    }

    /// <summary>
    /// Builds a silent 16-bit mono PCM WAV: a 44-byte header, then two bytes per sample. With rate
    /// 22050 and 11025 samples it lasts 0.5 s.
    /// </summary>
    private static byte[] Wav(int rate, int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes, hence 36 plus the data. The u8 literals
        // write bare bytes, where a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    private (HeadlessHost host, SilentAudioService audio) Make()
    {
        var world = new World(new WorldOptions { logger = testLogger(), assets = new AssetPaths(_assets) });
        return (new HeadlessHost(world, 0.1f), (SilentAudioService)world.audio);
    }

    [Fact]
    public void Music_cross_fades_on_game_time_and_remembers_requests_while_off()
    {
        var (host, audio) = Make();
        var mixer = new AudioMixer(host.world);
        Assert.True(mixer.music.play("Riviera", 1f));
        host.step(2);
        Assert.True(mixer.music.play("Riviera")); // already playing: nothing new
        Assert.Single(audio.played);

        mixer.music.play("Coffee", 1f);
        // Half of the 1 s fade is done here; the six steps after the pause bring it to 1.1 s, past
        // its end.
        host.step(5);
        Assert.True(mixer.music.isFading);
        host.world.clock.timeScale = 0f; // fades stand still while time is stopped
        host.step(20);
        Assert.True(mixer.music.isFading);
        host.world.clock.timeScale = 1f;
        host.step(6);
        Assert.False(mixer.music.isFading);
        Assert.Equal("Coffee", mixer.music.currentTrack);
        Assert.Equal(["Audio/Music/Riviera", "Audio/Music/Coffee"], audio.played.Select(p => p.clip));

        mixer.musicEnabled = false;
        // Starts nothing while music is off, but the request is kept and begins once the switch
        // goes on.
        mixer.music.play("Riviera");
        Assert.False(mixer.music.isPlaying);
        mixer.musicEnabled = true;
        Assert.Equal("Riviera", mixer.music.currentTrack);
        Assert.True(mixer.music.isPlaying);
    }

    [Fact]
    public void Effects_respect_their_switch_and_missing_sounds_are_errors()
    {
        var (host, audio) = Make();
        var mixer = new AudioMixer(host.world);
        Assert.Equal(0.5f, mixer.clip("Audio/Icebar")!.lengthSeconds, 3);
        Assert.True(mixer.playEffect("Audio/Icebar"));
        mixer.effectsEnabled = false;
        Assert.False(mixer.playEffect("Audio/Icebar"));
        Assert.Single(audio.played);
        mixer.effectsEnabled = true;
        Assert.False(mixer.playEffect("Audio/Nope"));
        // A path that climbs out of the audio folder gets the same answer as a missing sound.
        Assert.False(mixer.playVoice("Audio/../../etc/passwd"));
        expectError("Missing sound Audio/");
        Assert.Equal(["Missing sound Audio/Nope", "Missing sound Audio/../../etc/passwd"], host.world.logger.errors);
        Assert.Null(host.world.audio.loadClip("Audio/Music/Nope"));
    }

    [Fact]
    public void Silent_service_keeps_only_the_latest_requests()
    {
        var (host, audio) = Make();
        var mixer = new AudioMixer(host.world);
        var clip = mixer.clip("Audio/Icebar")!;
        for (int i = 0; i < 10_000; i++)
        {
            mixer.effects.playOneShot(clip);
            if (i % 100 == 0)
            {
                mixer.voices.clip = clip;
                mixer.voices.play();
            }
        }
        Assert.Equal(SilentAudioService.kKeptRequests, audio.played.Count);
        // The last voice request comes at i = 9900 and 99 one-shots follow it, so this holds while
        // kKeptRequests is at most 99.
        Assert.All(audio.played, p => Assert.True(p.oneShot));
        mixer.voices.play();
        Assert.Equal(("Voices", false), (audio.played[^1].source, audio.played[^1].oneShot));
        // The newest request went to the end and pushed out the oldest.
        Assert.Equal(SilentAudioService.kKeptRequests, audio.played.Count);
        audio.clearPlayed();
        Assert.Empty(audio.played);
    }
}
