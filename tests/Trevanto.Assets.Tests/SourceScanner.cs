using System.Text.RegularExpressions;

namespace Trevanto.Assets.Tests;

/// <summary>
/// Finds string literals in C# source that look like sprite names of the known families, and
/// tells whether the sprites they stand for exist. Placeholders ({0}, {cc}) match any text.
/// </summary>
public static partial class SourceScanner
{
    // "..." and $"..." literals on one line; verbatim and raw strings are not sprite names here.
    [GeneratedRegex(@"\$?""((?:[^""\\\r\n]|\\.)*)""", RegexOptions.None)]
    private static partial Regex literalRegex();

    /// <summary>Literal shapes that are sprite names (with or without placeholders).</summary>
    private static readonly Regex[] _families =
    [
        new(@"^(Guest|BigGuest|Char)-(\{[^}]*\}|[A-Za-z]{3})-(\{[^}]*\}|[MF])$"),
        new(@"^Char-None$"),
        new(@"^(Table|Flag)-(\{[^}]*\}|[A-Za-z]{3})$"),
        new(@"^plate(\{[^}]*\}|[A-Z][a-zA-Z]{2})$"),
        new(@"^BigCard-[MF]$"),
        new(@"^hand(Opened|Closed|Pointing|Tipping)$"),
        new(@"^(tipCounter|multiply|skill|rank|cake)-(\{[^}]*\}|\d+)$"),
        new(@"^(speakerOn|speakerOff|bar1|bar2|cakeFull|cakeBitten)$"),
        new(@"^avatar(Classic|Timegame|Solitaire)$"),
        new(@"^(messageButton|messageButtonSel|messageButtonMsg|messageButtonMsgSel|playGamesButton|playGamesButtonSel)$"),
        new(@"^Dice[23]x-(\{[^}]*\}|\d\d)$"),
        new(@"^scoreStar(Half|Double)?$"),
        new(@"^button-(\{[^}]*\}|[a-z]+)-(up|down)$"),
    ];

    /// <summary>Prefix literals completed at run time ("Flag-" + code): some sprite must start with them.</summary>
    private static readonly string[] _prefixes = ["Guest-", "BigGuest-", "Char-", "Table-", "Flag-", "BigCard-", "tipCounter-", "multiply-", "skill-", "rank-", "cake-", "Dice2x-", "Dice3x-"];

    // A literal handed straight to the sprite registry is a sprite name, whatever its shape.
    [GeneratedRegex(@"sprites\s*\.\s*(?:tryGet|get|exists)\s*\(\s*""([^""\\]+)""\s*\)")]
    private static partial Regex lookupRegex();

    /// <summary>Names passed as literals to the registry's lookups (sprites.get("x"), sprites.tryGet("x")).</summary>
    public static IEnumerable<string> Lookups(string source)
    {
        foreach (Match m in lookupRegex().Matches(source))
            yield return m.Groups[1].Value;
    }

    public static IEnumerable<string> Literals(string source)
    {
        foreach (Match m in literalRegex().Matches(source + " "))
            yield return unescape(m.Groups[1].Value);
    }

    private static string unescape(string s)
    {
        try
        {
            return Regex.Unescape(s);
        }
        catch (RegexParseException)
        {
            return s;
        }
    }

    /// <summary>null when the literal is no sprite name; otherwise whether a sprite for it exists.</summary>
    public static bool? Check(string literal, IReadOnlySet<string> sprites)
    {
        if (Array.Exists(_prefixes, p => p == literal))
            return sprites.Any(s => s.StartsWith(literal, StringComparison.Ordinal));
        if (!Array.Exists(_families, f => f.IsMatch(literal)))
            return null;
        if (!literal.Contains('{', StringComparison.Ordinal))
            return sprites.Contains(literal);
        var pattern = new Regex("^" + Regex.Replace(Regex.Escape(literal), @"\\\{[^}]*}", ".+") + "$");
        return sprites.Any(pattern.IsMatch);
    }
}
