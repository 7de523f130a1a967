using Icu;

namespace Trevanto.Assets.Tests;

/// <summary>CLDR plural categories as ICU gives them (the same source the game asks).</summary>
public static class PluralRules
{
    private const string kSelect = "{0,plural,zero{zero}one{one}two{two}few{few}many{many}other{other}}";

    public static string Category(string language, long n)
    {
        using var format = new MessageFormatter(kSelect, language);
        return format.Format(n, "", "");
    }

    /// <summary>The categories of the counts, without "other".</summary>
    public static SortedSet<string> CategoriesOf(string language, IEnumerable<long> counts)
    {
        using var format = new MessageFormatter(kSelect, language);
        return new SortedSet<string>(counts.Select(n => format.Format(n, "", "")).Where(c => c != "other"), StringComparer.Ordinal);
    }
}
