/*
 * Turns a number into its plural category by letting ICU format a message whose branches yield
 * their own names. One formatter per language is kept in a dictionary under a lock; where ICU
 * can't serve a language, null is kept instead, so that later calls go straight to a simple
 * one/other split.
 */
using Icu;
using Trevanto.Engine.Logging;

namespace Trevanto.Game.Localization;

/// <summary>
/// The plural category ("zero", "one", "two", "few", "many", "other") of a count in a language, by the
/// CLDR plural rules as ICU implements them.
/// </summary>
public static class PluralRules
{
    private const string kSelect = "{0,plural,zero{zero}one{one}two{two}few{few}many{many}other{other}}";

    private static readonly object _lock = new();
    private static readonly Dictionary<string, MessageFormatter?> _formats = new(StringComparer.Ordinal);

    public static string Category(string language, double n)
    {
        lock (_lock)
        {
            if (!_formats.TryGetValue(language, out var format))
            {
                try
                {
                    format = new MessageFormatter(kSelect, language);
                }
                catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or ArgumentException)
                {
                    Log.warning("No plural rules for " + language + ": " + ex.Message);
                    format = null;
                }
                _formats[language] = format;
            }
            if (format is not null)
            {
                try
                {
                    return format.Format(n, "", "");
                }
                catch (PlatformNotSupportedException)
                {
                    // Null marks the language as one without ICU, so the failing call isn't tried
                    // again.
                    _formats[language] = null;
                }
            }
            // Without a formatter, 1 gives "one", while 0, 2 and 1.5 give "other".
            return n == 1 ? "one" : "other";
        }
    }
}
