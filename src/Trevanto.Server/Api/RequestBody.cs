/*
 * Reads an HTTP request body fully into memory under a byte cap and turns it into JSON.
 * ReadJsonAsync refuses oversized, empty, non-UTF-8 or malformed bodies and gives back a document
 * that the caller must dispose. ReadAsync builds on it: it checks the texts and names in the
 * document, then binds it to a type. Refusals leave as TreeRequestException.
 */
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
        // A body sent without a Content-Length compares as false here and is caught by the running
        // count in the loop instead.
        if (request.ContentLength > cap)
            throw new TreeRequestException(413, $"request larger than {cap} bytes");
        // Sized by the announced length (within the cap); the document parses the bytes in place.
        var buffer = new MemoryStream(request.ContentLength is { } announced and > 0 ? (int)Math.Min(announced + 1, cap + 1) : 4096);
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                int n = await request.Body.ReadAsync(chunk, context.RequestAborted);
                if (n == 0)
                    break;
                // Tested before the write, so the buffer never holds more than the cap; a body of
                // exactly cap bytes passes.
                if (buffer.Length + n > cap)
                    throw new TreeRequestException(413, $"request larger than {cap} bytes");
                buffer.Write(chunk, 0, n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
        if (buffer.Length == 0)
            throw TreeRequestException.BadRequest("missing JSON body");
        // JsonDocument.Parse does not check the bytes inside strings, so bad UTF-8 would otherwise
        // surface only when a string is read.
        if (!System.Text.Unicode.Utf8.IsValid(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)))
            throw TreeRequestException.BadRequest("invalid JSON: the body is not valid UTF-8");
        try
        {
            // The document goes on reading from this array while it lives, so the array must not
            // be pooled as the chunk is.
            return JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), new JsonDocumentOptions { MaxDepth = TreePath.kMaxDepth + 2 });
        }
        catch (JsonException e)
        {
            throw TreeRequestException.BadRequest("invalid JSON: " + e.Message);
        }
    }

    /// <summary>Refuses texts with lone surrogates before they reach the serializer (small bodies only).</summary>
    private static void checkTexts(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                TreeValueParser.Text(value);
                return;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                    checkTexts(item);
                return;
            case JsonValueKind.Object:
                foreach (var property in value.EnumerateObject())
                {
                    TreeValueParser.Name(property);
                    checkTexts(property.Value);
                }
                return;
        }
    }

    public static async Task<T> ReadAsync<T>(HttpContext context, long cap)
    {
        using var document = await ReadJsonAsync(context, cap);
        checkTexts(document.RootElement);
        try
        {
            // A body of the JSON literal null deserializes to null and is refused like a missing
            // one.
            return document.Deserialize<T>(JsonOptions.request) ?? throw TreeRequestException.BadRequest("missing JSON body");
        }
        catch (JsonException e)
        {
            // The path starts with "$.", so "$.score" is reported as "score"; a bare "$" names no
            // member and falls back to the message.
            throw TreeRequestException.BadRequest(e.Path is { Length: > 1 } path
                ? $"invalid request: {path[2..]} has the wrong type"
                : "invalid request: " + e.Message);
        }
    }
}
