/*
 * Splits each input sample into low, band and high outputs. setParams only recomputes coefficients
 * and leaves the two integrator states alone, so the cutoff can move between samples without a
 * restart. Call process first, then read the output wanted, since the next call overwrites all
 * three.
 */
namespace Trevanto.AudioGen.Dsp;

/// <summary>Topology-preserving state-variable filter whose cutoff may change every sample.</summary>
public sealed class Svf
{
    private double _ic1, _ic2;
    private double _g, _k, _a1, _a2, _a3;

    public double low { get; private set; }
    public double band { get; private set; }
    public double high { get; private set; }

    public Svf(double freq, double q)
    {
        setParams(freq, q);
    }

    public void setParams(double freq, double q)
    {
        freq = Math.Clamp(freq, 10, Audio.kRate * 0.45);
        // The tangent grows without bound towards half the sample rate, which the clamp above
        // keeps out of reach.
        _g = Math.Tan(Math.PI * freq / Audio.kRate);
        _k = 1 / q;
        _a1 = 1 / (1 + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public void process(double x)
    {
        var v3 = x - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        // Each state is updated from its own old value, so v1 and v2 must both be computed before
        // this.
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        low = v2;
        band = v1;
        high = x - _k * v1 - v2;
    }
}
