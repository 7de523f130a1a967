/*
 * Keeps a JSON tree, message queues, accounts, grants, scores and achievements in prefixed SQL
 * tables. Reads open a connection through openReadAsync and dispose it when done, while changes
 * run as work passed to writeAsync, which the concrete store implements. Tree work receives a
 * Transaction, whose apply methods write the leaf rows and then bring the index table into line on
 * the same database transaction. Small statements instead take connection, transaction and token
 * from _current, which enterWrite sets and leaveWrite clears around the work. initializeAsync has
 * to run first, because it creates and migrates the tables that the other methods query.
 */
using System.Data.Common;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Store;

/// <summary>The SQL both stores share. Tree leaves are rows (path, JSON token) ordered by the bytes of the path;
/// subtrees are path ranges; declared indexes are kept in their own table inside the same transaction.</summary>
public abstract partial class AdoStore : IServerStore
{
    /// <summary>
    /// Placed as plain text in front of table and index names, because SQL identifiers cannot be
    /// bound as parameters. The constructor's pattern is what limits its content.
    /// </summary>
    protected readonly string p;
    /// <summary>
    /// The (parent, field) pairs whose idx rows updateIndexes maintains. queryAsync reads those
    /// rows and does not check the list, so a query on an undeclared pair gets no help from
    /// updateIndexes.
    /// </summary>
    protected readonly IReadOnlyList<TreeIndex> indexes;

    /// <summary>
    /// A null index list selects TreeIndex.Default, while an empty list means that no index is kept
    /// at all.
    /// </summary>
    protected AdoStore(string tablePrefix, IReadOnlyList<TreeIndex>? indexes)
    {
        // An empty prefix is accepted. Otherwise it starts with a letter or underscore and has at
        // most 31 characters: "dev_" passes, "7a" and "Dev" throw.
        if (!System.Text.RegularExpressions.Regex.IsMatch(tablePrefix, "^([a-z_][a-z0-9_]{0,30})?$"))
            throw new ArgumentException("table prefix must be lower-case letters, digits and '_'", nameof(tablePrefix));
        p = tablePrefix;
        this.indexes = indexes ?? TreeIndex.Default;
    }

    public abstract string kind { get; }

    /// <summary>Messages kept per receiver: recording one more drops the oldest.</summary>
    public int pushBacklog { get; init; } = 100;

    /// <summary>
    /// Handlers run synchronously inside raisePushCommitted, so a slow handler delays the caller
    /// and an exception from one reaches it.
    /// </summary>
    public event Action<IReadOnlyCollection<string>>? pushCommitted;

    /// <summary>
    /// C# lets only the declaring class invoke an event, so a derived store has to go through this
    /// method. An empty receiver list raises nothing.
    /// </summary>
    protected void raisePushCommitted(IReadOnlyCollection<string> receivers)
    {
        if (receivers.Count > 0)
            pushCommitted?.Invoke(receivers);
    }

    /// <summary>
    /// The callers in this class dispose the connection they get after a single operation. The
    /// default initializeAsync also runs its CREATE and ALTER statements on it, so it must accept
    /// schema changes unless that method is overridden.
    /// </summary>
    protected abstract Task<DbConnection> openReadAsync(CancellationToken ct);

    protected abstract string textType { get; }

    /// <summary>
    /// An implementation must call enterWrite before it runs the work and leaveWrite afterwards,
    /// because the account, grant, score and achievement methods find their transaction through
    /// _current. Of the callers here, incrementAchievementAsync passes a lock key and the others
    /// pass an empty list.
    /// </summary>
    public abstract Task<T> writeAsync<T>(IReadOnlyCollection<string> lockKeys, Func<ITreeTransaction, Task<T>> work, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// The statements run in order at each initialization, so each must tolerate an object that
    /// already exists, and a table must come before its indexes. A column added to a CREATE TABLE
    /// here does not reach a table that exists already; that takes a step in migrate as well.
    /// </summary>
    protected virtual IEnumerable<string> schema()
    {
        var t = textType;
        yield return $"CREATE TABLE IF NOT EXISTS {p}nodes (path {t} PRIMARY KEY, val TEXT NOT NULL)";
        yield return $"CREATE TABLE IF NOT EXISTS {p}idx (parent {t} NOT NULL, field {t} NOT NULL, child {t} NOT NULL, sval {t} NOT NULL, PRIMARY KEY (parent, field, child))";
        // Follows the shape of queryAsync: equality on parent and field, a range on sval, then
        // child to settle the order of equal values.
        yield return $"CREATE INDEX IF NOT EXISTS {p}idx_sval ON {p}idx (parent, field, sval, child)";
        // The counter lives apart from the messages, so numbering goes on upwards after old
        // messages are trimmed or pruned.
        yield return $"CREATE TABLE IF NOT EXISTS {p}push_seq (receiver {t} PRIMARY KEY, last BIGINT NOT NULL)";
        yield return $"CREATE TABLE IF NOT EXISTS {p}push (receiver {t} NOT NULL, seq BIGINT NOT NULL, payload TEXT NOT NULL, created BIGINT NOT NULL, PRIMARY KEY (receiver, seq))";
        yield return $"CREATE INDEX IF NOT EXISTS {p}push_created ON {p}push (created)";
        yield return $"CREATE TABLE IF NOT EXISTS {p}accounts (player_id {t} PRIMARY KEY, uid {t} NOT NULL UNIQUE, secret_hash TEXT NOT NULL, display_name TEXT NOT NULL, picture_url TEXT NOT NULL, created BIGINT NOT NULL)";
        // One table holds the grants of each GrantKind, so lookups by hash also test kind. family
        // may be null, which readers take to mean that the token's own hash is its family.
        yield return $"CREATE TABLE IF NOT EXISTS {p}grants (hash {t} PRIMARY KEY, kind INTEGER NOT NULL, player_id {t} NOT NULL, expires BIGINT NOT NULL, family {t}, used INTEGER NOT NULL DEFAULT 0)";
        yield return $"CREATE TABLE IF NOT EXISTS {p}scores (board {t} NOT NULL, player_id {t} NOT NULL, score BIGINT NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (board, player_id))";
        yield return $"CREATE INDEX IF NOT EXISTS {p}scores_rank ON {p}scores (board, score)";
        yield return $"CREATE TABLE IF NOT EXISTS {p}achievements (player_id {t} NOT NULL, achievement {t} NOT NULL, steps INTEGER NOT NULL, unlocked INTEGER NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (player_id, achievement))";
        yield return matchLogTable;
    }

    public virtual async Task initializeAsync(CancellationToken ct)
    {
        // The order matters: migrate asks about columns of tables that the schema statements must
        // have created by then.
        await using var connection = await openReadAsync(ct);
        foreach (var sql in schema())
            await exec(connection, null, sql, ct);
        await migrate(connection, ct);
    }

    /// <summary>
    /// The table name arrives with the prefix already in front, as the calls in migrate show.
    /// </summary>
    protected abstract Task<bool> hasColumn(DbConnection c, string table, string column, CancellationToken ct);

    /// <summary>Brings tables made by earlier versions up to the current schema (after <see cref="schema"/>).</summary>
    protected async Task migrate(DbConnection c, CancellationToken ct)
    {
        // Refresh-token families: a token made before them is a family of its own.
        if (!await hasColumn(c, p + "grants", "family", ct))
        {
            // The new column is nullable, so existing rows can take it. The update that follows
            // fills it for refresh tokens, and other kinds keep null.
            await exec(c, null, $"ALTER TABLE {p}grants ADD COLUMN family {textType}", ct);
            await exec(c, null, $"UPDATE {p}grants SET family = hash WHERE kind = {(int)GrantKind.RefreshToken}", ct);
        }
        // The default of 0 marks existing tokens as not yet used, so they can still be rotated
        // after the upgrade.
        if (!await hasColumn(c, p + "grants", "used", ct))
            await exec(c, null, $"ALTER TABLE {p}grants ADD COLUMN used INTEGER NOT NULL DEFAULT 0", ct);
        // This index cannot stand in schema: on an older grants table, schema runs before the
        // family column has been added, and creating the index would fail there.
        await exec(c, null, $"CREATE INDEX IF NOT EXISTS {p}grants_family ON {p}grants (family)", ct);
    }

    public async Task pingAsync(CancellationToken ct)
    {
        // Succeeds when a connection opens and a trivial query runs; a failure reaches the caller
        // as the exception of the database provider.
        await using var connection = await openReadAsync(ct);
        await scalar(connection, null, "SELECT 1", ct);
    }

    // ---- helpers ----

    /// <summary>A command for <paramref name="sql"/>; a store may hand out a cached, prepared one (disposing it is then a no-op).</summary>
    protected virtual DbCommand createCommand(DbConnection connection, string sql)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    /// <summary>Runs before a plain statement inside a write transaction.</summary>
    protected virtual Task beforeStatement(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Binds values by name. It does not call beforeStatement, so code that runs the returned
    /// command itself inside a write transaction has to call that hook first, as exec and scalar
    /// do.
    /// </summary>
    protected DbCommand command(DbConnection connection, DbTransaction? transaction, string sql, params (string name, object? value)[] args)
    {
        var cmd = createCommand(connection, sql);
        // A cached command still holds the parameters of its last use, and adding to them would
        // bind names twice. For the same reason the transaction is assigned even when it is null.
        cmd.Parameters.Clear();
        cmd.Transaction = transaction;
        foreach (var (name, value) in args)
        {
            var parameter = cmd.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null is commonly treated as a
            // parameter without a value.
            parameter.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(parameter);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows affected, which submitScoreAsync uses to tell whether a score was
    /// stored.
    /// </summary>
    protected async Task<int> exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        if (tx is not null)
            await beforeStatement(c, ct);
        await using var cmd = command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected async Task<object?> scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        if (tx is not null)
            await beforeStatement(c, ct);
        await using var cmd = command(c, tx, sql, args);
        var result = await cmd.ExecuteScalarAsync(ct);
        // Both a missing row and an SQL NULL come back as null, so callers that must tell them
        // apart cannot use this helper.
        return result is DBNull ? null : result;
    }

    /// <summary>
    /// Must be paired with subtreeArgs for the same path. The equality finds a scalar stored at the
    /// path itself and the range finds its descendants; the empty path is the root and matches
    /// every row.
    /// </summary>
    protected string subtreeWhere(string path) =>
        path.Length == 0 ? "1=1" : "(path = @p OR (path >= @lo AND path < @hi))";

    protected static (string, object?)[] subtreeArgs(string path)
    {
        var (lo, hi) = TreePath.DescendantRange(path);
        return [("@p", path), ("@lo", lo), ("@hi", hi)];
    }

    /// <summary>
    /// The query has no ORDER BY, so TreeNode.Build receives the leaves in whatever order the
    /// database returns them.
    /// </summary>
    protected async Task<TreeNode?> readSubtree(DbConnection c, DbTransaction? tx, string path, CancellationToken ct)
    {
        if (tx is not null)
            await beforeStatement(c, ct);
        var leaves = new List<TreeLeaf>();
        await using (var cmd = command(c, tx, $"SELECT path, val FROM {p}nodes WHERE {subtreeWhere(path)}", subtreeArgs(path)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                leaves.Add(new TreeLeaf(reader.GetString(0), reader.GetString(1)));
        }
        return TreeNode.Build(path, leaves);
    }

    /// <summary>
    /// Streams rows, so the connection stays open until the caller finishes or disposes the
    /// enumeration. A scalar stored at parent itself is not returned, and the ordering by path
    /// keeps the leaves below one child next to each other.
    /// </summary>
    public async IAsyncEnumerable<TreeLeaf> scanAsync(string parent, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken ct)
    {
        await using var connection = await openReadAsync(ct);
        var (lo, hi) = TreePath.DescendantRange(parent);
        await using var cmd = command(connection, null, $"SELECT path, val FROM {p}nodes WHERE path >= @lo AND path < @hi ORDER BY path", ("@lo", lo), ("@hi", hi));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            yield return new TreeLeaf(reader.GetString(0), reader.GetString(1));
    }

    /// <summary>
    /// LIMIT 1 lets the database stop at the first leaf instead of reading the subtree. For the
    /// empty path the answer is whether the tree holds any leaf.
    /// </summary>
    protected async Task<bool> subtreeExists(DbConnection c, DbTransaction? tx, string path, CancellationToken ct) =>
        await scalar(c, tx, $"SELECT 1 FROM {p}nodes WHERE {subtreeWhere(path)} LIMIT 1", ct, subtreeArgs(path)) is not null;

    /// <summary>Several subtrees; the default reads them one by one.</summary>
    protected virtual async Task<IReadOnlyList<TreeNode?>> readSubtrees(DbConnection c, DbTransaction? tx, IReadOnlyList<string> paths, CancellationToken ct)
    {
        // Results stand at the same positions as their paths, and an override must keep that.
        // MatchFacts.From relies on it: it takes three nodes per match, so the second match uses
        // positions 3 to 5.
        var result = new List<TreeNode?>(paths.Count);
        foreach (var path in paths)
            result.Add(await readSubtree(c, tx, path, ct));
        return result;
    }

    /// <summary>Sorts leaves into the subtrees they belong to.</summary>
    protected static IReadOnlyList<TreeNode?> Assign(IReadOnlyList<string> paths, List<TreeLeaf> leaves)
    {
        // Serves a store that reads the leaves of several paths in one query. Each path filters
        // the full list, so a leaf goes into more than one result when the paths are nested or
        // repeated.
        var result = new List<TreeNode?>(paths.Count);
        foreach (var path in paths)
            result.Add(TreeNode.Build(path, leaves.Where(l => TreePath.IsSelfOrAncestor(path, l.path))));
        return result;
    }

    public async Task<TreeNode?> readAsync(string path, CancellationToken ct)
    {
        await using var connection = await openReadAsync(ct);
        return await readSubtree(connection, null, path, ct);
    }

    public async Task<IReadOnlyList<TreeNode?>> readManyAsync(IReadOnlyList<string> paths, CancellationToken ct)
    {
        await using var connection = await openReadAsync(ct);
        // Goes through its own overridable method, so a store can batch reads outside a
        // transaction differently from those inside one.
        return await readSubtreesOutside(connection, paths, ct);
    }

    /// <summary>Several subtrees outside a write transaction; the default reads them one by one, in order.</summary>
    protected virtual Task<IReadOnlyList<TreeNode?>> readSubtreesOutside(DbConnection c, IReadOnlyList<string> paths, CancellationToken ct) =>
        readSubtrees(c, null, paths, ct);

    /// <summary>The default write: one statement per path; a store may batch.</summary>
    protected virtual async Task applyWrites(DbConnection c, DbTransaction tx, IReadOnlyList<TreeWrite> writes, CancellationToken ct)
    {
        // exec calls this hook itself, but the inserts at the end run directly on their command
        // and would otherwise miss it.
        await beforeStatement(c, ct);
        // Replacing a subtree takes three passes: delete the old rows of the written paths, delete
        // scalars above them, then insert the new leaves. A write without leaves is therefore a
        // deletion.
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var write in writes)
        {
            written.Add(write.path);
            if (write.path.Length == 0)
                await exec(c, tx, $"DELETE FROM {p}nodes", ct);
            else
                await exec(c, tx, $"DELETE FROM {p}nodes WHERE {subtreeWhere(write.path)}", ct, subtreeArgs(write.path));
        }
        // A node is either a scalar or has children. Writing "a/b/c" must remove a scalar stored
        // at "a" or "a/b", or the tree would hold both. Ancestors that are written themselves were
        // cleared by the first pass.
        foreach (var ancestor in writes.SelectMany(w => TreePath.Ancestors(w.path)).Distinct(StringComparer.Ordinal))
        {
            if (!written.Contains(ancestor))
                await exec(c, tx, $"DELETE FROM {p}nodes WHERE path = @p", ct, ("@p", ancestor));
        }
        // Inserting starts after the last delete, so when both "a" and "a/b" are written, neither
        // deletion removes leaves the other has just added. Two leaves with the same path break
        // the primary key and fail the write. The command is built once and gets new values for
        // each leaf.
        await using var insert = command(c, tx, $"INSERT INTO {p}nodes (path, val) VALUES (@p, @v)", ("@p", ""), ("@v", ""));
        foreach (var leaf in writes.SelectMany(w => w.leaves))
        {
            insert.Parameters[0].Value = leaf.path;
            insert.Parameters[1].Value = leaf.token;
            await insert.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>
    /// Reads back in the same transaction, so the result includes the writes just made. A store can
    /// override this to combine both steps; with no paths, nothing is read.
    /// </summary>
    protected virtual async Task<IReadOnlyList<TreeNode?>> applyWritesAndRead(DbConnection c, DbTransaction tx, IReadOnlyList<TreeWrite> writes,
        IReadOnlyList<string> paths, CancellationToken ct)
    {
        await applyWrites(c, tx, writes, ct);
        return paths.Count == 0 ? [] : await readSubtrees(c, tx, paths, ct);
    }

    /// <summary>The subtrees before and after the writes; the default reads, then writes and reads again.</summary>
    protected virtual async Task<(IReadOnlyList<TreeNode?> before, IReadOnlyList<TreeNode?> after)> readApplyAndRead(DbConnection c, DbTransaction tx,
        IReadOnlyList<string> paths, IReadOnlyList<TreeWrite> writes, CancellationToken ct)
    {
        // Has to finish before the writes start, since afterwards the old rows are gone. Both
        // returned lists follow the order of the paths.
        var before = paths.Count == 0 ? [] : await readSubtrees(c, tx, paths, ct);
        return (before, await applyWritesAndRead(c, tx, writes, paths, ct));
    }

    /// <summary>Brings the declared indexes up to date for the children the writes touched.</summary>
    protected async Task updateIndexes(DbConnection c, DbTransaction tx, IReadOnlyList<TreeWrite> writes, CancellationToken ct)
    {
        // Must run after the leaves are written, because new index values are read from the nodes
        // table and not from the writes.
        foreach (var index in indexes)
        {
            var children = new HashSet<string>(StringComparer.Ordinal);
            bool rebuild = false;
            foreach (var write in writes)
            {
                // A write at or above the parent replaces the whole collection, so children not
                // named in any path may have appeared or vanished. With parent "matches", writing
                // "matches" or the root leads here.
                if (TreePath.IsSelfOrAncestor(write.path, index.parent))
                {
                    rebuild = true;
                    break;
                }
                if (!TreePath.IsSelfOrAncestor(index.parent, write.path))
                    continue;
                // Splits the path below the parent. For parent "matches" and path
                // "matches/7/pt/x", rest is "7/pt/x", child is "7" and below is "pt/x".
                var rest = write.path[(index.parent.Length == 0 ? 0 : index.parent.Length + 1)..];
                int slash = rest.IndexOf('/');
                var child = slash < 0 ? rest : rest[..slash];
                var below = slash < 0 ? "" : rest[(slash + 1)..];
                // A child is affected when it is replaced whole, or when the write lies at, above
                // or below the indexed field. For a field "a/b", writes to "a", "a/b" and "a/b/c"
                // count, while "a/d" does not. A write below the field matters because it turns an
                // indexed text into an object.
                if (below.Length == 0 || TreePath.IsSelfOrAncestor(below, index.field) || TreePath.IsSelfOrAncestor(index.field, below))
                    children.Add(child);
            }
            if (rebuild)
            {
                // Clearing the rows first drops children that no longer exist; those still present
                // are added again from the stored leaves.
                await exec(c, tx, $"DELETE FROM {p}idx WHERE parent = @parent AND field = @field", ct, ("@parent", index.parent), ("@field", index.field));
                // Rows are collected before any is written back, because some ADO.NET providers
                // refuse a second command on a connection while a reader is open.
                var rows = new List<(string child, string value)>();
                var prefix = TreePath.DescendantRange(index.parent);
                await using (var cmd = command(c, tx, $"SELECT path, val FROM {p}nodes WHERE path >= @lo AND path < @hi", ("@lo", prefix.lo), ("@hi", prefix.hi)))
                await using (var reader = await cmd.ExecuteReaderAsync(ct))
                {
                    while (await reader.ReadAsync(ct))
                    {
                        // What remains is the child name and the path below it. Only a leaf
                        // exactly at the indexed field with a string token yields a row, so
                        // numbers, objects and scalars stored directly as children are left out.
                        var path = reader.GetString(0)[prefix.lo.Length..];
                        int slash = path.IndexOf('/');
                        if (slash > 0 && path[(slash + 1)..] == index.field && JsonTokens.AsString(reader.GetString(1)) is { } text)
                            rows.Add((path[..slash], text));
                    }
                }
                foreach (var (child, value) in rows)
                    await upsertIndex(c, tx, index, child, value, ct);
                continue;
            }
            foreach (var child in children)
            {
                // Reads the one leaf that the index depends on. If it is missing or not a string,
                // the child's old row is deleted, so queries stop finding it.
                var token = (string?)await scalar(c, tx, $"SELECT val FROM {p}nodes WHERE path = @p", ct,
                    ("@p", TreePath.Child(TreePath.Child(index.parent, child), index.field)));
                if (JsonTokens.AsString(token) is { } text)
                    await upsertIndex(c, tx, index, child, text, ct);
                else
                    await exec(c, tx, $"DELETE FROM {p}idx WHERE parent = @parent AND field = @field AND child = @child", ct,
                        ("@parent", index.parent), ("@field", index.field), ("@child", child));
            }
        }
    }

    /// <summary>
    /// Stores the text that JsonTokens.AsString gave and not the JSON token, so the bounds of
    /// queryAsync are compared with plain text.
    /// </summary>
    private Task<int> upsertIndex(DbConnection c, DbTransaction tx, TreeIndex index, string child, string value, CancellationToken ct) =>
        exec(c, tx, $"INSERT INTO {p}idx (parent, field, child, sval) VALUES (@parent, @field, @child, @sval) ON CONFLICT (parent, field, child) DO UPDATE SET sval = excluded.sval", ct,
            ("@parent", index.parent), ("@field", index.field), ("@child", child), ("@sval", value));

    /// <summary>
    /// addPushesAsync calls this with each receiver at most once and sorted by ordinal order; an
    /// override that batches can build on that.
    /// </summary>
    protected virtual async Task addPushes(DbConnection c, DbTransaction tx, IReadOnlyList<(string receiver, string payload)> messages, long created, CancellationToken ct)
    {
        foreach (var (receiver, payload) in messages)
            await addPush(c, tx, receiver, payload, created, ct);
    }

    protected async Task addPush(DbConnection c, DbTransaction tx, string receiver, string payload, long created, CancellationToken ct)
    {
        // Raises the counter and returns its new value in one statement, so there is no gap
        // between reading and writing it. A receiver's first message gets 1, the next 2.
        var seq = Convert.ToInt64(await scalar(c, tx,
            $"INSERT INTO {p}push_seq (receiver, last) VALUES (@r, 1) ON CONFLICT (receiver) DO UPDATE SET last = {p}push_seq.last + 1 RETURNING last", ct,
            ("@r", receiver)), System.Globalization.CultureInfo.InvariantCulture);
        await exec(c, tx, $"INSERT INTO {p}push (receiver, seq, payload, created) VALUES (@r, @s, @d, @c)", ct,
            ("@r", receiver), ("@s", seq), ("@d", payload), ("@c", created));
        // With a backlog of 100, message 101 deletes sequence numbers up to 1 and leaves 2 to 101.
        // Up to number 100 there is nothing to trim.
        if (seq > pushBacklog)
            await exec(c, tx, $"DELETE FROM {p}push WHERE receiver = @r AND seq <= @s", ct, ("@r", receiver), ("@s", seq - pushBacklog));
    }

    /// <summary>The transaction view handed to write work.</summary>
    protected sealed partial class Transaction(AdoStore store, DbConnection connection, DbTransaction transaction, CancellationToken ct) : ITreeTransaction
    {
        /// <summary>
        /// Only collects who was sent a message. Nothing in this class raises pushCommitted while
        /// the transaction could still be rolled back.
        /// </summary>
        public readonly HashSet<string> receivers = new(StringComparer.Ordinal);

        /// <summary>
        /// Runs on the connection and transaction of the write, so it sees what the same work has
        /// already applied.
        /// </summary>
        public Task<TreeNode?> readAsync(string path) => store.readSubtree(connection, transaction, path, ct);

        public Task<bool> existsAsync(string path) => store.subtreeExists(connection, transaction, path, ct);

        public Task<IReadOnlyList<TreeNode?>> readManyAsync(IReadOnlyList<string> paths) => store.readSubtrees(connection, transaction, paths, ct);

        public async Task applyAsync(IReadOnlyList<TreeWrite> writes)
        {
            await store.applyWrites(connection, transaction, writes, ct);
            await store.updateIndexes(connection, transaction, writes, ct);
        }

        public async Task<IReadOnlyList<TreeNode?>> applyAndReadAsync(IReadOnlyList<TreeWrite> writes, IReadOnlyList<string> paths)
        {
            // The nodes can be read before the indexes are updated, because that step changes the
            // idx table and leaves the tree rows as they are.
            var nodes = await store.applyWritesAndRead(connection, transaction, writes, paths, ct);
            await store.updateIndexes(connection, transaction, writes, ct);
            return nodes;
        }

        public async Task<(IReadOnlyList<TreeNode?> before, IReadOnlyList<TreeNode?> after)> readApplyAndReadAsync(IReadOnlyList<string> paths,
            IReadOnlyList<TreeWrite> writes)
        {
            var nodes = await store.readApplyAndRead(connection, transaction, paths, writes, ct);
            await store.updateIndexes(connection, transaction, writes, ct);
            return nodes;
        }

        public async Task<IReadOnlySet<string>> existingUsersAsync(IReadOnlyCollection<string> uids)
        {
            // The result is the subset of uids that have an account; unknown ones are simply
            // absent, and repeated ones collapse in the set.
            var found = new HashSet<string>(StringComparer.Ordinal);
            foreach (var uid in uids)
            {
                if (await store.scalar(connection, transaction, $"SELECT 1 FROM {store.p}accounts WHERE uid = @u", ct, ("@u", uid)) is not null)
                    found.Add(uid);
            }
            return found;
        }

        public async Task addPushAsync(string receiver, string payload, long created)
        {
            await store.addPush(connection, transaction, receiver, payload, created, ct);
            receivers.Add(receiver);
        }

        public async Task addPushesAsync(IReadOnlyList<(string receiver, string payload)> messages, long created)
        {
            if (messages.Count == 0)
                return;
            // One message per receiver per statement keeps the per-receiver counters simple; sorted to lock in one order.
            var sorted = messages.OrderBy(m => m.receiver, StringComparer.Ordinal).ToList();
            // The batch path needs distinct receivers. With a repeated receiver the messages go in
            // one by one, and since OrderBy is stable, those for the same receiver keep the
            // caller's order and get rising numbers.
            if (sorted.Select(m => m.receiver).Distinct(StringComparer.Ordinal).Count() == sorted.Count)
                await store.addPushes(connection, transaction, sorted, created, ct);
            else
                foreach (var (receiver, payload) in sorted)
                    await store.addPush(connection, transaction, receiver, payload, created, ct);
            foreach (var m in sorted)
                receivers.Add(m.receiver);
        }
    }

    /// <summary>
    /// Finds children through the index, then loads just the projected keys. Both bounds are
    /// inclusive, and a null bound leaves that side open.
    /// </summary>
    public async Task<IReadOnlyList<KeyValuePair<string, TreeNode?>>> queryAsync(string parent, string field, string? start, string? end,
        int limit, IReadOnlyList<string> project, CancellationToken ct)
    {
        await using var c = await openReadAsync(ct);
        var children = new List<string>();
        var sql = $"SELECT child FROM {p}idx WHERE parent = @parent AND field = @field"
            + (start is null ? "" : " AND sval >= @start") + (end is null ? "" : " AND sval <= @end")
            + " ORDER BY sval, child LIMIT @limit";
        // The reader is closed at the end of this block, before readLeaves runs further commands
        // on the same connection.
        await using (var cmd = command(c, null, sql, ("@parent", parent), ("@field", field), ("@start", start), ("@end", end), ("@limit", limit)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                children.Add(reader.GetString(0));
        }
        // One path per child and key, so that a store overriding readLeaves can fetch them
        // together: 20 children and 3 keys give 60 paths.
        var wanted = new List<string>(children.Count * project.Count);
        foreach (var child in children)
            foreach (var key in project)
                wanted.Add(TreePath.Child(TreePath.Child(parent, child), key));
        var tokens = await readLeaves(c, wanted, ct);
        var result = new List<KeyValuePair<string, TreeNode?>>(children.Count);
        foreach (var child in children)
        {
            var childPath = TreePath.Child(parent, child);
            var leaves = new List<TreeLeaf>();
            foreach (var key in project)
            {
                // A key contributes only when a scalar is stored exactly there; a key that holds
                // an object is left out. The child stays in the result even when none of its keys
                // were found, so the order and number of index hits are kept.
                var leafPath = TreePath.Child(childPath, key);
                if (tokens.TryGetValue(leafPath, out var token))
                    leaves.Add(new TreeLeaf(leafPath, token));
            }
            result.Add(new(child, TreeNode.Build(childPath, leaves)));
        }
        return result;
    }

    /// <summary>The scalars stored exactly at these paths; the default asks one by one.</summary>
    protected virtual async Task<Dictionary<string, string>> readLeaves(DbConnection c, IReadOnlyList<string> paths, CancellationToken ct)
    {
        // Paths without a stored scalar have no entry in the result, which is why the caller uses
        // TryGetValue.
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        await using var cmd = command(c, null, $"SELECT val FROM {p}nodes WHERE path = @p", ("@p", ""));
        foreach (var path in paths)
        {
            cmd.Parameters[0].Value = path;
            if (await cmd.ExecuteScalarAsync(ct) is string token)
                result[path] = token;
        }
        return result;
    }

    // ---- push ----

    public async Task<IReadOnlyList<PushMessage>> readPushAsync(string receiver, long afterSeq, int limit, CancellationToken ct)
    {
        // Returns messages strictly after afterSeq in rising order. Numbers start at 1, so 0 reads
        // from the oldest message kept, and passing the last number received continues from there.
        await using var c = await openReadAsync(ct);
        var list = new List<PushMessage>();
        await using var cmd = command(c, null, $"SELECT seq, payload, created FROM {p}push WHERE receiver = @r AND seq > @s ORDER BY seq LIMIT @l",
            ("@r", receiver), ("@s", afterSeq), ("@l", limit));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            list.Add(new PushMessage(reader.GetInt64(0), receiver, reader.GetString(1), reader.GetInt64(2)));
        return list;
    }

    public async Task<long> lastPushSeqAsync(string receiver, CancellationToken ct)
    {
        await using var c = await openReadAsync(ct);
        // Reads the counter and not the messages, so the value still holds after the messages
        // themselves were deleted. A receiver without a counter gives 0.
        var value = await scalar(c, null, $"SELECT last FROM {p}push_seq WHERE receiver = @r", ct, ("@r", receiver));
        return value is null ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Deletes messages of all receivers by age and returns how many. The counters stay untouched,
    /// so later messages do not reuse numbers.
    /// </summary>
    public async Task<int> prunePushAsync(long createdBefore, CancellationToken ct) =>
        await writeAsync([], async _ => await execInWrite($"DELETE FROM {p}push WHERE created < @c", ("@c", createdBefore)), ct);

    // Simple statements inside a write transaction of the concrete store.
    private readonly AsyncLocal<(DbConnection c, DbTransaction tx, CancellationToken ct)?> _current = new();

    /// <summary>
    /// Must stay a plain method. A value assigned to an AsyncLocal inside an async method is undone
    /// for the caller when that method returns, and the work would then find no transaction.
    /// </summary>
    protected void enterWrite(DbConnection c, DbTransaction tx, CancellationToken ct) => _current.Value = (c, tx, ct);

    /// <summary>
    /// Clearing the value makes a later statement outside a write fail at once in execInWrite,
    /// instead of running on a finished transaction.
    /// </summary>
    protected void leaveWrite() => _current.Value = null;

    private Task<int> execInWrite(string sql, params (string, object?)[] args)
    {
        var (c, tx, ct) = _current.Value ?? throw new InvalidOperationException("no write transaction");
        return exec(c, tx, sql, ct, args);
    }

    /// <summary>
    /// map receives null when no row was found, so it has to cope with that or the query must be
    /// certain to return a row.
    /// </summary>
    private async Task<T> scalarInWrite<T>(string sql, Func<object?, T> map, params (string, object?)[] args)
    {
        var (c, tx, ct) = _current.Value ?? throw new InvalidOperationException("no write transaction");
        return map(await scalar(c, tx, sql, ct, args));
    }

    // ---- accounts ----

    public Task createAccountAsync(Account a, CancellationToken ct) =>
        writeAsync([], _ => execInWrite($"INSERT INTO {p}accounts (player_id, uid, secret_hash, display_name, picture_url, created) VALUES (@id, @uid, @h, @n, @pic, @c)",
            ("@id", a.playerId), ("@uid", a.uid), ("@h", a.secretHash), ("@n", a.displayName), ("@pic", a.pictureUrl), ("@c", a.created)), ct);

    /// <summary>
    /// column becomes part of the SQL text, so it must be a fixed column name from code and not
    /// input. The reader takes columns by position, so the SELECT list and the Account arguments
    /// must change together.
    /// </summary>
    private async Task<Account?> account(string column, string value, CancellationToken ct)
    {
        await using var c = await openReadAsync(ct);
        await using var cmd = command(c, null, $"SELECT player_id, uid, secret_hash, display_name, picture_url, created FROM {p}accounts WHERE {column} = @v", ("@v", value));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new Account(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5)) : null;
    }

    public Task<Account?> getAccountAsync(string playerId, CancellationToken ct) => account("player_id", playerId, ct);

    public Task<Account?> getAccountByUidAsync(string uid, CancellationToken ct) => account("uid", uid, ct);

    /// <summary>
    /// An unknown player id matches no row and is not reported as an error.
    /// </summary>
    public Task updateProfileAsync(string playerId, string displayName, string pictureUrl, CancellationToken ct) =>
        writeAsync([], _ => execInWrite($"UPDATE {p}accounts SET display_name = @n, picture_url = @pic WHERE player_id = @id",
            ("@n", displayName), ("@pic", pictureUrl), ("@id", playerId)), ct);

    /// <summary>
    /// used is left to its default of 0. A refresh token stored with a null family starts one under
    /// its own hash.
    /// </summary>
    public Task addGrantAsync(GrantKind kind, string hash, string playerId, long expires, CancellationToken ct, string? family = null) =>
        writeAsync([], _ => execInWrite($"INSERT INTO {p}grants (hash, kind, player_id, expires, family) VALUES (@h, @k, @id, @e, @f)",
            ("@h", hash), ("@k", (int)kind), ("@id", playerId), ("@e", expires), ("@f", family)), ct);

    public Task<(RefreshOutcome outcome, string? playerId)> rotateRefreshTokenAsync(string hash, string newHash, long newExpires, long now, CancellationToken ct) =>
        writeAsync([], async _ =>
        {
            var (c, tx, token) = _current.Value!.Value;
            // The commands here run directly because their RETURNING columns are needed, so the
            // hook that exec would call is called by hand.
            await beforeStatement(c, token);
            string? player = null, family = null;
            // Tests and marks the token in a single statement, so a token already used matches
            // nothing the second time. A token whose expiry equals now counts as expired.
            await using (var cmd = command(c, tx,
                $"UPDATE {p}grants SET used = 1 WHERE hash = @h AND kind = @k AND used = 0 AND expires > @n RETURNING player_id, family",
                ("@h", hash), ("@k", (int)GrantKind.RefreshToken), ("@n", now)))
            await using (var r = await cmd.ExecuteReaderAsync(token))
            {
                if (await r.ReadAsync(token))
                    (player, family) = (r.GetString(0), r.IsDBNull(1) ? hash : r.GetString(1));
            }
            if (player is not null)
            {
                // The successor inherits the family, which ties the whole chain together. If A
                // became B and B became C, presenting A again leads to the deletion of all three.
                await exec(c, tx, $"INSERT INTO {p}grants (hash, kind, player_id, expires, family) VALUES (@h, @k, @id, @e, @f)", token,
                    ("@h", newHash), ("@k", (int)GrantKind.RefreshToken), ("@id", player), ("@e", newExpires), ("@f", family));
                return (RefreshOutcome.Rotated, player);
            }
            // Nothing was rotated: the token is used, expired or not known. Only a used one counts
            // as a replay; the other two cases share the Unknown outcome.
            var (reused, revoked) = await revokeUsedFamily(c, tx, hash, token);
            return reused ? (RefreshOutcome.Reused, revoked) : (RefreshOutcome.Unknown, (string?)null);
        }, ct);

    /// <summary>When <paramref name="hash"/> is a refresh token that was already used, deletes every token of its family
    /// (a replay means that someone else holds a copy of the chain) and gives its player.</summary>
    private async Task<(bool reused, string? playerId)> revokeUsedFamily(DbConnection c, DbTransaction tx, string hash, CancellationToken ct)
    {
        // Expiry is not tested here, so a used token that has expired but is still stored also
        // ends its family.
        string? player = null, family = null;
        await using (var cmd = command(c, tx, $"SELECT player_id, family FROM {p}grants WHERE hash = @h AND kind = @k AND used = 1",
            ("@h", hash), ("@k", (int)GrantKind.RefreshToken)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
                (player, family) = (r.GetString(0), r.IsDBNull(1) ? hash : r.GetString(1));
        }
        if (player is null)
            return (false, null);
        await exec(c, tx, $"DELETE FROM {p}grants WHERE kind = @k AND (family = @f OR hash = @h)", ct,
            ("@k", (int)GrantKind.RefreshToken), ("@f", family), ("@h", hash));
        return (true, player);
    }

    public Task<bool> revokeRefreshTokenAsync(string hash, long now, CancellationToken ct) =>
        writeAsync([], async _ =>
        {
            var (c, tx, token) = _current.Value!.Value;
            await beforeStatement(c, token);
            string? family = null;
            // Looks for a token that is still usable. Its family then goes as a whole, including
            // the used predecessors that were kept to detect replays.
            await using (var cmd = command(c, tx, $"SELECT family FROM {p}grants WHERE hash = @h AND kind = @k AND used = 0 AND expires > @n",
                ("@h", hash), ("@k", (int)GrantKind.RefreshToken), ("@n", now)))
            await using (var r = await cmd.ExecuteReaderAsync(token))
            {
                if (await r.ReadAsync(token))
                    family = r.IsDBNull(0) ? hash : r.GetString(0);
            }
            if (family is null)
            {
                // A used token also ends its family here, yet the result stays false: true is
                // reserved for a token that was still valid.
                await revokeUsedFamily(c, tx, hash, token);
                return false;
            }
            await exec(c, tx, $"DELETE FROM {p}grants WHERE kind = @k AND (family = @f OR hash = @h)", token,
                ("@k", (int)GrantKind.RefreshToken), ("@f", family), ("@h", hash));
            return true;
        }, ct);

    public Task<string?> takeGrantAsync(GrantKind kind, string hash, long now, CancellationToken ct) =>
        writeAsync([], async _ =>
        {
            var (c, tx, token) = _current.Value!.Value;
            await beforeStatement(c, token);
            // Deleting and reading in one statement makes a grant usable once. An expired grant is
            // removed too, but the expiry test below then gives null, the same answer as for an
            // unknown one.
            await using var cmd = command(c, tx, $"DELETE FROM {p}grants WHERE hash = @h AND kind = @k RETURNING player_id, expires", ("@h", hash), ("@k", (int)kind));
            await using var r = await cmd.ExecuteReaderAsync(token);
            if (!await r.ReadAsync(token))
                return null;
            var player = r.GetString(0);
            return r.GetInt64(1) > now ? player : null;
        }, ct);

    /// <summary>
    /// The limit is the exact opposite of the expires &gt; now tests above, so no grant that still
    /// works is removed. Used refresh tokens stay until they expire, which keeps replays detectable
    /// for that long.
    /// </summary>
    public Task pruneGrantsAsync(long now, CancellationToken ct) =>
        writeAsync([], _ => execInWrite($"DELETE FROM {p}grants WHERE expires <= @n", ("@n", now)), ct);

    // ---- game service ----

    public Task<(long best, bool improved)> submitScoreAsync(string board, string playerId, long score, long now, CancellationToken ct) =>
        writeAsync([], async _ =>
        {
            // The condition on the update keeps a stored score unless the new one is strictly
            // higher. With 50 stored, submitting 40 or 50 changes no row and leaves the old time
            // in place, so the result is (50, false). A player's first score counts as improved.
            int changed = await execInWrite(
                $"INSERT INTO {p}scores (board, player_id, score, updated) VALUES (@b, @id, @s, @u) ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, updated = excluded.updated WHERE excluded.score > {p}scores.score",
                ("@b", board), ("@id", playerId), ("@s", score), ("@u", now));
            // A row is certain to exist here, either the one just inserted or the older one that
            // won, so the conversion has a value to work on.
            long best = await scalarInWrite($"SELECT score FROM {p}scores WHERE board = @b AND player_id = @id", v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture), ("@b", board), ("@id", playerId));
            return (best, changed > 0);
        }, ct);

    public async Task<(IReadOnlyList<ScoreRow> rows, long total)> topScoresAsync(string board, int start, int count, CancellationToken ct)
    {
        await using var c = await openReadAsync(ct);
        // Counts the whole board and not the page, so a caller can tell how many rows lie beyond
        // start and count.
        var total = Convert.ToInt64(await scalar(c, null, $"SELECT COUNT(*) FROM {p}scores WHERE board = @b", ct, ("@b", board)), System.Globalization.CultureInfo.InvariantCulture);
        var rows = new List<ScoreRow>();
        // Rank is the number of strictly better scores plus one, so equal scores share it: 90, 80,
        // 80, 70 rank 1, 2, 2, 4. Among equals the earlier time is listed first, and the player id
        // makes the paging order definite.
        await using var cmd = command(c, null,
            $"SELECT player_id, score, updated, (SELECT COUNT(*) FROM {p}scores b WHERE b.board = a.board AND b.score > a.score) + 1 FROM {p}scores a WHERE board = @b ORDER BY score DESC, updated, player_id LIMIT @n OFFSET @o",
            ("@b", board), ("@n", count), ("@o", start));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add(new ScoreRow(r.GetString(0), r.GetInt64(1), r.GetInt64(3), r.GetInt64(2)));
        return (rows, total);
    }

    public async Task<(ScoreRow? row, long total)> playerScoreAsync(string board, string playerId, CancellationToken ct)
    {
        await using var c = await openReadAsync(ct);
        var total = Convert.ToInt64(await scalar(c, null, $"SELECT COUNT(*) FROM {p}scores WHERE board = @b", ct, ("@b", board)), System.Globalization.CultureInfo.InvariantCulture);
        await using var cmd = command(c, null,
            $"SELECT score, updated, (SELECT COUNT(*) FROM {p}scores b WHERE b.board = a.board AND b.score > a.score) + 1 FROM {p}scores a WHERE board = @b AND player_id = @id",
            ("@b", board), ("@id", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // A player without a score on the board gets a null row, while the total is still given.
        // The rank follows the same rule as in topScoresAsync.
        return (await r.ReadAsync(ct) ? new ScoreRow(playerId, r.GetInt64(0), r.GetInt64(2), r.GetInt64(1)) : null, total);
    }

    /// <summary>One statement for all users: their rows, then the number of better scores per distinct score from a single
    /// scan of the board down to the lowest of their scores (not one count per user).</summary>
    public async Task<IReadOnlyList<(ScoreRow row, Account account)>> scoresOfAsync(string board, IReadOnlyList<string> uids, CancellationToken ct)
    {
        var list = new List<(ScoreRow, Account)>();
        // An empty list would produce "IN ()", which is not valid in standard SQL.
        if (uids.Count == 0)
            return list;
        var args = new (string, object?)[uids.Count + 1];
        args[0] = ("@b", board);
        for (int i = 0; i < uids.Count; i++)
            args[i + 1] = ($"@u{i}", uids[i]);
        var names = string.Join(", ", Enumerable.Range(0, uids.Count).Select(i => $"@u{i}"));
        await using var c = await openReadAsync(ct);
        // t holds the users' rows and r one row per distinct score with the number of better ones.
        // For scores 90, 80, 80, 70 the running counts are 1, 3, 4; minus each group's own size
        // that gives 0, 1, 3, hence ranks 1, 2, 4. Users without an account or a score here are
        // missing from the result.
        await using var cmd = command(c, null,
            $"WITH t AS (SELECT a.player_id, a.uid, a.secret_hash, a.display_name, a.picture_url, a.created, s.score, s.updated " +
            // CROSS JOIN keeps SQLite from scanning the board for the join when the tables were never analysed.
            $"FROM {p}accounts a CROSS JOIN {p}scores s WHERE a.uid IN ({names}) AND s.board = @b AND s.player_id = a.player_id), " +
            $"r AS (SELECT score, SUM(COUNT(*)) OVER (ORDER BY score DESC) - COUNT(*) AS better FROM {p}scores " +
            $"WHERE board = @b AND score >= (SELECT MIN(score) FROM t) GROUP BY score) " +
            $"SELECT t.player_id, t.uid, t.secret_hash, t.display_name, t.picture_url, t.created, t.score, t.updated, r.better + 1 " +
            $"FROM t JOIN r ON r.score = t.score ORDER BY t.score DESC, t.updated, t.player_id", args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            // Columns 0 to 5 fill the account and 6 to 8 the score row. The rank is converted from
            // a general value because the type of a SUM differs between databases; PostgreSQL
            // gives numeric for bigint input.
            var account = new Account(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5));
            list.Add((new ScoreRow(account.playerId, r.GetInt64(6), Convert.ToInt64(r.GetValue(8), System.Globalization.CultureInfo.InvariantCulture), r.GetInt64(7)), account));
        }
        return list;
    }

    public async Task<IReadOnlyList<AchievementRow>> achievementsAsync(string playerId, CancellationToken ct)
    {
        await using var c = await openReadAsync(ct);
        var list = new List<AchievementRow>();
        // unlocked is stored as 0 or 1 and turned back into a bool when read.
        await using var cmd = command(c, null, $"SELECT achievement, steps, unlocked, updated FROM {p}achievements WHERE player_id = @id ORDER BY achievement", ("@id", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new AchievementRow(r.GetString(0), r.GetInt32(1), r.GetInt32(2) != 0, r.GetInt64(3)));
        return list;
    }

    /// <summary>
    /// Reads the steps and then writes them back, so the lock key, one per player, is there to keep
    /// two increments for the same player from starting at the same old value.
    /// </summary>
    public Task<AchievementRow> incrementAchievementAsync(string playerId, string achievement, int steps, int totalSteps, long now, CancellationToken ct) =>
        writeAsync(["a/" + playerId], async _ =>
        {
            var (c, tx, token) = _current.Value!.Value;
            await beforeStatement(c, token);
            int current = 0;
            await using (var cmd = command(c, tx, $"SELECT steps FROM {p}achievements WHERE player_id = @id AND achievement = @a", ("@id", playerId), ("@a", achievement)))
            {
                if (await cmd.ExecuteScalarAsync(token) is { } v and not DBNull)
                    current = Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
            }
            // Adding as long keeps two large values from overflowing int before the cap applies.
            // With 8 steps stored, 5 more and a total of 10, next is 10 and the achievement is
            // unlocked.
            int next = (int)Math.Min((long)current + steps, totalSteps);
            bool unlocked = next >= totalSteps;
            // Skips the write when the count does not move, as for an achievement already
            // complete, so its stored time remains. The test for 0 lets a first call with no steps
            // still create the row.
            if (next != current || current == 0)
            {
                await exec(c, tx,
                    $"INSERT INTO {p}achievements (player_id, achievement, steps, unlocked, updated) VALUES (@id, @a, @s, @u, @t) ON CONFLICT (player_id, achievement) DO UPDATE SET steps = excluded.steps, unlocked = excluded.unlocked, updated = excluded.updated",
                    token, ("@id", playerId), ("@a", achievement), ("@s", next), ("@u", unlocked ? 1 : 0), ("@t", now));
            }
            return new AchievementRow(achievement, next, unlocked, now);
        }, ct);
}
