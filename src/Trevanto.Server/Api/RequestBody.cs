using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Api;

/// <summary>Reads a request body as JSON, refusing anything above the size cap before parsing it.</summary>
public static class RequestBody
{
    public static async Task<JsonDocument> ReadJsonAsync(HttpContext context, long cap)
    {
        var request = context.Request;
        if (request.ContentLength > cap)
            throw new TreeRequestException(413, $"request larger than {cap} bytes");
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await request.Body.ReadAsync(chunk, context.RequestAborted);
            if (n == 0)
                break;
            if (buffer.Length + n > cap)
                throw new TreeRequestException(413, $"request larger than {cap} bytes");
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length == 0)
            throw TreeRequestException.BadRequest("missing JSON body");
        try
        {
            return JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = TreePath.kMaxDepth + 2 });
        }
        catch (JsonException e)
        {
            throw TreeRequestException.BadRequest("invalid JSON: " + e.Message);
        }
    }

    public static async Task<T> ReadAsync<T>(HttpContext context, long cap)
    {
        using var document = await ReadJsonAsync(context, cap);
        try
        {
            return document.Deserialize<T>(JsonOptions.web) ?? throw TreeRequestException.BadRequest("missing JSON body");
        }
        catch (JsonException e)
        {
            throw TreeRequestException.BadRequest("invalid request: " + e.Message);
        }
    }
}
