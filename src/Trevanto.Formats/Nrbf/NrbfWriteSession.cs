using Trevanto.Formats.Records;

namespace Trevanto.Formats.Nrbf;

/// <summary>
/// An output buffer with its graph writer and record writer, kept per thread between serialisations so
/// that writing reuses their buffers and tables. Rent one, write, take the bytes, return it.
/// </summary>
internal sealed class NrbfWriteSession
{
    private const int kMaxKeptBuffer = 1024 * 1024;

    [ThreadStatic]
    private static NrbfWriteSession? _cached;

    public readonly NrbfOutput output = new(32 * 1024);
    public readonly NrbfGraphWriter writer;
    public readonly RecordWriter records = new();

    private NrbfWriteSession()
    {
        writer = new NrbfGraphWriter(output);
    }

    public static NrbfWriteSession Rent()
    {
        NrbfWriteSession session = _cached ?? new NrbfWriteSession();
        _cached = null;
        session.output.clear();
        session.records.clear();
        return session;
    }

    /// <summary>Gives the session back for the next serialisation on this thread (a very large buffer is dropped).</summary>
    public void release()
    {
        if (output.capacity > kMaxKeptBuffer)
            return;
        records.clear();
        writer.forget();
        _cached = this;
    }
}
