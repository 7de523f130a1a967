namespace Trevanto.Model;

/// <summary>
/// PCG32 (XSH RR) generator: the same sequence for the same seed on every machine and runtime.
/// </summary>
public sealed class SeededRandomSource : IRandomSource
{
    private const ulong kMultiplier = 6364136223846793005UL;
    private const ulong kIncrement = 1442695040888963407UL;

    private ulong _state;

    public SeededRandomSource(ulong seed)
    {
        this.seed = seed;
        _state = 0;
        nextUInt();
        _state += seed;
        nextUInt();
    }

    /// <summary>The seed the source was made with (a game record names its deal by it).</summary>
    public ulong seed { get; }

    /// <summary>A source seeded from the clock's current timestamp.</summary>
    public static SeededRandomSource FromClock(TimeProvider clock) =>
        new(unchecked((ulong)clock.GetTimestamp() ^ (ulong)clock.GetUtcNow().UtcTicks));

    public uint nextUInt()
    {
        ulong old = _state;
        _state = unchecked(old * kMultiplier + kIncrement);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    public int next(int maxExclusive)
    {
        if (maxExclusive <= 1)
            return 0;
        // Lemire's unbiased bounded draw.
        uint bound = (uint)maxExclusive;
        ulong m = (ulong)nextUInt() * bound;
        uint low = (uint)m;
        if (low < bound)
        {
            uint threshold = (0u - bound) % bound;
            while (low < threshold)
            {
                m = (ulong)nextUInt() * bound;
                low = (uint)m;
            }
        }
        return (int)(m >> 32);
    }
}
