using System.Text.Json;

namespace Trevanto.Server.Tree;

/// <summary>Turns request JSON into leaves, checking keys and depth.</summary>
public static class TreeValueParser
{
    /// <summary>The leaves of <paramref name="value"/> placed at <paramref name="path"/>; none for null or empty objects.</summary>
    public static List<TreeLeaf> Leaves(string path, JsonElement value)
    {
        var leaves = new List<TreeLeaf>();
        collect(path, TreePath.Depth(path), value, leaves);
        return leaves;
    }

    private static void collect(string path, int depth, JsonElement value, List<TreeLeaf> leaves)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return;
            case JsonValueKind.True:
                leaves.Add(new TreeLeaf(path, JsonTokens.kTrue));
                return;
            case JsonValueKind.False:
                leaves.Add(new TreeLeaf(path, JsonTokens.kFalse));
                return;
            case JsonValueKind.Number:
                leaves.Add(new TreeLeaf(path, JsonTokens.Number(value)
                    ?? throw TreeRequestException.BadRequest($"number at /{Clip(path)} is out of range: numbers must be finite")));
                return;
            case JsonValueKind.String:
                leaves.Add(new TreeLeaf(path, StringToken(value)));
                return;
        }
        if (depth >= TreePath.kMaxDepth)
            throw TreeRequestException.BadRequest($"data nested deeper than {TreePath.kMaxDepth} levels");
        if (value.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in value.EnumerateArray())
                collect(TreePath.Child(path, (i++).ToString(System.Globalization.CultureInfo.InvariantCulture)), depth + 1, item, leaves);
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in value.EnumerateObject())
        {
            var name = Name(property);
            var error = TreePath.KeyError(name);
            if (error is not null)
                throw TreeRequestException.BadRequest($"invalid key \"{Clip(name)}\": {error}");
            if (!seen.Add(name))
                throw TreeRequestException.BadRequest($"duplicate key \"{Clip(name)}\"");
            collect(TreePath.Child(path, name), depth + 1, property.Value, leaves);
        }
    }

    /// <summary>The stored token of a JSON text. Printable ASCII without escapes (a Base64 blob) is already in the
    /// stored form and is taken as sent; anything else is decoded and written again.</summary>
    private static readonly System.Buffers.SearchValues<byte> _plain =
        System.Buffers.SearchValues.Create(Enumerable.Range(0x20, 0x7F - 0x20).Where(b => b != '\\').Select(b => (byte)b).ToArray());

    public static string StringToken(JsonElement value)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(value);
        if (!raw[1..^1].ContainsAnyExcept(_plain))
            return System.Text.Encoding.ASCII.GetString(raw);
        if (raw.Length < 1024)
            return JsonTokens.String(Text(value));
        // A long text with escapes (a blob whose '+' came as \u002B): decoded once into a pooled buffer between quotes.
        var reader = new Utf8JsonReader(raw);
        reader.Read();
        var buffer = System.Buffers.ArrayPool<char>.Shared.Rent(raw.Length + 2);
        try
        {
            int n;
            try
            {
                n = reader.CopyString(buffer.AsSpan(1));
            }
            catch (InvalidOperationException)
            {
                throw BadText();
            }
            if (!JsonTokens.IsPlain(buffer.AsSpan(1, n)))
                return JsonTokens.String(new string(buffer, 1, n));
            buffer[0] = '"';
            buffer[n + 1] = '"';
            return new string(buffer, 0, n + 2);
        }
        finally
        {
            System.Buffers.ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>A property name as text; refused when it holds a lone surrogate.</summary>
    public static string Name(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            throw BadText();
        }
    }

    /// <summary>A JSON string as text; refused when it holds a lone surrogate.</summary>
    public static string Text(JsonElement value)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw BadText();
        }
    }

    private static TreeRequestException BadText() =>
        TreeRequestException.BadRequest("invalid text: a key or value holds a lone surrogate (\\uD800 to \\uDFFF without its pair)");

    /// <summary>A key shortened for an error message.</summary>
    public static string Clip(string key)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in key.Length > 40 ? key[..40] : key)
            sb.Append(c < 0x20 || c == 0x7F ? '?' : c);
        return key.Length > 40 ? sb + "..." : sb.ToString();
    }
}
