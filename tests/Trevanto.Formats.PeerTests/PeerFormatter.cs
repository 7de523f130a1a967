/*
 * Wraps BinaryFormatter for the peer tests: it writes peer graphs to bytes, reads bytes back into
 * peer classes and compares two byte arrays with a readable failure. Writing needs no binder,
 * because the attributes on the peer classes supply the library name; reading uses PeerBinder to
 * turn that name back into this assembly.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Trevanto.Formats.Nrbf;

namespace Trevanto.Formats.PeerTests;

/// <summary>The platform's reference formatter, reading the game's library name back to the peer classes.</summary>
internal static class PeerFormatter
{
    private sealed class PeerBinder : SerializationBinder
    {
        private static readonly string _peerAssembly = typeof(PeerBinder).Assembly.FullName!;

        public override Type? BindToType(string assemblyName, string typeName)
        {
            // The library name can also stand inside the type name, in the arguments of a generic
            // such as a list of PlayerState, so replacing the assembly name alone would not
            // resolve those.
            string name = typeName.Replace(NrbfLibraries.kRecords, _peerAssembly, StringComparison.Ordinal);
            string assembly = assemblyName == NrbfLibraries.kRecords ? _peerAssembly : assemblyName;
            // Platform types keep their own assembly name. An unknown type throws here, at the
            // name that failed.
            return Type.GetType(name + ", " + assembly, throwOnError: true);
        }
    }

    public static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    /// <summary>Several graphs one after the other in one stream, as the game content is written.</summary>
    public static byte[] SerializeAll(params object[] graphs)
    {
        using var stream = new MemoryStream();
        var formatter = new BinaryFormatter();
        // Each call writes a complete message with its own header and object numbers, so an object
        // shared by two graphs is written twice.
        foreach (object graph in graphs)
            formatter.Serialize(stream, graph);
        return stream.ToArray();
    }

    public static object Deserialize(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        return new BinaryFormatter { Binder = new PeerBinder() }.Deserialize(stream);
    }

    public static List<object> DeserializeAll(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        var formatter = new BinaryFormatter { Binder = new PeerBinder() };
        var result = new List<object>();
        // Each Deserialize call stops at the end of one message, so the loop goes on until the
        // bytes are used up. A cut-off message throws.
        while (stream.Position < stream.Length)
            result.Add(formatter.Deserialize(stream));
        return result;
    }

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);

    /// <summary>Index of the first differing byte, or -1.</summary>
    public static int FirstDifference(byte[] a, byte[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            if (a[i] != b[i])
                return i;
        }
        // When one array is the start of the other, they differ where the shorter ends: lengths 2
        // and 3 give 2.
        return a.Length == b.Length ? -1 : n;
    }

    public static void AssertSameBytes(byte[] expected, byte[] actual)
    {
        int at = FirstDifference(expected, actual);
        if (at < 0)
            return;
        // Shows up to 24 bytes before the difference and 64 in all. The difference is never past
        // the end of the shorter array, so both slices stay in range.
        int from = Math.Max(0, at - 24);
        Assert.Fail($"Bytes differ at {at} (expected {expected.Length} bytes, got {actual.Length}).\n"
            + $"expected: {Hex(expected.AsSpan(from, Math.Min(64, expected.Length - from)))}\n"
            + $"actual:   {Hex(actual.AsSpan(from, Math.Min(64, actual.Length - from)))}");
    }

}
