/*
 * Adds a stereo reverberation of a mono signal to two output buffers. Each input sample is scaled
 * down and fed to all the combs of both sides in parallel; their sums then pass through the
 * all-passes one after another. The delay lines keep their contents between process calls, so an
 * instance carries its tail into the next buffer.
 */
namespace Trevanto.AudioGen.Dsp;

/// <summary>Schroeder/Moorer style stereo room: eight damped combs and four all-passes per side.</summary>
public sealed class Reverb
{
    private static readonly int[] _gCombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] _gAllPassTunings = [556, 441, 341, 225];
    /// <summary>
    /// Makes the right side's delays 23 samples longer than the left's, so the two tails differ
    /// although both get the same mono input.
    /// </summary>
    private const int kStereoSpread = 23;

    private readonly Comb[] _combL, _combR;
    private readonly AllPass[] _apL, _apR;
    private readonly double _wet;
    private readonly double _width;

    public Reverb(double roomSize, double damping, double wet, double width = 1.0)
    {
        // Grows with the room size: 0.5 gives 0.84. It has to stay below 1 for the tail to die
        // away, which holds for sizes up to 1.
        var feedback = roomSize * 0.28 + 0.7;
        var damp = damping * 0.4;
        _combL = _gCombTunings.Select(t => new Comb(t, feedback, damp)).ToArray();
        _combR = _gCombTunings.Select(t => new Comb(t + kStereoSpread, feedback, damp)).ToArray();
        _apL = _gAllPassTunings.Select(t => new AllPass(t)).ToArray();
        _apR = _gAllPassTunings.Select(t => new AllPass(t + kStereoSpread)).ToArray();
        _wet = wet;
        _width = width;
    }

    /// <summary>Renders the wet signal of a mono send into stereo outputs (added).</summary>
    public void process(float[] send, float[] outL, float[] outR)
    {
        var wet1 = _wet * (_width / 2 + 0.5);
        // Sets how much of the opposite side leaks in: width 1 gives none, 0.9 gives a twentieth
        // of the wet level, and 0 makes both sides equal.
        var wet2 = _wet * ((1 - _width) / 2);
        // Runs for the length of the send only, so a tail is heard only if the send ends in
        // silence, and both outputs must be at least as long.
        for (var i = 0; i < send.Length; i++)
        {
            var input = send[i] * 0.015;
            double l = 0, r = 0;
            for (var c = 0; c < _combL.Length; c++)
            {
                l += _combL[c].process(input);
                r += _combR[c].process(input);
            }
            foreach (var ap in _apL)
                l = ap.process(l);
            foreach (var ap in _apR)
                r = ap.process(r);
            outL[i] += (float)(l * wet1 + r * wet2);
            outR[i] += (float)(r * wet1 + l * wet2);
        }
    }

    private sealed class Comb(int size, double feedback, double damp)
    {
        private readonly double[] _buf = new double[size];
        private int _pos;
        private double _store;

        public double process(double x)
        {
            var y = _buf[_pos];
            // A one-pole low-pass inside the loop, so high frequencies lose more on each pass and
            // fade sooner than low ones.
            _store = y * (1 - damp) + _store * damp;
            _buf[_pos] = x + _store * feedback;
            if (++_pos >= _buf.Length)
                _pos = 0;
            return y;
        }
    }

    private sealed class AllPass(int size)
    {
        private readonly double[] _buf = new double[size];
        private int _pos;

        public double process(double x)
        {
            // The slot is read before it is overwritten, so b is the value stored exactly size
            // samples ago.
            var b = _buf[_pos];
            var y = -x + b;
            _buf[_pos] = x + b * 0.5;
            if (++_pos >= _buf.Length)
                _pos = 0;
            return y;
        }
    }
}
