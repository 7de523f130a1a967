/*
 * Turns the events of one step into overlapping animations on a single timeline in seconds. Events
 * are collected through record, and play copies and empties the list, then walks the copy once,
 * starting or scheduling each animation without waiting for it. Three running times link them: end
 * is the latest finish so far, arrival is when the last seated guest has landed, and
 * nextTableCardAt is the earliest start for a new table card. The views come from the owning
 * control at each play, and several of them may be missing.
 */
using System.Numerics;
using Trevanto.Engine.Tweening;
using Trevanto.Game.Audio;
using Trevanto.Game.Display;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Flow;

/// <summary>
/// Shows what a game reported, in order, for every mode: seatings with their stars and sounds, the bar,
/// full tables and table cards, draws, rearranged hands, scores, the help and bar mode. The events of one
/// step are recorded while the flow runs it and then played; each carries what is shown of it (the stars
/// score the tables as the seating left them, the full tables' places), so nothing here reads the live
/// board. <see cref="play"/> returns when the last animation of the step ends.
/// </summary>
public sealed class EventAnimator
{
    private readonly GameControl _owner;
    /// <summary>
    /// Kept in the order recorded, which is also the order played; starsOf and joinedLater work on
    /// single events or the copy, not on this list.
    /// </summary>
    private readonly List<GameEvent> _events = new();

    public EventAnimator(GameControl owner)
    {
        _owner = owner;
    }

    public bool hasEvents => _events.Count > 0;

    /// <summary>Raised for every event played (the modes react to their own kinds, e.g. bar mode).</summary>
    public event Action<GameEvent>? played;

    /// <summary>
    /// GameControl calls this when it attaches a game, so events left from before are not played on
    /// the new one.
    /// </summary>
    public void clear() => _events.Clear();

    public void record(in GameEvent e) => _events.Add(e);

    /// <summary>Animates the recorded events; returns the seconds until the last one has finished.</summary>
    public float play(GameFlow g)
    {
        var cards = _owner.cards;
        var positions = _owner.positions;
        // Without card views or places nothing can be animated, yet the listeners still hear of
        // each event and the step takes no time.
        if (cards is null || positions is null)
        {
            foreach (var e in _events)
                played?.Invoke(e);
            clear();
            return 0f;
        }
        float end = 0f;
        // Scores, the multiplier and full tables wait for this time, so they react after the guest
        // has landed; it stays 0 in a step without a seating.
        float arrival = 0f;
        float nextTableCardAt = 0f;
        var bar = _owner.bar;
        var board = _owner.boardView;
        var go = _owner.gameObject;
        // Events are copied: a callback may record the next step's events.
        var events = _events.ToArray();
        // Emptied before the loop, so that events recorded by a callback stay for the next play
        // instead of being wiped with this step's.
        clear();
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            switch (e.kind)
            {
                case GameEventKind.GuestSeated:
                {
                    cards.hideSeatMarker();
                    var v = cards.guestView(e.cardID);
                    if (v is null)
                        break;
                    // Only a seating that scores shows its tables' stars (not a waiting guest, not a joker exchange).
                    var stars = starsOf(e, positions);
                    // The guest trembles on landing only if the very next event says it waits and
                    // no later event of this step joins or releases the same card.
                    bool waits = i + 1 < events.Length && events[i + 1].kind == GameEventKind.GuestWaiting && !joinedLater(events, i);
                    float t = v.putCardBackTo(positions.seatCenter(e.posIndex), Vector3.One, () =>
                    {
                        if (waits)
                            cards.waitingTremble(v);
                        if (_owner.flow?.registry.getCharacterForID(e.cardID) is { } guest)
                            _owner.context.audio?.playVoice(guest.getTalkClipName());
                        board?.launchStars(stars);
                    });
                    // Only ever moves later: a flight of 0.4 s gives an arrival of 0.5, and a
                    // shorter second one leaves it there.
                    arrival = MathF.Max(arrival, t + 0.1f);
                    end = MathF.Max(end, arrival);
                    // The multiplier appears at the middle of the full tables' places; the check
                    // for at least one place also keeps the average from dividing by zero.
                    if (e.count > 1 && e.fullPlaces is { Count: > 0 } full)
                    {
                        var avg = Vector2.Zero;
                        foreach (int place in full)
                            avg += positions.tablePlacePosition(place);
                        avg /= full.Count;
                        int count = e.count;
                        Tweens.delayedCall(go, arrival, () => board?.showTableMultiplier(count, avg));
                    }
                    break;
                }
                // Both kinds only stop the trembling and add nothing to the step's length.
                case GameEventKind.PendingGuestJoined:
                case GameEventKind.PendingGuestReleased:
                    cards.guestView(e.cardID)?.untremble(false, 0.1f);
                    break;
                case GameEventKind.JokerExchanged:
                {
                    if (cards.guestView(e.cardID) is { } joker)
                    {
                        joker.raise();
                        float t = joker.putCardBackTo(cards.handSlots[e.slot], cards.handScale, null);
                        end = MathF.Max(end, t + 0.1f);
                    }
                    break;
                }
                case GameEventKind.GuestToBar:
                {
                    if (cards.guestView(e.cardID) is not { } v)
                        break;
                    // Without a bar view the place comes from the board position of that bar seat,
                    // and the card scale falls back to half size.
                    var pos = bar?.barPositionAtIndex(e.slot) ?? positions.positionForIndex(BoardTopology.barSeatPosIndex(e.slot));
                    float t = v.putCardBackTo(pos, bar?.barCardScale ?? new Vector3(0.5f, 0.5f, 1), () => _owner.context.audio?.playSoundFx("Icebar"));
                    end = MathF.Max(end, t + 0.1f);
                    break;
                }
                case GameEventKind.ScoreChanged:
                {
                    // The help star flies whichever seat the score belongs to, since this stands
                    // before the check for the current player; negative points launch the double
                    // star, others the half star.
                    if (e.helpHalved)
                    {
                        var from = _owner.menu?.position ?? Vector2.Zero;
                        if (e.points < 0)
                            ScoreStar.LaunchDoubleStar(_owner.world, from);
                        else
                            ScoreStar.LaunchHalfStar(_owner.world, from);
                    }
                    if (e.playerIndex == g.currentPlayerIndex)
                    {
                        int oldScore = e.oldScore, newScore = e.newScore;
                        // Counting starts at the guest's arrival, or at 0.1 s if no guest was
                        // seated.
                        float at = MathF.Max(arrival, 0.1f);
                        var sb = _owner.scoreBoard;
                        Tweens.delayedCall(go, at, () => sb?.showScoreAnimationFrom(oldScore, newScore));
                        end = MathF.Max(end, at + ScoreBoard.CountDuration(oldScore, newScore) + 0.1f);
                    }
                    break;
                }
                case GameEventKind.TablesFull:
                {
                    var full = e.fullTables;
                    if (full is null)
                        break;
                    float at = arrival;
                    Tweens.delayedCall(go, at, () => board?.animateFullTables(full));
                    // One second is kept only when the full tables have guests to show. With an
                    // arrival of 0.5 the end becomes at least 1.5; with no guests, at least 0.5.
                    end = MathF.Max(end, at + (full.guests.Count > 0 ? 1f : 0f));
                    nextTableCardAt = 0.5f;
                    break;
                }
                case GameEventKind.TableCardDrawn:
                {
                    // Starts after everything so far, and the returned time raises end, which the
                    // next drawn card then waits for. With an end of 0 after full tables, it
                    // starts at 0.5.
                    if (g.registry.getTableForID(e.tableID) is { } t)
                        end = MathF.Max(end, cards.showNextTableCard(t, MathF.Max(nextTableCardAt, end)));
                    break;
                }
                case GameEventKind.TablePlaced:
                {
                    var oldView = cards.tableView(e.oldTableID);
                    if (g.registry.getTableForID(e.tableID) is not { } t)
                        break;
                    var v = cards.viewFor(t);
                    var place = positions.tablePlacePosition(e.place);
                    float fly = v.flyTo(place, () =>
                    {
                        // The old table is released only when the new one lands, so its place is
                        // not left bare during the flight.
                        oldView?.releaseGameobjects();
                        v.convertToFinalTable(place, null);
                    });
                    // Leaves 0.56 s after the landing for the conversion to the final table: a
                    // flight of 0.6 s ends at 1.16.
                    end = MathF.Max(end, fly + 0.05f + 0.51f);
                    nextTableCardAt = end;
                    break;
                }
                case GameEventKind.GuestDrawn:
                {
                    if (g.registry.getCharacterForID(e.cardID) is { } guest)
                        end = MathF.Max(end, cards.dealGuestCardAtHandIndex(guest, e.slot, 0f));
                    cards.showStackCounts();
                    break;
                }
                case GameEventKind.HandRearranged:
                {
                    var moved = cards.guestView(e.cardID);
                    // A second card moves only if the moved one came from a hand slot and a card
                    // was swapped; otherwise just the first flies.
                    var other = e.fromSlot >= 0 && e.swappedCardID != 0 ? cards.guestView(e.swappedCardID) : null;
                    if (moved is not null)
                        end = MathF.Max(end, moved.putCardBackTo(cards.handSlots[e.slot], cards.handScale, null));
                    if (other is not null)
                    {
                        // Slots whose X differs by less than 0.01 count as one column, which the
                        // curved flight is told.
                        bool sameColumn = MathF.Abs(cards.handSlots[e.slot].X - cards.handSlots[e.fromSlot].X) < 0.01f;
                        end = MathF.Max(end, other.curveTo(cards.handSlots[e.fromSlot], sameColumn, null));
                    }
                    break;
                }
                case GameEventKind.HelpProposed:
                    board?.animateHelp(e.cardID, e.posIndex);
                    break;
                case GameEventKind.BarModeChanged:
                    bar?.showBarMode(e.count != 0);
                    break;
                case GameEventKind.Restored:
                    cards.syncAll();
                    break;
                // Kinds without an animation, such as GuestWaiting, still reach the listeners
                // below.
                default:
                    break;
            }
            // Raised while the animations are being scheduled, not when they finish; a case that
            // breaks early for a missing view gets here too.
            played?.Invoke(e);
        }
        cards.showStackCounts();
        return end;
    }

    private static List<(Vector2, int)> starsOf(in GameEvent e, Model.BoardPositions positions)
    {
        // An event without stars gives an empty list, not null.
        var stars = new List<(Vector2, int)>(e.stars?.Count ?? 0);
        if (e.stars is { } s)
        {
            foreach (var t in s)
                stars.Add((positions.tablePlacePosition(t.place), t.score));
        }
        return stars;
    }

    // A waiting guest stops waiting when its partner sits down in the same step.
    private static bool joinedLater(GameEvent[] events, int i)
    {
        int cardID = events[i].cardID;
        for (int k = i + 1; k < events.Length; k++)
        {
            // The two kinds are tested as one pattern, so the card must match for either of them.
            if (events[k].kind is GameEventKind.PendingGuestJoined or GameEventKind.PendingGuestReleased && events[k].cardID == cardID)
                return true;
        }
        return false;
    }
}
