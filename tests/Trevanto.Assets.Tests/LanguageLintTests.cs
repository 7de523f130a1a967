/*
 * Runs the language checks in two ways: over the real tables in assets/lang, and over small
 * literal inputs that prove the checkers themselves. For a real table, load finds and parses the
 * file, a LanguageLint or LanguageStyle method returns a list of problem strings, and the test
 * asserts that the list is empty, so one failure shows the whole list. The first class covers
 * form, keys, placeholders and glyphs, the second wording, typography and plurals. Each has its
 * own load: the first asserts on parse problems, the second drops them.
 */
using Trevanto.Engine.Rendering;

namespace Trevanto.Assets.Tests;

public class LanguageLintTests
{
    /// <summary>
    /// Character coverage per font face, read on first use and then shared, since xUnit makes a new
    /// instance of the class for each test case.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, HashSet<int>>> _faces = new(() =>
    {
        var folder = Path.Combine(RepoPaths.Root, "assets", "fonts");
        // Faces may share a font file, so Distinct reads each file once and keeps ToDictionary
        // from throwing on a repeated key.
        var files = Fonts.files.Values.SelectMany(f => f).Distinct()
            .ToDictionary(f => f, f => FontCmap.Read(Path.Combine(folder, f)), StringComparer.Ordinal);
        // A face covers the union of its files: a character counts as present when at least one of
        // them maps it, which is how a fallback font fills gaps.
        return Fonts.files.ToDictionary(face => face.Key, face => face.Value.SelectMany(f => files[f]).ToHashSet(), StringComparer.Ordinal);
    });

    public static TheoryData<string> AllCodes() => new(LanguageLint.Codes);

    /// <summary>
    /// Relies on English being first in Codes; comparing English with itself would prove nothing.
    /// </summary>
    public static TheoryData<string> OtherCodes() => new(LanguageLint.Codes.Skip(1));

    /// <summary>The table of a language, or null when it has not arrived yet.</summary>
    private static Dictionary<string, string>? load(string code)
    {
        var path = LanguageLint.FileOf(code);
        if (!File.Exists(path))
        {
            // Only codes listed in Arriving may lack a file. For "ru" this passes and load returns
            // null, while a missing "de.json" fails here.
            Assert.True(LanguageLint.Arriving.Contains(code), code + ".json is missing");
            return null;
        }
        var problems = new List<string>();
        var table = LanguageLint.Parse(File.ReadAllText(path), problems);
        // Parse adds a problem whenever it returns null, so once this assertion passes the table
        // is not null.
        Assert.True(problems.Count == 0, code + ".json:\n" + string.Join("\n", problems));
        return table!;
    }

    /// <summary>
    /// Compares whole file names exactly, so "de.json.bak" or "DE.json" counts as stray. Subfolders
    /// are not looked at.
    /// </summary>
    [Fact]
    public void TheFolderHoldsOnlyTablesOfTheNineLanguages()
    {
        var stray = Directory.EnumerateFiles(LanguageLint.Folder)
            .Select(Path.GetFileName)
            .Where(f => !LanguageLint.Codes.Any(c => f == c + ".json"))
            .ToList();
        Assert.True(stray.Count == 0, "not a language table: " + string.Join(", ", stray));
    }

    /// <summary>
    /// load does the asserting; a table that is still allowed to be absent passes.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCodes))]
    public void EachTableIsAnObjectOfNonEmptyTextsWithEachKeyOnce(string code) => load(code);

    [Fact]
    public void EnglishHasEveryTextKeyOfTheGame()
    {
        // "en" is not in Arriving, so load either returns a table or fails the test.
        var en = load("en")!;
        var missing = TextKeys.All.Where(k => !en.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, "missing in en.json: " + string.Join(", ", missing));
        // The comparison test leaves English out, so its texts get their string.Format check here.
        var problems = en.SelectMany(t => LanguageLint.FormatProblems(t.Key, t.Value)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(OtherCodes))]
    public void EachTableHasExactlyTheEnglishKeysAndPlaceholders(string code)
    {
        if (load(code) is not { } table)
            return;
        // Plural forms are judged against their base key: "dateDays_few" needs the placeholders of
        // the English "dateDays", and is not reported as an extra key.
        var problems = LanguageLint.CompareWithEnglish(load("en")!, table);
        Assert.True(problems.Count == 0, code + ".json:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void EveryCharacterOfEveryTextHasAGlyphInEachFace(string code)
    {
        if (load(code) is not { } table)
            return;
        var missing = LanguageLint.MissingGlyphs(table, _faces.Value);
        Assert.True(missing.Count == 0, code + ".json, no glyph for:\n" + string.Join("\n", missing));
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("zh")]
    public void TheCjkBoldFaceHoldsEveryCjkCharacterOfTheTable(string code)
    {
        // Otherwise a bold label changes weight where a character falls back to the regular face.
        var bold = FontCmap.Read(Path.Combine(RepoPaths.Root, "assets", "fonts", "NotoSansCJKsc-Bold-Subset.otf"));
        // Characters up to U+2E7F, such as Latin letters and digits, are left out; '中' (U+4E2D) is
        // checked.
        var missing = load(code)!.Values.SelectMany(t => t).Where(c => c > '\u2E7F' && !bold.Contains(c)).Distinct().ToList();
        Assert.True(missing.Count == 0, "not in the CJK bold subset (run tools/FontSubset): " + string.Concat(missing));
    }

    /// <summary>
    /// The glyph tests rest on FontCmap, so it is tried both ways: a reader that reported
    /// everything as covered would fail the DoesNotContain lines, one that found nothing the
    /// Contains lines.
    /// </summary>
    [Fact]
    public void TheCmapReaderTellsCoveredFromMissingCharacters()
    {
        var folder = Path.Combine(RepoPaths.Root, "assets", "fonts");
        var latin = FontCmap.Read(Path.Combine(folder, "DejaVuSans.ttf"));
        var cjk = FontCmap.Read(Path.Combine(folder, "DroidSansFallbackFull.ttf"));
        var display = FontCmap.Read(Path.Combine(folder, "ComicNeue-Bold.otf"));
        Assert.All(new[] { 'A', 'é', 'ß', 'Ж', '…', '•' }, c => Assert.Contains(c, latin));
        Assert.All(new[] { '中', 'あ', 'カ' }, c => Assert.Contains(c, cjk));
        Assert.DoesNotContain('中', latin);
        Assert.Contains('A', display);
        Assert.DoesNotContain('Ж', display);
    }

    [Theory]
    [InlineData("""{"a": "x", "b": "y"}""", "")]
    [InlineData("""{"a": "x", "b": }""", "not valid JSON")]
    [InlineData("""["a"]""", "not an object")]
    [InlineData("""{"a": "x", "b": 3}""", "b: a Number, not a text")]
    [InlineData("""{"a": "x", "a": "y"}""", "a: given twice")]
    [InlineData("""{"a": "x", "b": " "}""", "b: empty")]
    public void ParseNamesWhatIsWrongWithATable(string json, string problem)
    {
        var problems = new List<string>();
        LanguageLint.Parse(json, problems);
        if (problem.Length == 0)
            Assert.Empty(problems);
        else
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// In the last case the placeholders agree, {0} on both sides, and only the stray brace makes
    /// string.Format throw. "{1} gewinnt" does format, because two arguments are supplied, so only
    /// the placeholder check reports it.
    /// </summary>
    [Theory]
    [InlineData("Hello {0}", "Hallo {0}", "")]
    [InlineData("{0} and {1}", "{1} und {0}", "")]
    [InlineData("{0} wins", "gewinnt", "placeholders none, English has {0}")]
    [InlineData("{0} wins", "{1} gewinnt", "placeholders {1}, English has {0}")]
    [InlineData("Hello", "Hallo {0}", "placeholders {0}, English has none")]
    [InlineData("{0} wins", "{0} gewinnt {", "doesn't format")]
    public void PlaceholdersMustMatchEnglishAndFormat(string english, string text, string problem)
    {
        var problems = LanguageLint.CompareWithEnglish(new Dictionary<string, string> { ["k"] = english }, new Dictionary<string, string> { ["k"] = text });
        if (problem.Length == 0)
            Assert.Empty(problems);
        else
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void KeysAreComparedBothWays()
    {
        var problems = LanguageLint.CompareWithEnglish(
            new Dictionary<string, string> { ["yes"] = "Yes", ["no"] = "No" },
            new Dictionary<string, string> { ["yes"] = "Ja", ["nein"] = "Nein" });
        // The order is fixed: missing keys come before extra ones, each group sorted ordinally.
        Assert.Equal(["no: missing", "nein: not an English key"], problems);
    }

    [Fact]
    public void AGlyphMissingInOneFaceIsNamedWithItsKeys()
    {
        var faces = new Dictionary<string, HashSet<int>> { ["Sans"] = ['a', 'b', ' '], ["Display"] = ['a', ' '] };
        // The line break in "k1" is a control character and is skipped. 'b' is in Sans but not in
        // Display, so both keys gather under one entry.
        var missing = LanguageLint.MissingGlyphs(new Dictionary<string, string> { ["k1"] = "a b\n", ["k2"] = "ab" }, faces);
        Assert.Equal(["U+0062 'b' in Display: k1, k2"], missing);
    }
}

/// <summary>Style of each table as a native reader expects it: terms, register, typography, plurals, skill labels.</summary>
public class LanguageStyleTests
{
    public static TheoryData<string> AllCodes() => new(LanguageLint.Codes);

    /// <summary>
    /// Parse's problems go into a throwaway list, as the other class already asserts on them.
    /// </summary>
    private static Dictionary<string, string> load(string code) => LanguageLint.Parse(File.ReadAllText(LanguageLint.FileOf(code)), [])!;

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void EachTableFollowsItsGlossaryRegisterTypographyAndPlurals(string code)
    {
        var table = load(code);
        // The rule sets are joined before asserting, so a failure in one doesn't hide the others.
        var problems = LanguageStyle.GlossaryProblems(code, table)
            .Concat(LanguageStyle.RegisterProblems(code, table))
            .Concat(LanguageStyle.TypographyProblems(code, table))
            .Concat(LanguageStyle.SkillLabelProblems(table))
            .Concat(LanguageStyle.PluralProblems(code, table))
            .ToList();
        Assert.True(problems.Count == 0, code + ".json:\n" + string.Join("\n", problems));
    }

    [Theory]
    // each rule catches the fault it names, and passes the correct form
    [InlineData("fr", "Quitter Trevanto ?", "plain space")]
    [InlineData("fr", "Quitter Trevanto?", "no space before")]
    [InlineData("fr", "Touche « Aide »", "plain space")]
    [InlineData("fr", "Ton coup: place", "before the colon")]
    [InlineData("fr", "Quitter Trevanto\u00a0? Touche «\u00a0Aide\u00a0»\u00a0: oui", "")]
    [InlineData("de", "Tippe auf \"Hilfe\"", "not „…“")]
    [InlineData("de", "Tippe auf „Hilfe“", "")]
    [InlineData("ja", "レーティング {0}(現在 {1})", "half-width")]
    [InlineData("ja", "困ったら? ヘルプ", "half-width")]
    [InlineData("ja", "レーティング {0}（現在 {1}）", "")]
    [InlineData("ru", "очки × 2", "breakable space")]
    [InlineData("ru", "очки ×\u00a02", "")]
    public void TypographyRulesTellRightFromWrong(string code, string text, string problem)
    {
        var problems = LanguageStyle.TypographyProblems(code, new Dictionary<string, string> { ["k"] = text });
        if (problem.Length == 0)
            Assert.Empty(problems);
        else
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void PluralFormsFollowTheLanguagesRules()
    {
        // Russian needs one, few and many for minutes (21, 2, 5); English only "one" for the score (1 point).
        var ru = LanguageStyle.PluralProblems("ru", new Dictionary<string, string>());
        // The table is empty, so each needed form is reported with the first count that calls for
        // it. Minutes run from 2 to 59, so the first Russian "one" is 21, not 1.
        Assert.Contains("dateMinutes_one: missing (the \"one\" form, for 21)", ru);
        Assert.Contains(ru, p => p.StartsWith("dateMinutes_few", StringComparison.Ordinal));
        Assert.Contains(ru, p => p.StartsWith("dateMinutes_many", StringComparison.Ordinal));
        var en = LanguageStyle.PluralProblems("en", new Dictionary<string, string>());
        Assert.Contains("scoreLabel_one: missing (the \"one\" form, for 1)", en);
        // The assertion above shows that the list is not empty, so this one can't pass for want of
        // entries.
        Assert.All(en, p => Assert.Contains("_one: missing", p, StringComparison.Ordinal));
        Assert.Empty(LanguageStyle.PluralProblems("ja", new Dictionary<string, string>()));
    }

    [Fact]
    public void AGlossaryTermNamesTheVariantAndTheWordToUse()
    {
        // Only "x" may be reported: the anchor key holds the right word, "nameMale1_0" is exempt
        // by its prefix, and terms whose anchor key is absent skip the anchor check.
        var problems = LanguageStyle.GlossaryProblems("zh", new Dictionary<string, string>
        {
            ["solitaireGameButton"] = "单人模式",
            ["x"] = "赢得一局接龙",
            ["nameMale1_0"] = "接龙",
        });
        Assert.Equal(["x: \"接龙\" for \"solitaire\" (write \"单人模式\")"], problems);
    }
}
