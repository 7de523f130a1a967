/*
 * Serialises four samples, compares each with its file in the Golden folder, then reads that file
 * and serialises it again, so writer and reader are both held to the same bytes. The file name
 * steers each case: Make picks the sample by it, and its ending decides between match and snapshot
 * reader.
 */
using System.Runtime.CompilerServices;
using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Formats.Tests.Fixtures;

namespace Trevanto.Formats.Tests.SavedGames;

/// <summary>
/// The written bytes are a format shared by every device: they are pinned in files checked against the
/// reference formatter by the peer tests. Set TREVANTO_WRITE_GOLDEN=1 to rewrite them after a deliberate change.
/// </summary>
public class GoldenFileTests
{
    public static TheoryData<string> Files() => new() { "fresh-snapshot.bin", "full-snapshot.bin", "fresh-match.bin", "busy-match.bin" };

    /// <summary>
    /// The last arm takes every name not listed, so a new file needs its own arm or it is compared
    /// with the busy match.
    /// </summary>
    public static byte[] Make(string file) => file switch
    {
        "fresh-snapshot.bin" => GameState.Create("ClassicGame", 0, SampleGames.Fresh(2)).serialize(),
        "full-snapshot.bin" => GameState.Create("ClassicGame", 27, SampleGames.Full()).serialize(),
        "fresh-match.bin" => new TurnBasedGameState().serialize(),
        _ => SampleMatches.Busy().serialize(),
    };

    private static string SourceDirectory([CallerFilePath] string path = "") => Path.Combine(Path.GetDirectoryName(path)!, "..", "Golden");

    [Theory]
    [MemberData(nameof(Files))]
    public void WriterGivesThePinnedBytesAndReadsThemBack(string file)
    {
        byte[] bytes = Make(file);
        // Writes to the source folder, while the comparison reads the copy beside the test
        // binaries; changed bytes match only after a build has copied them.
        if (Environment.GetEnvironmentVariable("TREVANTO_WRITE_GOLDEN") == "1")
            File.WriteAllBytes(Path.Combine(SourceDirectory(), file), bytes);
        byte[] golden = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Golden", file));
        Assert.Equal(golden, bytes);

        byte[] again = file.EndsWith("match.bin", StringComparison.Ordinal)
            ? (TurnBasedGameState.TryRead(golden, golden.Length, out TurnBasedGameState? match) ? match!.serialize() : [])
            : Rewrite(GameState.Deserialize(golden)!);
        Assert.Equal(golden, again);
    }

    private static byte[] Rewrite(GameState state) =>
        new GameState(state.mode, state.globalMoveCount, GameState.WriteContent(state.readContent()!)).serialize();
}
