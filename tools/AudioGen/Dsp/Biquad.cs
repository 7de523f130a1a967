/*
 * Filters a signal one sample at a time with a second-order recursive section. The factory methods
 * pass a kind number to Make, which turns frequency and Q into coefficients, and the constructor
 * scales them. Each instance remembers its last two inputs and outputs, so it belongs to one
 * continuous signal whose samples arrive in order.
 */
namespace Trevanto.AudioGen.Dsp;

/// <summary>Second-order IIR section (RBJ cookbook forms), direct form I.</summary>
public sealed class Biquad
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        // Dividing by a0 here lets process leave that coefficient out.
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public static Biquad LowPass(double freq, double q = 0.7071) => Make(0, freq, q, 0);
    public static Biquad HighPass(double freq, double q = 0.7071) => Make(1, freq, q, 0);
    public static Biquad BandPass(double freq, double q = 1.0) => Make(2, freq, q, 0);
    public static Biquad Peaking(double freq, double q, double gainDb) => Make(3, freq, q, gainDb);

    private static Biquad Make(int kind, double freq, double q, double gainDb)
    {
        // Holds the frequency between 10 Hz and 19845 Hz (0.45 of 44100), below half the sample
        // rate, so alpha stays positive for a positive q.
        freq = Math.Clamp(freq, 10, Audio.kRate * 0.45);
        var w = 2 * Math.PI * freq / Audio.kRate;
        var cs = Math.Cos(w);
        var alpha = Math.Sin(w) / (2 * q);
        switch (kind)
        {
            case 0: return new Biquad((1 - cs) / 2, 1 - cs, (1 - cs) / 2, 1 + alpha, -2 * cs, 1 - alpha);
            case 1: return new Biquad((1 + cs) / 2, -(1 + cs), (1 + cs) / 2, 1 + alpha, -2 * cs, 1 - alpha);
            case 2: return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cs, 1 - alpha);
            default:
                // The divisor is 40 because the gain acts twice, as a above and 1 / a below: +12
                // dB gives a of about 2 and a centre gain of about 4.
                var a = Math.Pow(10, gainDb / 40);
                return new Biquad(1 + alpha * a, -2 * cs, 1 - alpha * a, 1 + alpha / a, -2 * cs, 1 - alpha / a);
        }
    }

    public double process(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // The older values must shift first, or the newest sample would fill both slots.
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }

    public void processInPlace(float[] buf)
    {
        for (var i = 0; i < buf.Length; i++)
            buf[i] = (float)process(buf[i]);
    }
}
