namespace Trevanto.Engine.Audio;

/// <summary>
/// Loads clips by resource path ("Audio/Card-1" → assets/audio/Card-1.wav, "Audio/Music/Coffee" →
/// assets/music/Coffee.ogg) and makes sources. A missing file gives null (callers log it).
/// Without a sound card the host uses the silent service.
/// </summary>
public interface IAudioService
{
    /// <summary>True when nothing is heard (no sound card, tests).</summary>
    bool isSilent { get; }

    AudioClip? loadClip(string resourcePath);

    IAudioSource createSource(string name);

    /// <summary>Called once per frame with the unscaled frame time.</summary>
    void update(float seconds);
}
