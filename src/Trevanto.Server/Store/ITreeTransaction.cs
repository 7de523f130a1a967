using Trevanto.Server.Tree;

namespace Trevanto.Server.Store;

/// <summary>Reads and writes inside one write transaction; reads see the writes made so far.</summary>
public interface ITreeTransaction
{
    Task<TreeNode?> readAsync(string path);

    Task<bool> existsAsync(string path);

    /// <summary>Several subtrees in one go, in the order asked.</summary>
    Task<IReadOnlyList<TreeNode?>> readManyAsync(IReadOnlyList<string> paths);

    /// <summary>Replaces each written subtree (ancestors that held a scalar are removed) and updates the indexes.</summary>
    Task applyAsync(IReadOnlyList<TreeWrite> writes);

    /// <summary>Applies the writes, then reads these subtrees as they are afterwards (one round trip where the store can).</summary>
    Task<IReadOnlyList<TreeNode?>> applyAndReadAsync(IReadOnlyList<TreeWrite> writes, IReadOnlyList<string> paths);

    /// <summary>Reads these subtrees, applies the writes, and gives the same subtrees as they are afterwards (one round
    /// trip where the store can). The store may plan the row changes inside the subtrees from what it read, so every
    /// writer of them must hold the same lock keys.</summary>
    Task<(IReadOnlyList<TreeNode?> before, IReadOnlyList<TreeNode?> after)> readApplyAndReadAsync(IReadOnlyList<string> paths,
        IReadOnlyList<TreeWrite> writes);

    /// <summary>Those of <paramref name="uids"/> that belong to an account.</summary>
    Task<IReadOnlySet<string>> existingUsersAsync(IReadOnlyCollection<string> uids);

    /// <summary>Records a push message for <paramref name="receiver"/>; delivered in commit order.</summary>
    Task addPushAsync(string receiver, string payload, long created);

    /// <summary>Records several push messages at once.</summary>
    Task addPushesAsync(IReadOnlyList<(string receiver, string payload)> messages, long created);
}
