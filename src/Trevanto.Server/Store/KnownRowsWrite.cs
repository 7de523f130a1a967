using Trevanto.Server.Tree;

namespace Trevanto.Server.Store;

/// <summary>The row changes of writes, given every row of the subtrees at <c>paths</c> as read inside the same transaction.
/// Writes inside those subtrees delete exactly the rows they replace and leave unchanged values alone; writes elsewhere
/// clear their path and everything below it. The subtrees afterwards follow without reading them again.</summary>
public sealed class KnownRowsWrite
{
    /// <summary>Rows to delete where they exist.</summary>
    public readonly HashSet<string> exact = new(StringComparer.Ordinal);

    /// <summary>Paths whose descendants are to be deleted.</summary>
    public readonly List<string> below = [];

    /// <summary>Leaves to upsert: new or changed values.</summary>
    public readonly List<TreeLeaf> changed = [];

    /// <summary>The rows of the subtrees after the writes.</summary>
    public readonly List<TreeLeaf> after = [];

    /// <summary>Whether the rows of <paramref name="paths"/> tell enough: no root, no write above one of them.</summary>
    public static bool Applies(IReadOnlyList<string> paths, IReadOnlyList<TreeWrite> writes)
    {
        if (paths.Count == 0)
            return false;
        foreach (var s in paths)
        {
            if (s.Length == 0)
                return false;
            foreach (var w in writes)
            {
                if (w.path.Length == 0 || (w.path != s && TreePath.IsSelfOrAncestor(w.path, s)))
                    return false;
            }
        }
        return true;
    }

    public KnownRowsWrite(IReadOnlyList<string> paths, IReadOnlyList<TreeLeaf> rows, IReadOnlyList<TreeWrite> writes)
    {
        bool covered(string path)
        {
            foreach (var s in paths)
            {
                if (TreePath.IsSelfOrAncestor(s, path))
                    return true;
            }
            return false;
        }
        var known = new Dictionary<string, string>(rows.Count, StringComparer.Ordinal);
        foreach (var row in rows)
            known[row.path] = row.token;
        var written = new HashSet<string>(writes.Count, StringComparer.Ordinal);
        foreach (var w in writes)
            written.Add(w.path);
        var leaves = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var w in writes)
        {
            foreach (var leaf in w.leaves)
                leaves[leaf.path] = leaf.token;
        }
        // Scalars are upserted; objects and deletions clear their row; rows at ancestors of written paths go.
        var ancestors = new HashSet<string>(StringComparer.Ordinal);
        var writtenLookup = written.GetAlternateLookup<ReadOnlySpan<char>>();
        var ancestorsLookup = ancestors.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var w in writes)
        {
            if (!covered(w.path))
            {
                if (w.scalarToken is null)
                    exact.Add(w.path);
                below.Add(w.path);
            }
            // Most writes share their ancestors: look them up before making strings of them.
            for (int i = w.path.IndexOf('/'); i >= 0; i = w.path.IndexOf('/', i + 1))
            {
                var span = w.path.AsSpan(0, i);
                if (writtenLookup.Contains(span) || ancestorsLookup.Contains(span))
                    continue;
                var a = w.path[..i];
                ancestors.Add(a);
                if (!covered(a))
                    exact.Add(a);
            }
        }
        // Known rows the writes replace (at or below a written path, or at an ancestor of one) go unless written again.
        foreach (var row in rows)
        {
            if (leaves.ContainsKey(row.path))
                continue;
            bool replaced = ancestors.Contains(row.path);
            for (int i = 0; !replaced && i < writes.Count; i++)
                replaced = TreePath.IsSelfOrAncestor(writes[i].path, row.path);
            if (replaced)
                exact.Add(row.path);
            else
                after.Add(row);
        }
        foreach (var (path, token) in leaves)
        {
            if (!known.TryGetValue(path, out var old) || old != token)
                changed.Add(new TreeLeaf(path, token));
            if (covered(path))
                after.Add(new TreeLeaf(path, token));
        }
    }
}
