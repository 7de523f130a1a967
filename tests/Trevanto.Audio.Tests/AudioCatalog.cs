namespace Trevanto.Audio.Tests;

/// <summary>Every sound the game loads, by resource path ("Audio/..."), and the files kept as spares.</summary>
public static class AudioCatalog
{
    public static readonly string[] kCountryCodes = ["Afr", "Chi", "Deu", "Eng", "Fra", "Ita", "Ind", "Kub", "Spa", "Trk", "Rus", "USA", "Jok"];
    public static readonly string[] kGenders = ["M", "F"];

    /// <summary>Effects: card hand-outs, stack and flight sounds, controls, board events, footsteps of the main screen.</summary>
    public static readonly string[] kEffects =
    [
        .. Enumerable.Range(1, 8).Select(i => $"Audio/Card-{i}"),
        "Audio/GiveCards", "Audio/MixCards", "Audio/CardDrop", "Audio/Whoosh",
        "Audio/ButtonClick", "Audio/ScoreClick", "Audio/Error", "Audio/Ticking", "Audio/Select",
        "Audio/dingeling", "Audio/Message", "Audio/Icebar",
        .. Enumerable.Range(1, 4).Select(i => $"Audio/Step-{i}"),
    ];

    public static readonly string[] kVoices =
        [.. kCountryCodes.SelectMany(cc => kGenders.Select(g => $"Audio/Voices/VOICE-{cc}-{g}"))];

    /// <summary>Background loops (at least a minute each).</summary>
    public static readonly string[] kLoops = ["Audio/Music/Riviera", "Audio/Music/Coffee", "Audio/Music/Barmodus"];

    /// <summary>Pieces of the winner parade, played once.</summary>
    public static readonly string[] kHymns = ["Audio/Music/WinnerHymn", "Audio/Music/LooserHymn"];

    /// <summary>Files that exist on purpose without being named by the code.</summary>
    public static readonly string[] kSpares = [];

    public static IEnumerable<string> All => kEffects.Concat(kVoices).Concat(kLoops).Concat(kHymns).Concat(kSpares);

    /// <summary>The file behind a resource path: music under assets/music as Ogg, everything else under assets/audio as WAV.</summary>
    public static string FileFor(string resource)
    {
        const string kMusic = "Audio/Music/";
        const string kAudio = "Audio/";
        if (resource.StartsWith(kMusic, StringComparison.Ordinal))
            return Path.Combine(RepoPaths.Assets, "music", resource[kMusic.Length..] + ".ogg");
        if (resource.StartsWith(kAudio, StringComparison.Ordinal))
            return Path.Combine(RepoPaths.Assets, "audio", resource[kAudio.Length..] + ".wav");
        throw new ArgumentException("not an audio resource: " + resource);
    }
}
