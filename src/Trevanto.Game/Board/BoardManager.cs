using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Bar;
using Trevanto.Game.Cards;
using Trevanto.Game.Display;
using Trevanto.Model;
using ModelBoard = Trevanto.Model.Board;

namespace Trevanto.Game.Board;

/// <summary>
/// The board on screen: the café's table places, the doubling and tripling dice, the clearing of full
/// tables, and the help's proposal. The seating rules and positions are the model board's.
/// </summary>
public sealed class BoardManager : Component
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    public const string kLayerBackground = SortingLayers.kBackground;
    public const float kLayerBackground_z = 0f;
    public const string kLayerSprites = SortingLayers.kSprites;
    public const float kLayerSprites_z = -0.1f;
    public const string kLayerSpritesFlying = SortingLayers.kSpritesFlying;
    public const float kLayerSpritesFlying_z = -2f;
    public const string kLayerEffects = SortingLayers.kEffects;
    public const float kLayerEffects_z = -4f;
    public const string kLayerOnTopOfEverything = SortingLayers.kOnTopOfEverything;
    public const string kLayerFade = SortingLayers.kFade;
    public const float kLayerFade_z = -6f;


    public static BoardManager? Instance => SingletonRef.Get<BoardManager>();

    public ModelBoard? board { get; set; }

    /// <summary>Screen places of the board (set with the game).</summary>
    public BoardPositions? positions { get; set; }

    public CardManager? cards { get; set; }

    public BarManager? bar { get; set; }

    public SpriteRenderer? dice2x { get; set; }

    public SpriteRenderer? dice3x { get; set; }

    public int lastHelpCardID { get; private set; }

    public Vector2 lastHelpSuggestedSeat { get; private set; }

    /// <summary>The position index of the chair the last help proposed (0 for the bar).</summary>
    public int lastHelpSeatPosIndex { get; private set; }

    public override void awake() => SingletonRef.Claim(this);

    public override void onDestroy() => SingletonRef.Release(this);

    /// <summary>The doubling (2) or tripling (any other count) dice at pos for 3.6 s.</summary>
    public void showTableMultiplier(int count, Vector2 pos)
    {
        var dice = count == 2 ? dice2x : dice3x;
        if (dice is null)
            return;
        var go = dice.gameObject;
        string prefix = count == 2 ? "Dice2x-" : "Dice3x-";
        Tweens.cancel(go);
        go.transform.position = new Vector3(pos, -5f);
        dice.alpha = 0f;
        go.setActive(true);
        Tweens.alpha(dice, 1f, 0.3f);
        Tweens.value(go, 0f, 11.99f, 1.2f, v => dice.spriteName = prefix + ((int)v).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        Tweens.alpha(dice, 0f, 0.3f).setDelay(3.2f);
        Tweens.delayedCall(go, 3.6f, () => go.setActive(false));
    }

    /// <summary>
    /// Full tables are cleared: flags fade, table tops pulse, the guests shrink away; "Glitter" at each
    /// table and "dingeling" once. Returns how long until the completion (1 s with guests, else 0).
    /// </summary>
    public float animateFullTables(FullTablesResult full)
    {
        var cards = this.cards ?? context.cards;
        if (cards is null)
            return 0f;
        for (int i = 0; i < full.tables.Count; i++)
        {
            var t = full.tables[i];
            var v = cards.viewFor(t);
            v.showFull();
            var p = positions?.tablePlacePosition(t.placeIndex) ?? v.position;
            context.particles?.emit("Glitter", p.X, p.Y, -4f);
            if (i == 0)
                context.audio?.playSoundFx("dingeling");
        }
        foreach (var g in full.guests)
            cards.viewFor(g).shrinkAway();
        return full.guests.Count > 0 ? 1f : 0f;
    }

    /// <summary>Shows the help's proposal: the bar (signs blink) or a guest trembling with the seat marker at its chair.</summary>
    public void animateHelp(int cardID, int seatPosIndex)
    {
        var cards = this.cards ?? context.cards;
        var bar = this.bar ?? context.bar;
        var seatPos = positions is not null && BoardTopology.chairForPosIndex(seatPosIndex) >= 0 ? positions.seatCenter(seatPosIndex) : Vector2.Zero;
        lastHelpCardID = cardID;
        lastHelpSuggestedSeat = seatPos;
        lastHelpSeatPosIndex = seatPosIndex;
        if (cardID == 0 || cards?.guestView(cardID) is not { } v)
        {
            bar?.blinkBarSign(true);
            var b = bar?.burstPosition ?? Vector2.Zero;
            context.particles?.emit("Starburst", b.X, b.Y, -4f);
            lastHelpSuggestedSeat = b;
            return;
        }
        cards.showSeatMarker(seatPos);
        context.particles?.emit("Starburst", seatPos.X, seatPos.Y, -4f);
        if (cards.liftedGuest != v)
        {
            cards.putLiftedBack();
            cards.selectGuest(v);
        }
        context.audio?.playSoundFx("Message");
    }

    /// <summary>Score stars rise at every table next to the chair that scores.</summary>
    public void launchStars(IEnumerable<(Vector2 pos, int score)> tableScores)
    {
        foreach (var (pos, score) in tableScores)
        {
            if (score > 0)
                ScoreStar.LaunchScoreStar(world, pos, score);
        }
    }
}
