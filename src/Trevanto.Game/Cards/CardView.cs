using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Model;

namespace Trevanto.Game.Cards;

/// <summary>
/// The sprites of one card and its visual operations (lift, tremble, flights, the turn of a table card
/// into a table on the board). The card's place is the model's; the view only shows it.
/// </summary>
public sealed class CardView
{
    public const string kPool = "PlayElements";
    public const string kCardTemplate = "Card";
    public const string kTabletopTemplate = "Tabletop";
    public const string kFlagTemplate = "Flag";
    public const float kLiftScale = 2f;
    public const float kTrembleScale = 1.3f;

    private readonly World _world;
    private readonly CardManager _owner;
    private GameObject? _sprite;
    private GameObject? _tableTop;
    private GameObject? _flag;
    private Vector3 _restScale = Vector3.One;

    public CardView(CardManager owner, Card card)
    {
        _owner = owner;
        _world = owner.world;
        this.card = card;
    }

    public Card card { get; }

    public bool isTrembling { get; private set; }

    public bool isLifted { get; set; }

    public GameObject? cardObject => _sprite;

    public GameObject? tableTop => _tableTop;

    public GameObject? tableFlag => _flag;

    public bool hasSprite => Helper.IsGOValid(_sprite);

    public SpriteRenderer? renderer => _sprite?.getComponent<SpriteRenderer>();

    public Vector2 position
    {
        get
        {
            var go = _tableTop ?? _sprite;
            return go is null || go.isDestroyed ? Vector2.Zero : new Vector2(go.transform.position.X, go.transform.position.Y);
        }
    }

    private float moveSpeed => _owner.context.moveSpeed;

    /// <summary>The card sprite, taken from the pool on first use and placed at the off-screen point.</summary>
    public GameObject cardSprite
    {
        get
        {
            if (Helper.IsGOValid(_sprite))
                return _sprite!;
            _sprite = _world.pools.spawn(kPool, kCardTemplate);
            if (_sprite is null)
                throw new InvalidOperationException("Card template missing in pool " + kPool);
            _sprite.name = card.cardSpriteName;
            var r = _sprite.getComponent<SpriteRenderer>()!;
            r.spriteName = card.cardSpriteName;
            r.sortingLayerName = SortingLayers.kSprites;
            r.sortingOrder = 2;
            Helper.ResetScaleAndAlpha(r);
            _sprite.transform.position = new Vector3(500, 500, -0.1f);
            _sprite.transform.localEulerAngles = Vector3.Zero;
            return _sprite;
        }
    }

    public void show(Vector2 pos, float scale, string layer = SortingLayers.kSprites, float z = -0.1f)
    {
        var go = cardSprite;
        Tweens.cancel(go);
        isTrembling = false;
        go.setActive(true);
        go.transform.position = new Vector3(pos, z);
        go.transform.localEulerAngles = Vector3.Zero;
        go.transform.localScale = new Vector3(scale, scale, 1);
        _restScale = go.transform.localScale;
        var r = renderer!;
        r.sortingLayerName = layer;
        r.alpha = 1f;
    }

    public void hide()
    {
        if (!Helper.IsGOValid(_sprite))
            return;
        Tweens.cancel(_sprite);
        isTrembling = false;
        isLifted = false;
        _sprite!.setActive(false);
        _sprite.transform.position = new Vector3(500, 500, -0.1f);
    }

    private void setLayer(string layer, float z)
    {
        var go = cardSprite;
        renderer!.sortingLayerName = layer;
        go.transform.position = go.transform.position with { Z = z };
    }

    /// <summary>Raises the card above the board (a joker leaving its chair for the hand).</summary>
    public void raise() => setLayer(SortingLayers.kSpritesFlying, -2f);

    // ---- Emphasis ----

    /// <summary>Picks the card up: flying layer, larger and a little transparent.</summary>
    public void lift(float handScale)
    {
        if (isTrembling)
            return;
        isLifted = true;
        var go = cardSprite;
        setLayer(SortingLayers.kSpritesFlying, -2f);
        _owner.untrembleHand(this);
        Tweens.scale(go, kLiftScale * handScale, 0.1f);
        Tweens.alpha(go, 0.8f, 0.1f);
    }

    /// <summary>Rocks the card to draw attention, without end, until <see cref="untremble"/>.</summary>
    public void tremble(bool increaseScale)
    {
        if (isTrembling)
            return;
        isTrembling = true;
        var go = cardSprite;
        setLayer(SortingLayers.kSpritesFlying, -2f);
        Tweens.rotateZ(go, -5f, 0.3f);
        Tweens.rotateZ(go, 5f, 0.6f, -5f).setDelay(0.3f).setLoopPingPong().setEase(Ease.InOutSine);
        if (increaseScale)
        {
            var s = go.transform.localScale;
            Tweens.scale(go, new Vector3(s.X * kTrembleScale, s.Y * kTrembleScale, 1f), 0.1f);
        }
    }

    /// <summary>Stops rocking; with normalizeSize back to the rest size and layer.</summary>
    public void untremble(bool normalizeSize, float duration)
    {
        if (!isTrembling || !hasSprite)
            return;
        isTrembling = false;
        var go = _sprite!;
        Tweens.cancel(go);
        if (duration > 0)
        {
            var z = go.transform.localEulerAngles.Z % 360f;
            if (z > 180f) z -= 360f;
            if (z < -180f) z += 360f;
            go.transform.localEulerAngles = go.transform.localEulerAngles with { Z = z };
            Tweens.rotateZ(go, 0f, duration);
        }
        else
        {
            go.transform.localEulerAngles = Vector3.Zero;
        }
        if (!normalizeSize)
            return;
        var s = go.transform.localScale;
        var target = new Vector3(s.X / kTrembleScale, s.Y / kTrembleScale, 1f);
        if (duration > 0)
        {
            Tweens.scale(go, target, duration);
            Tweens.delayedCall(go, duration, () => setLayer(SortingLayers.kSprites, -0.1f));
        }
        else
        {
            go.transform.localScale = target;
            setLayer(SortingLayers.kSprites, -0.1f);
        }
    }

    // ---- Flights ----

    /// <summary>
    /// Flies the card to target (spinning once on long flights, with the whoosh); returns the flight time.
    /// onFinish runs 0.05 s after arrival.
    /// </summary>
    public float flyTo(Vector2 target, Action? onFinish)
    {
        var go = cardSprite;
        go.setActive(true);
        _owner.playRandomHandoutSound();
        float m = moveSpeed;
        float h = _world.mainCamera.viewHeight;
        var from = new Vector2(go.transform.position.X, go.transform.position.Y);
        float d = Vector2.Distance(from, target);
        float longT = 0.8f * m * d / h;
        float t = MathF.Max(0.2f * m, longT);
        if (longT > 0.2f * m)
        {
            Tweens.rotateZ(go, 360f, t - 0.04f, 0f);
            Tweens.delayedCall(go, t, () => go.transform.localEulerAngles = Vector3.Zero);
            Tweens.delayedCall(go, 0.2f, () => _owner.playWhoosh());
        }
        untremble(true, t);
        Tweens.move(go, new Vector3(target, go.transform.position.Z), t).setEase(Ease.OutSine);
        Tweens.alpha(go, 1f, t);
        Tweens.delayedCall(go, t, () =>
        {
            setLayer(SortingLayers.kSprites, -0.1f);
            isLifted = false;
        });
        if (onFinish is not null)
            Tweens.delayedCall(go, t + 0.05f, onFinish);
        return t;
    }

    /// <summary>
    /// Flies the card to a point: a hand slot (hand scale), the bar (small: half the bar scale) or a chair
    /// (scale 1). Returns the flight time; onFinish runs 0.1 s after arrival.
    /// </summary>
    public float putCardBackTo(Vector2 target, Vector3 targetScale, Action? onFinish)
    {
        var go = cardSprite;
        go.setActive(true);
        float w = _world.mainCamera.viewWidth;
        var from = new Vector2(go.transform.position.X, go.transform.position.Y);
        float t = MathF.Max(Vector2.Distance(from, target) / w, 0.2f) * moveSpeed;
        bool spin = t > 0.3f * moveSpeed;
        if (spin)
            Tweens.delayedCall(go, 0.2f, () => _owner.playWhoosh());
        bool trembled = isTrembling;
        isTrembling = false;
        Tweens.cancel(go);
        if (trembled)
            go.transform.localEulerAngles = Vector3.Zero;
        if (!card.willBeRemoved)
        {
            Tweens.move(go, new Vector3(target, go.transform.position.Z), t).setEase(Ease.OutSine);
            Tweens.alpha(go, 1f, t);
        }
        Tweens.scale(go, targetScale, t);
        _restScale = targetScale;
        if (spin)
        {
            Tweens.rotateZ(go, 360f, t - 0.04f, 0f);
        }
        Tweens.delayedCall(go, t, () =>
        {
            go.transform.localEulerAngles = Vector3.Zero;
            setLayer(SortingLayers.kSprites, -0.1f);
            isLifted = false;
        });
        if (onFinish is not null)
            Tweens.delayedCall(go, t + 0.1f, onFinish);
        return t;
    }

    /// <summary>Follows a curve to target over 0.3 s (a hand card making room for another).</summary>
    public float curveTo(Vector2 target, bool sameColumn, Action? onFinish)
    {
        var go = cardSprite;
        Tweens.cancel(go);
        isTrembling = false;
        setLayer(SortingLayers.kSpritesFlying, -2f);
        var p0 = go.transform.position;
        var lift = sameColumn ? new Vector3(1, 0, 0) : new Vector3(0, 1, 0);
        Tweens.moveCurve(go, p0 + lift, new Vector3(target, p0.Z) + lift, new Vector3(target, -2f), 0.3f * moveSpeed).setEase(Ease.OutSine)
            .setOnComplete(() =>
            {
                setLayer(SortingLayers.kSprites, -0.1f);
                go.transform.position = new Vector3(target, -0.1f);
                onFinish?.Invoke();
            });
        return 0.3f * moveSpeed;
    }

    /// <summary>Shrinks the card to nothing while fading it out over 1 s, then hides it.</summary>
    public void shrinkAway()
    {
        if (!hasSprite)
            return;
        var go = _sprite!;
        Tweens.cancel(go);
        isTrembling = false;
        Tweens.scale(go, 0f, 1f);
        Tweens.alpha(go, 0f, 1f).setOnComplete(releaseGameobjects);
    }

    // ---- Tables ----

    /// <summary>Shows the table top and flag at pos at once (a table on the board).</summary>
    public void showAsTable(Vector2 pos)
    {
        var table = (Table)card;
        if (!Helper.IsGOValid(_tableTop))
            _tableTop = _world.pools.spawn(kPool, kTabletopTemplate);
        if (!Helper.IsGOValid(_flag))
            _flag = _world.pools.spawn(kPool, kFlagTemplate);
        if (_tableTop is null || _flag is null)
            return;
        var top = _tableTop.getComponent<SpriteRenderer>()!;
        top.spriteName = table.tableTopSpriteName;
        top.sortingOrder = 1;
        top.alpha = 1f;
        Tweens.cancel(_tableTop);
        _tableTop.transform.position = new Vector3(pos, -0.05f);
        _tableTop.transform.localScale = Vector3.One;
        _tableTop.setActive(true);
        var flag = _flag.getComponent<SpriteRenderer>()!;
        flag.spriteName = table.tableFlagSpriteName;
        flag.sortingOrder = 2;
        flag.alpha = 1f;
        Tweens.cancel(_flag);
        _flag.transform.position = new Vector3(pos + new Vector2(0, 0.62f), -0.06f);
        _flag.transform.localScale = new Vector3(0.55f, 0.55f, 1);
        _flag.setActive(true);
    }

    /// <summary>
    /// Turns a table card into a table on the board: top and flag grow in at pos, the card shrinks away;
    /// the card-drop sound after 0.4 s; onFinish after 0.51 s.
    /// </summary>
    public float convertToFinalTable(Vector2 pos, Action? onFinish)
    {
        showAsTable(pos);
        if (_tableTop is null || _flag is null)
        {
            onFinish?.Invoke();
            return 0f;
        }
        _tableTop.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        Tweens.scale(_tableTop, 1f, 0.5f).setEase(Ease.OutBack);
        _flag.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        Tweens.scale(_flag, new Vector3(0.55f, 0.55f, 1), 0.5f).setEase(Ease.OutBack);
        if (hasSprite)
        {
            var go = _sprite!;
            isTrembling = false;
            Tweens.cancel(go);
            setLayer(SortingLayers.kSprites, -0.1f);
            Tweens.scale(go, 0f, 0.5f).setOnComplete(() =>
            {
                _world.pools.despawn(go);
                if (_sprite == go)
                    _sprite = null;
            });
        }
        var owner = _tableTop;
        Tweens.delayedCall(owner, 0.4f, () => _owner.playCardDrop());
        if (onFinish is not null)
            Tweens.delayedCall(owner, 0.51f, onFinish);
        return 0.51f;
    }

    /// <summary>A full table: the flag shrinks and fades away, the top pulses.</summary>
    public void showFull()
    {
        if (Helper.IsGOValid(_flag))
        {
            var f = _flag!;
            Tweens.scale(f, 0f, 1f);
            Tweens.alpha(f, 0f, 1f).setOnComplete(() => f.setActive(false));
        }
        if (Helper.IsGOValid(_tableTop))
            Tweens.alpha(_tableTop!, 0.3f, 1f).setLoopPingPong().setEase(Ease.InOutSine);
    }

    /// <summary>Returns the card sprite to its pool (a table that stands shows only its top and flag).</summary>
    public void releaseCardSprite()
    {
        if (Helper.IsGOValid(_sprite))
        {
            Tweens.cancel(_sprite!);
            _world.pools.despawn(_sprite!);
        }
        _sprite = null;
        isTrembling = false;
        isLifted = false;
    }

    /// <summary>Returns the table top and flag to their pool (a table card shown as a card).</summary>
    public void releaseTableParts()
    {
        foreach (var go in new[] { _tableTop, _flag })
        {
            if (!Helper.IsGOValid(go))
                continue;
            Tweens.cancel(go);
            _world.pools.despawn(go);
        }
        _tableTop = null;
        _flag = null;
    }

    /// <summary>Returns every sprite of the card to its pool.</summary>
    public void releaseGameobjects()
    {
        foreach (var go in new[] { _sprite, _tableTop, _flag })
        {
            if (!Helper.IsGOValid(go))
                continue;
            Tweens.cancel(go);
            _world.pools.despawn(go);
        }
        _sprite = null;
        _tableTop = null;
        _flag = null;
        isTrembling = false;
        isLifted = false;
    }

    public bool hasCollider(BoxCollider collider) => Helper.IsGOValid(_sprite) && collider.gameObject == _sprite;
}
