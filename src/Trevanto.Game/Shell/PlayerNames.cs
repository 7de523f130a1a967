using System.Globalization;
using System.Text;

namespace Trevanto.Game.Shell;

/// <summary>
/// What a player's name may be: printable text of at most <see cref="kMaxLength"/> characters as a
/// reader counts them (an emoji with its modifiers, a letter with its accents is one), trimmed.
/// </summary>
public static class PlayerNames
{
    public const int kMaxLength = 16;

    /// <summary>The name cut to what is allowed; null when nothing usable is left.</summary>
    public static string? Clean(string? name)
    {
        if (name is null)
            return null;
        var sb = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format && rune.Value != 0x200D
                || cat is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate
                    or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                || rune.Value == 0xFE0F)
                continue;
            sb.Append(cat == UnicodeCategory.SpaceSeparator ? " " : rune.ToString());
        }
        var text = sb.ToString().Trim();
        var e = StringInfo.GetTextElementEnumerator(text);
        var cut = new StringBuilder();
        int n = 0;
        while (e.MoveNext() && n < kMaxLength)
        {
            cut.Append(e.GetTextElement());
            n++;
        }
        var result = cut.ToString().TrimEnd();
        return result.Length == 0 ? null : result;
    }

    /// <summary>Characters as a reader counts them.</summary>
    public static int Length(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>The text without its last character as a reader counts it.</summary>
    public static string WithoutLast(string text)
    {
        var info = new StringInfo(text);
        return info.LengthInTextElements == 0 ? text : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }
}
