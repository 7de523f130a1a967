/*
 * Names easing curves: Linear, then In, Out and InOut variants.
 */
namespace Trevanto.Engine.Tweening;

public enum Ease
{
    /// <summary>
    /// Also default(Ease); later members count up from it, so inserting one renumbers those after.
    /// </summary>
    Linear = 0,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}
