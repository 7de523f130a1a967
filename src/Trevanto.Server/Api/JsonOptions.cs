using System.Text.Json;

namespace Trevanto.Server.Api;

public static class JsonOptions
{
    public static readonly JsonSerializerOptions web = new(JsonSerializerDefaults.Web)
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>For request bodies: numbers must be JSON numbers ("9" is not a score).</summary>
    public static readonly JsonSerializerOptions request = new(web)
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };
}
