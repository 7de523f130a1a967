namespace Trevanto.Engine.Audio;

/// <summary>A channel that plays one clip (looping or not) and any number of overlapping one-shots.</summary>
public interface IAudioSource
{
    string name { get; }
    AudioClip? clip { get; set; }
    float volume { get; set; }
    bool loop { get; set; }
    bool mute { get; set; }

    /// <summary>Whether the main clip is playing (one-shots do not count).</summary>
    bool isPlaying { get; }

    void play();
    void stop();
    void playOneShot(AudioClip clip, float volumeScale = 1f);
}
