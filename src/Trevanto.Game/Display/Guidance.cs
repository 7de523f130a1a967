using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Flow;
using Trevanto.Game.Localization;
using Trevanto.Model;

namespace Trevanto.Game.Display;

/// <summary>What the player should do next, shown without being asked.</summary>
public enum GuidanceCue
{
    None,

    /// <summary>The move is done: tap the guest stack to refill the hand.</summary>
    RefillHand,

    /// <summary>The move is done and the stack is empty: tap "End move".</summary>
    EndMove,

    /// <summary>A table card waits: one tap on the full table places it.</summary>
    PlaceTable,

    /// <summary>A lone guest waits: seat a partner on one of the glowing chairs.</summary>
    JoinGuest,
}

/// <summary>
/// Gentle guidance for a human's turn: when the move is done, when a table card waits for its table, or
/// when a lone guest waits for a partner, the place to tap or fill glows softly and the message strip
/// says what to do. Nothing here changes the game.
/// </summary>
public sealed class Guidance : Component
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    public const float kPulseTime = 0.8f;
    public const float kGlowAlpha = 0.75f;
    public const float kIdleDelay = 0.6f;

    private readonly List<SpriteRenderer> _glows = new();
    private float _idleFor;

    public GameControl? control { get; set; }

    public GuidanceCue cue { get; private set; }

    /// <summary>Where the glows stand now.</summary>
    public IReadOnlyList<Vector2> targets { get; private set; } = [];

    public override void update()
    {
        var next = currentCue(out var places);
        if (next != GuidanceCue.None && next == cue && sameTargets(places))
            return;
        // A new cue waits until the step that caused it has settled, so a quick player sees nothing.
        if (next != GuidanceCue.None && next != cue)
        {
            _idleFor += clock.deltaTime;
            if (_idleFor < kIdleDelay)
                return;
        }
        _idleFor = 0f;
        show(next, places);
    }

    /// <summary>The cue for the game as it stands, with the places that should glow.</summary>
    public GuidanceCue currentCue(out List<Vector2> places)
    {
        places = new List<Vector2>();
        var c = control ?? context.control;
        var g = c?.flow;
        var cards = c?.cards;
        var pos = c?.positions;
        if (c is null || g is null || cards is null || pos is null || !c.canManipulateCards || g.isGameOver)
            return GuidanceCue.None;
        if (g.nextTableCard is not null && g.board.getFullTablesCount() > 0)
        {
            foreach (var t in g.board.getListOfFullTables())
                places.Add(pos.tablePlacePosition(t.placeIndex));
            return GuidanceCue.PlaceTable;
        }
        if (g.board.pendingGuest is { } pending)
        {
            var supply = g.handSupply();
            for (int chair = 0; chair < BoardGeometry.kChairs; chair++)
            {
                foreach (var guest in supply)
                {
                    var r = g.board.checkPlacingAtChair(guest, chair, pending, supply);
                    if (r.fits && g.checkAdditionalSeatingRulesFor(g.currentPlayer, r, BoardTopology.chairPosIndex(chair)))
                    {
                        places.Add(pos.chairCenter(chair));
                        break;
                    }
                }
            }
            return places.Count > 0 ? GuidanceCue.JoinGuest : GuidanceCue.None;
        }
        if (g.canPlayAnotherCard)
            return GuidanceCue.None;
        if (g.canDrawGuest)
        {
            places.Add(cards.guestStackPosition);
            return GuidanceCue.RefillHand;
        }
        if (g.registry.guestSupplyCount == 0)
        {
            places.Add(cards.guestStackPosition);
            return GuidanceCue.EndMove;
        }
        return GuidanceCue.None;
    }

    private bool sameTargets(List<Vector2> places) => places.Count == targets.Count && places.SequenceEqual(targets);

    private static string? cueText(GuidanceCue c) => c switch
    {
        GuidanceCue.RefillHand => Language.Text("finishedMove"),
        GuidanceCue.PlaceTable => Language.Text("drawTableCard"),
        GuidanceCue.JoinGuest => Language.Text("noValidSecondGuest"),
        _ => null,
    };

    private void show(GuidanceCue next, List<Vector2> places)
    {
        bool changed = next != cue;
        GuidanceCue previous = cue;
        foreach (var glow in _glows)
        {
            if (Helper.IsGOValid(glow.gameObject))
            {
                Tweens.cancel(glow.gameObject);
                glow.gameObject.setActive(false);
            }
        }
        cue = next;
        targets = places;
        for (int i = 0; i < places.Count; i++)
        {
            var glow = glowAt(i);
            glow.transform.position = new Vector3(places[i], -0.09f);
            glow.transform.localScale = Vector3.One * (next is GuidanceCue.JoinGuest ? 1f : 1.6f);
            glow.gameObject.setActive(true);
            glow.alpha = 0.15f;
            Tweens.alpha(glow, kGlowAlpha, kPulseTime, 0.15f).setEase(Ease.InOutSine).setLoopPingPong();
        }
        var box = (control ?? context.control)?.messages;
        if (changed && next == GuidanceCue.None && box is { isShowing: true } && box.lastMessage == cueText(previous))
        {
            // The cue's words go with it (the move went on, or the turn passed).
            box.hideError();
            return;
        }
        if (!changed || next == GuidanceCue.None)
            return;
        if (cueText(next) is { } text)
            box?.showError(text);
    }

    private SpriteRenderer glowAt(int i)
    {
        while (_glows.Count <= i)
        {
            var r = SceneKit.Sprite(world, "Glow" + _glows.Count, "seatMarker", null, Vector3.Zero, SortingLayers.kSprites, 0);
            r.gameObject.setActive(false);
            _glows.Add(r);
        }
        return _glows[i];
    }

    public override void onDestroy()
    {
        foreach (var glow in _glows)
        {
            if (Helper.IsGOValid(glow.gameObject))
                GameObject.Destroy(glow.gameObject);
        }
        _glows.Clear();
    }
}
