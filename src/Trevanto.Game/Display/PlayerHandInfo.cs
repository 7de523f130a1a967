/*
 * Shows one player's details on a pooled card and records the open card in OpenInfo. StartInfo
 * spawns a card at once when none is recorded; otherwise it runs endInfo on the recorded one and
 * opens the new card from its callback. The private open records the card before startInfo fills
 * it and pops it in. Closing runs the other way: the card pops out, clears OpenInfo and returns to
 * the pool.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Cards;
using Trevanto.Game.Localization;
using Trevanto.Model;

namespace Trevanto.Game.Display;

/// <summary>The information card of a seat (name, statistics, last activity, portrait, hand), open while held.</summary>
public sealed class PlayerHandInfo : Component
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    public const string kTemplate = "PlayerHandInfo";

    public SpriteRenderer[] hand { get; set; } = [];

    public SpriteRenderer? character { get; set; }

    public TextMesh? playerName { get; set; }

    public TextMesh? statisticsText { get; set; }

    public TextMesh? updatedTimestamp { get; set; }

    public static PlayerHandInfo? OpenInfo { get => _openInfo.current; private set => _openInfo.current = value; }

    private static readonly WorldLocal<PlayerHandInfo> _openInfo = new();

    /// <summary>
    /// Turns false as soon as the pop-out starts, although OpenInfo keeps the card until the
    /// pop-out ends.
    /// </summary>
    public static bool IsOpen => OpenInfo is { closing: false } o && Helper.IsGOValid(o);

    public TrPlayer? player { get; private set; }

    public bool closing { get; private set; }

    public static void StartInfo(SceneContext context, TrPlayer player, Vector2 startPosition)
    {
        if (OpenInfo is null || !Helper.IsGOValid(OpenInfo))
        {
            open(context, player, startPosition);
            return;
        }
        // A recorded card that is already closing answers false at once, and then nothing opens
        // for this request; true comes only after its pop-out.
        OpenInfo.endInfo(closed =>
        {
            if (closed)
                open(context, player, startPosition);
        });
    }

    public static void EndInfo() => OpenInfo?.endInfo(null);

    private static void open(SceneContext context, TrPlayer player, Vector2 startPosition)
    {
        var go = context.world.pools.spawn(CardView.kPool, kTemplate);
        var info = go?.getComponent<PlayerHandInfo>();
        if (info is null)
            return;
        // The context goes in before startInfo, which reads the texts and the card registry from
        // it.
        info.context = context;
        OpenInfo = info;
        info.startInfo(player, startPosition);
    }

    public override void onDestroy()
    {
        if (OpenInfo == this)
            OpenInfo = null;
    }

    public void startInfo(TrPlayer p, Vector2 startPosition)
    {
        player = p;
        closing = false;
        transform.position = new Vector3(startPosition, -4.5f);
        Overlay.PopIn(gameObject, 0.2f, Ease.Linear);
        if (playerName is not null)
            playerName.text = p.guest?.Name ?? "";
        if (statisticsText is not null)
            statisticsText.text = p.statisticsText(context.texts, false);
        if (updatedTimestamp is not null)
            updatedTimestamp.text = p.lastActivityTime == 0 ? "" : Helper.SloppyDate(p.lastActivityTime, Language.Text, world.timeProvider);
        if (character is not null)
            character.spriteName = Character.CharacterSpriteName(p.guest?.country ?? CountryType.None, p.guest?.gender ?? GenderType.None);
        var cards = context.cards?.game?.registry;
        for (int i = 0; i < hand.Length && i < p.hand.Length; i++)
        {
            // An ID without a card, or no game to look it up in, hides the slot.
            var g = cards?.getCharacterForID(p.hand[i]);
            hand[i].gameObject.setActive(g is not null);
            if (g is not null)
                hand[i].spriteName = g.cardSpriteName;
        }
    }

    public void endInfo(Action<bool>? onFinish)
    {
        if (closing)
        {
            onFinish?.Invoke(false);
            return;
        }
        // Set before the pop-out, so a second call within its 0.2 s gets false instead of starting
        // another.
        closing = true;
        Overlay.PopOut(gameObject, 0.2f, () =>
        {
            if (OpenInfo == this)
                OpenInfo = null;
            closing = false;
            world.pools.despawn(gameObject);
            // Queued only after OpenInfo is cleared and the card is back in the pool, so a card
            // opened by the callback is not wiped from the record by this one.
            if (onFinish is not null)
                world.mainThread.enqueue(() => onFinish(true));
        });
    }
}
