using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Maths;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Tweening;

/// <summary>
/// Tweens and delayed calls on the game clock. A tween belongs to its target object: it dies,
/// unfired, when the object is destroyed, and <see cref="cancel(GameObject, bool)"/> stops all of them.
/// </summary>
public static class Tweens
{
    public static Tween move(GameObject go, Vector3 to, float seconds) =>
        vector(go, seconds, () => go.transform.position, v => go.transform.position = v, to);

    public static Tween moveLocal(GameObject go, Vector3 to, float seconds) =>
        vector(go, seconds, () => go.transform.localPosition, v => go.transform.localPosition = v, to);

    public static Tween moveX(GameObject go, float to, float seconds) =>
        scalar(go, seconds, () => go.transform.position.X, v => { var p = go.transform.position; go.transform.position = p with { X = v }; }, to);

    public static Tween moveY(GameObject go, float to, float seconds) =>
        scalar(go, seconds, () => go.transform.position.Y, v => { var p = go.transform.position; go.transform.position = p with { Y = v }; }, to);

    public static Tween moveLocalX(GameObject go, float to, float seconds) =>
        scalar(go, seconds, () => go.transform.localPosition.X, v => go.transform.localPosition = go.transform.localPosition with { X = v }, to);

    public static Tween moveLocalY(GameObject go, float to, float seconds) =>
        scalar(go, seconds, () => go.transform.localPosition.Y, v => go.transform.localPosition = go.transform.localPosition with { Y = v }, to);

    /// <summary>Moves along the cubic Bézier curve from the current world position over c1 and c2 to end.</summary>
    public static Tween moveCurve(GameObject go, Vector3 c1, Vector3 c2, Vector3 end, float seconds)
    {
        var w = go.world;
        return w.tweens.add(go, seconds, () =>
        {
            var p0 = go.transform.position;
            return t =>
            {
                var u = 1f - t;
                go.transform.position = u * u * u * p0 + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * end;
            };
        });
    }

    public static Tween scale(GameObject go, Vector3 to, float seconds) =>
        vector(go, seconds, () => go.transform.localScale, v => go.transform.localScale = v, to);

    public static Tween scale(GameObject go, float to, float seconds) =>
        vector(go, seconds, () => go.transform.localScale, v => go.transform.localScale = v, new Vector3(to, to, 1f));

    /// <summary>Turns the local z angle to the given degrees (from the current angle, or from <paramref name="from"/>).</summary>
    public static Tween rotateZ(GameObject go, float toDegrees, float seconds, float? from = null) =>
        scalar(go, seconds, () => from ?? go.transform.localEulerAngles.Z,
            v => go.transform.localEulerAngles = go.transform.localEulerAngles with { Z = v }, toDegrees);

    public static Tween rotateLocal(GameObject go, Vector3 toEuler, float seconds) =>
        vector(go, seconds, () => go.transform.localEulerAngles, v => go.transform.localEulerAngles = v, toEuler);

    /// <summary>Fades every renderer on the object and its children to the alpha.</summary>
    public static Tween alpha(GameObject go, float to, float seconds, float? from = null)
    {
        var w = go.world;
        return w.tweens.add(go, seconds, () =>
        {
            var renderers = go.getComponentsInChildren<Renderer>(includeInactive: true).ToArray();
            var starts = renderers.Select(r => from ?? r.color.a).ToArray();
            return t =>
            {
                for (var i = 0; i < renderers.Length; i++)
                {
                    if (!renderers[i].isDestroyed)
                        renderers[i].alpha = starts[i] + (to - starts[i]) * t;
                }
            };
        });
    }

    /// <summary>Fades one renderer.</summary>
    public static Tween alpha(Renderer renderer, float to, float seconds, float? from = null) =>
        scalar(renderer.gameObject, seconds, () => from ?? renderer.color.a, v => renderer.alpha = v, to);

    public static Tween color(Renderer renderer, Color to, float seconds)
    {
        var w = renderer.world;
        return w.tweens.add(renderer.gameObject, seconds, () =>
        {
            var start = renderer.color;
            return t => renderer.color = Color.Lerp(start, to, t);
        });
    }

    /// <summary>A value from → to; the callback gets each step's value. Owned by target when given.</summary>
    public static Tween value(GameObject? target, float from, float to, float seconds, Action<float> onValue)
    {
        var w = target?.world ?? World.Current;
        return w.tweens.add(target, seconds, () => t => onValue(from + (to - from) * t));
    }

    public static Tween value(GameObject? target, Vector3 from, Vector3 to, float seconds, Action<Vector3> onValue)
    {
        var w = target?.world ?? World.Current;
        return w.tweens.add(target, seconds, () => t => onValue(from + (to - from) * t));
    }

    /// <summary>Calls the action after the delay of game time; dies unfired with its owner.</summary>
    public static Tween delayedCall(GameObject? owner, float seconds, Action action)
    {
        var w = owner?.world ?? World.Current;
        return w.tweens.add(owner, 0f, null, isDelayedCall: true).setDelay(seconds).setOnComplete(action);
    }

    public static Tween delayedCall(float seconds, Action action) => delayedCall(null, seconds, action);

    public static void cancel(GameObject? go, bool callOnComplete = false)
    {
        if (go is not null)
            go.world.tweens.cancel(go, callOnComplete);
    }

    public static bool isTweening(GameObject go) => go.world.tweens.isTweening(go);

    /// <summary>Whether any tween or delayed call of the current world runs.</summary>
    public static bool isTweening() => World.Current.tweens.isTweening();

    public static void pause(GameObject go) => go.world.tweens.pause(go);

    public static void resume(GameObject go) => go.world.tweens.resume(go);

    private static Tween vector(GameObject go, float seconds, Func<Vector3> get, Action<Vector3> set, Vector3 to)
    {
        return go.world.tweens.add(go, seconds, () =>
        {
            var start = get();
            return t => set(start + (to - start) * t);
        });
    }

    private static Tween scalar(GameObject go, float seconds, Func<float> get, Action<float> set, float to)
    {
        return go.world.tweens.add(go, seconds, () =>
        {
            var start = get();
            return t => set(start + (to - start) * t);
        });
    }
}
