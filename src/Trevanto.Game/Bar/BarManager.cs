using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Model;

namespace Trevanto.Game.Bar;

/// <summary>
/// The bar on screen: its 21 seats (geometry from the model), the area that accepts a guest, the two
/// blinking signs, the spotlight and music of bar mode. The counters themselves are the model's.
/// </summary>
public sealed class BarManager : Component
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    public const int kMaxBarSeats = BarModel.kMaxBarSeats;

    private Tween? _blink;

    public static BarManager? Instance => SingletonRef.Get<BarManager>();

    public BarGeometry geometry { get; set; } = new(Vector2.Zero, Vector3.One);

    public SpriteRenderer? barSign1 { get; set; }

    public SpriteRenderer? barSign2 { get; set; }

    public SpriteRenderer? spot { get; set; }

    public Vector2 burstPosition { get; set; }

    /// <summary>Bar mode as shown (the model's flag is the rule; this is its picture).</summary>
    public bool barMode { get; private set; }

    public Vector3 barScale => geometry.scale;

    public Vector3 barCardScale => geometry.barCardScale;

    public override void awake() => SingletonRef.Claim(this);

    public override void onDestroy() => SingletonRef.Release(this);

    public Vector2 barPositionAtIndex(int idx) => geometry.barPositionAtIndex(idx);

    public bool isInBarArea(Vector2 pos) => geometry.isInBarArea(pos);

    public int barPointsAtIndex(int index) => BarModel.BarPointsAtIndex(index);

    /// <summary>Shows bar mode: the "Barmodus" track, the blinking signs and the turning spotlight; or back to "Coffee".</summary>
    public void showBarMode(bool isBarMode)
    {
        if (barMode == isBarMode)
            return;
        barMode = isBarMode;
        if (isBarMode)
        {
            Log.info("Entering bar mode...");
            context.audio?.playBackgroundTrack("Barmodus", true, false);
            blinkBarSign(true);
            if (spot is not null)
            {
                spot.gameObject.setActive(true);
                spot.alpha = 0f;
                Tweens.alpha(spot, 1f, 0.7f);
                Tweens.rotateZ(spot.gameObject, 360f, 2f, 0f).setLoopRestart();
            }
        }
        else
        {
            Log.info("Exiting bar mode...");
            context.audio?.playBackgroundTrack("Coffee", true, false);
            blinkBarSign(false);
            if (spot is not null)
            {
                var s = spot;
                Tweens.cancel(s.gameObject);
                Tweens.alpha(s, 0f, 0.7f).setOnComplete(() => s.gameObject.setActive(false));
            }
        }
    }

    /// <summary>Switches both signs between "bar1" and "bar2" every 0.5 s, or shows "bar1".</summary>
    public void blinkBarSign(bool blink)
    {
        _blink?.cancel();
        _blink = null;
        if (blink)
        {
            _blink = Tweens.value(gameObject, 0f, 1f, 1f, v => setSigns(v < 0.5f ? "bar2" : "bar1")).setLoopRestart();
            return;
        }
        setSigns("bar1");
    }

    public bool isBlinking => _blink is { isFinished: false };

    private void setSigns(string name)
    {
        if (barSign1 is not null)
            barSign1.spriteName = name;
        if (barSign2 is not null)
            barSign2.spriteName = name;
    }
}
