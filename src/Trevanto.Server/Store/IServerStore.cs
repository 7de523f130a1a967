using Trevanto.Server.Tree;

namespace Trevanto.Server.Store;

/// <summary>Everything the server keeps: the tree, push messages, accounts and tokens, scores and achievements.</summary>
public interface IServerStore : IAsyncDisposable
{
    string kind { get; }

    /// <summary>Raised after a commit that recorded push messages, with their receivers (also for other instances' commits).</summary>
    event Action<IReadOnlyCollection<string>>? pushCommitted;

    Task initializeAsync(CancellationToken ct);

    Task pingAsync(CancellationToken ct);

    // ---- tree ----

    Task<TreeNode?> readAsync(string path, CancellationToken ct);

    /// <summary>Several subtrees in the order asked, in one statement where the store can (each path read no earlier than the one before it).</summary>
    Task<IReadOnlyList<TreeNode?>> readManyAsync(IReadOnlyList<string> paths, CancellationToken ct);

    /// <summary>Runs <paramref name="work"/> in one write transaction; all or nothing. <paramref name="lockKeys"/> name
    /// the entities the work touches, so that writes on different entities may run side by side.</summary>
    Task<T> writeAsync<T>(IReadOnlyCollection<string> lockKeys, Func<ITreeTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>Children of <paramref name="parent"/> whose indexed child <paramref name="field"/> is a text in
    /// [start, end], in the order of that text then key; each with only <paramref name="project"/> fields.</summary>
    Task<IReadOnlyList<KeyValuePair<string, TreeNode?>>> queryAsync(string parent, string field, string? start, string? end,
        int limit, IReadOnlyList<string> project, CancellationToken ct);

    /// <summary>The stored leaves below <paramref name="parent"/> in path order, streamed (sweeps over every match).</summary>
    IAsyncEnumerable<TreeLeaf> scanAsync(string parent, CancellationToken ct);

    // ---- push ----

    Task<IReadOnlyList<PushMessage>> readPushAsync(string receiver, long afterSeq, int limit, CancellationToken ct);

    Task<long> lastPushSeqAsync(string receiver, CancellationToken ct);

    Task<int> prunePushAsync(long createdBefore, CancellationToken ct);

    // ---- accounts and tokens (secrets arrive hashed) ----

    Task createAccountAsync(Account account, CancellationToken ct);

    Task<Account?> getAccountAsync(string playerId, CancellationToken ct);

    Task<Account?> getAccountByUidAsync(string uid, CancellationToken ct);

    Task updateProfileAsync(string playerId, string displayName, string pictureUrl, CancellationToken ct);

    /// <summary>Stores a grant; a refresh token names its <paramref name="family"/>, the chain of tokens of one sign-in.</summary>
    Task addGrantAsync(GrantKind kind, string hash, string playerId, long expires, CancellationToken ct, string? family = null);

    /// <summary>Uses a refresh token once: a live one is marked used and <paramref name="newHash"/> joins its family;
    /// a used one revokes its whole family (someone replays an old token).</summary>
    Task<(RefreshOutcome outcome, string? playerId)> rotateRefreshTokenAsync(string hash, string newHash, long newExpires, long now, CancellationToken ct);

    /// <summary>Revokes the family of a live refresh token (sign-out); false when the token was unknown, used or expired.</summary>
    Task<bool> revokeRefreshTokenAsync(string hash, long now, CancellationToken ct);

    /// <summary>Removes a grant and gives its player when it existed and had not expired at <paramref name="now"/>.</summary>
    Task<string?> takeGrantAsync(GrantKind kind, string hash, long now, CancellationToken ct);

    Task pruneGrantsAsync(long now, CancellationToken ct);

    // ---- game service ----

    /// <summary>Keeps the better of the stored and the submitted score; answers the best and whether it improved.</summary>
    Task<(long best, bool improved)> submitScoreAsync(string board, string playerId, long score, long now, CancellationToken ct);

    Task<(IReadOnlyList<ScoreRow> rows, long total)> topScoresAsync(string board, int start, int count, CancellationToken ct);

    Task<(ScoreRow? row, long total)> playerScoreAsync(string board, string playerId, CancellationToken ct);

    /// <summary>The rows of the users with these user ids that have a score on the board, with their accounts, best first.</summary>
    Task<IReadOnlyList<(ScoreRow row, Account account)>> scoresOfAsync(string board, IReadOnlyList<string> uids, CancellationToken ct);

    Task<IReadOnlyList<AchievementRow>> achievementsAsync(string playerId, CancellationToken ct);

    /// <summary>Adds steps (capped at <paramref name="totalSteps"/>); unlocked once the total is reached.</summary>
    Task<AchievementRow> incrementAchievementAsync(string playerId, string achievement, int steps, int totalSteps, long now, CancellationToken ct);
}
