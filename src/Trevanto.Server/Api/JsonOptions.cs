using System.Text.Json;

namespace Trevanto.Server.Api;

public static class JsonOptions
{
    public static readonly JsonSerializerOptions web = new(JsonSerializerDefaults.Web)
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
