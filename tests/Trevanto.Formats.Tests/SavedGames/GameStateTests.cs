/*
 * Follows a saved game from content to bytes, into a store and back. GameState.Create packs a
 * GameContent into data as consecutive serialised parts and adds mode, move count and version;
 * persist stores the result as Base64 under the mode, and CreateFromGamemode reverses that and
 * returns null for anything it cannot use. The failure tests damage one stage at a time (the
 * stored text, the version byte, a later part) and compare the log lines, which tell the stages
 * apart. GameStateSerializer, which writes and reads the parts, is tested alone at the end.
 */
using Trevanto.Formats.SavedGames;
using Trevanto.Formats.Tests.Fixtures;
using Trevanto.Model;

namespace Trevanto.Formats.Tests.SavedGames;

public class GameStateTests
{
    [Fact]
    public void SnapshotBeforeTheStartIsInvalidAndNeverTouchesTheStore()
    {
        // Without content the count 9 is not kept: the snapshot gets -1 and no data, which makes
        // it invalid.
        GameState state = GameState.Create("ClassicGame", 9, content: null);
        var store = new MemoryStore();

        Assert.Equal((-1, null, false), (state.globalMoveCount, state.data, state.isValid));
        Assert.False(state.persist(store));
        state.removePersistency(store);
        // Covers both calls above: neither the refused persist nor the removal may count as a
        // write.
        Assert.Equal(0, store.writes);
    }

    [Fact]
    public void ContentRoundTripKeepsEveryStoredMember()
    {
        GameContent content = SampleGames.Full();
        var log = new ListLog();
        GameState state = GameState.Create("TimeGame", 31, content, log);
        Assert.Contains($"I State created for mode TimeGame, version 21, size {state.data!.Length}, global move count 31", log.lines);

        GameContent back = state.readContent()!;
        // Literals, not the members of content, so the test also fails if the sample itself falls
        // back to default values.
        Assert.Equal((2, 6, 1, 37), (back.currentPlayerIndex, back.barCount, back.barModeCount, back.pendingGuestID));
        Assert.Equal(content.guests, back.guests);
        Assert.Equal(content.tables, back.tables);
        for (int i = 0; i < 4; i++)
        {
            TrPlayer a = content.players[i], b = back.players[i];
            Assert.Equal((a.matchID, a.onlineID, a.score, a.trelo, a.lastSeenMessageCount, a.dontUseAvatar, a.storedAvatarUrlHash),
                (b.matchID, b.onlineID, b.score, b.trelo, b.lastSeenMessageCount, b.dontUseAvatar, b.storedAvatarUrlHash));
            Assert.Equal(a.hand, b.hand);
            Assert.Equal(a.guest!.ToString(), b.guest!.ToString());
            Assert.Equal((a.guest.isExplicitName, a.guest.upsideDown, a.guest.isOnlinePlayer, a.guest.skillLevel, a.guest.type),
                (b.guest.isExplicitName, b.guest.upsideDown, b.guest.isOnlinePlayer, b.guest.skillLevel, b.guest.type));
            Assert.Equal(a.moves.Select(m => m.ToString()), b.moves.Select(m => m.ToString()));
            Assert.Equal(a.additionalData, b.additionalData);
            Assert.Equal(a.status, b.status);
            // Not stored.
            Assert.Equal((false, false, 0u), (b.completionReported, b.justAutomatched, b.rank));
        }
    }

    /// <summary>
    /// Both samples are built separately, so the bytes may depend only on the content and not on
    /// object identity or the time of writing.
    /// </summary>
    [Fact]
    public void TwoSnapshotsOfTheSamePositionHaveIdenticalBytes()
    {
        byte[] first = GameState.Create("ClassicGame", 4, SampleGames.Full()).serialize();
        byte[] second = GameState.Create("ClassicGame", 4, SampleGames.Full()).serialize();
        Assert.Equal(first, second);

        // Also after a trip through the store: what is read back writes the same bytes.
        GameState read = GameState.Deserialize(first)!;
        // WriteContent serialises the objects that were read; passing read.data on would compare
        // the bytes with themselves.
        Assert.Equal(first, new GameState(read.mode, read.globalMoveCount, GameState.WriteContent(read.readContent()!)).serialize());
    }

    [Fact]
    public void PersistStoresBase64UnderTheModeAndRemoveDeletesIt()
    {
        var store = new MemoryStore();
        var log = new ListLog();
        GameState state = GameState.Create("SolitairyGame", 3, SampleGames.Fresh(1));

        Assert.True(state.persist(store, log));
        Assert.Contains("I Saving Gamestate SolitairyGame", log.lines);
        Assert.Equal(state.serialize(), Convert.FromBase64String(store.values["SolitairyGame"]));

        GameState back = GameState.CreateFromGamemode("SolitairyGame", store, log)!;
        Assert.Equal((state.mode, state.globalMoveCount), (back.mode, back.globalMoveCount));
        Assert.Equal(state.data, back.data);

        // Removal goes through the snapshot that was read back, which shows that the mode alone
        // determines the key.
        back.removePersistency(store);
        Assert.False(store.hasKey("SolitairyGame"));
    }

    public static TheoryData<string, string?, string[]> StoredValues()
    {
        var wrongVersion = new GameState("ClassicGame", 3, [1, 2, 3]);
        byte[] v20 = wrongVersion.serialize();
        // Changes the first byte of value 21, so this relies on no earlier byte of the graph, such
        // as a length prefix, having that value.
        v20[Array.IndexOf(v20, (byte)21)] = 20; // "Version" is the first member value
        var notAState = new GameStateSerializer();
        // A well-formed serialisation whose root is no game state: it decodes, yet must end in the
        // same warning as garbage.
        notAState.serialize(5);
        // Null stands for a key that is absent, and an empty string is treated the same way.
        // Version 20 is reported twice, once while deserialising and once by the lookup in the
        // store; the state without data deserialises quietly and gets only the second line. The
        // random bytes come from a fixed seed, so a failure can be repeated.
        return new TheoryData<string, string?, string[]>
        {
            { "missing", null, ["I No saved game state for ClassicGame"] },
            { "empty", "", ["I No saved game state for ClassicGame"] },
            { "not base64", "this is *not* Base64", ["W Failed to deserialize game state for ClassicGame"] },
            { "random bytes", Convert.ToBase64String(new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 300)), ["W Failed to deserialize game state for ClassicGame"] },
            { "a boxed integer", Convert.ToBase64String(notAState.data), ["W Failed to deserialize game state for ClassicGame"] },
            { "version 20", Convert.ToBase64String(v20), ["W Game state version mismatch in serialised state", "W Game state version mismatch in persistency for ClassicGame"] },
            { "no data", Convert.ToBase64String(new GameState("ClassicGame").serialize()), ["W Game state version mismatch in persistency for ClassicGame"] },
        };
    }

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void UnreadableSavedGamesGiveNoSnapshotWithTheirLogLines(string what, string? stored, string[] expectedLines)
    {
        var store = new MemoryStore();
        if (stored is not null)
            store.values["ClassicGame"] = stored;
        var log = new ListLog();

        Assert.Null(GameState.CreateFromGamemode("ClassicGame", store, log));
        // The lines must match in number and order; the message names the row and shows what was
        // logged instead.
        Assert.True(expectedLines.SequenceEqual(log.lines), what + ": " + string.Join(" | ", log.lines));
    }

    [Fact]
    public void SnapshotOfAnotherVersionIsNotReadPastItsVersion()
    {
        byte[] bytes = new GameState("ClassicGame", 3, [9, 9]).serialize();
        bytes[Array.IndexOf(bytes, (byte)21)] = 20;
        GameState state = GameState.Deserialize(bytes)!;
        // The version is checked before the other members are taken over, so the mode, the count 3
        // and the two data bytes stay at their defaults although the graph holds them. Deserialize
        // still returns an object, and callers must test isValid.
        Assert.Equal((20, null, 0, null), (state.version, state.mode, state.globalMoveCount, state.data));
        Assert.False(state.isValid);
    }

    [Fact]
    public void PlayersCanBeReadWhenTheTablePartsAreDamaged()
    {
        GameContent content = SampleGames.Full();
        byte[] data = GameState.WriteContent(content);
        int guestsStart = PartStart(data, 2);
        // Parts 0 and 1 stay whole, and part 2 is cut off after 20 bytes, too early to be
        // complete.
        byte[] damaged = data[..(guestsStart + 20)];
        var state = new GameState("OnlineGame", 8, damaged);

        // A full read is all or nothing: one damaged part gives null and no partly filled content.
        // With playersOnly the read never needs the damaged part.
        Assert.Null(state.readContent());
        GameContent players = state.readContent(playersOnly: true)!;
        Assert.Equal(content.players.Select(p => p.score), players.players.Select(p => p.score));
        Assert.Equal(2, players.currentPlayerIndex);
    }

    /// <summary>
    /// Returns the offset at which the part with this zero-based index begins; part 0 gives 0
    /// without a search. The index must be that of an existing part.
    /// </summary>
    private static int PartStart(byte[] data, int part)
    {
        // Each part is a complete serialisation ending in the end record (0x0B) directly followed by the next header.
        int start = 0;
        for (int p = 0; p < part; p++)
        {
            // The value 0x0B also occurs inside numbers and lengths, so a hit counts only when 0
            // and 1 follow: the header's record type and the low byte of its root id. For part 2
            // the search runs twice, each time from the start of the part just found.
            start = Array.IndexOf(data, (byte)0x0B, start);
            while (data[start + 1] != 0 || data[start + 2] != 1)
                start = Array.IndexOf(data, (byte)0x0B, start + 1);
            // Steps from the end record onto the header behind it.
            start++;
        }
        return start;
    }

    [Fact]
    public void SerializerWithoutAStreamLogsAndYieldsNothing()
    {
        var log = new ListLog();
        var reader = new GameStateSerializer(null, log);
        // Without data both directions refuse with a warning and do not throw.
        Assert.Null(reader.deserialize());
        Assert.False(reader.serialize(3));
        Assert.Equal(["W Game state deserializer not initialized", "W Game state serializer not initialized"], log.lines);
    }

    [Fact]
    public void SerializerReadsThePartsInOrderAndThenNothing()
    {
        var writer = new GameStateSerializer();
        writer.serialize(7);
        writer.serialize(SampleGames.Fresh(1).tables);
        var reader = new GameStateSerializer(writer.data);

        Assert.Equal(7, reader.deserialize());
        Assert.Equal(24, Assert.IsType<PackedTableData[]>(reader.deserialize()).Length);
        // Running out of parts gives null, so a caller can read on without knowing how many there
        // are.
        Assert.Null(reader.deserialize());
    }
}
