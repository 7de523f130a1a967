using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;

namespace Trevanto.Engine.Helpers;

/// <summary>Small routines shared by many parts of the game.</summary>
public static class Helper
{
    /// <summary>Largest XML text <see cref="DeserializeXml{T}"/> accepts, in characters.</summary>
    public const int kMaxXmlChars = 4 * 1024 * 1024;

    /// <summary>Most attributes one element of such a text may carry; the records written here use a few.</summary>
    public const int kMaxXmlAttributes = 64;

    private static readonly Dictionary<Type, XmlSerializer> _serializers = [];
    private static readonly object _serializerLock = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextMesh, Tween> _fades = new();

    /// <summary>Source of "now" for <see cref="UnixUTCSecondsNow"/> and <see cref="SloppyDate(long)"/>.</summary>
    public static TimeProvider TimeSource { get; set; } = TimeProvider.System;

    /// <summary>Localized text by key (the language tables set this); the key itself by default.</summary>
    public static Func<string, string> TextLookup { get; set; } = key => key;

    /// <summary>Makes the random generator of a <see cref="Shuffle{T}"/> call that was given none.</summary>
    public static Func<Random> RandomFactory { get; set; } = () => new Random(RandomNumberGenerator.GetInt32(int.MaxValue));

    // ---- Shuffle -------------------------------------------------------------------------------

    /// <summary>Fisher-Yates from the end, in place: for n = count down to 2 swap items k ∈ [0, n) and n - 1.</summary>
    public static IList<T> Shuffle<T>(IList<T> list, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count < 2)
            return list;
        random ??= RandomFactory();
        for (var n = list.Count; n > 1; n--)
        {
            var k = random.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
        return list;
    }

    // ---- XML ----------------------------------------------------------------------------------

    /// <summary>The standard XML serialisation of a record. Serialiser errors reach the caller.</summary>
    public static string SerializeXml<T>(T record) => SerializeXml(record, typeof(T));

    public static string SerializeXml(object? record, Type type)
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        serializer(type).Serialize(writer, record);
        return writer.ToString();
    }

    /// <summary>
    /// Reads a record written by <see cref="SerializeXml{T}"/>; a null element gives null. The text is
    /// untrusted: no DTDs, no external resolution, at most <see cref="kMaxXmlChars"/> characters and
    /// <see cref="kMaxXmlAttributes"/> attributes per element (counted by a linear pass over the characters
    /// before the XML reader, whose cost grows much faster with the attributes of one tag, sees the text).
    /// Failures throw (callers catch them).
    /// </summary>
    public static T? DeserializeXml<T>(string xml) => (T?)DeserializeXml(xml, typeof(T));

    public static object? DeserializeXml(string xml, Type type)
    {
        ArgumentNullException.ThrowIfNull(xml);
        if (xml.Length > kMaxXmlChars)
            throw new InvalidOperationException($"XML text too long ({xml.Length} characters).");
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = kMaxXmlChars,
            MaxCharactersFromEntities = 1024,
            IgnoreProcessingInstructions = true,
            IgnoreComments = true,
        };
        checkAttributeCounts(xml);
        using var sr = new StringReader(xml);
        using var reader = XmlReader.Create(sr, settings);
        return serializer(type).Deserialize(reader);
    }

    /// <summary>Counts the "=" outside quotes inside each tag; a tag with too many is refused.</summary>
    private static void checkAttributeCounts(string xml)
    {
        bool inTag = false;
        char quote = '\0';
        int count = 0;
        foreach (char c in xml)
        {
            if (quote != '\0')
            {
                if (c == quote)
                    quote = '\0';
            }
            else if (!inTag)
            {
                if (c == '<')
                {
                    inTag = true;
                    count = 0;
                }
            }
            else if (c == '"' || c == '\'')
                quote = c;
            else if (c == '>')
                inTag = false;
            else if (c == '=' && ++count > kMaxXmlAttributes)
                throw new InvalidOperationException($"XML tag with more than {kMaxXmlAttributes} attributes.");
        }
    }

    private static XmlSerializer serializer(Type type)
    {
        lock (_serializerLock)
        {
            if (!_serializers.TryGetValue(type, out var s))
                _serializers[type] = s = new XmlSerializer(type);
            return s;
        }
    }

    // ---- Names --------------------------------------------------------------------------------

    /// <summary>Search key of a name: lower case, decomposed, "!"→i, "$"→s, œ→o, only lower-case letters, other letters and digits.</summary>
    public static string IndexString(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var decomposed = name.ToLowerInvariant().Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var c0 in decomposed)
        {
            var c = c0 switch { '!' => 'i', '$' => 's', '\u0153' => 'o', _ => c0 };
            var cat = CharUnicodeInfo.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.LowercaseLetter or UnicodeCategory.OtherLetter or UnicodeCategory.DecimalDigitNumber)
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>A hash that is the same on every run and machine (two interleaved djb2 accumulators).</summary>
    public static int GetStableHashCode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        unchecked
        {
            var h1 = 5381;
            var h2 = 5381;
            for (var i = 0; i < text.Length; i += 2)
            {
                if (text[i] == '\0')
                    break;
                h1 = (h1 * 33) ^ text[i];
                if (i + 1 >= text.Length || text[i + 1] == '\0')
                    break;
                h2 = (h2 * 33) ^ text[i + 1];
            }
            return h1 + h2 * 1566083941;
        }
    }

    /// <summary>Removes every emoji variation selector (U+FE0F); nothing stays nothing.</summary>
    public static string? RemoveWeirdCharacters(string? name) => name?.Replace("\uFE0F", "", StringComparison.Ordinal);

    // ---- Time ---------------------------------------------------------------------------------

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static long UnixUTCSecondsNow() => UnixUTCSecondsNow(TimeSource);

    public static long UnixUTCSecondsNow(TimeProvider time) => time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A relative date ("dateNow", "dateMinutes" with n, ...) of Unix seconds; 0 gives "".</summary>
    public static string SloppyDate(long unixSeconds) => SloppyDate(unixSeconds, TextLookup, TimeSource);

    public static string SloppyDate(long unixSeconds, Func<string, string> text, TimeProvider time) =>
        unixSeconds == 0 ? "" : SloppyDate(DateTimeOffset.FromUnixTimeSeconds(unixSeconds), text, time);

    public static string SloppyDate(DateTimeOffset point) => SloppyDate(point, TextLookup, TimeSource);

    /// <summary>The key to use for a count n (its plural form in the current language); null: the key itself.</summary>
    public static Func<string, long, string>? CountKey { get; set; }

    /// <summary>
    /// Yesterday (the calendar day before today, more than 6 h ago) → "dateYesterday"; under 24 h →
    /// now / minutes / hours; else days, weeks, months (texts by key, formatted with the count).
    /// </summary>
    public static string SloppyDate(DateTimeOffset point, Func<string, string> text, TimeProvider time)
    {
        var zone = time.LocalTimeZone;
        var now = TimeZoneInfo.ConvertTime(time.GetUtcNow(), zone);
        var then = TimeZoneInfo.ConvertTime(point, zone);
        var passed = now - then;
        var yesterday = now.AddDays(-1);
        if (yesterday.Date == then.Date && passed.TotalHours > 6)
            return text("dateYesterday");
        if (passed.TotalHours < 24)
        {
            var s = (long)Math.Floor(passed.TotalSeconds);
            if (s < 60) return text("dateNow");
            if (s < 120) return text("date1Minute");
            if (s < 3600) return Counted(text, "dateMinutes", (long)Math.Ceiling(s / 60.0));
            if (s < 7200) return text("date1Hour");
            return Counted(text, "dateHours", (long)Math.Ceiling(s / 3600.0));
        }
        var d = (long)Math.Ceiling(passed.TotalHours / 24.0);
        if (d < 7) return Counted(text, "dateDays", d);
        if (d < 10) return text("date1Week");
        if (d <= 30) return Counted(text, "dateWeeks", (long)Math.Ceiling(d / 7.0));
        if (d < 45) return text("date1Month");
        return Counted(text, "dateMonths", (long)Math.Ceiling(d / 31.0));
    }

    private static string Counted(Func<string, string> text, string key, long n) => Format(text(CountKey?.Invoke(key, n) ?? key), n);

    private static string Format(string template, long value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, value);
        }
        catch (FormatException)
        {
            return template;
        }
    }

    // ---- Scene objects ------------------------------------------------------------------------

    /// <summary>False when the component or its object is gone (or the test itself fails).</summary>
    public static bool IsGOValid(Component? component)
    {
        try
        {
            return component is not null && !component.isDestroyed && !component.gameObject.isDestroyed;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool IsGOValid(GameObject? obj) => obj is not null && !obj.isDestroyed;

    /// <summary>Keeps the colour, replaces its alpha (sprites, sliced sprites, text meshes).</summary>
    public static void SetAlpha(Renderer? renderer, float alpha)
    {
        if (renderer is not null)
            renderer.color = renderer.color.withAlpha(alpha);
    }

    /// <summary>Alpha 1, transform scale 1 and sprite scale 1.</summary>
    public static void ResetScaleAndAlpha(SpriteRenderer? sprite)
    {
        if (sprite is null)
            return;
        SetAlpha(sprite, 1f);
        sprite.transform.localScale = Vector3.One;
        sprite.scale = Vector2.One;
    }

    /// <summary>Fades a text in (activating it first) or out (deactivating it after) over 0.5 s.</summary>
    public static void FadeAndEnable(TextMesh? text, bool enable)
    {
        if (text is null || text.isDestroyed)
            return;
        var go = text.gameObject;
        if (enable == go.activeSelf)
            return;
        if (enable)
        {
            SetAlpha(text, 0f);
            go.setActive(true);
        }
        if (_fades.TryGetValue(text, out var previous))
            previous.cancel();
        var fade = Tweens.alpha(text, enable ? 1f : 0f, 0.5f, enable ? 0f : 1f).setOnComplete(() =>
        {
            if (!enable && IsGOValid(text))
                go.setActive(false);
        });
        _fades.AddOrUpdate(text, fade);
    }

    /// <summary>A new object of the name with a 1 × 1 world-unit opaque black sprite, pivot at its centre.</summary>
    public static SpriteRenderer CreateBlackSprite(string name)
    {
        var go = new GameObject(name);
        var r = go.addComponent<SpriteRenderer>();
        r.sprite = new Sprite(name, TextureSource.Solid("black", 0, 0, 0), 1f, new Vector2(0.5f, 0.5f));
        return r;
    }

    public static void setX(Transform t, float x) => t.position = t.position with { X = x };
    public static void setY(Transform t, float y) => t.position = t.position with { Y = y };
    public static void setZ(Transform t, float z) => t.position = t.position with { Z = z };
    public static void setXY(Transform t, float x, float y) => t.position = t.position with { X = x, Y = y };

    /// <summary>
    /// Widens a layout made for 4:3 on wider screens: stretch = (damping or 1) × screen aspect / 4:3;
    /// nothing when stretch ≤ 1. Without ref2 (or ref2 = ref1) x grows by (stretch - 1) × x of ref1;
    /// with ref2 the object moves |(stretch - 1) × x of ref1| along the direction ref1 → ref2.
    /// </summary>
    public static void AdjustPositionToHStretch(Transform obj, float damping = 0f, Transform? ref1 = null, Transform? ref2 = null)
    {
        var world = obj.gameObject.world;
        var stretch = (damping == 0f ? 1f : damping) * (world.screenWidth / (float)world.screenHeight) / Camera.kNativeAspect;
        if (stretch <= 1f)
            return;
        ref1 ??= obj;
        var x1 = ref1.position.X;
        if (ref2 is null || ref2 == ref1)
        {
            obj.position = obj.position with { X = obj.position.X + (stretch - 1f) * x1 };
            return;
        }
        var d = MathF.Abs((stretch - 1f) * x1);
        var dir = ref2.position - ref1.position;
        if (dir.Length() <= 0.00001f)
            return;
        obj.position += Vector3.Normalize(dir) * d;
    }

    public static void AdjustPositionToHStretch(GameObject obj, float damping = 0f, GameObject? ref1 = null, GameObject? ref2 = null) =>
        AdjustPositionToHStretch(obj.transform, damping, ref1?.transform, ref2?.transform);
}
