/*
 * Starts a server on a SQLite store and gives it known content for tests that act as one user
 * against another user's data. InitializeAsync signs in three clients, then stores Victor's
 * profile and match and Mallory's profile and match; expand and snapshotAsync need it to have
 * finished. expand turns a request template into a real one, and two snapshotAsync results taken
 * around a request show whether it changed anything.
 */
using Trevanto.Server.Client;
using Trevanto.Server.Store;
using Trevanto.Server.Tests.Support;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Tests.Server;

/// <summary>A server with a victim's match the attacker is not in, an open automatch entry of another match,
/// and the attacker's own match at version 5.</summary>
public sealed class HostileFixture : IAsyncLifetime
{
    public TestServer server { get; private set; } = null!;
    public TrevantoClient attacker { get; private set; } = null!;
    public TrevantoClient victim { get; private set; } = null!;
    public string victimMatch { get; private set; } = "";
    public string ownMatch { get; private set; } = "";
    public string registration { get; private set; } = "";

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync("sqlite", configure: o => o.maxRequestBytes = 64 * 1024);
        attacker = await server.clientAsync("Mallory");
        victim = await server.clientAsync("Victor");
        var friend = await server.clientAsync("Wendy");
        registration = await victim.newRegistrationTokenAsync();
        await victim.patchAsync(new Dictionary<string, object?>
        {
            [$"users/{victim.uid}/dn"] = "Victor",
            [$"users/{victim.uid}/dnl"] = "victor",
            [$"users/{victim.uid}/tk/{registration}"] = true,
        });
        await attacker.patchAsync(new Dictionary<string, object?> { [$"users/{attacker.uid}/dn"] = "Mallory", [$"users/{attacker.uid}/dnl"] = "mallory" });
        victimMatch = victim.keys.next();
        var m = MatchRecord.New(victimMatch, victim.uid!, 0, friend.uid!);
        // This patch stores the match; until then it exists in the local record m alone.
        await victim.patchAsync(m.takeTurn(victim.uid!, friend.uid!, [1, 2, 3]));
        ownMatch = attacker.keys.next();
        var own = MatchRecord.New(ownMatch, attacker.uid!, 0);
        // takeTurn writes v one higher than the record holds, so 4 here is stored as 5.
        own.v = 4;
        await attacker.patchAsync(own.takeTurn(attacker.uid!, attacker.uid!, [9]));
    }

    public string expand(string text) => text
        .Replace("{A}", attacker.uid).Replace("{V}", victim.uid).Replace("{M1}", victimMatch).Replace("{M3}", ownMatch);

    /// <summary>Everything a refused request must leave as it was.</summary>
    public async Task<string> snapshotAsync()
    {
        // Reads the store directly and not through a client, so what a user may see has no
        // influence. The fixed path order makes equal trees give equal text.
        var store = server.service<IServerStore>();
        var parts = new List<string>();
        foreach (var path in new[] { "users", "matches", "data", "automatches", "$claims" })
            parts.Add(TreeNode.ToJson(await store.readAsync(path, CancellationToken.None)));
        return string.Join("\n", parts);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();
}
