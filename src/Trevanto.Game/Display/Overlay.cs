using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;

namespace Trevanto.Game.Display;

/// <summary>
/// The motions shared by alerts, menus and overlays: a box scaling in from nothing and out again, and a
/// screen dimmer fading in (swallowing touches when asked) and out.
/// </summary>
public static class Overlay
{
    /// <summary>The scale that stands for "nothing" (a zero scale would lose the box's orientation).</summary>
    public const float kHiddenScale = 0.01f;

    /// <summary>Scales box from nothing to its full size over seconds.</summary>
    public static void PopIn(GameObject? box, float seconds, Ease ease)
    {
        if (box is null)
            return;
        Tweens.cancel(box);
        box.transform.localScale = new Vector3(kHiddenScale, kHiddenScale, 1);
        Tweens.scale(box, 1f, seconds).setEase(ease);
    }

    /// <summary>Scales box to nothing over seconds, then runs done (at once without a box).</summary>
    public static void PopOut(GameObject? box, float seconds, Action done)
    {
        if (box is null)
        {
            done();
            return;
        }
        Tweens.cancel(box);
        Tweens.scale(box, kHiddenScale, seconds).setOnComplete(done);
    }

    /// <summary>Shows the dimmer and fades it from 0 to alpha; its collider swallows touches only when blockTouches.</summary>
    public static void ShowDimmer(SpriteRenderer? dimmer, float alpha, float seconds, bool blockTouches)
    {
        if (dimmer is null)
            return;
        var go = dimmer.gameObject;
        Tweens.cancel(go);
        go.setActive(true);
        if (go.getComponent<BoxCollider>() is { } c)
            c.enabled = blockTouches;
        dimmer.alpha = 0f;
        Tweens.alpha(dimmer, alpha, seconds);
    }

    /// <summary>Lets touches through at once, fades the dimmer out over seconds and then hides it.</summary>
    public static void HideDimmer(SpriteRenderer? dimmer, float seconds)
    {
        if (dimmer is null)
            return;
        var go = dimmer.gameObject;
        Tweens.cancel(go);
        if (go.getComponent<BoxCollider>() is { } c)
            c.enabled = false;
        Tweens.alpha(dimmer, 0f, seconds).setOnComplete(() =>
        {
            if (Helper.IsGOValid(dimmer))
                go.setActive(false);
        });
    }
}
