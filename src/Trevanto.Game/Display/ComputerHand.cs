using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Cards;

namespace Trevanto.Game.Display;

/// <summary>The hand's look: open, closed, pointing, tipping.</summary>
public enum HandShape
{
    Opened = 0,
    Closed = 1,
    Pointing = 2,
    Tipping = 3,
}

/// <summary>
/// A drawn hand that performs the computer players' actions at a readable pace: it reaches for a guest
/// and carries it to its chair or the bar, taps the guest stack, taps a full table, presses the menu.
/// Each action calls its completion when the hand has arrived; the caller then applies the move.
/// </summary>
public sealed class ComputerHand : Component
{
    public const float kTapOffset = 0.5f;

    private static ComputerHand? _gInstance;

    public static ComputerHand? Instance => SingletonRef.Get(ref _gInstance);

    public SpriteRenderer? handSprite { get; set; }

    /// <summary>Where the hand rests (the score board's portrait).</summary>
    public Vector2 home { get; set; }

    public HandShape shape { get; private set; }

    public override void awake() => SingletonRef.Claim(ref _gInstance, this);

    public override void onDestroy() => SingletonRef.Release(ref _gInstance, this);

    public override void start() => resetHand();

    private float m => GameManager.Instance?.moveSpeed ?? 1f;

    private Vector2 position => new(transform.position.X, transform.position.Y);

    /// <summary>Travel time over distance d: the whole screen width takes m seconds, never less than the floor.</summary>
    public float travelTime(Vector2 to, float floor) => MathF.Max(Vector2.Distance(position, to) * m / world.mainCamera.viewWidth, floor);

    private void setHandShape(HandShape s)
    {
        shape = s;
        if (handSprite is null)
            return;
        handSprite.spriteName = s switch
        {
            HandShape.Closed => "handClosed",
            HandShape.Pointing => "handPointing",
            HandShape.Tipping => "handTipping",
            _ => "handOpened",
        };
        gameObject.setActive(true);
        if (handSprite.alpha < 1f)
            Tweens.alpha(handSprite, 1f, 0.2f);
    }

    public void resetHand()
    {
        if (!Helper.IsGOValid(this))
            return;
        stopHand();
        transform.position = new Vector3(home, -4.5f);
        if (handSprite is not null)
            handSprite.alpha = 0f;
        gameObject.setActive(false);
    }

    public void stopHand() => Tweens.cancel(gameObject);

    public float moveHandTo(Vector2 pos, Action? onFinish)
    {
        setHandShape(HandShape.Opened);
        float t = travelTime(pos, 0.2f);
        Tweens.move(gameObject, new Vector3(pos, -4.5f), t).setEase(Ease.InOutSine).setOnComplete(() => onFinish?.Invoke());
        return t;
    }

    public void retreatHand(Action? onFinish)
    {
        if (!gameObject.activeSelf)
        {
            onFinish?.Invoke();
            return;
        }
        setHandShape(HandShape.Opened);
        float t = travelTime(home, 0.2f);
        if (handSprite is not null)
            Tweens.alpha(handSprite, 0f, t);
        Tweens.move(gameObject, new Vector3(home, -4.5f), t).setOnComplete(() =>
        {
            if (Helper.IsGOValid(this))
                gameObject.setActive(false);
            onFinish?.Invoke();
        });
    }

    /// <summary>Reaches for the card and carries it to target; onArrive runs when both have arrived.</summary>
    public void carryCard(CardView card, Vector2 target, Action onArrive)
    {
        if (!card.hasSprite)
        {
            Log.error("Cannot find card on players hand!");
            onArrive();
            return;
        }
        var from = card.position;
        float reach = travelTime(from, 0.2f * m);
        float carry = MathF.Max(Vector2.Distance(from, target) * m / world.mainCamera.viewWidth, 0.2f * m);
        setHandShape(HandShape.Opened);
        Tweens.move(gameObject, new Vector3(from, -4.5f), reach).setEase(Ease.InOutSine).setOnComplete(() =>
        {
            if (!card.hasSprite)
            {
                Log.error("Trying to grab non-existing hand card");
                onArrive();
                return;
            }
            setHandShape(HandShape.Pointing);
            card.lift(1f);
            var go = card.cardObject!;
            Tweens.value(gameObject, 0f, 1f, carry, k =>
            {
                var p = Vector2.Lerp(from, target, k);
                go.transform.position = new Vector3(p, go.transform.position.Z);
                transform.position = new Vector3(p, -4.5f);
            }).setDelay(0.1f * m).setEase(Ease.InOutSine).setOnComplete(() =>
            {
                setHandShape(HandShape.Opened);
                onArrive();
            });
        });
    }

    /// <summary>Moves to a point and taps it (the guest stack, a full table, a button); onTap runs at the tap.</summary>
    public void tipAt(Vector2 target, Action onTap)
    {
        float f = 0.2f * m;
        float t = travelTime(target, f);
        setHandShape(HandShape.Opened);
        Tweens.delayedCall(gameObject, MathF.Max(t - 0.1f, 0.05f), () => setHandShape(HandShape.Tipping));
        Tweens.move(gameObject, new Vector3(target, -4.5f), t).setEase(Ease.InOutSine).setOnComplete(() =>
        {
            Tweens.delayedCall(gameObject, 0.1f * m, () =>
            {
                onTap();
                Tweens.delayedCall(gameObject, 0.1f * m, () =>
                {
                    setHandShape(HandShape.Opened);
                    Tweens.move(gameObject, transform.position + new Vector3(kTapOffset, -kTapOffset, 0), f);
                });
            });
        });
    }
}
