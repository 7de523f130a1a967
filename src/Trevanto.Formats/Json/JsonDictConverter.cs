using System.Text.Json;
using System.Text.Json.Serialization;

namespace Trevanto.Formats.Json;

/// <summary>
/// Reads JSON into the shape the database client delivers: every object, the top one and nested ones,
/// becomes a string-keyed dictionary (keys in text order; a repeated key keeps its last value), every
/// array a list, integral numbers <see cref="long"/> (or <see cref="double"/> when they do not fit), other
/// numbers <see cref="double"/>, strings, booleans and null as themselves.
/// </summary>
public sealed class JsonDictConverter : JsonConverter<Dictionary<string, object?>>
{
    /// <summary>Deepest nesting accepted, as the database allows.</summary>
    public const int kMaxDepth = 32;

    /// <summary>Longest text <see cref="Parse"/> accepts, in characters.</summary>
    public const int kMaxTextLength = 1024 * 1024;

    private static readonly JsonSerializerOptions _options = new()
    {
        MaxDepth = kMaxDepth,
        Converters = { new JsonDictConverter() },
    };

    /// <summary>The object of <paramref name="json"/>, or null when the text is not a JSON object or breaks a limit.</summary>
    public static Dictionary<string, object?>? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json) || json.Length > kMaxTextLength)
            return null;
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, object?>>(json, _options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    public override Dictionary<string, object?> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("Expected an object");
        return ReadObject(ref reader);
    }

    private static Dictionary<string, object?> ReadObject(ref Utf8JsonReader reader)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
                return result;
            if (reader.TokenType != JsonTokenType.PropertyName)
                throw new JsonException("Expected a property name");
            string key = reader.GetString()!;
            if (!reader.Read())
                break;
            result[key] = ReadValue(ref reader);
        }
        throw new JsonException("Unterminated object");
    }

    private static List<object?> ReadArray(ref Utf8JsonReader reader)
    {
        var result = new List<object?>();
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndArray)
                return result;
            result.Add(ReadValue(ref reader));
        }
        throw new JsonException("Unterminated array");
    }

    private static object? ReadValue(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.StartObject => ReadObject(ref reader),
        JsonTokenType.StartArray => ReadArray(ref reader),
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Number => reader.TryGetInt64(out long l) ? (object)l : reader.GetDouble(),
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        JsonTokenType.Null => null,
        _ => throw new JsonException("Unexpected token " + reader.TokenType),
    };

    public override void Write(Utf8JsonWriter writer, Dictionary<string, object?> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (KeyValuePair<string, object?> pair in value)
        {
            writer.WritePropertyName(pair.Key);
            JsonSerializer.Serialize(writer, pair.Value, pair.Value?.GetType() ?? typeof(object), options);
        }
        writer.WriteEndObject();
    }
}
