/*
 * Scans C# text with regular expressions to learn which sounds it refers to, so they can be
 * compared with a catalogue. InRepository feeds the files under src to InText, which strips line
 * comments first and then yields literals, effect calls and track calls in that order, duplicates
 * included. Unknown parts of a name stay in the result as {…} or the source's own holes, and
 * Resolves turns these into wildcards.
 */
using System.Text.RegularExpressions;

namespace Trevanto.Audio.Tests;

/// <summary>Finds the sounds that C# source names: "Audio/..." literals and names passed to the audio manager.</summary>
public static partial class SourceAudioReferences
{
    // a literal directly followed by '+' is the fixed start of a composed name
    [GeneratedRegex("\"(Audio/[^\"\\\\]*)\"(\\s*\\+)?")]
    private static partial Regex PathLiteral();

    /// <summary>
    /// The quote must follow the bracket, so a call that passes a variable is not matched. The
    /// captured name lacks its folder, which InText puts in front.
    /// </summary>
    [GeneratedRegex("\\b(?:PlaySoundFx|preloadAudioClip)\\(\\s*\"([^\"\\\\]+)\"")]
    private static partial Regex EffectCall();

    [GeneratedRegex("\\bplayBackgroundTrack\\(\\s*\"([^\"\\\\]+)\"")]
    private static partial Regex TrackCall();

    [GeneratedRegex("\\{[^}]*\\}")]
    private static partial Regex Placeholder();

    /// <summary>Resource paths named in one source text; bare folder prefixes ("Audio/", "Audio/Music/") are skipped.</summary>
    public static IEnumerable<string> InText(string source)
    {
        var code = WithoutComments(source);
        foreach (Match m in PathLiteral().Matches(code))
        {
            var text = m.Groups[1].Value;
            // The rest of a composed name is unknown here, so it becomes a hole:
            // "Audio/Voices/VOICE-" + cc gives Audio/Voices/VOICE-{…}.
            if (m.Groups[2].Success)
                text += "{…}";
            // A prefix followed by + now ends in the hole and not in a slash, hence the two extra
            // comparisons.
            if (!text.EndsWith('/') && text is not "Audio/{…}" and not "Audio/Music/{…}")
                yield return text;
        }
        foreach (Match m in EffectCall().Matches(code))
            yield return "Audio/" + m.Groups[1].Value;
        foreach (Match m in TrackCall().Matches(code))
            yield return "Audio/Music/" + m.Groups[1].Value;
    }

    /// <summary>Source with line comments removed (string literals kept intact).</summary>
    public static string WithoutComments(string source)
    {
        var sb = new System.Text.StringBuilder(source.Length);
        var inString = false;
        for (var i = 0; i < source.Length; i++)
        {
            var ch = source[i];
            if (inString)
            {
                // An escaped pair is copied whole, so that \" does not end the string.
                if (ch == '\\' && i + 1 < source.Length)
                {
                    sb.Append(ch).Append(source[++i]);
                    continue;
                }
                if (ch == '"' || ch == '\n')
                    inString = false;
            }
            else if (ch == '"')
            {
                inString = true;
            }
            else if (ch == '\'')
            {
                // a character literal such as '"' or '\\'
                var end = source.IndexOf('\'', i + (i + 1 < source.Length && source[i + 1] == '\\' ? 3 : 2));
                if (end > i && end - i <= 8)
                {
                    sb.Append(source, i, end - i + 1);
                    i = end;
                    continue;
                }
            }
            else if (ch == '/' && i + 1 < source.Length && source[i + 1] == '/')
            {
                while (i < source.Length && source[i] != '\n')
                    i++;
                // Puts back the line end, because the loop's own increment steps over the one
                // found.
                sb.Append('\n');
                continue;
            }
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>True when the reference names a catalogued sound; format or interpolation holes match any name part.</summary>
    public static bool Resolves(string reference, IEnumerable<string> catalog)
    {
        if (!reference.Contains('{'))
            return catalog.Contains(reference, StringComparer.Ordinal);
        // Literal parts are escaped and holes match within one folder level: Audio/Card-{0}
        // becomes ^Audio/Card-[^/]+$.
        var pattern = "^" + string.Join("[^/]+", Placeholder().Split(reference).Select(Regex.Escape)) + "$";
        return catalog.Any(c => Regex.IsMatch(c, pattern));
    }

    /// <summary>
    /// Files are read lazily as the caller enumerates; a missing src folder gives an empty
    /// sequence.
    /// </summary>
    public static IEnumerable<(string file, string reference)> InRepository()
    {
        var src = Path.Combine(RepoPaths.Root, "src");
        if (!Directory.Exists(src))
            yield break;
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(RepoPaths.Root, file);
            if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
                continue;
            foreach (var r in InText(File.ReadAllText(file)))
                yield return (rel, r);
        }
    }
}
