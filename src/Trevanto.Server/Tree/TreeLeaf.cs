namespace Trevanto.Server.Tree;

/// <summary>One stored scalar: its absolute path and its JSON token (a number, string or boolean as written).</summary>
public readonly record struct TreeLeaf(string path, string token);
