/*
 * Shows a card in flight with a single sprite that swaps from back to front halfway.
 * createFlipCard takes the object from the pool and prepares it, then flyTo starts the tweens that
 * move, resize and turn it. The object is not returned to its pool here, so that is left to the
 * caller, for example in onFinish.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Model;

namespace Trevanto.Game.Cards;

/// <summary>The card that flies face down from a stack and turns over on its way (dealing and drawing).</summary>
public sealed class FlipCard : Component
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    public const string kTemplate = "FlipCard";

    /// <summary>
    /// May be null; the methods that change the sprite then do nothing.
    /// </summary>
    public SpriteRenderer? face;
    public string backsideName = "cardBackGuest";
    public string frontsideName = "";
    public Vector2 flyToPos;
    public Card? associatedCard;

    /// <summary>A new flip card from the pool at <paramref name="from"/> showing its back, carrying the card.</summary>
    public static FlipCard? createFlipCard(CardManager cards, Card? card, Vector2 from, string backside, float scale)
    {
        if (card is null)
            return null;
        var go = cards.world.pools.spawn(CardView.kPool, kTemplate);
        var flip = go?.getComponent<FlipCard>();
        if (flip is null)
            return null;
        flip.context = cards.context;
        flip.associatedCard = card;
        flip.backsideName = backside;
        flip.frontsideName = card.cardSpriteName;
        // Must follow the two sprite names, since reset shows the back by reading backsideName. It
        // also clears the alpha and rotation a pooled object may still have.
        flip.reset();
        flip.setSortingLayer(SortingLayers.kSpritesFlying);
        go!.transform.position = new Vector3(from, -2f);
        go.transform.localScale = new Vector3(scale, scale, 1);
        return flip;
    }

    public void reset()
    {
        if (face is not null)
            face.alpha = 1f;
        transform.localEulerAngles = Vector3.Zero;
        showBackside();
    }

    public void showBackside()
    {
        if (face is not null)
            face.spriteName = backsideName;
    }

    public void showFrontside()
    {
        if (face is not null)
            face.spriteName = frontsideName;
    }

    public void setSortingLayer(string layerName)
    {
        if (face is not null)
            face.sortingLayerName = layerName;
    }

    /// <summary>Flies to target turning over; returns the flight time (onFinish 0.05 s after arrival).</summary>
    public float flyTo(Vector2 target, float endScale, Action? onFinish)
    {
        flyToPos = target;
        float m = context.moveSpeed;
        var p = transform.position;
        // Time is the distance in view heights, at least 0.25, times moveSpeed, so a larger
        // moveSpeed means a slower flight. With a view height of 10 and moveSpeed 1, a distance of
        // 5 takes 0.5, and a distance of 1 takes 0.25 instead of 0.1.
        float t = MathF.Max(Vector2.Distance(new Vector2(p.X, p.Y), target) / world.mainCamera.viewHeight, 0.25f) * m;
        if (t > 0.3f)
            Tweens.delayedCall(gameObject, 0.2f, () => context.cards?.playWhoosh());
        Tweens.move(gameObject, new Vector3(target, p.Z), t).setEase(Ease.OutSine);
        // Read before the tween starts, because each step overwrites localScale.
        var s0 = transform.localScale;
        Tweens.value(gameObject, 0f, 1f, t, k =>
        {
            float sc = s0.X + (endScale - s0.X) * k;
            // Width factor of the turn: 1 at k = 0, 0 at k = 0.5 and 1 again at k = 1. The sprite
            // changes when the card is edge-on, so the swap is not seen. Growing from scale 1 to
            // 2, the card is 1.5 high at halfway and, with the floor of 0.02, 0.03 wide.
            float turn = MathF.Abs(MathF.Cos(k * MathF.PI));
            if (k >= 0.5f && face is not null && face.spriteName != frontsideName)
                showFrontside();
            transform.localScale = new Vector3(sc * MathF.Max(turn, 0.02f), sc, 1);
        });
        if (onFinish is not null)
            Tweens.delayedCall(gameObject, t + 0.05f, onFinish);
        return t;
    }
}
