namespace Trevanto.Audio.Tests;

/// <summary>Level measurements on decoded samples (full scale = 1).</summary>
public static class SignalChecks
{
    public static double PeakDb(float[] samples)
    {
        var peak = samples.Length == 0 ? 0 : samples.Max(s => Math.Abs(s));
        return peak <= 0 ? double.NegativeInfinity : 20 * Math.Log10(peak);
    }

    public static double Mean(float[] samples) => samples.Length == 0 ? 0 : samples.Average(s => (double)s);

    /// <summary>Mean absolute step between neighbouring samples in [from, to).</summary>
    public static double MeanStep(float[] x, int from, int to)
    {
        double sum = 0;
        for (var i = Math.Max(1, from); i < to; i++)
            sum += Math.Abs(x[i] - x[i - 1]);
        return sum / Math.Max(1, to - Math.Max(1, from));
    }
}
