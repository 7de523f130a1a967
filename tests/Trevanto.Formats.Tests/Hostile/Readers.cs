using System.IO.Compression;
using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Formats.Tests.Fixtures;

namespace Trevanto.Formats.Tests.Hostile;

/// <summary>Every reader of outside bytes, run to its end as the game would use it. None may throw.</summary>
internal static class Readers
{
    /// <summary>The saved-game road: Base64 text in the store, the snapshot, then its seven parts.</summary>
    public static bool SavedGame(byte[] snapshotBytes)
    {
        var store = new MemoryStore();
        store.values["ClassicGame"] = Convert.ToBase64String(snapshotBytes);
        GameState? state = GameState.CreateFromGamemode("ClassicGame", store);
        return state?.readContent() is not null;
    }

    /// <summary>The content parts alone, as a snapshot carries them.</summary>
    public static bool Content(byte[] data) => new GameState("ClassicGame", 1, data).readContent() is not null;

    /// <summary>The match-blob road: inflate, read the state, then every slot's snapshot content.</summary>
    public static bool MatchBlob(byte[] blob)
    {
        if (!TurnBasedGameState.TryReadMatchData(blob, out TurnBasedGameState? state))
            return false;
        foreach (PlayerState? slot in state!.playerStates ?? [])
            slot?.gameState?.readContent();
        return !state.isInvalid;
    }

    public static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>Runs every binary reader on <paramref name="graph"/> as a snapshot, as content and as a match graph.</summary>
    public static void All(byte[] graph)
    {
        SavedGame(graph);
        Content(graph);
        MatchBlob(Gzip(graph));
        TurnBasedGameState.TryRead(graph, graph.Length, out _);
        GameState.Deserialize(graph);
    }
}
