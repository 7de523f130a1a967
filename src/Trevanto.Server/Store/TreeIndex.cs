namespace Trevanto.Server.Store;

/// <summary>A declared index: the text child <paramref name="field"/> of each child of <paramref name="parent"/>.</summary>
public sealed record TreeIndex(string parent, string field)
{
    public static IReadOnlyList<TreeIndex> Default { get; } = [new TreeIndex("users", "dnl")];
}
