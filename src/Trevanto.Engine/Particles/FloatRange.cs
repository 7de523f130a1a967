/*
 * Draws evenly spread random values between two floats; equal ends give min.
 */
namespace Trevanto.Engine.Particles;

public readonly record struct FloatRange(float min, float max)
{
    public float sample(Random random) => min + (max - min) * (float)random.NextDouble();

    public static FloatRange Of(float value) => new(value, value);
}
