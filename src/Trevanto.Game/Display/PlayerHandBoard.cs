/*
 * Displays one player's state on a small board and marks whether that seat is at turn.
 * setPlayerData binds the player, refreshes texts and sprites through updatePlayerData, then
 * either sets the final alphas directly or fades the parts in one after another. dim later moves
 * the turn marking without touching the hand or score. Pressing the board opens the shared
 * information card for the bound player, and releasing closes it.
 */
using System.Globalization;
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Physics;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Cards;
using Trevanto.Model;

namespace Trevanto.Game.Display;

/// <summary>One seat's small board: portrait, highlight at turn, name, score and miniatures of the hand.
/// Holding it opens the information card.</summary>
public sealed class PlayerHandBoard : Touchable
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    public const float kFadeTime = 0.25f;
    /// <summary>
    /// Step between the starts of successive fades, about 0.067 seconds.
    /// </summary>
    public const float kFadeTimeOffset = 1f / 15f;
    public const float kDimmedPlayerAlpha = 0.75f;

    public SpriteRenderer[] hand { get; set; } = [];

    /// <summary>Under each miniature its country code and gender mark, readable also where the card's own print is tiny.</summary>
    public TextMesh[] codes { get; set; } = [];

    public SpriteRenderer? character { get; set; }

    public SpriteRenderer? highlighter { get; set; }

    public TextMesh? scoreLabel { get; set; }

    public TextMesh? nameLabel { get; set; }

    public TrPlayer? player { get; private set; }

    public bool isCurrent { get; private set; }

    /// <summary>
    /// Binds the player and redraws the board; delay matters only when animated is true.
    /// updatePlayerData has to run before the fades, because it decides which miniatures are
    /// active.
    /// </summary>
    public void setPlayerData(TrPlayer p, bool isCurrentPlayer, bool animated, float delay)
    {
        player = p;
        isCurrent = isCurrentPlayer;
        gameObject.setActive(true);
        setOrders(isCurrentPlayer);
        updatePlayerData();
        if (!animated)
        {
            if (character is not null)
                character.alpha = isCurrentPlayer ? 1f : kDimmedPlayerAlpha;
            if (highlighter is not null)
                highlighter.alpha = isCurrentPlayer ? 1f : 0f;
            if (scoreLabel is not null)
                scoreLabel.alpha = 1f;
            foreach (var m in hand)
                m.alpha = 1f;
            return;
        }
        // Everything starts from zero so that the tweens below fade in; dim then raises the
        // portrait to 1 or 0.75 and the highlighter to 1 or 0.
        foreach (var r in new Renderer?[] { character, highlighter, scoreLabel })
        {
            if (r is not null)
                r.alpha = 0f;
        }
        foreach (var m in hand)
            m.alpha = 0f;
        dim(!isCurrentPlayer, delay);
        if (scoreLabel is not null)
            Tweens.alpha(scoreLabel, 1f, kFadeTime).setDelay(delay + kFadeTimeOffset);
        for (int k = 0; k < hand.Length; k++)
        {
            // Miniatures follow the score, which starts one step after the portrait: slot 0 starts
            // at delay + 2/15 (about 0.13 seconds), slot 4 at delay + 6/15 (0.4 seconds). Slots
            // hidden for lack of a character get no tween.
            if (hand[k].gameObject.activeSelf)
                Tweens.alpha(hand[k], 1f, kFadeTime).setDelay(delay + (k + 2) * kFadeTimeOffset);
        }
    }

    /// <summary>
    /// Fades from the present alphas to the new turn state, while isCurrent and the sorting orders
    /// change immediately, before the delay has passed.
    /// </summary>
    public void dim(bool dimmed, float delay)
    {
        isCurrent = !dimmed;
        setOrders(!dimmed);
        if (highlighter is not null)
            Tweens.alpha(highlighter, dimmed ? 0f : 1f, kFadeTime).setDelay(delay);
        if (character is not null)
            Tweens.alpha(character, dimmed ? kDimmedPlayerAlpha : 1f, kFadeTime).setDelay(delay);
    }

    /// <summary>
    /// The highlighter lies one order below its own portrait. The current seat's pair (5 and 4)
    /// also ranks above the pair of a seat not at turn (3 and 2), so its highlight is not covered
    /// by a neighbour's portrait on the same layer.
    /// </summary>
    private void setOrders(bool current)
    {
        if (character is not null)
            character.sortingOrder = current ? 5 : 3;
        if (highlighter is not null)
            highlighter.sortingOrder = current ? 4 : 2;
    }

    /// <summary>Refreshes the score and the miniatures from the player's hand.</summary>
    public void updatePlayerData()
    {
        if (player is null)
            return;
        // Portrait and name follow the seat's guest (an online seat takes its player's character from the stored match).
        string sprite = Character.CharacterSpriteName(player.guest?.country ?? CountryType.None, player.guest?.gender ?? GenderType.None);
        if (character is not null && character.spriteName != sprite)
            character.spriteName = sprite;
        string name = player.guest?.Name ?? "";
        if (nameLabel is not null && nameLabel.text != name)
            nameLabel.text = name;
        if (scoreLabel is not null)
            scoreLabel.text = player.score.ToString(CultureInfo.InvariantCulture);
        // Without a running game there is no registry, so each slot visited below is hidden and
        // its code blanked.
        var cards = context.cards?.game?.registry;
        // Stops at the shorter of the two arrays; slots beyond the player's hand are left as they
        // were.
        for (int i = 0; i < hand.Length && i < player.hand.Length; i++)
        {
            var g = cards?.getCharacterForID(player.hand[i]);
            hand[i].gameObject.setActive(g is not null);
            if (g is not null)
                hand[i].spriteName = g.cardSpriteName;
            if (i < codes.Length)
                codes[i].text = g is null ? "" : CodeOf(g);
        }
    }

    /// <summary>"AFR♀": the country code in capitals and the gender mark (a joker shows "JOK").</summary>
    public static string CodeOf(Character g)
    {
        string code = Card.CountryStringForID(g.country).ToUpperInvariant();
        // Any gender other than Female gets the male mark.
        return g.country == CountryType.Joker ? code : code + (g.gender == GenderType.Female ? "\u2640" : "\u2642");
    }

    protected override void onPress(Vector3 worldPoint)
    {
        // The card opens 4.5 units left of the board and 1.5 below the touch, with its height held
        // within -6 to 6: a touch at Y 9 gives 7.5, clamped to 6. A card that is already open is
        // not replaced.
        if (player is not null && !PlayerHandInfo.IsOpen)
            PlayerHandInfo.StartInfo(context, player, new Vector2(transform.position.X - 4.5f, Math.Clamp(worldPoint.Y - 1.5f, -6f, 6f)));
    }

    /// <summary>
    /// Runs on each release, including one whose press opened no card.
    /// </summary>
    protected override void onRelease(Vector3 worldPoint) => PlayerHandInfo.EndInfo();
}
