/*
 * Checks the life of refresh tokens at two levels: over HTTP against a running server, and
 * directly on a store opened over a hand-made older database. Each sign-in starts a chain in which
 * every refresh replaces the token before it. The helpers signInAsync and refreshAsync both go
 * through postAsync, which returns the status instead of throwing, so refusals can be compared
 * along with their error text. The order of calls in each test matters, since every call uses up
 * or revokes tokens that later lines present again.
 */
using System.Text;
using System.Text.Json;
using Trevanto.Server.Auth;
using Trevanto.Server.Client;
using Trevanto.Server.Store;
using Trevanto.Server.Tests.Support;

namespace Trevanto.Server.Tests.Server;

/// <summary>Refresh tokens rotate: each works once, and an old one coming back revokes every token of its sign-in.</summary>
public sealed class RefreshTokenTests
{
    /// <summary>
    /// The body is cloned because a JsonElement can't be read once its JsonDocument is disposed,
    /// which happens as this method returns.
    /// </summary>
    private static async Task<(int status, JsonElement body)> postAsync(HttpClient http, string path, object body)
    {
        using var response = await http.PostAsync(path, new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return ((int)response.StatusCode, doc.RootElement.Clone());
    }

    /// <summary>
    /// Takes the two steps of a sign-in, a code for the account's secret and then a session for the
    /// code. Each call begins a new chain, even for the same account.
    /// </summary>
    private static async Task<string> signInAsync(HttpClient http, DeviceAccount account)
    {
        var (_, code) = await postAsync(http, "/auth/code", new { account.playerId, account.secret });
        var (status, session) = await postAsync(http, "/auth/signin", new { code = code.GetProperty("code").GetString() });
        Assert.Equal(200, status);
        return session.GetProperty("refreshToken").GetString()!;
    }

    /// <summary>
    /// Gives either the next token (status 200) or the error text, never both; the other one is
    /// null.
    /// </summary>
    private static async Task<(int status, string? token, string? error)> refreshAsync(HttpClient http, string token)
    {
        var (status, body) = await postAsync(http, "/auth/refresh", new { refreshToken = token });
        return status == 200 ? (status, body.GetProperty("refreshToken").GetString(), null) : (status, null, body.GetProperty("error").GetString());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task AReplayedTokenRevokesItsWholeFamilyAndNoOther(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var http = server.http();
        var account = await TrevantoClient.CreateAccountAsync(http, "Ann");
        var first = await signInAsync(http, account);
        var otherDevice = await signInAsync(http, account);
        // The chain now runs first, second, third, and only third is still live. The token
        // otherDevice belongs to a second chain of the same account.
        var second = (await refreshAsync(http, first)).token!;
        var third = (await refreshAsync(http, second)).token!;

        // A stolen copy of the first token comes back: refused, and the live token of that chain dies with it.
        var replay = await refreshAsync(http, first);
        Assert.Equal((401, "refresh token already used: every refresh token of this sign-in is revoked; sign in again"), (replay.status, replay.error));
        // The token third was never used, yet it gets the message for unknown tokens and not the
        // one for reuse: it went with its chain and is not itself taken for a replay.
        var afterReplay = await refreshAsync(http, third);
        Assert.Equal((401, "refresh token unknown, used or expired"), (afterReplay.status, afterReplay.error));
        // The other sign-in of the same account goes on.
        var next = await refreshAsync(http, otherDevice);
        Assert.Equal(200, next.status);

        // Sign-out ends the whole chain too; an expired token is only refused.
        var (_, signedOut) = await postAsync(http, "/auth/signout", new { refreshToken = next.token });
        Assert.True(signedOut.GetProperty("revoked").GetBoolean());
        Assert.Equal(401, (await refreshAsync(http, next.token!)).status);
        var late = await signInAsync(http, account);
        // One second past the lifetime is reached by moving the server's clock, so the test
        // doesn't wait.
        server.clock.advance(TimeSpan.FromDays(server.options.refreshTokenDays) + TimeSpan.FromSeconds(1));
        var expired = await refreshAsync(http, late);
        Assert.Equal((401, "refresh token unknown, used or expired"), (expired.status, expired.error));
    }

    /// <summary>A database made before token families: its grants table gains the new columns at start, and a refresh
    /// token stored then still works once and is caught when it comes back.</summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task AnOlderDatabaseIsMigratedAndItsTokensKeepWorking(string kind)
    {
        TestStores.RequireKind(kind);
        var directory = TestStores.NewDirectory();
        var prefix = TestStores.NewPrefix();
        const string kOld = "old-refresh-token";
        // The store is called directly below and is handed the time as an argument, so this test
        // works with real time; an hour ahead keeps the tokens valid throughout.
        long expires = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600;
        // SQLite needs no prefix, as its database is a file in a directory of its own; in
        // PostgreSQL the prefix sets this run's table apart. The four columns are in the order in
        // which the insert below gives its values.
        var create = $"CREATE TABLE {(kind == "sqlite" ? "" : prefix)}grants (hash TEXT PRIMARY KEY, kind INTEGER NOT NULL, player_id TEXT NOT NULL, expires BIGINT NOT NULL)";
        // The table holds the hash of the token, so the rotation below has to look it up by the
        // same Secrets.Hash.
        var insert = $"INSERT INTO {(kind == "sqlite" ? "" : prefix)}grants VALUES ('{Secrets.Hash(kOld)}', {(int)GrantKind.RefreshToken}, 'pAnn', {expires})";
        if (kind == "sqlite")
        {
            await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(directory, "trevanto.db")}");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = create + ";" + insert;
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            await using var c = new Npgsql.NpgsqlConnection(TestStores.Postgres);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand(create + ";" + insert, c);
            await cmd.ExecuteNonQueryAsync();
        }

        // The old table must be there before this call, because the new columns are added when the
        // store starts on the same directory and prefix.
        var store = await TestStores.CreateAsync(kind, directory, prefix);
        try
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            // The store works on hashes alone, so plain strings such as H2 can stand for the
            // successors. The chain goes from the old token to H2 to H3; presenting the old one
            // again is reported as Reused and takes H3 with it, which is then Unknown with no
            // player and leaves nothing to revoke.
            Assert.Equal((RefreshOutcome.Rotated, "pAnn"), await store.rotateRefreshTokenAsync(Secrets.Hash(kOld), "H2", expires, now, CancellationToken.None));
            Assert.Equal((RefreshOutcome.Rotated, "pAnn"), await store.rotateRefreshTokenAsync("H2", "H3", expires, now, CancellationToken.None));
            Assert.Equal((RefreshOutcome.Reused, "pAnn"), await store.rotateRefreshTokenAsync(Secrets.Hash(kOld), "H4", expires, now, CancellationToken.None));
            Assert.Equal((RefreshOutcome.Unknown, null), await store.rotateRefreshTokenAsync("H3", "H5", expires, now, CancellationToken.None));
            Assert.False(await store.revokeRefreshTokenAsync("H3", now, CancellationToken.None));
            // A second start finds the columns in place.
            await (await TestStores.CreateAsync(kind, directory, prefix)).DisposeAsync();
        }
        finally
        {
            // Being in the finally block, this also runs when an assertion above fails.
            await TestStores.DropAsync(store);
        }
    }
}
