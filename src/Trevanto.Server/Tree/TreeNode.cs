/*
 * Holds one node of the tree as either a raw JSON token or a sorted map of children, and converts
 * between the flat leaf list and nested JSON. Build splits the leaf paths at their slashes and
 * creates the levels on the way down. Lookups walk the finished nodes and yield null on a miss,
 * while write recurses through them in key order, so equal content gives equal text.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Trevanto.Server.Tree;

/// <summary>A subtree read from a store: a scalar token, or children in key order.</summary>
public sealed class TreeNode
{
    public string? token { get; private set; }

    public SortedDictionary<string, TreeNode>? children { get; private set; }

    public static TreeNode Scalar(string token) => new() { token = token };

    /// <summary>The subtree at <paramref name="basePath"/> from the leaves below it; null when there are none.</summary>
    public static TreeNode? Build(string basePath, IEnumerable<TreeLeaf> leaves)
    {
        TreeNode? root = null;
        // Skips the base path and the slash after it: for "a/b" this is 4, so "a/b/c/d" yields the
        // keys "c" and "d".
        int skip = basePath.Length == 0 ? 0 : basePath.Length + 1;
        foreach (var leaf in leaves)
        {
            // Equal length means the leaf sits on the base path itself, so the subtree is that
            // scalar.
            if (leaf.path.Length == basePath.Length)
                return Scalar(leaf.token);
            root ??= new TreeNode { children = new SortedDictionary<string, TreeNode>(KeyComparer.Instance) };
            var node = root;
            int start = skip;
            while (true)
            {
                int slash = leaf.path.IndexOf('/', start);
                var key = slash < 0 ? leaf.path[start..] : leaf.path[start..slash];
                node.children ??= new SortedDictionary<string, TreeNode>(KeyComparer.Instance);
                if (slash < 0)
                {
                    node.children[key] = Scalar(leaf.token);
                    break;
                }
                // Leaves with a common prefix share this node. A new one gets its map in the next
                // turn, before anything can read it.
                if (!node.children.TryGetValue(key, out var next))
                    node.children[key] = next = new TreeNode();
                node = next;
                start = slash + 1;
            }
        }
        return root;
    }

    public TreeNode? child(string key) => children is not null && children.TryGetValue(key, out var c) ? c : null;

    /// <summary>The node at a relative slash path, or null.</summary>
    public TreeNode? at(params string[] keys)
    {
        TreeNode? node = this;
        foreach (var key in keys)
            node = node?.child(key);
        return node;
    }

    public IEnumerable<string> keys => children?.Keys ?? Enumerable.Empty<string>();

    public void write(Utf8JsonWriter writer, bool shallow = false)
    {
        if (token is not null)
        {
            if (JsonTokens.IsServable(token))
                writer.WriteRawValue(token, skipInputValidation: true);
            else
                writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, child) in children!)
        {
            // The flag isn't passed down, as a shallow write replaces each child object by true:
            // {"a":{"b":1},"c":2} becomes {"a":true,"c":2}.
            writer.WritePropertyName(key);
            if (shallow && child.token is null)
                writer.WriteBooleanValue(true);
            else
                child.write(writer);
        }
        writer.WriteEndObject();
    }

    public string toJson(bool shallow = false) => ToJson(this, shallow);

    /// <summary>JSON text of a node; "null" for none.</summary>
    public static string ToJson(TreeNode? node, bool shallow = false)
    {
        if (node is null)
            return "null";
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its last bytes, so the buffer must be read after this
        // block.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            node.write(writer, shallow);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
