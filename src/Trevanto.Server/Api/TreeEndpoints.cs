/*
 * Serves a JSON tree through one catch-all route: a request path ending in .json names a node, and
 * the HTTP method chooses between read, replace, multi-path update and delete. The handler checks
 * the suffix, authenticates, checks the query text and parses the path, in that order, before it
 * dispatches. Writes become a list of TreeWrite for TreeService.writeAsync, while reads go to
 * readAsync or, when orderBy is given, to queryAsync. Refusals are thrown as TreeRequestException,
 * and a response body is written only after the tree call has succeeded.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Trevanto.Server.Auth;
using Trevanto.Server.Hosting;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Api;

/// <summary>The JSON tree over HTTP: GET, PUT, DELETE of "/{path}.json" and PATCH as a multi-path update.</summary>
public static class TreeEndpoints
{
    public static void Map(WebApplication app)
    {
        // The catch-all pattern carries no method filter, so the 404 for other paths and the 405
        // for other methods come from handle, not from routing.
        app.Map("/{**path}", handle);
    }

    private static async Task handle(HttpContext context)
    {
        var services = context.RequestServices;
        var options = services.GetRequiredService<ServerOptions>();
        var raw = context.Request.Path.Value ?? "/";
        if (!raw.EndsWith(".json", StringComparison.Ordinal))
            throw new TreeRequestException(404, "not found; tree paths end in .json");
        var caller = services.GetRequiredService<TokenService>().authenticate(context);
        CheckQueryText(context.Request.QueryString.Value);
        // Drops the five characters of ".json": "/users/ab.json" leaves "/users/ab", and "/.json"
        // leaves "/", the root.
        var segments = TreePath.Parse(raw[..^5]);
        var tree = services.GetRequiredService<TreeService>();
        var ct = context.RequestAborted;
        switch (context.Request.Method)
        {
            case "GET":
                await get(context, tree, caller, segments, ct);
                return;
            case "PUT":
            {
                using var body = await RequestBody.ReadJsonAsync(context, options.maxRequestBytes);
                var path = TreePath.Join(segments);
                await tree.writeAsync(caller, [new TreeWrite(path, segments, TreeValueParser.Leaves(path, body.RootElement))], ct);
                // The answer is built from the request body, not read back from the store, so the
                // body document must stay undisposed until here.
                await respond(context, TreeNode.ToJson(TreeNode.Build(path, TreeValueParser.Leaves(path, body.RootElement))));
                return;
            }
            case "PATCH":
            {
                using var body = await RequestBody.ReadJsonAsync(context, options.maxRequestBytes);
                if (body.RootElement.ValueKind != JsonValueKind.Object)
                    throw TreeRequestException.BadRequest("PATCH needs an object of path: value pairs");
                var writes = new List<TreeWrite>();
                foreach (var property in body.RootElement.EnumerateObject())
                {
                    // Tested before the add, so exactly maxPathsPerUpdate paths pass: with a limit
                    // of 2, the third property finds Count at 2 and is refused.
                    if (writes.Count >= options.maxPathsPerUpdate)
                        throw TreeRequestException.BadRequest($"more than {options.maxPathsPerUpdate} paths in one update");
                    // A key may itself be a path below the request's path: PATCH of /a.json with
                    // the key "b/c" writes a/b/c. The depth is checked on the joined segments,
                    // because the key was parsed without knowing how deep its base lies.
                    var keySegments = segments.Concat(TreePath.Parse(TreeValueParser.Name(property))).ToArray();
                    if (keySegments.Length > TreePath.kMaxDepth)
                        throw TreeRequestException.BadRequest($"path deeper than {TreePath.kMaxDepth} levels");
                    var path = TreePath.Join(keySegments);
                    writes.Add(new TreeWrite(path, keySegments, TreeValueParser.Leaves(path, property.Value)));
                }
                // Must precede the write: with overlapping paths the result would depend on the
                // order in which they are applied.
                CheckNoOverlap(writes);
                // An empty object writes nothing and is answered with {}.
                if (writes.Count > 0)
                    await tree.writeAsync(caller, writes, ct);
                await respond(context, PatchEcho(body.RootElement, writes));
                return;
            }
            case "DELETE":
            {
                var path = TreePath.Join(segments);
                // A write without leaves removes the node and what lies below it.
                await tree.writeAsync(caller, [new TreeWrite(path, segments, [])], ct);
                await respond(context, "null");
                return;
            }
            default:
                throw new TreeRequestException(405, $"method {context.Request.Method} not supported");
        }
    }

    /// <summary>The answer to an update: each key as sent with the value a read of its path now gives (numbers in
    /// their stored form, arrays as objects, nulls and empty objects gone).</summary>
    public static string PatchEcho(JsonElement body, IReadOnlyList<TreeWrite> writes)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            // Pairs properties with writes by position: the caller added one write per property in
            // the same enumeration order, so skipping or sorting writes would attach values to the
            // wrong keys.
            int i = 0;
            foreach (var property in body.EnumerateObject())
            {
                var write = writes[i++];
                w.WritePropertyName(property.Name);
                // Build gives null when the value left no leaves, as for null or an empty object;
                // the key is still echoed, with null.
                if (TreeNode.Build(write.path, write.leaves) is { } node)
                    node.write(w);
                else
                    w.WriteNullValue();
            }
            w.WriteEndObject();
        }
        // Read only after the using block: disposing the writer flushes its last bytes into the
        // buffer.
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Refuses an update in which one path lies inside (or equals) another.</summary>
    public static void CheckNoOverlap(IReadOnlyList<TreeWrite> writes)
    {
        // In ordinal order a path's ancestors come before it, so they are already in the set when
        // the path is tested. Comparing neighbours alone would not do: "a-b" sorts between "a" and
        // "a/b", since '-' comes before '/'.
        var sorted = writes.Select(w => w.path).Order(StringComparer.Ordinal).ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Lets the loop below look up a prefix as a span without allocating a string for each one.
        var lookup = seen.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var path in sorted)
        {
            if (!seen.Add(path))
                throw TreeRequestException.BadRequest($"path /{path} given twice");
            // The root is an ancestor of the other paths, but the loop below only tries prefixes
            // that end before a slash and would not find it.
            if (path.Length > 0 && seen.Contains(""))
                throw TreeRequestException.BadRequest($"overlapping paths / and /{path}");
            // Tries each proper ancestor: for "a/b/c" the slashes at 1 and 3 test "a" and then
            // "a/b".
            for (int i = path.IndexOf('/'); i >= 0; i = path.IndexOf('/', i + 1))
            {
                if (lookup.Contains(path.AsSpan(0, i)))
                    throw TreeRequestException.BadRequest($"overlapping paths /{path[..i]} and /{path}");
            }
        }
    }

    private static async Task get(HttpContext context, TreeService tree, Caller caller, string[] segments, CancellationToken ct)
    {
        var q = context.Request.Query;
        var orderBy = jsonText(q, "orderBy");
        bool shallow = q.TryGetValue("shallow", out var s) && s.ToString() == "true";
        if (orderBy is null)
        {
            // Refused instead of ignored, so that a caller who forgot orderBy does not get the
            // whole node and take it for a filtered result.
            if (q.ContainsKey("startAt") || q.ContainsKey("endAt") || q.ContainsKey("equalTo") || q.ContainsKey("limitToFirst"))
                throw TreeRequestException.BadRequest("range parameters need orderBy");
            var node = await tree.readAsync(caller, segments, ct);
            await respond(context, TreeNode.ToJson(node, shallow));
            return;
        }
        if (shallow)
            throw TreeRequestException.BadRequest("shallow cannot be combined with orderBy");
        var startAt = jsonText(q, "startAt");
        var endAt = jsonText(q, "endAt");
        // equalTo is a range whose two ends are the same text; it replaces startAt and endAt when
        // those are given too.
        if (jsonText(q, "equalTo") is { } equal)
            startAt = endAt = equal;
        int? limit = null;
        // Only the number format is checked here; queryAsync checks the range.
        if (q.TryGetValue("limitToFirst", out var l))
            limit = int.TryParse(l.ToString(), out int n) ? n : throw TreeRequestException.BadRequest("limitToFirst must be an integer");
        var rows = await tree.queryAsync(segments, orderBy, startAt, endAt, limit, ct);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, node) in rows)
            {
                w.WritePropertyName(key);
                // A row without a node is written as {} instead of null, so the key still appears
                // with an object as its value.
                if (node is null)
                {
                    w.WriteStartObject();
                    w.WriteEndObject();
                }
                else
                    node.write(w);
            }
            w.WriteEndObject();
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        // Sends the UTF-8 buffer as it is, which spares the detour through a string that respond
        // would need.
        await context.Response.Body.WriteAsync(buffer.WrittenMemory, ct);
    }

    /// <summary>Refuses a query string whose escapes do not decode to valid UTF-8 (the framework would turn such bytes
    /// into U+FFFD and search for that).</summary>
    public static void CheckQueryText(string? query)
    {
        if (string.IsNullOrEmpty(query) || !query.Contains('%'))
            return;
        // Each pass of the loop emits one byte for one or three characters, so the query's length
        // is room enough.
        var bytes = new byte[query.Length];
        int n = 0;
        for (int i = 0; i < query.Length; i++)
        {
            char ch = query[i];
            // Rebuilds the raw bytes: "%C3%A9" gives C3 A9, which is valid, while "%C3" on its own
            // gives an unfinished sequence and is refused. A % without two hex digits after it is
            // kept as a plain character.
            if (ch == '%' && i + 2 < query.Length && Uri.IsHexDigit(query[i + 1]) && Uri.IsHexDigit(query[i + 2]))
            {
                bytes[n++] = (byte)Convert.ToInt32(query.Substring(i + 1, 2), 16);
                i += 2;
            }
            else
                bytes[n++] = ch < 0x80 ? (byte)ch : (byte)'?';
        }
        if (!System.Text.Unicode.Utf8.IsValid(bytes.AsSpan(0, n)))
            throw TreeRequestException.BadRequest("invalid query: its %-escapes are not valid UTF-8");
    }

    /// <summary>A query parameter given as a JSON text ("dnl"); null when absent.</summary>
    private static string? jsonText(IQueryCollection q, string name)
    {
        if (!q.TryGetValue(name, out var value))
            return null;
        try
        {
            // The parameter must carry its own quotes: a bare dnl fails to parse and is turned
            // into a bad request below, while 5 parses but is refused as not being a string. The
            // text is taken out before the document is disposed.
            using var doc = JsonDocument.Parse(value.ToString());
            if (doc.RootElement.ValueKind != JsonValueKind.String)
                throw TreeRequestException.BadRequest($"{name} must be a JSON text in quotes; only text bounds are indexed");
            return TreeValueParser.Text(doc.RootElement);
        }
        catch (JsonException)
        {
            throw TreeRequestException.BadRequest($"{name} must be a JSON text in quotes, such as {name}=\"abc\"");
        }
    }

    private static Task respond(HttpContext context, string json)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(json, context.RequestAborted);
    }
}
