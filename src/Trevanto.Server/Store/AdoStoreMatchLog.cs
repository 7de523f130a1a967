using System.Data.Common;

namespace Trevanto.Server.Store;

/// <summary>Writes of the verified match log inside a write transaction: one row per accepted turn.</summary>
public interface IMatchLogTransaction
{
    /// <summary>The entry of the turn that started at <paramref name="move"/> (a turn written again replaces it).</summary>
    Task appendMatchLogAsync(string matchId, int move, string entry);

    /// <summary>Drops the logs of matches that are gone.</summary>
    Task dropMatchLogsAsync(IReadOnlyList<string> matchIds);
}

/// <summary>Reads of the verified match log.</summary>
public interface IMatchLogReader
{
    /// <summary>The entries of a match in move order (empty when it has none).</summary>
    Task<IReadOnlyList<(int move, string entry)>> readMatchLogAsync(string matchId, CancellationToken ct);
}

// The match log is a table of its own (created at start, so older databases gain it then): one short insert per turn.
public abstract partial class AdoStore : IMatchLogReader
{
    private string matchLogTable =>
        $"CREATE TABLE IF NOT EXISTS {p}match_log (match_id {textType} NOT NULL, move INTEGER NOT NULL, entry TEXT NOT NULL, PRIMARY KEY (match_id, move))";

    public async Task<IReadOnlyList<(int move, string entry)>> readMatchLogAsync(string matchId, CancellationToken ct)
    {
        var result = new List<(int, string)>();
        await using var c = await openReadAsync(ct);
        await using var cmd = command(c, null, $"SELECT move, entry FROM {p}match_log WHERE match_id = @m ORDER BY move", ("@m", matchId));
        await using DbDataReader reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            result.Add((Convert.ToInt32(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), reader.GetString(1)));
        return result;
    }

    protected string matchLogUpsertSql(string match, string move, string entry) =>
        $"INSERT INTO {p}match_log (match_id, move, entry) VALUES ({match}, {move}, {entry}) ON CONFLICT (match_id, move) DO UPDATE SET entry = excluded.entry";

    /// <summary>Writes a log entry inside the write transaction (a store may send it with the transaction's next statements).</summary>
    protected virtual async Task appendMatchLog(DbConnection connection, DbTransaction transaction, string matchId, int move, string entry, CancellationToken ct) =>
        await exec(connection, transaction, matchLogUpsertSql("@m", "@n", "@e"), ct, ("@m", matchId), ("@n", move), ("@e", entry));

    protected sealed partial class Transaction : IMatchLogTransaction
    {
        public Task appendMatchLogAsync(string matchId, int move, string entry) =>
            store.appendMatchLog(connection, transaction, matchId, move, entry, ct);

        public async Task dropMatchLogsAsync(IReadOnlyList<string> matchIds)
        {
            foreach (string id in matchIds)
                await store.exec(connection, transaction, $"DELETE FROM {store.p}match_log WHERE match_id = @m", ct, ("@m", id));
        }
    }
}
