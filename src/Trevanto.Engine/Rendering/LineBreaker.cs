using Icu;
using Trevanto.Engine.Logging;

namespace Trevanto.Engine.Rendering;

/// <summary>
/// Where a line of text may break, by the Unicode line-breaking rules of ICU in their strict form (no line
/// starts with closing punctuation, a small kana or the prolonged sound mark; none ends with opening
/// punctuation; non-breaking spaces glue). Japanese text (any kana in it) breaks between phrases;
/// Chinese (ideographs without kana) only between words, so a word is never split over two lines.
/// </summary>
public static class LineBreaker
{
    private const string kStrict = "@lb=strict";

    private static readonly object _lock = new();
    private static readonly Dictionary<string, BreakIterator> _iterators = new(StringComparer.Ordinal);
    private static bool? _available;
    private static readonly HashSet<string> _keepWhole = new(StringComparer.Ordinal);

    /// <summary>
    /// Words never split over two lines (the game's own terms where ICU's dictionary cuts them, such as
    /// お客さん or 咖啡馆); a word wider than a whole line still breaks.
    /// </summary>
    public static void KeepWhole(IEnumerable<string> words)
    {
        lock (_lock)
        {
            foreach (var w in words)
            {
                if (w.Length > 1)
                    _keepWhole.Add(w);
            }
        }
    }

    /// <summary>The finest level of <see cref="Opportunities"/>.</summary>
    public const int kFinest = 2;

    /// <summary>
    /// The offsets, ascending, at which a new line may start (never 0 or the length). Level 0 gives the
    /// breaks a line should use; level 1 (for a phrase wider than the line) Japanese breaks between words;
    /// level 2 the strict rules' breaks between any two characters.
    /// </summary>
    public static List<int> Opportunities(string text, int level = 0)
    {
        var result = new List<int>();
        if (text.Length < 2)
            return result;
        var script = ScriptOf(text);
        lock (_lock)
        {
            if (!available())
            {
                Fallback(text, result);
                return result;
            }
            var locale = script switch
            {
                Script.Japanese when level == 0 => "ja@lw=phrase;lb=strict",
                Script.Japanese => "ja" + kStrict,
                Script.Chinese => "zh" + kStrict,
                _ => "root" + kStrict,
            };
            var line = iterator(locale, BreakIterator.UBreakIteratorType.LINE);
            line.SetText(text);
            for (var p = line.MoveNext(); p != BreakIterator.DONE && p < text.Length; p = line.MoveNext())
                result.Add(p);
            if ((script == Script.Chinese && level == 0) || (script == Script.Japanese && level == 1))
                KeepWords(text, result, script == Script.Chinese ? "zh" : "ja");
            if (level < kFinest)
                KeepTerms(text, result);
        }
        return result;
    }

    private static void KeepTerms(string text, List<int> breaks)
    {
        foreach (var word in _keepWhole)
        {
            for (var at = text.IndexOf(word, StringComparison.Ordinal); at >= 0; at = text.IndexOf(word, at + 1, StringComparison.Ordinal))
            {
                var end = at + word.Length;
                breaks.RemoveAll(p => p > at && p < end);
            }
        }
    }

    /// <summary>Drops the breaks that fall inside a word (ICU's dictionary segmentation of Chinese and Japanese).</summary>
    private static void KeepWords(string text, List<int> breaks, string locale)
    {
        var words = iterator(locale, BreakIterator.UBreakIteratorType.WORD);
        words.SetText(text);
        var edges = new HashSet<int>();
        for (var p = words.MoveFirst(); p != BreakIterator.DONE; p = words.MoveNext())
            edges.Add(p);
        breaks.RemoveAll(p => !edges.Contains(p));
    }

    private static BreakIterator iterator(string locale, BreakIterator.UBreakIteratorType type)
    {
        var key = locale + "/" + type;
        if (!_iterators.TryGetValue(key, out var it))
        {
            it = type == BreakIterator.UBreakIteratorType.WORD
                ? BreakIterator.CreateWordInstance(new Locale(locale))
                : BreakIterator.CreateLineInstance(new Locale(locale));
            _iterators[key] = it;
        }
        return it;
    }

    private static bool available()
    {
        if (_available is { } a)
            return a;
        try
        {
            Wrapper.Init();
            _ = Wrapper.IcuVersion;
            _available = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or FileLoadException)
        {
            Log.warning("ICU not found, lines break at spaces and between ideographs only: " + ex.Message);
            _available = false;
        }
        return _available.Value;
    }

    /// <summary>Without ICU: after spaces and between two CJK characters.</summary>
    private static void Fallback(string text, List<int> result)
    {
        for (var i = 1; i < text.Length; i++)
        {
            if ((text[i - 1] == ' ' && text[i] != ' ') || (IsCjk(text[i - 1]) && IsCjk(text[i])))
                result.Add(i);
        }
    }

    internal enum Script { Other, Japanese, Chinese }

    internal static Script ScriptOf(string text)
    {
        var han = false;
        foreach (var c in text)
        {
            if (c is >= '\u3040' and <= '\u30FF' or >= '\u31F0' and <= '\u31FF' or >= '\uFF66' and <= '\uFF9F')
                return Script.Japanese;
            if (c is >= '\u3400' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF')
                han = true;
        }
        return han ? Script.Chinese : Script.Other;
    }

    internal static bool IsCjk(char c) =>
        c is >= '\u3040' and <= '\u30FF' or >= '\u3400' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF'
            or >= '\u3000' and <= '\u303F';
}
