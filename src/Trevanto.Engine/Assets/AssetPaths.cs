namespace Trevanto.Engine.Assets;

/// <summary>
/// Where the asset folders are: TREVANTO_ASSETS, else the first folder "assets" found walking up
/// from the executable's folder (then from the working folder).
/// </summary>
public sealed record AssetPaths(string root)
{
    public string sprites => Path.Combine(root, "sprites");
    public string audio => Path.Combine(root, "audio");
    public string music => Path.Combine(root, "music");
    public string fonts => Path.Combine(root, "fonts");
    public string particles => Path.Combine(root, "particles");
    public string lang => Path.Combine(root, "lang");

    public bool exists => Directory.Exists(root);

    public static AssetPaths Locate()
    {
        var env = Environment.GetEnvironmentVariable("TREVANTO_ASSETS");
        if (!string.IsNullOrWhiteSpace(env))
            return new AssetPaths(Path.GetFullPath(env));
        return new AssetPaths(FindUpwards(AppContext.BaseDirectory) ?? FindUpwards(Directory.GetCurrentDirectory())
            ?? Path.Combine(AppContext.BaseDirectory, "assets"));
    }

    private static string? FindUpwards(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>
    /// The file of a sound resource: "Audio/Music/X" → music/X.ogg, "Audio/X" → audio/X.wav.
    /// Path segments that would leave the asset folder are refused (null).
    /// </summary>
    public string? soundFile(string resourcePath)
    {
        var p = resourcePath.Replace('\\', '/');
        if (p.StartsWith("Audio/", StringComparison.Ordinal))
            p = p["Audio/".Length..];
        if (p.Length == 0 || p.Split('/').Any(s => s is "" or "." or ".."))
            return null;
        if (p.StartsWith("Music/", StringComparison.Ordinal))
            return Path.Combine(music, p["Music/".Length..] + ".ogg");
        return Path.Combine(audio, p + ".wav");
    }
}
