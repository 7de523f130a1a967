/*
 * Prepares, per store kind, a running server with six signed-in users and one stored match, handed
 * out as a Setup. getAsync starts a kind on its first request and keeps the task, so later callers
 * share that server and its data. Tests can therefore meet what earlier tests left behind, which
 * is why snapshotAsync is meant for a before and after comparison and not for fixed content.
 * DisposeAsync stops the servers at the end.
 */
using Trevanto.Server.Client;
using Trevanto.Server.Store;
using Trevanto.Server.Tests.Support;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Tests.Server;

/// <summary>One server per store (started when a test first asks for it) with a writer "A", four more users and the
/// writer's own match of three players at version 5. Push backlogs are kept small.</summary>
public sealed class InputLimitFixture : IAsyncLifetime
{
    public const int kBacklog = 5;

    public sealed class Setup
    {
        public required TestServer server;
        public required TrevantoClient writer;
        public required TrevantoClient[] others;
        public required string match;

        public string expand(string text)
        {
            // {U0} to {U4} stand for others[0] to others[4], so "pt/{U3}/st" gets the uid of
            // others[3]. Users 0 and 1 are in the match, 2 to 4 are not.
            text = text.Replace("{A}", writer.uid).Replace("{M}", match);
            for (int i = 0; i < others.Length; i++)
                text = text.Replace("{U" + i + "}", others[i].uid);
            return text;
        }

        /// <summary>Everything a refused request must leave as it was.</summary>
        public async Task<string> snapshotAsync()
        {
            var store = server.service<IServerStore>();
            var parts = new List<string>();
            foreach (var path in new[] { "users", "matches", "data", "automatches", "$claims" })
                parts.Add(TreeNode.ToJson(await store.readAsync(path, CancellationToken.None)));
            // Push rows are not under the tree paths above. Comparing sequence numbers also
            // notices a new message when the backlog stays at five rows, because the newest number
            // changes.
            foreach (var user in others.Append(writer))
                parts.Add(string.Join(",", (await store.readPushAsync(user.uid!, 0, 1000, CancellationToken.None)).Select(m => m.seq)));
            return string.Join("\n", parts);
        }
    }

    private readonly Dictionary<string, Task<Setup>> _setups = [];
    private readonly object _gate = new();

    public Task<Setup> getAsync(string kind)
    {
        // Runs before the lock, so a kind it throws for gets no entry.
        TestStores.RequireKind(kind);
        lock (_gate)
        {
            // Keeps the task and not its result: a caller arriving during the start awaits the
            // same one, and a failed start fails again for later callers.
            if (!_setups.TryGetValue(kind, out var setup))
                _setups[kind] = setup = startAsync(kind);
            return setup;
        }
    }

    private static async Task<Setup> startAsync(string kind)
    {
        var server = await TestServer.StartAsync(kind, configure: o => o.pushBacklog = kBacklog);
        var writer = await server.clientAsync("Ann");
        var others = new TrevantoClient[5];
        for (int i = 0; i < others.Length; i++)
            others[i] = await server.clientAsync("U" + i);
        await writer.patchAsync(new Dictionary<string, object?> { [$"users/{writer.uid}/dn"] = "Ann", [$"users/{writer.uid}/dnl"] = "ann" });
        var match = writer.keys.next();
        var record = MatchRecord.New(match, writer.uid!, 0, others[0].uid!, others[1].uid!);
        record.v = 4;
        await writer.patchAsync(record.takeTurn(writer.uid!, others[0].uid!, [1, 2, 3]));
        return new Setup { server = server, writer = writer, others = others, match = match };
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var setup in _setups.Values)
        {
            // A failed setup has no Setup to take a server from, and awaiting it would rethrow and
            // end the loop early.
            if (setup.IsCompletedSuccessfully)
                await (await setup).server.DisposeAsync();
        }
    }
}
