using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Model;

namespace Trevanto.Game.Cards;

/// <summary>
/// The two large looks of a guest outside the board: the enlarged card (a gold frame around the card's
/// face, pool "BigCards") and the portrait of the person (pool "Global"). Each is taken from its pool on
/// first use and goes back with <see cref="releaseGameobjects"/>.
/// </summary>
public sealed class GuestLook
{
    public const string kBigCardPool = "BigCards";
    public const string kPortraitPool = "Global";
    public const string kMaleBigCardTemplate = "BigCard-M";
    public const string kFemaleBigCardTemplate = "BigCard-F";
    public const string kPortraitTemplate = "LargeCharacter";

    /// <summary>The frame's sprite in world units (320 × 450 pixels).</summary>
    public static readonly Vector2 kBigCardSize = new(3.2f, 4.5f);

    private readonly World _world;
    private GameObject? _bigCard;
    private GameObject? _portrait;

    public GuestLook(World world, CountryType country, GenderType gender)
    {
        _world = world;
        this.country = country;
        this.gender = gender;
    }

    public GuestLook(World world, Character guest) : this(world, guest.country, guest.gender)
    {
    }

    public CountryType country { get; }

    public GenderType gender { get; }

    /// <summary>"BigCard-M" for men, "BigCard-F" for everyone else.</summary>
    public static string BigCardTemplate(GenderType gender) => gender == GenderType.Male ? kMaleBigCardTemplate : kFemaleBigCardTemplate;

    /// <summary>The large face of a guest card: the card drawn at twice its size.</summary>
    public static string BigCardFaceName(CountryType country, GenderType gender) =>
        "Big" + Character.CardSpriteName(country, gender);

    /// <summary>The enlarged card, spawned on first use (the templates are registered when missing).</summary>
    public GameObject? bigCardSprite
    {
        get
        {
            if (Helper.IsGOValid(_bigCard))
                return _bigCard;
            RegisterTemplates(_world);
            _bigCard = _world.pools.spawn(kBigCardPool, BigCardTemplate(gender));
            _bigCard?.getComponent<BigCard>()?.show(country, gender);
            return _bigCard;
        }
    }

    /// <summary>The portrait, spawned on first use (the templates are registered when missing).</summary>
    public GameObject? sprite
    {
        get
        {
            if (Helper.IsGOValid(_portrait))
                return _portrait;
            RegisterTemplates(_world);
            _portrait = _world.pools.spawn(kPortraitPool, kPortraitTemplate);
            _portrait?.getComponent<LargeCharacter>()?.show(Character.CharacterSpriteName(country, gender));
            return _portrait;
        }
    }

    public bool hasBigCard => Helper.IsGOValid(_bigCard);

    public bool hasPortrait => Helper.IsGOValid(_portrait);

    /// <summary>Cancels the tweens of both looks and returns them to their pools.</summary>
    public void releaseGameobjects()
    {
        foreach (var go in new[] { _bigCard, _portrait })
        {
            if (!Helper.IsGOValid(go))
                continue;
            Tweens.cancel(go);
            _world.pools.despawn(go);
        }
        _bigCard = null;
        _portrait = null;
    }

    /// <summary>The templates of both pools (idempotent).</summary>
    public static void RegisterTemplates(World world)
    {
        var big = world.pools.get(kBigCardPool, keptAcrossLoads: false);
        if (!big.hasTemplate(kMaleBigCardTemplate))
            big.registerTemplate(kMaleBigCardTemplate, w => buildBigCard(w, GenderType.Male));
        if (!big.hasTemplate(kFemaleBigCardTemplate))
            big.registerTemplate(kFemaleBigCardTemplate, w => buildBigCard(w, GenderType.Female));
        var global = world.pools.get(kPortraitPool, keptAcrossLoads: true);
        if (!global.hasTemplate(kPortraitTemplate))
            global.registerTemplate(kPortraitTemplate, buildPortrait);
    }

    private static GameObject buildBigCard(World world, GenderType gender)
    {
        var go = new GameObject(world, BigCardTemplate(gender));
        var card = go.addComponent<BigCard>();
        // The frame's medallion overlaps the card's top edge; the face sits in the frame's opening.
        card.face = App.SceneKit.Sprite(world, "Face", "BigGuest-Jok-M", go.transform, new Vector3(0, -0.1f, -0.01f),
            SortingLayers.kSprites, 1, 0.955f);
        card.frame = App.SceneKit.Sprite(world, "Frame", BigCardTemplate(gender), go.transform, new Vector3(0, 0, -0.02f),
            SortingLayers.kSprites, 2);
        return go;
    }

    private static GameObject buildPortrait(World world)
    {
        var go = new GameObject(world, kPortraitTemplate);
        var r = go.addComponent<SpriteRenderer>();
        r.spriteName = "Char-None";
        go.addComponent<LargeCharacter>().portrait = r;
        return go;
    }
}

/// <summary>An enlarged guest card: the card's large face inside the gold frame of its gender.</summary>
public sealed class BigCard : Component
{
    public SpriteRenderer? face { get; set; }

    public SpriteRenderer? frame { get; set; }

    public CountryType country { get; private set; }

    public GenderType gender { get; private set; }

    public void show(CountryType country, GenderType gender)
    {
        this.country = country;
        this.gender = gender;
        var name = GuestLook.BigCardFaceName(country, gender);
        if (face is not null)
        {
            if (world.sprites.exists(name))
                face.spriteName = name;
            else
                Log.error("Can't load sprite " + name);
        }
    }

    /// <summary>Puts both sprites on a layer and order (the frame one above the face).</summary>
    public void setSorting(string layer, int order)
    {
        if (face is not null)
        {
            face.sortingLayerName = layer;
            face.sortingOrder = order;
        }
        if (frame is not null)
        {
            frame.sortingLayerName = layer;
            frame.sortingOrder = order + 1;
        }
    }

    public void setAlpha(float alpha)
    {
        Helper.SetAlpha(face, alpha);
        Helper.SetAlpha(frame, alpha);
    }
}

/// <summary>The portrait of a person (300 × 400 pixels); an unknown name shows the empty silhouette.</summary>
public sealed class LargeCharacter : Component
{
    public const string kNoneSprite = "Char-None";

    public SpriteRenderer? portrait { get; set; }

    public void show(string spriteName)
    {
        if (portrait is null)
            return;
        if (world.sprites.exists(spriteName))
        {
            portrait.spriteName = spriteName;
            return;
        }
        Log.error("Can't load sprite collection " + spriteName);
        portrait.spriteName = kNoneSprite;
    }
}
