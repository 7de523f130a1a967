/*
 * Compares the game's own serializer with BinaryFormatter on matching object graphs, with one
 * benchmark category for each operation. The setup builds the sample content and match once,
 * derives the peer objects that BinaryFormatter writes, and prepares the byte arrays that the read
 * benchmarks take as input. Reading on the reference side goes through Binder, which points the
 * library name in the records at this assembly. The benchmarks return their results so that the
 * work can't be optimised away.
 */
using System.IO.Compression;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Trevanto.Formats.Bench;

// Inside the namespace, so the game's classes win over the same-named peer classes.
using Trevanto.Formats.Nrbf;
using Trevanto.Formats.Online;
using Trevanto.Formats.PeerTests;
using Trevanto.Formats.SavedGames;
using Trevanto.Formats.Tests.Fixtures;
using Trevanto.Model;

/// <summary>
/// A full four-player snapshot (seven content parts and the snapshot record) and a busy match blob, written
/// and read by the game's code and by the reference formatter on the same graph. Baselines are the
/// reference formatter's (the reference blob with the platform's default gzip level, as it was written
/// before); the last group compares gzip levels on the same graph bytes.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FormatBenchmarks
{
    /// <summary>
    /// Lets BinaryFormatter load records that name the game's library as peer classes from this
    /// assembly.
    /// </summary>
    private sealed class Binder : SerializationBinder
    {
        private static readonly string _peer = typeof(Binder).Assembly.FullName!;

        /// <summary>
        /// The library name is replaced inside the type name as well, because a generic type such
        /// as a list carries the assembly names of its arguments there. An unknown type throws
        /// here; returning null would send the formatter to its own lookup.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) =>
            Type.GetType(typeName.Replace(NrbfLibraries.kRecords, _peer, StringComparison.Ordinal) + ", "
                + (assemblyName == NrbfLibraries.kRecords ? _peer : assemblyName), throwOnError: true);
    }

    private GameContent _content = null!;
    private object[] _peerParts = null!;
    /// <summary>
    /// Written by the game's code and read by both sides, so the two snapshot readers parse the
    /// same bytes.
    /// </summary>
    private byte[] _snapshot = null!;
    private TurnBasedGameState _match = null!;
    private global::TurnBasedGameState _peerMatch = null!;
    private byte[] _blob = null!;
    /// <summary>
    /// Each side reads its own blob in the blob read group: this one goes to the reference
    /// formatter, _blob to the game's reader.
    /// </summary>
    private byte[] _peerBlob = null!;
    private byte[] _graph = null!;

    [GlobalSetup]
    public void setup()
    {
        // The generated benchmark process does not inherit the project's switch.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        _content = SampleGames.Full();
        // Derived from the same content as the snapshot, so both writers have equal data to write.
        _peerParts = new PeerGraph().contentParts(_content);
        _snapshot = GameState.Create("ClassicGame", 27, _content).serialize();
        _match = SampleMatches.Busy();
        _peerMatch = new PeerGraph().match(_match);
        _blob = _match.matchData;
        _peerBlob = Gzip(Serialize(_peerMatch));
        _graph = _match.serialize();
        Console.WriteLine($"// sizes: snapshot {_snapshot.Length} bytes (Base64 {Convert.ToBase64String(_snapshot).Length} chars), "
            + $"match graph {_graph.Length} bytes, match blob {_blob.Length} bytes gzip (reference formatter's blob {_peerBlob.Length} bytes), "
            + $"graph gzip Optimal {Gzip(_graph, CompressionLevel.Optimal).Length} / Fastest {Gzip(_graph, CompressionLevel.Fastest).Length} / SmallestSize {Gzip(_graph, CompressionLevel.SmallestSize).Length} bytes");
    }

    private static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    private static byte[] Gzip(byte[] data, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var output = new MemoryStream();
        // The gzip stream has to be disposed before the bytes are taken, since closing it writes
        // the last block and the trailer. leaveOpen keeps that from closing the output too.
        using (var gzip = new GZipStream(output, level, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    private static MemoryStream Gunzip(byte[] blob)
    {
        var output = new MemoryStream();
        using (var gzip = new GZipStream(new MemoryStream(blob), CompressionMode.Decompress))
            gzip.CopyTo(output);
        // CopyTo leaves the position at the end, and the formatter reads from the current
        // position.
        output.Position = 0;
        return output;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("snapshot write")]
    public byte[] SnapshotWriteReference()
    {
        using var stream = new MemoryStream();
        var formatter = new BinaryFormatter();
        // Each part becomes a complete payload of its own, one after another in a single stream.
        // Those bytes then go into the data field of the outer record, which is serialized in
        // turn.
        foreach (object part in _peerParts)
            formatter.Serialize(stream, part);
        var peer = new global::GameState { version = 21, mode = "ClassicGame", moveCount = 27, data = stream.ToArray() };
        return Serialize(peer);
    }

    [Benchmark, BenchmarkCategory("snapshot write")]
    public byte[] SnapshotWriteOurs() => GameState.Create("ClassicGame", 27, _content).serialize();

    [Benchmark(Baseline = true), BenchmarkCategory("snapshot read")]
    public int SnapshotReadReference()
    {
        var formatter = new BinaryFormatter { Binder = new Binder() };
        var peer = (global::GameState)formatter.Deserialize(new MemoryStream(_snapshot));
        using var data = new MemoryStream(peer.data!);
        int parts = 0;
        // No count precedes the payloads, so reading goes on to the end of the stream; each
        // Deserialize call stops after its own payload.
        while (data.Position < data.Length)
        {
            formatter.Deserialize(data);
            parts++;
        }
        return parts;
    }

    /// <summary>
    /// Covers both levels as the reference does: the outer record first, then the parts inside its
    /// data.
    /// </summary>
    [Benchmark, BenchmarkCategory("snapshot read")]
    public int SnapshotReadOurs() => GameState.Deserialize(_snapshot)!.readContent()!.players.Count;

    [Benchmark(Baseline = true), BenchmarkCategory("match blob write")]
    public byte[] BlobWriteReference() => Gzip(Serialize(_peerMatch));

    [Benchmark, BenchmarkCategory("match blob write")]
    public byte[] BlobWriteOurs() => _match.matchData;

    /// <summary>The reference formatter with the game's gzip level, for the ratio on equal compression.</summary>
    [Benchmark, BenchmarkCategory("match blob write")]
    public byte[] BlobWriteReferenceFastest() => Gzip(Serialize(_peerMatch), CompressionLevel.Fastest);

    [Benchmark(Baseline = true), BenchmarkCategory("match blob read")]
    public object BlobReadReference() => new BinaryFormatter { Binder = new Binder() }.Deserialize(Gunzip(_peerBlob));

    [Benchmark, BenchmarkCategory("match blob read")]
    public object BlobReadOurs()
    {
        TurnBasedGameState.TryReadMatchData(_blob, out TurnBasedGameState? state);
        return state!;
    }

    /// <summary>
    /// Leaves compression out, so that gzip time doesn't hide the difference between the two
    /// serializers.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("match graph write (no gzip)")]
    public byte[] GraphWriteReference() => Serialize(_peerMatch);

    [Benchmark, BenchmarkCategory("match graph write (no gzip)")]
    public byte[] GraphWriteOurs() => _match.serialize();

    /// <summary>
    /// Both methods of this group compress the same prepared bytes, so only the level differs.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("match graph gzip level")]
    public byte[] GraphGzipOptimal() => Gzip(_graph, CompressionLevel.Optimal);

    [Benchmark, BenchmarkCategory("match graph gzip level")]
    public byte[] GraphGzipFastest() => Gzip(_graph, CompressionLevel.Fastest);
}
