/*
 * Draws random values from one seeded generator, so a seed repeats its results only while the
 * calls keep their order.
 */
namespace Trevanto.AudioGen.Dsp;

/// <summary>Seeded white noise source.</summary>
public sealed class Noise(int seed)
{
    private readonly Random _rng = new(seed);

    /// <summary>
    /// Maps [0, 1) onto [-1, 1), so the noise is centred on zero.
    /// </summary>
    public double next() => _rng.NextDouble() * 2 - 1;

    public double uniform(double lo, double hi) => lo + _rng.NextDouble() * (hi - lo);

    public int index(int n) => _rng.Next(n);

    public bool chance(double p) => _rng.NextDouble() < p;
}
