using System.Globalization;
using System.Text.Json;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;

namespace Trevanto.Game.Localization;

/// <summary>
/// Texts by key from the language tables assets/lang/{code}.json (one flat object of key → text per
/// language). A key missing in the current language falls back to English. The current language, the
/// table folder, the device locale and the change event belong to the current world (the tables read are
/// shared by folder); with no world current, texts are read in English and nothing can be changed.
/// </summary>
public static class Language
{
    public const string kDefaultCode = "en";

    /// <summary>The nine interface languages.</summary>
    public static IReadOnlyList<string> Codes { get; } = ["en", "de", "fr", "it", "es", "pt", "ru", "ja", "zh"];

    /// <summary>
    /// Terms of the Japanese and Chinese tables that ICU's dictionaries would cut in two; lines never break
    /// inside them.
    /// </summary>
    public static IReadOnlyList<string> KeepWhole { get; } =
    [
        "お客さん", "手番", "手札", "山札", "満席", "ジョーカー", "ソリティア", "タイムゲーム", "チュートリアル", "レーティング",
        "客人", "咖啡馆", "吧台", "小丑", "手牌", "牌堆", "回合", "单人模式", "计时模式", "等级分", "教程",
    ];

    static Language() => LineBreaker.KeepWhole(KeepWhole);

    private static readonly object _lock = new();
    private static readonly Dictionary<(string folder, string code), Dictionary<string, string>?> _tables = new();
    private static readonly WorldLocal<State> _states = new();
    private static readonly State _noWorld = new();

    /// <summary>One world's language: the current code, its change count, the table folder, the device locale, the listeners.</summary>
    private sealed class State
    {
        public string current = kDefaultCode;
        public int version;
        public string? folder;
        public Func<string> systemLocale = () => CultureInfo.CurrentUICulture.Name;
        public Action? changed;
    }

    private static State state => World.current is { } world ? stateOf(world) : _noWorld;

    /// <summary>The state of the current world, for a change (which needs a world).</summary>
    private static State own => stateOf(World.Current);

    private static State stateOf(World world) => _states.ensure(world, () => new State());

    /// <summary>Raised on the switching thread after the current world's language changed (texts re-read their keys).</summary>
    public static event Action? languageChanged
    {
        add
        {
            var s = own;
            lock (_lock)
                s.changed += value;
        }
        remove
        {
            var s = state;
            lock (_lock)
                s.changed -= value;
        }
    }

    /// <summary>Counts the changes of the current language (a text made before a change can tell it is stale).</summary>
    public static int version
    {
        get
        {
            var s = state;
            lock (_lock)
                return s.version;
        }
    }

    /// <summary>The device's locale name ("de-CH", "pt_BR", "ja"); tests replace it.</summary>
    public static Func<string> systemLocale
    {
        get => state.systemLocale;
        set => own.systemLocale = value;
    }

    public static string currentLanguage
    {
        get
        {
            var s = state;
            lock (_lock)
                return s.current;
        }
    }

    /// <summary>Where the tables are read from (default: the current world's asset folder).</summary>
    public static void Configure(string folder)
    {
        var s = own;
        lock (_lock)
        {
            if (s.folder == folder)
                return;
            s.folder = folder;
            // A folder configured again is read again (its files may have changed).
            foreach (var key in _tables.Keys.Where(k => k.folder == folder).ToArray())
                _tables.Remove(key);
            s.version++;
        }
    }

    /// <summary>The text of the key in the current language, or null when the key is missing.</summary>
    public static string? Get(string key)
    {
        var st = state;
        lock (_lock)
        {
            if (table(st, st.current) is { } t && t.TryGetValue(key, out var s))
                return s;
            if (st.current != kDefaultCode && table(st, kDefaultCode) is { } en && en.TryGetValue(key, out var e))
                return e;
            return null;
        }
    }

    /// <summary>The text of the key in the language of the code (no English fallback), or null.</summary>
    public static string? GetIn(string code, string key)
    {
        var st = state;
        lock (_lock)
            return table(st, code) is { } t && t.TryGetValue(key, out var s) ? s : null;
    }

    /// <summary>The text of the key, or the key itself (logged) when it has none.</summary>
    public static string Text(string key)
    {
        var s = Get(key);
        if (s is null)
            Log.warning("Can't find localization for key " + key);
        return s ?? key;
    }

    /// <summary>The formatted text of the key.</summary>
    public static string Format(string key, params object[] args)
    {
        var format = Text(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>
    /// The key to use for a count: the key with the count's plural category of the current language
    /// ("dateDays_few") when the table has it, else the key itself (its text is the "other" form).
    /// </summary>
    public static string CountKey(string key, long n)
    {
        var language = currentLanguage;
        var form = key + "_" + PluralRules.Category(language, n);
        return GetIn(language, form) is not null ? form : key;
    }

    /// <summary>The text of the key for a count, in its plural form, with the count in the language's number format.</summary>
    public static string FormatCount(string key, long n)
    {
        var format = Text(CountKey(key, n));
        try
        {
            return string.Format(culture, format, FormatNumber(n));
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>A whole number as the current language writes it: digits grouped from 10000 up (15.000, 15 000, 15,000).</summary>
    public static string FormatNumber(long n) =>
        Math.Abs(n) >= 10000 ? n.ToString("N0", culture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The culture for dates and numbers of the current language: the device's own when it speaks that
    /// language (its region's conventions), else the language's usual one.
    /// </summary>
    public static CultureInfo culture => CultureOf(currentLanguage);

    public static CultureInfo CultureOf(string language)
    {
        try
        {
            var device = systemLocale() ?? "";
            if (device.Length >= 2 && device[..2].Equals(language, StringComparison.OrdinalIgnoreCase))
                return CultureInfo.GetCultureInfo(device.Replace('_', '-'));
        }
        catch (CultureNotFoundException)
        {
        }
        try
        {
            return CultureInfo.GetCultureInfo(usualCulture(language));
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    private static string usualCulture(string language) => language switch
    {
        "de" => "de-DE",
        "fr" => "fr-FR",
        "it" => "it-IT",
        "es" => "es-ES",
        "pt" => "pt-BR",
        "ru" => "ru-RU",
        "ja" => "ja-JP",
        "zh" => "zh-CN",
        _ => "en-US",
    };

    /// <summary>Makes the language of the two-letter code current; unknown codes select English. False when it already was.</summary>
    public static bool SwitchLanguage(string code)
    {
        code = (code ?? "").ToLowerInvariant();
        var s = own;
        Action? changed;
        lock (_lock)
        {
            var next = Codes.Contains(code) ? code : kDefaultCode;
            if (next == s.current)
                return false;
            s.current = next;
            s.version++;
            changed = s.changed;
        }
        changed?.Invoke();
        return true;
    }

    /// <summary>The first two letters of the device's locale, lower case ("" when it has none).</summary>
    public static string GetSystemLanguage()
    {
        string locale;
        try
        {
            locale = systemLocale() ?? "";
        }
        catch (CultureNotFoundException)
        {
            locale = "";
        }
        return locale.Length >= 2 ? locale[..2].ToLowerInvariant() : "";
    }

    private static Dictionary<string, string>? table(State st, string code)
    {
        var folder = st.folder ?? World.current?.assets.lang;
        if (folder is null)
            return null;
        if (_tables.TryGetValue((folder, code), out var t))
            return t;
        t = null;
        var path = Path.Combine(folder, code + ".json");
        try
        {
            if (File.Exists(path))
                t = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.error("Can't read language table " + path + ": " + ex.Message);
        }
        _tables[(folder, code)] = t;
        return t;
    }
}
