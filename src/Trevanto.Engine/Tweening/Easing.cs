/*
 * Turns linear progress into eased progress by pure calculation, with no state between calls.
 * Evaluate settles the two ends first, then picks one formula per Ease value; the three bounce
 * cases all go through OutBounce, flipped or halved as needed. The InOut cases put an In shape in
 * the first half and an Out shape in the second, and the halves meet at 0.5. Tween passes the
 * result to its setter as a blend factor.
 */
namespace Trevanto.Engine.Tweening;

/// <summary>Easing curves: progress t in 0..1 → eased value (0 at 0, 1 at 1; elastic and back overshoot).</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Both ends return exact values because some formulas miss them: InExpo at 0 would give
        // 2^-10, about 0.001.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f;
            // Dips below 0 before it rises: t = 0.5 gives about 0.338 - 0.425 = -0.088.
            case Ease.InBack: return kBack3 * t * t * t - kBack1 * t * t;
            case Ease.OutBack: return 1f + kBack3 * MathF.Pow(t - 1f, 3f) + kBack1 * MathF.Pow(t - 1f, 2f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((kBack2 + 1f) * 2f * t - kBack2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((kBack2 + 1f) * (t * 2f - 2f) + kBack2) + 2f) / 2f;
            case Ease.InElastic:
                // Near t = 1 the sine's angle comes to -0.75 * kElastic = -π/2, so the leading
                // minus brings the curve to 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * kElastic);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * kElastic) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * kElastic2)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * kElastic2) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    private const float kBack1 = 1.70158f;
    private const float kBack2 = kBack1 * 1.525f;
    /// <summary>
    /// One more than kBack1, so InBack reaches kBack3 - kBack1 = 1 at the end.
    /// </summary>
    private const float kBack3 = kBack1 + 1f;
    private const float kElastic = 2f * MathF.PI / 3f;
    private const float kElastic2 = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Joins four parabolas. kN is kD squared, so the first reaches 1 at t = 1 / kD; each later
    /// branch shifts t to the middle of its arc and adds that arc's lowest value. For t = 0.5 the
    /// second branch gives t = -0.045 and a result of about 0.0156 + 0.75 = 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float kN = 7.5625f;
        const float kD = 2.75f;
        if (t < 1f / kD) return kN * t * t;
        if (t < 2f / kD) { t -= 1.5f / kD; return kN * t * t + 0.75f; }
        if (t < 2.5f / kD) { t -= 2.25f / kD; return kN * t * t + 0.9375f; }
        t -= 2.625f / kD;
        return kN * t * t + 0.984375f;
    }
}
