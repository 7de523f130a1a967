/*
 * Compares the game's own match format with the platform's BinaryFormatter. PeerGraph copies a
 * match into peer classes, PeerFormatter writes that copy, and the result must equal the game's
 * output byte for byte. Other tests go the opposite way: the reference formatter reads the game's
 * bytes, and the game's reader takes reference bytes, also with unusual list and dictionary
 * internals.
 */
using System.IO.Compression;

namespace Trevanto.Formats.PeerTests;

// Inside the namespace, so the game's classes win over the same-named peer classes.
using Trevanto.Formats.Online;
using Trevanto.Formats.Tests.Fixtures;

public class MatchPeerTests
{
    public static TheoryData<string> Matches() => new() { "fresh", "busy" };

    /// <summary>
    /// Any name but "fresh" gives the busy sample. Each call builds the match anew or asks
    /// SampleMatches for it.
    /// </summary>
    private static TurnBasedGameState Match(string name) => name == "fresh" ? new TurnBasedGameState() : SampleMatches.Busy();

    private static byte[] Inflate(byte[] blob)
    {
        using var gzip = new GZipStream(new MemoryStream(blob), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void MatchStateHasTheReferenceBytes(string name)
    {
        TurnBasedGameState state = Match(name);
        byte[] reference = PeerFormatter.Serialize(new PeerGraph().match(state));
        PeerFormatter.AssertSameBytes(reference, state.serialize());
        // matchData is the same serialized graph packed with gzip. It is inflated before
        // comparing, because compressed bytes may differ between compressors.
        PeerFormatter.AssertSameBytes(reference, Inflate(state.matchData));
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void ReferenceFormatterReadsOurBlobBackToTheSameGraph(string name)
    {
        byte[] ours = Match(name).serialize();
        object read = PeerFormatter.Deserialize(ours);
        // Writing the graph again shows that nothing was lost: equal bytes mean equal values,
        // sharing and collection internals.
        PeerFormatter.AssertSameBytes(ours, PeerFormatter.Serialize(read));
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void OurReaderReadsTheReferenceBlob(string name)
    {
        TurnBasedGameState state = Match(name);
        byte[] reference = PeerFormatter.Serialize(new PeerGraph().match(state));
        using var blob = new MemoryStream();
        // The gzip stream must be closed before the blob is read, since its last block and trailer
        // are written then; leaveOpen keeps the memory stream usable.
        using (var gzip = new GZipStream(blob, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(reference);

        Assert.True(TurnBasedGameState.TryReadMatchData(blob.ToArray(), out TurnBasedGameState? read));
        Assert.False(read!.isInvalid);
        Assert.Equal(state.currentPlayerIndex, read.currentPlayerIndex);
        Assert.Equal(state.playerStates!.Count, read.playerStates!.Count);
        // A slot that held the same snapshot as another still does.
        if (name == "busy")
            Assert.Same(read.playerStates[0].gameState, read.playerStates[2].gameState);
        // Equal bytes after a full round trip cover the fields that aren't compared one by one
        // above.
        PeerFormatter.AssertSameBytes(reference, read.serialize());
    }

    [Fact]
    public void ReaderAcceptsEveryListShapeAndWritesTheDictionaryBackUnchanged()
    {
        TurnBasedGameState state = SampleMatches.Busy();
        var graph = new PeerGraph();
        global::TurnBasedGameState peer = graph.match(state);

        // Lists of any capacity and version, long null runs, a dictionary with a history of its own.
        var odd = new global::TurnBasedGameState
        {
            // The capacities exceed what growing from empty would give. A list is serialized with
            // its whole backing array, so unused places reach the stream as nulls.
            version = peer.version,
            playerIndex = peer.playerIndex,
            playerStates = new List<global::PlayerState>(9),
            playerMessages = new List<global::PlayerMessage>(600),
            playerList = new List<global::TrPlayer>(5),
            additionalData = new Dictionary<string, string>(40),
        };
        // Adding and removing an item leaves the list empty but raises its internal version, which
        // is serialized too.
        odd.playerStates.Add(new global::PlayerState());
        odd.playerStates.RemoveAt(0);
        odd.playerStates.AddRange(peer.playerStates!);
        odd.playerMessages.AddRange(peer.playerMessages!);
        odd.playerList.AddRange(peer.playerList!);
        // The removed entry leaves no pair behind, yet changes the dictionary's internal version,
        // and the capacity of 40 gives it a larger table than its pairs need.
        odd.additionalData["gone"] = "x";
        odd.additionalData.Remove("gone");
        foreach (KeyValuePair<string, string> pair in peer.additionalData!)
            odd.additionalData[pair.Key] = pair.Value;
        byte[] oddBytes = PeerFormatter.Serialize(odd);

        Assert.True(TurnBasedGameState.TryRead(oddBytes, oddBytes.Length, out TurnBasedGameState? read));
        Assert.False(read!.isInvalid);
        Assert.Equal(state.playerMessages!.Select(m => (m.message, m.messageCount)), read.playerMessages!.Select(m => (m.message, m.messageCount)));
        Assert.Equal(state.additionalData, read.additionalData);

        // Written again: the lists come out as grown from empty, the received dictionary exactly as it came.
        peer.additionalData = odd.additionalData;
        // The lists in peer still have their grown shape, so this expects the reader to drop odd
        // list internals but to keep those of the dictionary.
        PeerFormatter.AssertSameBytes(PeerFormatter.Serialize(peer), read.serialize());
    }
}
