using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Trevanto.Server.Tree;

/// <summary>Conversions between scalars and the JSON tokens the stores keep.</summary>
public static class JsonTokens
{
    public const string kTrue = "true";
    public const string kFalse = "false";

    private static readonly JsonWriterOptions _writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // Printable ASCII but '"' and '\\': written as they are.
    private static readonly SearchValues<char> _plain =
        SearchValues.Create(Enumerable.Range(0x20, 0x7F - 0x20).Where(c => c is not ('"' or '\\')).Select(c => (char)c).ToArray());

    /// <summary>Whether the text is written as it is, without escapes.</summary>
    public static bool IsPlain(ReadOnlySpan<char> text) => !text.ContainsAnyExcept(_plain);

    public static string String(string value)
    {
        if (IsPlain(value))
            return string.Concat("\"", value, "\"");
        var buffer = new ArrayBufferWriter<byte>(value.Length + 8);
        using (var writer = new Utf8JsonWriter(buffer, _writerOptions))
            writer.WriteStringValue(value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string Int(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A floating value; always written with a fraction or exponent so it reads back as floating.</summary>
    public static string Double(double value)
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }

    /// <summary>Normalised token of a JSON number: an exact 64-bit integer when it is one, else a double; null when
    /// the number lies beyond the range of a double.</summary>
    public static string? Number(JsonElement element)
    {
        if (element.TryGetInt64(out long l))
            return Int(l);
        double d = element.GetDouble();
        return double.IsFinite(d) ? Double(d) : null;
    }

    /// <summary>Whether a stored scalar token is valid JSON as it stands: a string (only ever written by this code),
    /// true, false or a number by the JSON grammar. Anything else (a non-finite number stored by an older version)
    /// is served as null.</summary>
    public static bool IsServable(string token)
    {
        if (token.Length == 0)
            return false;
        if (token[0] == '"' || token is kTrue or kFalse)
            return true;
        int i = 0;
        if (token[i] == '-')
            i++;
        if (i >= token.Length)
            return false;
        if (token[i] == '0')
            i++;
        else if (token[i] is >= '1' and <= '9')
        {
            while (i < token.Length && char.IsAsciiDigit(token[i]))
                i++;
        }
        else
            return false;
        if (i < token.Length && token[i] == '.')
        {
            int start = ++i;
            while (i < token.Length && char.IsAsciiDigit(token[i]))
                i++;
            if (i == start)
                return false;
        }
        if (i < token.Length && token[i] is 'e' or 'E')
        {
            i++;
            if (i < token.Length && token[i] is '+' or '-')
                i++;
            int start = i;
            while (i < token.Length && char.IsAsciiDigit(token[i]))
                i++;
            if (i == start)
                return false;
        }
        return i == token.Length;
    }

    public static bool IsString(string token) => token.Length > 0 && token[0] == '"';

    public static string? AsString(string? token)
    {
        if (token is null || !IsString(token))
            return null;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(token));
        reader.Read();
        return reader.GetString();
    }

    public static long? AsInt(string? token) =>
        token is not null && long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) ? l : null;
}
