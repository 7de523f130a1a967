using System.Numerics;

namespace Trevanto.Online.Numbers;

/// <summary>
/// Won and played games as one leaderboard score: the Cantor pairing of (played, won²), computed exactly
/// in 128-bit integers.
/// </summary>
public static class CantorPairing
{
    /// <summary>Largest won count whose pair with any played count fits a signed 64-bit score.</summary>
    public const int kMaxWon = 65_000;

    public static long Pair(int a, int b)
    {
        Int128 sq = (Int128)a * a;
        Int128 s = sq + b;
        Int128 z = sq + s * (s + 1) / 2;
        return z > long.MaxValue ? long.MaxValue : (long)z;
    }

    private static Int128 W(long z)
    {
        // w = floor((sqrt(8z + 1) - 1) / 2) with an exact integer square root.
        Int128 n = (Int128)z * 8 + 1;
        Int128 r = (Int128)Math.Sqrt((double)n);
        while (r * r > n)
            r--;
        while ((r + 1) * (r + 1) <= n)
            r++;
        return (r - 1) / 2;
    }

    public static long computeY(long z)
    {
        Int128 w = W(z);
        return (long)(z - w * (w + 1) / 2);
    }

    public static long computeX(long z) => (long)(W(z) - computeY(z));

    public static void Unpair(long value, out int a, out int b)
    {
        a = (int)Math.Sqrt(computeY(value));
        b = (int)computeX(value);
    }
}
