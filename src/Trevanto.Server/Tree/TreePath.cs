using System.Text;

namespace Trevanto.Server.Tree;

/// <summary>Paths of the tree: segments joined by '/', without leading slash; the root is "".</summary>
public static class TreePath
{
    public const int kMaxDepth = 32;
    public const int kMaxKeyBytes = 768;

    /// <summary>Why <paramref name="key"/> is not a valid key, or null when it is.</summary>
    public static string? KeyError(string key)
    {
        if (key.Length == 0)
            return "empty key";
        if (Encoding.UTF8.GetByteCount(key) > kMaxKeyBytes)
            return "key longer than 768 bytes";
        foreach (char c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/')
                return $"key contains '{c}'";
            if (c < 0x20 || c == 0x7F)
                return "key contains a control character";
        }
        return null;
    }

    /// <summary>Splits a slash path into validated segments; empty segments are skipped.</summary>
    public static string[] Parse(string raw)
    {
        var segments = raw.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length > kMaxDepth)
            throw TreeRequestException.BadRequest($"path deeper than {kMaxDepth} levels");
        foreach (var s in segments)
        {
            var error = KeyError(s);
            if (error is not null)
                throw TreeRequestException.BadRequest($"invalid key in path: {error}");
        }
        return segments;
    }

    public static string Join(IEnumerable<string> segments) => string.Join('/', segments);

    public static string Child(string path, string key) => path.Length == 0 ? key : path + "/" + key;

    public static int Depth(string path) => path.Length == 0 ? 0 : path.Count(c => c == '/') + 1;

    /// <summary>True when <paramref name="ancestor"/> is <paramref name="path"/> or lies above it.</summary>
    public static bool IsSelfOrAncestor(string ancestor, string path) =>
        ancestor.Length == 0
        || path == ancestor
        || (path.Length > ancestor.Length && path[ancestor.Length] == '/' && path.StartsWith(ancestor, StringComparison.Ordinal));

    /// <summary>The paths strictly above <paramref name="path"/>, root excluded.</summary>
    public static IEnumerable<string> Ancestors(string path)
    {
        for (int i = path.IndexOf('/'); i >= 0; i = path.IndexOf('/', i + 1))
            yield return path[..i];
    }

    /// <summary>Lower and upper bound (exclusive) of the rows strictly below <paramref name="path"/>.</summary>
    public static (string lo, string hi) DescendantRange(string path) =>
        path.Length == 0 ? ("", "\uFFFF") : (path + "/", path + "0");
}
