/*
 * Checks the saved-game writer and reader against a second formatter, in both directions and byte
 * for byte. The game model is serialised by GameStateSerializer or GameState, and the same model,
 * mapped by PeerGraph, by PeerFormatter; the two outputs must match. The later tests cross over:
 * PeerFormatter reads our bytes, and GameState reads the peer's. Graphs are compared by
 * serialising them again, so equal bytes stand for equal content.
 */
namespace Trevanto.Formats.PeerTests;

// Inside the namespace, so the game's classes win over the same-named peer classes.
using Trevanto.Formats.SavedGames;
using Trevanto.Formats.Tests.Fixtures;
using M = Trevanto.Model;

public class SavedGamePeerTests
{
    public static TheoryData<string, int> Parts()
    {
        var data = new TheoryData<string, int>();
        foreach (string game in new[] { "fresh", "full" })
        {
            // Seven parts, indexed 0 to 6, for each of two games give 14 rows; the bound must
            // match the length of the list the test below indexes.
            for (int part = 0; part < 7; part++)
                data.Add(game, part);
        }
        return data;
    }

    private static M.GameContent Content(string game) => game == "fresh" ? SampleGames.Fresh() : SampleGames.Full();

    [Theory]
    [MemberData(nameof(Parts))]
    public void EachContentPartHasTheReferenceBytes(string game, int part)
    {
        M.GameContent content = Content(game);
        // The order must be that of PeerGraph.contentParts, because one index picks from both
        // lists: part 4 checks barCount against the peer's fifth part.
        object[] ours = [content.currentPlayerIndex, content.players, content.guests, content.tables, content.barCount, content.barModeCount, content.pendingGuestID];
        var serializer = new GameStateSerializer();
        serializer.serialize(ours[part]);

        byte[] reference = PeerFormatter.Serialize(new PeerGraph().contentParts(content)[part]);
        PeerFormatter.AssertSameBytes(reference, serializer.data);
    }

    [Theory]
    [InlineData("fresh")]
    [InlineData("full")]
    public void WholeContentAndSnapshotHaveTheReferenceBytes(string game)
    {
        M.GameContent content = Content(game);
        byte[] data = GameState.WriteContent(content);
        PeerFormatter.AssertSameBytes(PeerFormatter.SerializeAll(new PeerGraph().contentParts(content)), data);

        var state = new GameState("ClassicGame", 12, data);
        PeerFormatter.AssertSameBytes(PeerFormatter.Serialize(new PeerGraph().gameState(state)), state.serialize());
    }

    /// <summary>
    /// Each row leaves the mode, the data or both null, and the move count is -1, so null members
    /// and a negative number are covered.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("TimeGame", null)]
    [InlineData(null, new byte[] { 1, 2, 3 })]
    public void SnapshotWithMissingMembersWritesObjectTypedNulls(string? mode, byte[]? data)
    {
        var state = new GameState(mode, -1, data);
        PeerFormatter.AssertSameBytes(PeerFormatter.Serialize(new PeerGraph().gameState(state)), state.serialize());
    }

    [Theory]
    [InlineData("fresh")]
    [InlineData("full")]
    public void ReferenceFormatterReadsOurBytesBackToTheSameGraph(string game)
    {
        byte[] ours = GameState.WriteContent(Content(game));
        List<object> parts = PeerFormatter.DeserializeAll(ours);
        Assert.Equal(7, parts.Count);
        PeerFormatter.AssertSameBytes(ours, PeerFormatter.SerializeAll([.. parts]));

        // The finished content is nested here as the snapshot's data, so the outer serialisation
        // has to carry the seven inner ones as plain bytes.
        var state = new GameState("SolitairyGame", 3, ours);
        object read = PeerFormatter.Deserialize(state.serialize());
        PeerFormatter.AssertSameBytes(state.serialize(), PeerFormatter.Serialize(read));
    }

    [Theory]
    [InlineData("fresh")]
    [InlineData("full")]
    public void OurReaderReadsTheReferenceBytes(string game)
    {
        M.GameContent content = Content(game);
        byte[] reference = PeerFormatter.SerializeAll(new PeerGraph().contentParts(content));
        var state = new GameState("ClassicGame", 5, reference);
        GameState? read = GameState.Deserialize(PeerFormatter.Serialize(new PeerGraph().gameState(state)));
        Assert.NotNull(read);
        Assert.True(read.isValid);
        Assert.Equal(("ClassicGame", 5), (read.mode, read.globalMoveCount));

        M.GameContent? back = read.readContent();
        Assert.NotNull(back);
        // Written again, the content read from the reference bytes gives those bytes.
        PeerFormatter.AssertSameBytes(reference, GameState.WriteContent(back));
    }
}
