/*
 * Runs two decoders on the same bytes by hooking into NrbfReader. Run installs BothReaders.read as
 * NrbfReader.referenceDecoder, feeds each input to the game's readers and then clears the hook; a
 * decode that reaches the hook is done once by each reader and the two results are compared.
 * Differences are gathered rather than thrown, and Run asserts at the end that there are none.
 */
using Trevanto.Formats.Nrbf;
using Trevanto.Formats.Tests.Hostile;

namespace Trevanto.Formats.Tests.Differential;

/// <summary>
/// The game's reader against the independent reference reader: every serialisation that any reader of
/// the game decodes, over the valid inputs, the hand-made hostile payloads and every damaged input of the
/// mutation campaigns, must get the same verdict, the same length and the same records from both.
/// </summary>
public class ReaderDifferentialTests
{
    private sealed class BothReaders
    {
        public readonly List<string> mismatches = [];
        public int reads;
        public int accepted;

        public bool read(byte[] data, int offset, int count, out object? root, out int length)
        {
            // The hook is taken out while both readers run, so that TryRead does not come back
            // here, and the finally block puts it back even if a reader throws.
            NrbfDecode self = NrbfReader.referenceDecoder!;
            NrbfReader.referenceDecoder = null;
            try
            {
                bool ours = NrbfReader.TryRead(data, offset, count, out root, out length);
                bool theirs = ReferenceDecoder.TryRead(data, offset, count, out object? reference, out int referenceLength);
                reads++;
                // Verdicts come first; lengths and records are compared only when both readers
                // accept.
                string? difference = ours != theirs ? (ours ? "only ours accepts" : "only the reference accepts")
                    : !ours ? null
                    : length != referenceLength ? $"lengths {length} and {referenceLength}"
                    : RecordComparer.Difference(root, reference);
                if (ours && difference is null)
                    accepted++;
                // At most five mismatches are kept, each with up to 4096 bytes of its input, which
                // bounds the size of the failure message.
                if (difference is not null && mismatches.Count < 5)
                    mismatches.Add(difference + ": " + Convert.ToHexString(data, offset, Math.Min(count, 4096)));
                return ours;
            }
            finally
            {
                NrbfReader.referenceDecoder = self;
            }
        }
    }

    private static BothReaders Run(IEnumerable<byte[]> inputs, Action<byte[]> readAll)
    {
        var both = new BothReaders();
        NrbfReader.referenceDecoder = both.read;
        try
        {
            foreach (byte[] input in inputs)
                readAll(input);
        }
        finally
        {
            NrbfReader.referenceDecoder = null;
        }
        Assert.Empty(both.mismatches);
        return both;
    }

    private static IEnumerable<byte[]> SeedsAndDamage(byte[][] seeds, int inputs, ulong seed) =>
        seeds.Concat(MutationCampaignTests.Inputs(seeds, inputs, seed));

    [Fact]
    public void SavedGamesAndTheirContent()
    {
        BothReaders both = Run(SeedsAndDamage(MutationCampaignTests.SavedGameSeeds(), 6000, 11), input =>
        {
            Readers.SavedGame(input);
            Readers.Content(input);
        });
        // Two readers that rejected everything would also agree, so a minimum number of accepted
        // payloads is required.
        Assert.True(both.accepted > 1000, $"{both.accepted} of {both.reads} accepted");
    }

    [Fact]
    public void MatchGraphsAndBlobs()
    {
        // Graphs are damaged first and compressed after, so the damage reaches the decoder; blobs
        // are damaged as they are, and for them a single accepted payload is enough.
        BothReaders graphs = Run(SeedsAndDamage(MutationCampaignTests.MatchGraphSeeds(), 2500, 12), graph => Readers.MatchBlob(Readers.Gzip(graph)));
        BothReaders blobs = Run(SeedsAndDamage(MutationCampaignTests.MatchBlobSeeds(), 2500, 13), blob => Readers.MatchBlob(blob));
        Assert.True(graphs.accepted > 100 && blobs.accepted > 0, $"{graphs.accepted} and {blobs.accepted} accepted");
    }

    [Fact]
    public void HostilePayloads() =>
        Run(HostilePayloadTests.Payloads().Select(row => (byte[])row[1]), Readers.All);
}
