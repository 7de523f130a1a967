/*
 * Checks that malformed or oversized input is answered with "invalid" and at a bounded cost in
 * memory. Payloads builds small byte streams whose declared counts, types or references do not
 * hold, and the theory sends each through the binary readers while measuring allocation. The
 * remaining tests each aim at one limit: array items in total, inflated size, the gzip wrapper and
 * the length of stored text. Input for a limit must pass the earlier checks, or the test would
 * prove nothing about that limit.
 */
using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;

namespace Trevanto.Formats.Tests.Hostile;

public class HostilePayloadTests
{
    /// <summary>
    /// A count that a few bytes can declare but that would cost hundreds of megabytes if a reader
    /// allocated an array for it up front.
    /// </summary>
    private const int kBig = 100_000_000;

    /// <summary>
    /// Each row pairs a label, shown when an assertion fails, with the bytes. Where a row is about
    /// a single broken rule, keep the rest of its records well formed, so that the refusal comes
    /// from that rule.
    /// </summary>
    public static TheoryData<string, byte[]> Payloads()
    {
        string gameState = "GameState";
        return new TheoryData<string, byte[]>
        {
            // object[100M] of nulls declared in 32 bytes.
            { "object array of nulls", Payload.Header().u8(16).i32(1).i32(kBig).u8(14).i32(kBig).end().bytes },
            { "string array of nulls", Payload.Header().u8(17).i32(1).i32(kBig).u8(14).i32(kBig).end().bytes },
            {
                "struct array beyond its bound",
                Payload.Header().library(2).u8(7).i32(1).u8(0).i32(1).i32(kBig).u8(4).str("PackedCharacterData").i32(2).u8(14).i32(kBig).end().bytes
            },
            { "byte array longer than the payload", Payload.Header().u8(15).i32(1).i32(int.MaxValue).u8(2).raw(new byte[16]).end().bytes },
            { "int array beyond its bound", Payload.Header().u8(15).i32(1).i32(1000).u8(8).raw(new byte[4000]).end().bytes },
            { "string longer than the payload", Payload.Header().u8(6).i32(1).len(int.MaxValue).raw(new byte[8]).end().bytes },
            { "billion members", Payload.Header().library(2).u8(5).i32(1).str(gameState).i32(1_000_000_000).str("Version").end().bytes },
            { "type outside the schema", Payload.Header().u8(4).i32(1).str("System.Diagnostics.Process").i32(0).end().bytes },
            { "member outside the schema", Payload.Header().library(2).u8(5).i32(1).str(gameState).i32(1).str("Evil").u8(0).u8(8).i32(2).i32(21).end().bytes },
            { "foreign library", Payload.Header().library(2, "System.Windows.Forms, Version=4.0.0.0").u8(5).i32(1).str(gameState).i32(0).i32(2).end().bytes },
            { "untyped members", Payload.Header().library(2).u8(3).i32(1).str(gameState).i32(1).str("Version").i32(2).i32(21).end().bytes },
            {
                "reference to nothing",
                Payload.Header().library(2).u8(5).i32(1).str(gameState).i32(2).str("Version").str("Data").u8(0).u8(2).u8(8).i32(2).i32(21).u8(9).i32(77).end().bytes
            },
            { "duplicate ids", Payload.Header().u8(6).i32(1).str("a").u8(6).i32(1).str("b").end().bytes },
            { "no end record", Payload.Header().u8(6).i32(1).str("a").bytes },
            { "nothing", [] },
            { "header only", Payload.Header().bytes },
            { "deep nesting", DeepNesting(20_000) },
            { "many arrays of nulls", ManyNullArrays(120) },
            { "list that contains itself", SelfList() },
        };
    }

    /// <summary>A snapshot whose Object-typed mode holds a snapshot whose mode holds a snapshot, and so on.</summary>
    private static byte[] DeepNesting(int depth)
    {
        // The first snapshot spells out its type and member under ID 10; each later one takes a
        // new ID and points back to 10 for its layout. A level then costs only 9 bytes, so 20,000
        // levels fit in about 180 KB.
        Payload p = Payload.Header().library(2);
        for (int i = 0; i < depth; i++)
        {
            if (i == 0)
                p.u8(5).i32(10).str("GameState").i32(1).str("Gamemode").u8(2).i32(2);
            else
                p.u8(1).i32(10 + i).i32(10);
        }
        // Each snapshot leaves its one member open for the next record, so a single byte closes
        // the innermost one.
        p.u8(10);
        return p.end().bytes;
    }

    /// <summary>Chat arrays of 8 192 nulls each, 38 bytes apiece: each within its bound, together beyond the total of items.</summary>
    private static byte[] ManyNullArrays(int count)
    {
        // The first array takes ID 1, the root named by the header, and the others count from 11,
        // which keeps them clear of library ID 2. With 120 arrays the total is 983,040 items.
        Payload p = Payload.Header().library(2);
        for (int i = 0; i < count; i++)
            p.u8(7).i32(i == 0 ? 1 : 10 + i).u8(0).i32(1).i32(8192).u8(4).str("PlayerMessage").i32(2).u8(14).i32(8192);
        return p.end().bytes;
    }

    /// <summary>
    /// Object 1 is a list whose _items refers to array 3, and the single element of array 3 refers
    /// back to object 1. A reader that follows references without noticing the cycle would not come
    /// to an end.
    /// </summary>
    private static byte[] SelfList()
    {
        string list = Nrbf.NrbfSchema.ListName("TrPlayer");
        return Payload.Header().library(2)
            .u8(4).i32(1).str(list).i32(3).str("_items").str("_size").str("_version").u8(4).u8(0).u8(0).str("TrPlayer[]").i32(2).u8(8).u8(8)
            .u8(9).i32(3).i32(1).i32(1)
            .u8(7).i32(3).u8(0).i32(1).i32(1).u8(4).str("TrPlayer").i32(2).u8(9).i32(1)
            .end().bytes;
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void HostilePayloadsAreInvalidWithoutExceptionOrLargeAllocation(string what, byte[] payload)
    {
        Readers.All(payload); // warm up the code paths once
        // The counter covers the current thread only and includes memory already collected, so
        // short-lived buffers count too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool savedGame = Readers.SavedGame(payload);
        bool content = Readers.Content(payload);
        bool blob = Readers.MatchBlob(Readers.Gzip(payload));
        bool graph = TurnBasedGameState.TryRead(payload, payload.Length, out TurnBasedGameState? state);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The graph reader may return true as long as the state it hands out is marked invalid;
        // the other three must return false.
        Assert.False(savedGame || content || blob || (graph && !state!.isInvalid), what);
        // The 4 MiB cover all four reads together, with the Base64 and gzip copies made for them.
        Assert.True(allocated < 4 * 1024 * 1024, $"{what}: {allocated} bytes allocated");
    }

    /// <summary>
    /// Four arrays hold 32,768 items, exactly the bound, and are read. Five hold 40,960 and are
    /// refused, although no single array is larger than before.
    /// </summary>
    [Fact]
    public void ItemsOfAllArraysTogetherAreBounded()
    {
        Assert.Equal(4 * 8192, Nrbf.NrbfReader.kMaxArrayItems);
        byte[] atBound = ManyNullArrays(4);
        byte[] beyond = ManyNullArrays(5);
        Assert.True(Nrbf.NrbfReader.TryRead(atBound, 0, atBound.Length, out _, out _));
        Assert.False(Nrbf.NrbfReader.TryRead(beyond, 0, beyond.Length, out _, out _));
    }

    [Fact]
    public void InflatingPastTheCapIsInvalid()
    {
        // Zeros compress so well that the blob stays under the limit for compressed length. The
        // first assertion makes sure of that, so the refusal has to come from the limit on
        // inflated size.
        byte[] bomb = Readers.Gzip(new byte[64 * 1024 * 1024]);
        Assert.True(bomb.Length < TurnBasedGameState.kMaxBlobLength);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(TurnBasedGameState.TryReadMatchData(bomb, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 3 * TurnBasedGameState.kMaxInflatedLength);
    }

    /// <summary>
    /// The cases are the two gzip signature bytes with nothing after them, bytes without that
    /// signature, and an empty blob.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x1f, 0x8b })]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[0])]
    public void BlobsThatAreNotGzipAreInvalid(byte[] blob) => Assert.False(TurnBasedGameState.TryReadMatchData(blob, out _));

    [Fact]
    public void SavedGameTextLongerThanTheCapIsRefused()
    {
        // The letter A is valid Base64, so the text is too long without containing a forbidden
        // character. The refusal must give null and exactly one warning.
        var store = new Fixtures.MemoryStore();
        store.values["TimeGame"] = new string('A', GameState.kMaxStoredLength + 4);
        var log = new Fixtures.ListLog();
        Assert.Null(GameState.CreateFromGamemode("TimeGame", store, log));
        Assert.Equal(["W Failed to deserialize game state for TimeGame"], log.lines);
    }
}
