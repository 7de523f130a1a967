/*
 * Runs readers over thousands of damaged inputs derived from valid ones. The seed methods
 * serialise sample games and matches, Inputs picks a seed and a damage plan for each round, and
 * Damage applies the plan to a copy. Run passes each result to a reader, fails on an unexpected
 * exception or a large allocation, and writes one line of figures. The tests only choose seeds,
 * count, random seed and reader, so a campaign can be repeated exactly.
 */
using System.Diagnostics;
using System.Text;
using System.Xml;
using CsCheck;
using Trevanto.Engine.Helpers;
using Trevanto.Formats.Json;
using Trevanto.Formats.Online;
using Trevanto.Formats.SavedGames;
using Trevanto.Formats.Tests.Fixtures;
using Trevanto.Model;
using Xunit.Abstractions;

namespace Trevanto.Formats.Tests.Hostile;

/// <summary>
/// Generated damage to valid saved games, match blobs, XML records and match JSON: bit flips, truncation,
/// splices from other inputs, inflated lengths and counts, duplicated ranges. Every reader must answer
/// "invalid" (or a value) without an exception of its own kind and without a large allocation. The counts,
/// the slowest input and the largest allocation are reported, not asserted.
/// </summary>
public class MutationCampaignTests(ITestOutputHelper output)
{
    /// <summary>
    /// The limit applies to each input separately, not to a whole campaign.
    /// </summary>
    private const long kAllocationBound = 48L * 1024 * 1024;

    /// <summary>
    /// Written over four bytes to imitate a wrong length or count: huge values, a negative one, and
    /// powers of two that differ in which byte is set.
    /// </summary>
    private static readonly int[] _inflated = [int.MaxValue, 0x7FFFFFF0, 100_000_000, -1, 0x10000, 0x01000000];

    /// <summary>One damage step: kind, two numbers that pick place, length and value.</summary>
    private static readonly Gen<(int seed, (int kind, uint a, uint b)[] steps)> _damage =
        Gen.Select(Gen.Int[0, 1 << 20], Gen.Select(Gen.Int[0, 4], Gen.UInt, Gen.UInt).Array[1, 4]);

    /// <summary>The damaged inputs of one campaign, the same for the same seeds and <paramref name="seed"/>.</summary>
    internal static IEnumerable<byte[]> Inputs(byte[][] seeds, int inputs, ulong seed)
    {
        // The fixed stream and seed make the sequence repeatable: to get input i of a failure
        // again, take the item at index i from the same call.
        var pcg = new PCG(7, seed);
        for (int i = 0; i < inputs; i++)
            yield return Damage(seeds, _damage.Generate(pcg, null!, out _));
    }

    /// <summary>
    /// Covers a game under way, a game just dealt and a snapshot created from the mode name alone.
    /// </summary>
    internal static byte[][] SavedGameSeeds() =>
    [
        GameState.Create("ClassicGame", 12, SampleGames.Full()).serialize(),
        GameState.Create("TimeGame", 0, SampleGames.Fresh(3)).serialize(),
        new GameState("ClassicGame").serialize(),
    ];

    internal static byte[][] MatchGraphSeeds() => [SampleMatches.Busy().serialize(), new TurnBasedGameState().serialize()];

    internal static byte[][] MatchBlobSeeds() => [SampleMatches.Busy().matchData, new TurnBasedGameState().matchData];

    /// <summary>
    /// Works on a copy, because the seeds are shared by all inputs of the campaign. Steps build on
    /// each other: each sees the length left by the one before.
    /// </summary>
    private static byte[] Damage(byte[][] seeds, (int seed, (int kind, uint a, uint b)[] steps) plan)
    {
        var bytes = new List<byte>(seeds[plan.seed % seeds.Length]);
        foreach ((int kind, uint a, uint b) in plan.steps)
        {
            // A cut at position 0 empties the buffer, and the modulo below would then divide by
            // zero. The empty input is still returned and read.
            if (bytes.Count == 0)
                break;
            // Unsigned arithmetic keeps the index in range: with 300 bytes, a = 1000 gives
            // position 100.
            int at = (int)(a % (uint)bytes.Count);
            switch (kind)
            {
                case 0:
                    // Flips one bit: b = 11 flips bit 3, which is 0x08.
                    bytes[at] ^= (byte)(1 << (int)(b % 8));
                    break;
                case 1:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2:
                    // The number b picks both the donor seed and the offset in it, while a gives
                    // the place and a length of up to 95 bytes. The donor may be the seed being
                    // damaged.
                    byte[] other = seeds[b % (uint)seeds.Length];
                    int from = (int)(b % (uint)other.Length);
                    bytes.InsertRange(at, other.Skip(from).Take((int)(a % 96)));
                    break;
                case 3:
                    // Overwrites instead of inserting, so later bytes keep their positions. Near
                    // the end fewer than four bytes are replaced.
                    byte[] value = BitConverter.GetBytes(_inflated[b % (uint)_inflated.Length]);
                    for (int i = 0; i < 4 && at + i < bytes.Count; i++)
                        bytes[at + i] = value[i];
                    break;
                default:
                    // Repeats up to 159 bytes in place. ToArray takes the copy first, so the list
                    // is not read while it grows.
                    bytes.InsertRange(at, bytes.Skip(at).Take((int)(b % 160)).ToArray());
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// The accepted count holds only inputs for which the reader returned true; a tolerated
    /// exception does not count.
    /// </summary>
    private sealed record Figures(string target, int inputs, int accepted, double slowestMs, long largestAllocation);

    /// <summary>
    /// Without an expected filter no exception is caught, so the first one fails the test. With it,
    /// only the exceptions it approves are swallowed.
    /// </summary>
    private Figures Run(string target, byte[][] seeds, int inputs, ulong seed, Func<byte[], bool> read, Func<Exception, bool>? expected = null)
    {
        int accepted = 0;
        double slowest = 0;
        long largest = 0;
        foreach (byte[] s in seeds)
        {
            // First calls allocate for one-time setup, which should not be charged to an input. A
            // seed may fail here in an expected way, such as a list given to the reader of a
            // single guest.
            try
            {
                read(s); // warm up
            }
            catch (Exception e) when (expected?.Invoke(e) == true)
            {
            }
        }
        int i = 0;
        foreach (byte[] input in Inputs(seeds, inputs, seed))
        {
            // Measured after the loop has fetched the input, so the cost of making the damage is
            // left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            try
            {
                if (read(input))
                    accepted++;
            }
            catch (Exception e) when (expected?.Invoke(e) == true)
            {
            }
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            slowest = Math.Max(slowest, ms);
            largest = Math.Max(largest, allocated);
            Assert.True(allocated < kAllocationBound, $"{target} input {i}: {allocated} bytes allocated");
            i++;
        }
        var figures = new Figures(target, inputs, accepted, slowest, largest);
        string line = $"{figures.target}: {figures.inputs} inputs, {figures.accepted} read as valid, slowest {figures.slowestMs:F2} ms, largest allocation {figures.largestAllocation} bytes";
        output.WriteLine(line);
        // Appends, so lines of earlier runs stay in the file; a campaign that fails writes none.
        File.AppendAllText(Path.Combine(AppContext.BaseDirectory, "hostile-campaign.txt"), line + Environment.NewLine);
        return figures;
    }

    [Fact]
    public void DamagedSavedGames()
    {
        Figures f = Run("saved game", SavedGameSeeds(), 6000, 11, Readers.SavedGame);
        // Guards against damage so heavy that nothing gets past the first checks.
        Assert.True(f.accepted > 0);
    }

    [Fact]
    public void DamagedMatchBlobs()
    {
        // Damage before compression leaves the gzip wrapper intact, so it reaches the graph
        // reader. The second run damages the compressed bytes and so tests inflating as well.
        Run("match graph (then compressed)", MatchGraphSeeds(), 2500, 12, graph => Readers.MatchBlob(Readers.Gzip(graph)));
        Run("match blob (compressed bytes)", MatchBlobSeeds(), 2500, 13, Readers.MatchBlob);
    }

    /// <summary>
    /// The XML reader reports bad input by these exceptions, so they count as a proper refusal.
    /// </summary>
    private static bool XmlFailure(Exception e) => e is InvalidOperationException or XmlException;

    [Fact]
    public void DamagedXmlRecords()
    {
        List<TrGuest> guests = [.. SampleGames.Full().players.Select(p => p.guest!)];
        // Both runs use both seeds, so each target type also meets XML of the other shape.
        byte[][] seeds =
        [
            Encoding.UTF8.GetBytes(Helper.SerializeXml(guests[2])),
            Encoding.UTF8.GetBytes(Helper.SerializeXml(guests)),
        ];
        Run("XML guest", seeds, 1500, 14, b => Helper.DeserializeXml<TrGuest>(Encoding.UTF8.GetString(b)) is not null, XmlFailure);
        Run("XML guest list", seeds, 1500, 15, b => Helper.DeserializeXml<List<TrGuest>>(Encoding.UTF8.GetString(b)) is not null, XmlFailure);
    }

    [Fact]
    public void DamagedMatchJson()
    {
        const string kMatch = """
            {"am":1,"cr":1766000000,"up":1766000100,"ms":2,"v":7,"pr":35,"tmv":12,"fc":true,
             "pt":{"u1":{"dn":"Ann\u00e9","st":2,"pos":1,"pp":true,"ip":true,"snd":true},"u2":{"dn":"Bo","st":1,"rk":0,"am":true}},
             "list":[1,2.5,"x",null,false,{"deep":[[[]]]}]}
            """;
        byte[][] seeds = [Encoding.UTF8.GetBytes(kMatch), Encoding.UTF8.GetBytes("{\"a\":{\"b\":{\"c\":[1,2,3]}}}")];
        Figures f = Run("match JSON", seeds, 6000, 16, b => JsonDictConverter.Parse(Encoding.UTF8.GetString(b)) is not null);
        Assert.True(f.accepted > 0);
    }
}
