using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Threading;
using Trevanto.Engine.Tweening;

namespace Trevanto.Game.Dialogs;

/// <summary>
/// A spinning coffee bean wheel for waits on the network. Nested requests count: the indicator shows on
/// the first start and hides on the last stop. Start and stop may be called from any thread; the work
/// runs on the main thread's queue.
/// </summary>
public sealed class BusyIndicator : Component
{
    public const float kFadeSeconds = 0.25f;
    public const float kTurnSeconds = 3f;

    private MainThreadQueue? _queue;

    /// <summary>The indicator of the current scene, if it has one.</summary>
    public static BusyIndicator? Instance => SingletonRef.Get<BusyIndicator>();

    public SpriteRenderer? indicatorSprite { get; set; }

    /// <summary>Outstanding starts (main thread only).</summary>
    public int counter { get; private set; }

    public bool isShowing => gameObject.activeSelf;

    public override void awake()
    {
        SingletonRef.Claim(this);
        _queue = world.mainThread;
    }

    public override void start()
    {
        if (counter == 0)
            gameObject.setActive(false);
    }

    public override void onDestroy() => SingletonRef.Release(this);

    public void startIndicator() => (_queue ?? world.mainThread).enqueue(begin);

    public void stopIndicator() => (_queue ?? world.mainThread).enqueue(end);

    /// <summary>Hides at once and forgets every outstanding start (main thread).</summary>
    public void forceStop()
    {
        counter = 0;
        if (!Helper.IsGOValid(this))
            return;
        Tweens.cancel(gameObject);
        if (indicatorSprite is not null)
            Tweens.cancel(indicatorSprite.gameObject);
        gameObject.setActive(false);
    }

    private void begin()
    {
        if (!Helper.IsGOValid(this))
            return;
        if (counter++ != 0)
            return;
        var spinner = indicatorSprite?.gameObject ?? gameObject;
        Tweens.cancel(gameObject);
        Tweens.cancel(spinner);
        gameObject.setActive(true);
        spinner.transform.localEulerAngles = Vector3.Zero;
        Helper.SetAlpha(indicatorSprite, 0f);
        if (indicatorSprite is not null)
            Tweens.alpha(indicatorSprite, 1f, kFadeSeconds);
        Tweens.rotateZ(spinner, -360f, kTurnSeconds, from: 0f).setLoopRestart();
    }

    private void end()
    {
        if (!Helper.IsGOValid(this) || counter == 0)
            return;
        if (--counter != 0)
            return;
        if (indicatorSprite is null)
        {
            forceStop();
            return;
        }
        Tweens.alpha(indicatorSprite, 0f, kFadeSeconds).setOnComplete(() =>
        {
            if (Helper.IsGOValid(this) && counter == 0)
                forceStop();
        });
    }

    /// <summary>
    /// An indicator at a place of the screen, above every other layer but the fade, hidden until started.
    /// It becomes the scene's <see cref="Instance"/>.
    /// </summary>
    public static BusyIndicator Create(World world, Transform? parent, Vector3 localPosition, float scale = 1f)
    {
        var go = App.SceneKit.Node(world, "BusyIndicator", parent, localPosition);
        go.transform.localScale = new Vector3(scale, scale, 1);
        var sprite = App.SceneKit.Sprite(world, "Wheel", "busyIndicator", go.transform, Vector3.Zero, SortingLayers.kOnTopOfEverything, 90);
        var b = go.addComponent<BusyIndicator>();
        b.indicatorSprite = sprite;
        return b;
    }
}
