namespace Trevanto.Server.Tree;

/// <summary>Replace the subtree at <paramref name="path"/> by <paramref name="leaves"/> (none: delete it).</summary>
public sealed record TreeWrite(string path, string[] segments, IReadOnlyList<TreeLeaf> leaves)
{
    public bool isDelete => leaves.Count == 0;

    /// <summary>The token stored exactly at the path (a scalar write), or null.</summary>
    public string? scalarToken => leaves.Count == 1 && leaves[0].path == path ? leaves[0].token : null;
}
