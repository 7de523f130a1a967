namespace Trevanto.Engine.Audio;

/// <summary>A loaded sound. <see cref="native"/> holds the host's own object.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string resourcePath, float lengthSeconds, object? native = null)
    {
        this.name = name;
        this.resourcePath = resourcePath;
        this.lengthSeconds = lengthSeconds;
        this.native = native;
    }

    /// <summary>The last part of the resource path ("Card-1").</summary>
    public string name { get; }

    /// <summary>"Audio/Card-1", "Audio/Music/Coffee".</summary>
    public string resourcePath { get; }

    /// <summary>Length in seconds; 0 when unknown.</summary>
    public float lengthSeconds { get; }

    public object? native { get; }

    public bool isMusic => resourcePath.Contains("Music/", StringComparison.Ordinal);

    public override string ToString() => resourcePath;
}
