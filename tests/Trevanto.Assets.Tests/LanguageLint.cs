using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Trevanto.Assets.Tests;

/// <summary>Checks of the language tables: their form, their keys against English, placeholders and glyphs.</summary>
public static partial class LanguageLint
{
    /// <summary>The nine interface languages, English first.</summary>
    public static IReadOnlyList<string> Codes { get; } = ["en", "de", "fr", "it", "es", "pt", "ru", "ja", "zh"];

    /// <summary>Tables written on another branch; until they are merged their absence is not a fault.</summary>
    public static IReadOnlySet<string> Arriving { get; } = new HashSet<string>(["ru", "ja", "zh"], StringComparer.Ordinal);

    public static string Folder => Path.Combine(RepoPaths.Root, "assets", "lang");

    public static string FileOf(string code) => Path.Combine(Folder, code + ".json");

    [GeneratedRegex(@"\{(\d+)(?:[,:][^}]*)?\}")]
    private static partial Regex placeholderRegex();

    /// <summary>
    /// Reads a table: one JSON object of key → non-empty text, each key once. Null when the text is not
    /// such an object; the problems say why.
    /// </summary>
    public static Dictionary<string, string>? Parse(string json, List<string> problems)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            problems.Add("not valid JSON: " + ex.Message);
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the table is a JSON " + doc.RootElement.ValueKind + ", not an object");
                return null;
            }
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    problems.Add($"{p.Name}: a {p.Value.ValueKind}, not a text");
                else if (!texts.TryAdd(p.Name, p.Value.GetString()!))
                    problems.Add(p.Name + ": given twice");
                else if (string.IsNullOrWhiteSpace(texts[p.Name]))
                    problems.Add(p.Name + ": empty");
            }
            return texts;
        }
    }

    /// <summary>The placeholder numbers of a text, each once, in order.</summary>
    public static SortedSet<int> Placeholders(string text) =>
        new(placeholderRegex().Matches(text).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));

    /// <summary>Keys missing or extra against English, and texts whose placeholders differ or that don't format.</summary>
    public static List<string> CompareWithEnglish(IReadOnlyDictionary<string, string> english, IReadOnlyDictionary<string, string> table)
    {
        var problems = new List<string>();
        // A plural form is needed only where the language's rules have it.
        foreach (var key in english.Keys.Where(k => !table.ContainsKey(k) && PluralBase(k, english) is null).Order(StringComparer.Ordinal))
            problems.Add(key + ": missing");
        foreach (var key in table.Keys.Where(k => !english.ContainsKey(k) && PluralBase(k, english) is null).Order(StringComparer.Ordinal))
            problems.Add(key + ": not an English key");
        foreach (var (key, text) in table)
        {
            if (!english.TryGetValue(key, out var en) && (PluralBase(key, english) is not { } b || !english.TryGetValue(b, out en)))
                continue;
            var want = Placeholders(en);
            var got = Placeholders(text);
            if (!want.SetEquals(got))
                problems.Add($"{key}: placeholders {show(got)}, English has {show(want)}");
            problems.AddRange(FormatProblems(key, text));
        }
        return problems;
    }

    /// <summary>The plural categories a plural form of a key may name ("dateDays_few" is a form of "dateDays").</summary>
    public static IReadOnlyList<string> PluralCategories { get; } = ["zero", "one", "two", "few", "many"];

    /// <summary>The English key a plural form belongs to, or null when it is none.</summary>
    public static string? PluralBase(string key, IReadOnlyDictionary<string, string> english)
    {
        var cut = key.LastIndexOf('_');
        return cut > 0 && PluralCategories.Contains(key[(cut + 1)..]) && english.ContainsKey(key[..cut]) ? key[..cut] : null;
    }

    /// <summary>A text the game formats must survive string.Format with as many arguments as it names.</summary>
    public static IEnumerable<string> FormatProblems(string key, string text)
    {
        var args = new object[Placeholders(text).Select(n => n + 1).DefaultIfEmpty(0).Max()];
        Array.Fill(args, "x");
        string? error = null;
        try
        {
            string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException ex)
        {
            error = $"{key}: doesn't format ({ex.Message})";
        }
        return error is null ? [] : [error];
    }

    /// <summary>Characters of the texts that no font file of a face maps to a glyph.</summary>
    public static List<string> MissingGlyphs(IReadOnlyDictionary<string, string> table, IReadOnlyDictionary<string, HashSet<int>> faces)
    {
        var missing = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var (key, text) in table)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (Rune.IsControl(rune))
                    continue;
                foreach (var (face, covered) in faces)
                {
                    if (covered.Contains(rune.Value))
                        continue;
                    var what = $"U+{rune.Value:X4} '{rune}' in {face}";
                    if (!missing.TryGetValue(what, out var keys))
                        missing[what] = keys = new SortedSet<string>(StringComparer.Ordinal);
                    keys.Add(key);
                }
            }
        }
        return missing.Select(m => $"{m.Key}: {string.Join(", ", m.Value)}").ToList();
    }

    private static string show(SortedSet<int> numbers) =>
        numbers.Count == 0 ? "none" : string.Join(" ", numbers.Select(n => "{" + n + "}"));
}
