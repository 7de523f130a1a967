/*
 * Pins how sound names are drawn from C# text and how they are matched with the catalogue. Two
 * theories compare the complete output of InText for a snippet, so a surplus reference fails as
 * surely as a missing one; the third gives Resolves a reference and AudioCatalog.All.
 */
namespace Trevanto.Audio.Tests;

public class SourceAudioReferencesTests
{
    [Theory]
    [InlineData("var c = Load(\"Audio/Card-3\");", "Audio/Card-3")]
    [InlineData("string.Format(\"Audio/Card-{0}\", i)", "Audio/Card-{0}")]
    [InlineData("$\"Audio/Voices/VOICE-{cc}-{g}\"", "Audio/Voices/VOICE-{cc}-{g}")]
    [InlineData("AudioManager.Instance.PlaySoundFx(\"Icebar\");", "Audio/Icebar")]
    [InlineData("preloadAudioClip( \"dingeling\")", "Audio/dingeling")]
    [InlineData("playBackgroundTrack(\"Barmodus\", true, false)", "Audio/Music/Barmodus")]
    [InlineData("\"Audio/Voices/VOICE-\" + cc + \"-\" + g", "Audio/Voices/VOICE-{…}")]
    [InlineData("var q = '\"'; var b = '\\\\'; Play(\"Audio/Error\");", "Audio/Error")]
    [InlineData("var s = \"http://x\"; Play(\"Audio/Whoosh\"); // \"Audio/Gone\"", "Audio/Whoosh")]
    public void FindsReferences(string source, string expected)
    {
        Assert.Equal([expected], SourceAudioReferences.InText(source));
    }

    [Theory]
    [InlineData("const string kSfx = \"Audio/\";")]
    [InlineData("var m = \"Audio/Music/\" + name;")]
    [InlineData("PlaySoundFx(clip)")]
    [InlineData("// no audio here \"Audiobook\"")]
    [InlineData("/// maps \"Audio/Music/X\" to a file")]
    [InlineData("var p = \"Audio/\" + name;")]
    public void SkipsPrefixesAndVariables(string source)
    {
        Assert.Empty(SourceAudioReferences.InText(source));
    }

    /// <summary>
    /// Results depend on the catalogue's contents too; a name without a hole has to be listed
    /// exactly, including its case.
    /// </summary>
    [Theory]
    [InlineData("Audio/Card-{0}", true)]
    [InlineData("Audio/Voices/VOICE-{0}-{1}", true)]
    [InlineData("Audio/Voices/VOICE-{cc}-{g}", true)]
    [InlineData("Audio/Card-9", false)]
    [InlineData("Audio/card-1", false)]
    [InlineData("Audio/Sounds/{0}", false)]
    [InlineData("Audio/Music/Riviera", true)]
    [InlineData("Audio/Voices/VOICE-{…}", true)]
    [InlineData("Audio/Voice-{…}", false)]
    public void ResolvesAgainstTheCatalogue(string reference, bool expected)
    {
        Assert.Equal(expected, SourceAudioReferences.Resolves(reference, AudioCatalog.All));
    }
}
