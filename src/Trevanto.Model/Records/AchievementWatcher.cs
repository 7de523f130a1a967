using Trevanto.Model.Flow;

namespace Trevanto.Model.Records;

/// <summary>
/// Watches one seat of a game for the achievements earned in play (two or three tables cleared at once, German
/// tables, jokers exchanged, an emptied hand, fast cards in the time game, a hand of one gender) and raises each
/// at most once per game. The game screen reports them; the server's replay grants them.
/// </summary>
public sealed class AchievementWatcher
{
    public const int kEmptyHandCards = 5;
    public const int kJokerPokerExchanges = 3;
    public const int kExpressCards = 5;

    private readonly HashSet<string> _earned = new(StringComparer.Ordinal);
    private readonly List<string> _inOrder = new();
    private readonly int _seat;
    private GameFlow? _flow;

    public AchievementWatcher(int seat)
    {
        _seat = seat;
    }

    /// <summary>Raised once per achievement and game, at the step that earns it.</summary>
    public event Action<string>? earned;

    /// <summary>The achievements earned so far, in order.</summary>
    public IReadOnlyList<string> achievements => _inOrder;

    public void follow(GameFlow flow)
    {
        detach();
        _flow = flow;
        flow.eventRaised += onEvent;
    }

    public void detach()
    {
        if (_flow is not null)
            _flow.eventRaised -= onEvent;
        _flow = null;
    }

    private void onEvent(GameEvent e)
    {
        GameFlow? g = _flow;
        if (g is null || (uint)_seat >= (uint)g.players.Count)
            return;
        TrPlayer p = g.players[_seat];
        switch (e.kind)
        {
            case GameEventKind.TablesFull when e.playerIndex == _seat:
                if (e.count == 2)
                    earn(AchievementIds.kDoubleTable);
                else if (e.count == 3)
                    earn(AchievementIds.kTripleTable);
                if (e.fullTables is { germanTables: > 0 } && p.germanTables >= 2)
                    earn(AchievementIds.kOctoberfest);
                break;
            case GameEventKind.JokerExchanged when e.playerIndex == _seat:
                if (p.exchangedJokers >= kJokerPokerExchanges)
                    earn(AchievementIds.kJokerPoker);
                checkHand(g, p);
                break;
            case GameEventKind.GuestSeated when e.playerIndex == _seat:
                if (p.consecutiveCardsPlayedToTables == kEmptyHandCards && g.handCount(p) == 0)
                    earn(AchievementIds.kEmptyHand);
                if (g.usesStopwatch && p.cardsBelow10sec >= kExpressCards)
                    earn(AchievementIds.kExpressEspresso);
                break;
            case GameEventKind.GuestDrawn when e.playerIndex == _seat:
            case GameEventKind.HandDealt when e.playerIndex == _seat:
            case GameEventKind.TurnPassed when e.playerIndex == _seat:
                checkHand(g, p);
                break;
        }
    }

    private void checkHand(GameFlow g, TrPlayer p)
    {
        GenderType gender = GenderType.None;
        foreach (int id in p.hand)
        {
            if (id == 0 || g.registry.getCharacterForID(id) is not { } c)
                return;
            if (gender == GenderType.None)
                gender = c.gender;
            else if (c.gender != gender)
                return;
        }
        if (gender == GenderType.Male)
            earn(AchievementIds.kGentlemenClub);
        else if (gender == GenderType.Female)
            earn(AchievementIds.kLadiesClub);
    }

    private void earn(string id)
    {
        if (!_earned.Add(id))
            return;
        _inOrder.Add(id);
        earned?.Invoke(id);
    }
}
